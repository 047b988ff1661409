using System.Collections.Frozen;
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;

namespace Vexmire.Game.Player;

/// <summary>
/// The one rule for what a touching bullet does to its receiver, by the bullet's kind and side. The hero, the
/// enemies, the shields and the range's dummies all apply it through <see cref="Apply"/> with their own hit, so a
/// kind changed here changes for every receiver at once.
/// </summary>
/// <remarks>
/// A kind missing from a side's rows is <see cref="BulletImpact.None"/>: an enemy's rocket touching an enemy, say,
/// neither hurts it nor stops there.
/// </remarks>
public static class BulletImpacts
{
    /// <summary>The tag of the hero's and companions' bullets.</summary>
    public const string FriendlyTag = "Bullet";

    /// <summary>The tag of the enemies' bullets.</summary>
    public const string HostileTag = "EnemyBullet";

    // Closer than this, a bullet has no direction to push from.
    private const float KnockBackMinDistance = 0.00001f;
    private const float KnockBackScale = 10f;

    private static readonly BulletImpact Hits = new(1, RemovesBullet: true);
    private static readonly BulletImpact HitsOneInThree = new(3, RemovesBullet: true);

    // A rocket's explosion does its damage; the touch only ends its flight.
    private static readonly BulletImpact BlastOnly = new(0, RemovesBullet: true);
    private static readonly BulletImpact Beam = new(1, RemovesBullet: false, OncePerBeam: true);

    private static readonly FrozenDictionary<(BulletSide, BulletType), BulletImpact> Rows =
        new Dictionary<(BulletSide, BulletType), BulletImpact>
        {
            [(BulletSide.Friendly, BulletType.bullet)] = Hits,
            [(BulletSide.Friendly, BulletType.shotgunBullet)] = Hits,
            [(BulletSide.Friendly, BulletType.flacBulletPiece)] = Hits,
            [(BulletSide.Friendly, BulletType.sinBullet)] = Hits,
            [(BulletSide.Friendly, BulletType.railgunBullet)] = HitsOneInThree,
            [(BulletSide.Friendly, BulletType.flameBullet)] = HitsOneInThree,
            [(BulletSide.Friendly, BulletType.rocket)] = BlastOnly,
            [(BulletSide.Friendly, BulletType.guidedRocket)] = BlastOnly,
            [(BulletSide.Friendly, BulletType.beamBullet)] = Beam,

            [(BulletSide.Hostile, BulletType.bullet)] = Hits,
            [(BulletSide.Hostile, BulletType.shotgunBullet)] = Hits,
            [(BulletSide.Hostile, BulletType.enemyGuidedRocket)] = Hits,
            [(BulletSide.Hostile, BulletType.chemistryBossBullet)] = Hits with { Slows = true },
            [(BulletSide.Hostile, BulletType.railgunBullet)] = HitsOneInThree,
            [(BulletSide.Hostile, BulletType.flameBullet)] = HitsOneInThree,

            // The engineer's bolt slows first and only then draws, and the hero's raised shield spares both, for
            // him and for the companions at his side.
            [(BulletSide.Hostile, BulletType.engineerBossBullet)] =
                new(9, RemovesBullet: true, Slows: true, SparedByHeroShield: true),
            [(BulletSide.Hostile, BulletType.enemyBeamBullet)] = Beam,
        }.ToFrozenDictionary();

    /// <summary>The row for a bullet of <paramref name="kind"/> fired by <paramref name="side"/>.</summary>
    public static BulletImpact For(BulletSide side, BulletType kind) =>
        Rows.TryGetValue((side, kind), out var impact) ? impact : BulletImpact.None;

    /// <summary>The side that fired a bullet, by the tag of its collider's object; null for anything else.</summary>
    public static BulletSide? SideOf(Collider2D collider) =>
        collider.CompareTag(FriendlyTag) ? BulletSide.Friendly
        : collider.CompareTag(HostileTag) ? BulletSide.Hostile
        : null;

    /// <summary>
    /// Applies the row of <paramref name="bullet"/>'s kind and <paramref name="side"/>: slows, draws a chance hit
    /// into <paramref name="createOnce"/>, lands <paramref name="hit"/>, then removes the bullet or spends the beam.
    /// </summary>
    /// <param name="bullet">The touching bullet.</param>
    /// <param name="touching">The collider that touched, switched off once a beam has landed.</param>
    /// <param name="side">Who fired it.</param>
    /// <param name="shielded">The receiver's shield is up: nothing lands and nothing slows, though the bullet is
    /// still removed and a chance is still drawn where the row says so. A beam stays live, to land once the shield
    /// is gone.</param>
    /// <param name="createOnce">The receiver's record of its last chance draw.</param>
    /// <param name="hit">The receiver's own hit: its damage, text and blood.</param>
    /// <param name="slow">The receiver's slow-down, for receivers that can be slowed.</param>
    /// <param name="heroShielded">The hero's power shield is up, which spares the hero and his companions from the
    /// kinds whose row says so; for the hero himself this is the same as <paramref name="shielded"/>.</param>
    public static void Apply(
        Bullet bullet,
        Collider2D touching,
        BulletSide side,
        bool shielded,
        ref int createOnce,
        Action<Bullet> hit,
        Action? slow = null,
        bool heroShielded = false)
    {
        var impact = For(side, bullet.bulletType);
        bool spared = impact.SparedByHeroShield && heroShielded;
        bool lands = !shielded && !spared && impact.OneIn > 0;
        if (lands && impact.Slows)
        {
            slow?.Invoke();
        }

        if (impact.OneIn > 1 && !spared)
        {
            createOnce = Random.Range(1, impact.OneIn + 1);
            lands &= createOnce == 2;
        }

        if (lands)
        {
            hit(bullet);
        }

        if (impact.RemovesBullet)
        {
            bullet.World.Destroy(bullet.gameObject);
        }
        else if (impact.OncePerBeam && lands)
        {
            touching.Enabled = false;
        }
    }

    /// <summary>The push a bullet gives a receiver at <paramref name="receiver"/>: away from the bullet, ten times
    /// its <see cref="Bullet.knockBackForce"/>; none when the two sit on top of each other.</summary>
    public static Vector2 KnockBack(Bullet bullet, Vector2 receiver)
    {
        var away = receiver - bullet.transform.Position2;
        float distance = away.Length();
        var direction = distance < KnockBackMinDistance ? Vector2.Zero : away / distance;
        return direction * KnockBackScale * bullet.knockBackForce;
    }
}
