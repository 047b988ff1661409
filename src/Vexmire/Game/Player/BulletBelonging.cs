namespace Vexmire.Game.Player;

/// <summary>Whose gun fired a bullet; it decides how the damage is rolled.</summary>
public enum BulletBelonging
{
    /// <summary>Fired by the player or a companion.</summary>
    aliasBullet,

    /// <summary>Fired by an enemy.</summary>
    enemyBullet,
}
