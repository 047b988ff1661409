namespace Vexmire.Game.Level;

/// <summary>The analytics reports of campaign progress, as the level-complete panel sends them. The analytics
/// component (<c>AnalyticsEvents</c>) will implement it with its <c>ProgressCheck_1</c> … <c>ProgressCheck_7</c>;
/// until it comes nothing is reported.</summary>
public interface ILevelProgressEvents
{
    /// <summary>The player finished the campaign level <paramref name="levelNumber"/> (1 for "Level1").</summary>
    void ProgressCheck(int levelNumber);
}
