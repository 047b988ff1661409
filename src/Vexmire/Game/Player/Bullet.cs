using Vexmire.Engine.Core;

namespace Vexmire.Game.Player;

/// <summary>
/// A projectile of any gun. What a bullet does to what it touches is decided by the receiver, by the bullet's
/// <see cref="bulletType"/>; these are the values receivers read.
/// </summary>
public sealed class Bullet : Component
{
#pragma warning disable IDE1006 // The bullet's fields keep the names the level data and the rest of the game use.
    public BulletType bulletType;
    public BulletBelonging bulletBelonging;

    /// <summary>The damage of this bullet.</summary>
    public int hitPoints;

    /// <summary>How hard it pushes what it hits.</summary>
    public float knockBackForce;

    /// <summary>Set once this bullet has damaged the player: a bullet hurts the player at most once.</summary>
    public bool hitOnce;
#pragma warning restore IDE1006
}
