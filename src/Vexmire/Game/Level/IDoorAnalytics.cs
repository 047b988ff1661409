namespace Vexmire.Game.Level;

/// <summary>The progress events of the first three doors, as the story triggers behind them report them. The
/// analytics component (<c>AnalyticsEvents</c>) implements it; a scene without one reports nothing.</summary>
public interface IDoorAnalytics
{
    void OpenedFirstDoor();

    void OpenedSecondDoor();

    void OpenedThirdDoor();
}
