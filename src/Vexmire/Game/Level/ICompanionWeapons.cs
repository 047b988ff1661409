namespace Vexmire.Game.Level;

/// <summary>The companions' weapon controller, as the level manager sees it for the minimap and the gun-shop
/// button. Nothing implements it until the companions come, so for now the level manager sees no enemy near
/// them.</summary>
public interface ICompanionWeapons
{
    /// <summary>An enemy is near the companions.</summary>
    bool IsEnemyAround { get; }
}
