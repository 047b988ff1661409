namespace Vexmire.Game.Level;

/// <summary>The analytics events the main menu and its options log. The analytics component
/// (<c>AnalyticsEvents</c>) will implement it; without one nothing is logged.</summary>
public interface IFrontendAnalytics
{
    /// <summary>A first campaign started.</summary>
    void LogNewGame();

    /// <summary>The difficulty chosen for the first campaign: 1 easy, 2 normal, 3 hardcore.</summary>
    void LogDifficulty(int difficulty);
}
