/*
 * Checks enemy guns, the controller that aims them, and the field of view that finds targets. The
 * gun tests call Fire directly and inspect the bullets, the muzzle and the sound channels in the
 * same frame, before anything has moved. The controller test lets frames run instead, so aiming
 * and firing happen through the normal tick. The field of view test needs no enemy: it places an
 * eye, a target and perhaps a wall on separate layers and waits for a scan.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Game.Enemies;
using Vexmire.Game.Player;

namespace Vexmire.Tests.Game.Enemies;

public sealed class EnemyWeaponTests
{
    [Theory]
    [InlineData(GunType.gun, new[] { 0 }, false)]
    [InlineData(GunType.shotGun, new[] { 1, 2, 3, 4, 5 }, false)]
    [InlineData(GunType.laserGun, new[] { 0 }, true)]
    public void AGunFiresItsPattern(GunType type, int[] numbers, bool onTheMuzzle)
    {
        using var rig = new EnemyRig();
        var enemy = rig.MakeEnemy(EnemyType.shoottingEnemy, Vector3.Zero);
        var gun = EnemyRig.AddGun(enemy.gameObject, type);
        rig.RunFrames(1);
        rig.RunFrames(30);

        gun.Fire();
        // The second call comes in the same frame, while the first shot's timestamp still lies 0.5
        // seconds ahead, so it adds no bullets. A shotGun therefore leaves five shots, numbered 1
        // to 5, and not ten.
        gun.Fire();

        var shots = rig.World.FindObjectsOfType<Bullet>();
        Assert.Equal(numbers, shots.Select(b => b.bulletNumber));
        var muzzle = gun.bulletPoint!;
        // The laser stays a child of the muzzle and so moves with the gun, while the other shots
        // are free of it.
        Assert.All(shots, b => Assert.Equal(onTheMuzzle, b.transform.Parent == muzzle));
        Assert.All(shots, b => Assert.Equal(muzzle.Position, b.transform.Position));
        Assert.Equal("GunRecoil", gun.gunAnim!.CurrentStateName);
        Assert.Equal(rig.World.Time.GameTime + 0.5f, gun.timestamp, 4);
    }

    [Fact]
    public void AGunOutOfItsHolderDoesNotFire()
    {
        using var rig = new EnemyRig();
        var loose = rig.World.CreateObject("LooseGun");
        // The gun gets a muzzle and a projectile, so the missing holder is what keeps it from
        // firing.
        loose.CreateChild("BulletPoint");
        var gun = loose.AddComponent<EnemyGun>();
        gun.projectileRB = EnemyRig.ShotTemplate;
        rig.RunFrames(1);

        gun.Fire();

        Assert.Empty(rig.World.FindObjectsOfType<Bullet>());
    }

    // A target inside the drawn range is fired upon; one just beyond it is only aimed at. During the safe window
    // after a revive the gun keeps turning but is silent.
    [Theory]
    [InlineData(9.9f, true, true)]
    [InlineData(10.5f, true, false)]
    [InlineData(6f, false, false)]
    public void TheControllerAimsAndFiresInRangeWhileEnemyFireIsAllowed(float distance, bool canShoot, bool fires)
    {
        using var rig = new EnemyRig();
        var at = EnemyRig.HeroStart + new Vector3(0f, distance, 0f);
        var enemy = rig.MakeEnemy(EnemyType.shoottingEnemy, at, withGun: true);
        // A shoottingEnemy draws no points, so 11 is the detection radius and the last value, 10,
        // the gun range. A hero 10.5 units away is thus noticed and aimed at but not fired upon.
        rig.World.Random = new ScriptedRandom(11, 5, 7, 0.5, 10);
        rig.RunFrames(1);
        enemy.myRB!.Constraints = RigidbodyConstraints2D.FreezeAll;
        rig.Level.enemyCanShoot = canShoot;
        var holder = enemy.enemyAttackController!;
        // Centres the weapon on the enemy, so that the distance in the row is also the distance
        // from the gun.
        holder.transform.LocalPosition = Vector3.Zero;
        Assert.Equal(10f, holder.enemygunRangeRadius);

        rig.RunFrames(12);

        Assert.Same(rig.Player.transform, holder.targetPlayer);
        Assert.Equal(fires, rig.World.FindObjectsOfType<Bullet>().Count > 0);
        // Turning toward the hero below, a part of the way each tick.
        float turned = Mathf.DeltaAngle(0f, Mathf.EulerZ(holder.transform.Rotation));
        // The hero lies at -90 degrees, so a value inside this range shows a turn that has begun
        // and is not yet complete.
        Assert.InRange(turned, -89f, -1f);
    }

    [Fact]
    public void FourGunsInOneFrameAreHeardAndAFifthIsNot()
    {
        using var rig = new EnemyRig();
        var guns = new List<EnemyGun>();
        for (int i = 0; i < 5; i++)
        {
            var enemy = rig.MakeEnemy(EnemyType.shoottingEnemy, new Vector3(i * 3f, 0f, 0f));
            var gun = EnemyRig.AddGun(enemy.gameObject, GunType.shotGun);
            gun.enemyGunSound = EnemyRig.Clip("shot" + i);
            guns.Add(gun);
        }

        rig.RunFrames(1);
        guns.ForEach(g => g.Fire());

        var channels = new[] { rig.Sound.enemyEfxSource!, rig.Sound.enemyEfxSource2!, rig.Sound.enemyEfxSource3!, rig.Sound.enemyEfxSource4! };
        Assert.Equal(["shot0", "shot1", "shot2", "shot3"], channels.Select(c => c.Clip!.Name));
        Assert.All(channels, c => Assert.True(c.IsPlaying));
        // Five guns with five shots each make 25, so the gun that found no free channel still
        // fired.
        Assert.Equal(25, rig.World.FindObjectsOfType<Bullet>().Count);
    }

    // With a view angle of 90 a target 44° off the forward vector is seen and one 46° off is not; a wall between
    // hides a target.
    [Theory]
    [InlineData(44f, false, true)]
    [InlineData(46f, false, false)]
    [InlineData(0f, true, false)]
    [InlineData(0f, false, true)]
    public void TheFieldOfViewSeesWithinItsConeUnlessAWallHides(float degreesOff, bool wall, bool seen)
    {
        using var rig = new EnemyRig();
        var eye = rig.World.CreateObject("Eye");
        // Forward (+z) turned onto +x, so the cone lies in the plane of the level.
        eye.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var view = eye.AddComponent<FieldOfView>();
        view.viewRadius = 10f;
        view.viewAngle = 90f;
        // The masks are bit sets of layer numbers and must match the layers given to the target
        // and the wall below, 13 and 12.
        view.targetMask = 1 << 13;
        view.obstacleMask = 1 << 12;
        var target = rig.World.CreateObject("Target");
        target.Layer = 13;
        float a = degreesOff * MathF.PI / 180f;
        // Puts the target 5 units out, well within the radius of 10, so the angle decides. The
        // cone reaches 45 degrees to either side. At 46 degrees the collider's edge still reaches
        // into it, yet the target is not seen, so its centre is what counts.
        target.Transform.Position = new Vector3(5f * MathF.Cos(a), 5f * MathF.Sin(a), 0f);
        target.AddComponent<CircleCollider2D>().Radius = 0.2f;
        if (wall)
        {
            var w = rig.World.CreateObject("Wall");
            w.Layer = 12;
            w.Transform.Position = new Vector3(2.5f, 0f, 0f);
            w.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 3f);
        }

        // The view scans on its own as time passes; the test never asks for a scan.
        rig.Host.RunSeconds(0.25f);

        Assert.Equal(seen, view.visibleTargets.Contains(target.Transform));
        // A local angle of 0 follows the eye's rotation and gives +x. The global one ignores the
        // rotation and gives +z, whose X is 0.
        var dir = view.DirFromAngle(0f, angleIsGlobal: false);
        Assert.Equal(1f, dir.X, 4);
        Assert.Equal(0f, view.DirFromAngle(0f, angleIsGlobal: true).X, 4);
    }
}
