namespace Vexmire.Game.Level;

/// <summary>The companions' weapon controller, as the level manager sees it for the minimap and the gun-shop
/// button. No companion controller takes it on yet, so the level
/// manager sees no enemy near the companions.</summary>
public interface ICompanionWeapons
{
    /// <summary>An enemy is near the companions.</summary>
    bool IsEnemyAround { get; }
}
