namespace Vexmire.Game.Player;

/// <summary>Whose gun fired a bullet; it decides how the damage is rolled.</summary>
#pragma warning disable IDE1006 // Kinds are spelled as the level data and the rest of the game spell them.
public enum BulletBelonging
{
    /// <summary>Fired by the player or a companion.</summary>
    aliasBullet,

    /// <summary>Fired by an enemy.</summary>
    enemyBullet,
}
#pragma warning restore IDE1006
