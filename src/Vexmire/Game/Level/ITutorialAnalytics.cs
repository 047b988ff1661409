namespace Vexmire.Game.Level;

/// <summary>The two analytics events of the first level's tutorial, reported on a player's first game only.
/// <c>AnalyticsEvents</c> implements it; without it in the scene nothing is reported.</summary>
public interface ITutorialAnalytics
{
    void TutorialStart();

    void TutorialFinished();
}
