namespace Vexmire.Game.Level;

/// <summary>The companions' weapon controller, as the level manager sees it for the minimap and the gun-shop
/// button. The companion attack controller implements it.</summary>
public interface ICompanionWeapons
{
    /// <summary>An enemy is near the companions.</summary>
    bool IsEnemyAround { get; }
}
