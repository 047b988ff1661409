/*
 * Checks how a shield takes damage, breaks and refills when its owner is the hero, an enemy or a
 * companion. Each test starts a WeaponRig, hangs a small shield from an owner, runs a frame or two
 * so the components start, then hits it by calling ShieldHit or by placing a bullet on it. Results
 * are read from the shield's health, the owner's invincible flag and the global control. A break
 * clears the flags at once but hides the shield only later, so the frame counts between assertions
 * matter.
 */
using System.Numerics;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Player;

namespace Vexmire.Tests.Game.Player;

public sealed class ShieldTests
{
    /// <summary>
    /// Both states are empty because only their names matter: a test reads CurrentStateName to tell
    /// a whole shield from a broken one.
    /// </summary>
    private static readonly AnimatorController ShieldAnimator = AnimatorController.Parse(
        """{ "defaultState": "Shield", "states": { "Shield": {}, "ShieldDestroy": {} } }""", "test", "shield");

    /// <summary>
    /// Health is set before the first frame runs, and the refill assertions expect this same value
    /// back after a break.
    /// </summary>
    private static Shield MakeShield(SceneObject owner, int health = 30)
    {
        var obj = owner.CreateChild("Shield");
        obj.Tag = "Shield";
        obj.Layer = WeaponRig.ShieldLayer;
        var collider = obj.AddComponent<CircleCollider2D>();
        collider.Radius = 0.6f;
        collider.IsTrigger = true;
        obj.CreateChild("Look").AddComponent<Animator>().Controller = ShieldAnimator;
        var shield = obj.AddComponent<Shield>();
        shield.healthPoints = health;
        // Each number shown for a hit is a TextMesh, which lets the contact test count hits by
        // counting those components.
        shield.hitPoint = new Template("Texts/HitPoint", root => root.CreateChild("Text").AddComponent<TextMesh>());
        return shield;
    }

    private static WeaponRig Rig() => new WeaponRig().Start(canShoot: false);

    /// <summary>
    /// The boundary is zero: 30 - 29 leaves 1 and the shield holds, while 30 - 30 and 30 - 45 both
    /// break it without being subtracted.
    /// </summary>
    [Theory]
    [InlineData(30, 10, 20, false)]
    [InlineData(30, 29, 1, false)]
    [InlineData(30, 30, 30, true)]    // nothing left: it breaks, its health as it was
    [InlineData(30, 45, 30, true)]
    public void AHitThatWouldLeaveNothingBreaksTheShield(int health, int damage, int left, bool breaks)
    {
        using var rig = Rig();
        var enemy = WeaponRig.Target(rig.World, new Vector3(-20f, -20f, 0f), body: false);
        enemy.invincible = true;
        var shield = MakeShield(enemy.gameObject, health);
        rig.RunFrames(1);
        shield.ShieldHit(damage);

        Assert.Equal(left, shield.healthPoints);
        Assert.Equal(!breaks, enemy.invincible);
        Assert.Equal(breaks ? "ShieldDestroy" : "Shield", shield.anim!.CurrentStateName);
        // Twenty frames are short of the hiding delay, so even a broken shield must still be
        // active here; the next twelve carry the count past it.
        rig.RunFrames(20);
        Assert.True(shield.gameObject.ActiveSelf);

        // Half a second after the break it hides, refilled for next time.
        rig.RunFrames(12);
        Assert.Equal(!breaks, shield.gameObject.ActiveSelf);
        Assert.Equal(breaks ? health : left, shield.healthPoints);
    }

    [Fact]
    public void ThePowerShieldBreakingTurnsTheShieldButtonOff()
    {
        using var rig = Rig();
        var shield = MakeShield(rig.Hero.gameObject, 50);
        rig.Hero.shield = shield.gameObject;
        rig.Control.shieldButtonOn = true;
        rig.Level.Level.AcivateShield();
        rig.RunFrames(2);
        Assert.True(shield.gameObject.ActiveSelf);
        // Neither hit breaks the shield alone: 50 - 20 leaves 30, and the following 40 is more
        // than that.
        shield.ShieldHit(20);
        shield.ShieldHit(40);

        Assert.False(rig.Control.playerInvincibleOn);
        Assert.False(rig.Control.shieldButtonOn);
        rig.RunFrames(35);
        Assert.False(shield.gameObject.ActiveSelf);
        // The refill goes back to the starting 50, not to the 30 left before the last hit.
        Assert.Equal(50, shield.healthPoints);
    }

    [Fact]
    public void AnEnemyShieldBreakingLeavesThePlayersShieldAlone()
    {
        using var rig = Rig();
        // The hero gets no shield here; his flags are set by hand, so a change in them could only
        // come from the other two shields.
        rig.Control.shieldButtonOn = true;
        rig.Control.playerInvincibleOn = true;
        var enemy = WeaponRig.Target(rig.World, new Vector3(-20f, -20f, 0f), body: false);
        var companion = rig.World.CreateObject("Companion").AddComponent<StandInCompanion>();
        companion.Invincible = true;
        var enemyShield = MakeShield(enemy.gameObject);
        var companionShield = MakeShield(companion.gameObject);
        enemy.invincible = true;
        rig.RunFrames(1);
        enemyShield.ShieldHit(30);
        companionShield.ShieldHit(30);
        rig.RunFrames(35);

        Assert.False(enemy.invincible);
        Assert.False(companion.Invincible);
        Assert.True(rig.Control.shieldButtonOn);
        Assert.True(rig.Control.playerInvincibleOn);
    }

    /// <summary>
    /// The tag matters as much as the kind: enemyGuidedRocket costs 4 as an "EnemyBullet" and
    /// nothing as a "Bullet". For the kinds with a chance draw, the rows drawing 2 do damage and
    /// those drawing 1, 3 or 9 do none.
    /// </summary>
    public static TheoryData<string, BulletType, int, int, bool> Contacts => new()
    {
        // tag, kind, the chance draw (0: none), damage taken, the bullet kept
        { "Bullet", BulletType.bullet, 0, 4, false },
        { "Bullet", BulletType.flacBulletPiece, 0, 4, false },
        { "Bullet", BulletType.railgunBullet, 2, 4, false },
        { "Bullet", BulletType.railgunBullet, 3, 0, false },
        { "Bullet", BulletType.flameBullet, 1, 0, false },
        { "Bullet", BulletType.rocket, 0, 0, false },
        { "Bullet", BulletType.beamBullet, 0, 4, true },
        { "Bullet", BulletType.enemyGuidedRocket, 0, 0, false },
        { "EnemyBullet", BulletType.enemyGuidedRocket, 0, 4, false },
        { "EnemyBullet", BulletType.chemistryBossBullet, 0, 4, false },
        { "EnemyBullet", BulletType.engineerBossBullet, 2, 4, false },
        { "EnemyBullet", BulletType.engineerBossBullet, 9, 0, false },
        { "EnemyBullet", BulletType.flameBullet, 2, 4, false },
        { "EnemyBullet", BulletType.enemyBeamBullet, 0, 4, true },
        { "EnemyBullet", BulletType.sinBullet, 0, 0, false },
        { "EnemyBullet", BulletType.beamBullet, 0, 0, true },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void TheShieldTakesTouchingBulletsByKind(string tag, BulletType kind, int chance, int damage, bool kept)
    {
        using var rig = Rig();
        var at = new Vector3(-20f, -20f, 0f);
        // The enemy stands 5 units away and the shield is moved to the bullet's spot, so the
        // bullet touches the shield and not its owner's collider.
        var enemy = WeaponRig.Target(rig.World, at + new Vector3(5f, 0f, 0f), body: false);
        var shield = MakeShield(enemy.gameObject, 100);
        shield.transform.Position = at;
        rig.RunFrames(1);
        // The first scripted draw, 4, is the damage and the second the chance. The script is
        // installed after the first frame so that start-up cannot use up its values.
        rig.World.Random = chance == 0 ? new ScriptedRandom(4) : new ScriptedRandom(4, chance);
        var template = WeaponRig.BulletTemplate("Bullets/" + kind, kind, b => b.projectileSpeed = 0f, tag);
        var bullet = rig.World.Instantiate(template, at, Quaternion.Identity).GetComponent<Bullet>()!;
        rig.RunFrames(2);

        Assert.Equal(100 - damage, shield.healthPoints);
        Assert.Equal(kept, bullet.IsAlive);
        if (kept)
        {
            // A kept beam that did damage has its collider switched off and cannot touch again;
            // one that did none keeps it on.
            Assert.Equal(damage == 0, bullet.GetComponent<Collider2D>()!.Enabled);
        }

        var texts = rig.World.FindObjectsOfType<TextMesh>();
        Assert.Equal(damage == 0 ? 0 : 1, texts.Count);
        if (chance != 0)
        {
            // The shield stores the chance it drew in createOnce, which proves the second scripted
            // value was really used.
            Assert.Equal(chance, shield.createOnce);
        }
    }

    /// <summary>
    /// Has nothing but the flag, so clearing it on a break must work through IShieldOwner and not
    /// through an enemy type.
    /// </summary>
    private sealed class StandInCompanion : Component, IShieldOwner
    {
        public bool Invincible { get; set; }
    }
}
