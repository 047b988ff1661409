namespace Vexmire.Game.Companions;

/// <summary>
/// A companion's health at the start of a level. Each companion is all but unbreakable until the story reaches its
/// own threshold level, and fragile from then on, when its emergency shield is also weakened.
/// </summary>
public static class CompanionHealth
{
    /// <summary>Health before the companion's threshold level.</summary>
    public const int Sturdy = 2000;

    /// <summary>Health from the threshold level on.</summary>
    public const int Fragile = 50;

    /// <summary>The emergency shield's health from the threshold level on.</summary>
    public const int WeakShield = 20;

    // By companion index: the build index of the first level in which the companion is fragile.
    private static readonly int[] Thresholds = [7, 11, 15, 16];

    /// <summary>Whether the level with build index <paramref name="sceneID"/> is at or past the threshold of the
    /// companion with index <paramref name="whichComp"/>. An index without a threshold is fragile everywhere.</summary>
    public static bool IsFragile(int whichComp, int sceneID) =>
        whichComp < 0 || whichComp >= Thresholds.Length || sceneID >= Thresholds[whichComp];

    /// <summary>The health the companion with index <paramref name="whichComp"/> starts the level with.</summary>
    public static int AtStart(int whichComp, int sceneID) => IsFragile(whichComp, sceneID) ? Fragile : Sturdy;
}
