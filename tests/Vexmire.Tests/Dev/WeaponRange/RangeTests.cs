/*
 * Places range objects by hand in a WeaponRig world whose hero cannot shoot, so the hero's gun
 * does not disturb the results. Each test adds its components, runs frames so that they start up
 * and meet, and then reads their fields. The order matters: an object is used only after at least
 * one frame has passed since it was made. Bullets come from templates with chosen speeds, and
 * scripted random draws make their chances repeatable.
 */
using System.Numerics;
using Vexmire.Dev.WeaponRange;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Game.Player;
using Vexmire.Tests.Game.Player;

namespace Vexmire.Tests.Dev.WeaponRange;

/// <summary>The weapon range's pieces: dummies, the shield stand-in and the rocket motor.</summary>
public sealed class RangeTests
{
    /// <summary>
    /// Builds a dummy with a collider on the enemy layer. Its body is kinematic, so forces do not
    /// push it from its place. Run a frame afterwards before expecting it among the level's
    /// enemyTargets.
    /// </summary>
    private static TargetDummy Dummy(WeaponRig rig, Vector3 at, int health)
    {
        var obj = rig.World.CreateObject("Dummy");
        obj.Tag = "Enemy";
        obj.Layer = WeaponRig.EnemyLayer;
        obj.Transform.Position = at;
        obj.AddComponent<RigidBody2D>().BodyType = RigidbodyType2D.Kinematic;
        obj.AddComponent<CircleCollider2D>().Radius = 0.35f;
        var dummy = obj.AddComponent<TargetDummy>();
        dummy.healthPoints = health;
        return dummy;
    }

    // kind, the chance draw (0: none), damage taken, the bullet kept, a shield up
    [Theory]
    [InlineData(BulletType.bullet, 0, 4, false, false)]
    [InlineData(BulletType.railgunBullet, 2, 4, false, false)]
    [InlineData(BulletType.railgunBullet, 1, 0, false, false)]
    [InlineData(BulletType.rocket, 0, 0, false, false)]
    [InlineData(BulletType.beamBullet, 0, 4, true, false)]
    [InlineData(BulletType.enemyBeamBullet, 0, 0, true, false)]
    [InlineData(BulletType.bullet, 0, 0, false, true)]
    [InlineData(BulletType.railgunBullet, 2, 0, false, true)]   // drawn behind the shield all the same
    [InlineData(BulletType.beamBullet, 0, 0, true, true)]       // left live to land once the shield is gone
    public void ADummyTakesPlayerBulletsAsAnEnemyDoes(BulletType kind, int chance, int damage, bool kept, bool shielded)
    {
        using var rig = new WeaponRig().Start(canShoot: false);
        var at = new Vector3(-20f, -20f, 0f);
        var dummy = Dummy(rig, at, 50);
        rig.RunFrames(1);
        Assert.Contains(dummy.transform, rig.Level.Level.enemyTargets);
        dummy.invincible = shielded;

        // The chance goes between the two values that are scripted for every kind, so its place
        // has to match the order in which the draws are made.
        rig.World.Random = chance == 0 ? new ScriptedRandom(4, 0.5) : new ScriptedRandom(4, chance, 0.5);
        var template = WeaponRig.BulletTemplate("Bullets/" + kind, kind, b =>
        {
            // The bullet is created on top of the dummy and does not move, so contact does not
            // depend on aim or flight time.
            b.projectileSpeed = 0f;
            (b.minDestroyRange, b.maxDestroyRange) = (1f, 1f);
        });
        var bullet = rig.World.Instantiate(template, at, Quaternion.Identity).GetComponent<Bullet>()!;
        rig.RunFrames(2);

        Assert.Equal(damage, dummy.TotalDamage);
        Assert.Equal(50 - damage, dummy.healthPoints);
        Assert.Equal(kept, bullet.IsAlive);
        if (kept)
        {
            // A kept bullet that has done its damage has its collider off, so it cannot hit again.
            // One that did nothing, such as a beam stopped by the shield, keeps it on.
            Assert.Equal(damage == 0, bullet.GetComponent<Collider2D>()!.Enabled);
        }

        if (chance != 0)
        {
            // The dummy records the draw even when a shield stops the damage.
            Assert.Equal(chance, dummy.createOnce);
        }
    }

    /// <summary>
    /// With 10 health, the first hit of 6 leaves 4 and the second would pass zero, so health
    /// returns to 10. TotalDamage counts both hits in full, 12, and the dummy stays a listed
    /// target.
    /// </summary>
    [Fact]
    public void ADummyShotToNothingStandsUpAgain()
    {
        using var rig = new WeaponRig().Start(canShoot: false);
        var dummy = Dummy(rig, new Vector3(-20f, -20f, 0f), 10);
        rig.RunFrames(1);
        dummy.EnemyHit(6);
        dummy.EnemyHit(6);

        Assert.Equal(10, dummy.healthPoints);
        Assert.Equal(12, dummy.TotalDamage);
        Assert.Contains(dummy.transform, rig.Level.Level.enemyTargets);
    }

    [Fact]
    public void TheShieldStandInGrantsTheShieldAndRecharges()
    {
        using var rig = new WeaponRig().Start(canShoot: false);
        var standIn = rig.World.CreateObject("ShieldStandIn");
        // Starts 3 units away, so the first check shows that the shield is not granted without
        // contact.
        standIn.Transform.Position = rig.Hero.transform.Position + new Vector3(3f, 0f, 0f);
        standIn.AddComponent<CircleCollider2D>().IsTrigger = true;
        var look = standIn.CreateChild("Look");
        var pickup = standIn.AddComponent<ShieldPickupStandIn>();
        pickup.look = look;
        pickup.respawnTime = 1f;
        rig.RunFrames(2);
        Assert.False(rig.Control.shieldButtonOn);

        standIn.Transform.Position = rig.Hero.transform.Position;
        rig.RunFrames(2);
        Assert.True(rig.Control.shieldButtonOn);
        Assert.False(look.ActiveSelf);

        // Slightly longer than the respawn time of 1 second, so the look must be back.
        rig.Level.Host.RunSeconds(1.1f);
        Assert.True(look.ActiveSelf);
    }

    [Fact]
    public void ARocketMotorSpeedsTheRocketUpForItsBurnTime()
    {
        using var rig = new WeaponRig().Start(canShoot: false);
        // At 0.02 seconds a frame, the burn time of 0.2 seconds lasts ten steps.
        rig.Level.Host.FrameTime = 0.02f;
        var template = WeaponRig.BulletTemplate("Bullets/Rocket", BulletType.rocket, b =>
        {
            b.projectileSpeed = 240f;
            b.gameObject.AddComponent<BulletThrust>().force = 10f;
            b.GetComponent<BulletThrust>()!.burnTime = 0.2f;
        });
        // Turned 90 degrees, the rocket faces straight up, which is why its sideways speed must
        // stay 0 below.
        var rocket = rig.World.Instantiate(template, new Vector3(-20f, -20f, 0f), Mathf.RotationZ(90f)).GetComponent<Bullet>()!;
        rig.RunFrames(2);
        float early = rocket.myRB!.Velocity.Length();
        rig.RunFrames(20);
        var late = rocket.myRB.Velocity;
        // The motor has burnt out by now, so five more frames must leave the speed unchanged.
        rig.RunFrames(5);

        // The launch gives 2 units a second; ten steps of the motor add 10 × 10 × 0.02 more, along the facing.
        Assert.True(early < 2.5f);
        Assert.Equal(4f, late.Length(), 2);
        Assert.Equal(0f, late.X, 3);
        Assert.Equal(late, rocket.myRB.Velocity);
    }
}
