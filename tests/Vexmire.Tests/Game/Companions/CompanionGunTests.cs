/*
 * Tests a companion's gun together with the controller on its parent, which notices enemies and
 * picks the target. The objects are placed in a LevelRig world, the level is started, and frames
 * are run before shots or aim are read. Noticing and aiming use different sources: a collider
 * within the radius sets off the alarm, while the target comes from the level's enemyTargets list.
 * Shots are found by the ShotMark that their template carries.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Game.Companions;
using Vexmire.Game.Player;
using Vexmire.Tests.Game.Level;

namespace Vexmire.Tests.Game.Companions;

public sealed class CompanionGunTests
{
    [Theory]
    [InlineData(GunType.gun, false, 0, new int[0])]
    [InlineData(GunType.gun, true, 1, new[] { 0 })]
    [InlineData(GunType.shotGun, true, 5, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(GunType.laserGun, true, 1, new[] { 0 })]
    public void TheGunFiresItsPatternOnlyWhileAnEnemyIsAround(GunType type, bool enemyNear, int perShot, int[] slots)
    {
        CompanionGun? gun = null;
        using var rig = new LevelRig(start: false, build: r =>
        {
            gun = MakeGunHolder(r.World, new Vector3(-20f, 0f, 0f), type);
            if (enemyNear)
            {
                // The enemy stands 4 units from the holder, inside the detection radius of 6.
                MakeEnemy(r.World, new Vector3(-16f, 0f, 0f));
            }
        });
        rig.Start("Level0");
        // One second at half a second a shot: the shots at 0, 0.5 and 1 s at most.
        rig.Host.RunSeconds(0.9f);

        var shots = rig.World.FindObjectsOfType<ShotMark>();
        // After 0.9 seconds the shots at 0 and 0.5 have been fired and the one at 1 has not, so
        // two rounds are expected: 10 bullets for the shotgun.
        Assert.Equal(perShot * (enemyNear ? 2 : 0), shots.Count);
        // The slot numbers must come in firing order, so the shotgun gives 1 to 5 and then 1 to 5
        // again.
        Assert.Equal(slots.Concat(slots), shots.Select(s => s.GetComponent<Bullet>()!.bulletNumber));
        // A beam hangs from the muzzle; everything else flies free.
        Assert.All(shots, s => Assert.Equal(type == GunType.laserGun ? gun!.bulletPoint : null, s.transform.Parent));
        var weapons = gun!.companionAttackController!;
        Assert.Equal(enemyNear, weapons.IsEnemyAround);
    }

    [Fact]
    public void ItAimsAtTheNearestLivingEnemyOfTheLevelEvenOutsideItsCircle()
    {
        CompanionGun? gun = null;
        using var rig = new LevelRig(start: false, build: r => gun = MakeGunHolder(r.World, new Vector3(-20f, 0f, 0f), GunType.gun));
        rig.Start("Level0");

        // The one in the circle is not a listed enemy; the listed ones are out of reach of the circle.
        var far = rig.World.CreateObject("Far").Transform;
        far.Position = new Vector3(-20f, 30f, 0f);
        var near = rig.World.CreateObject("Near").Transform;
        near.Position = new Vector3(-20f, -15f, 0f);
        var gone = rig.World.CreateObject("Gone").Transform;
        gone.Position = new Vector3(-20f, -1f, 0f);
        // The nearest living target is put last, so taking the first entry would fail. The closest
        // of all is destroyed next and must be passed over.
        rig.Level.enemyTargets.AddRange([far, gone, near]);
        rig.World.Destroy(gone.SceneObject);
        // This guard is not in the list: it only sets off detection, as the listed targets lie 15
        // and 30 units away.
        MakeEnemy(rig.World, new Vector3(-18f, 0f, 0f));
        rig.Host.RunFrames(20);

        var weapons = gun!.companionAttackController!;
        Assert.True(weapons.IsEnemyAround);
        Assert.Same(near, weapons.targetEnemy);
        // The target is straight below the holder, which is an angle of -90 degrees.
        Assert.Equal(-90f, weapons.angle, 1);
    }

    /// <summary>
    /// The controller sits on the holder and the gun on a child, with the muzzle below that. The
    /// gun's bulletPoint and companionAttackController are not set here; the tests read them after
    /// the level has started.
    /// </summary>
    private static CompanionGun MakeGunHolder(World world, Vector3 at, GunType type)
    {
        var holder = world.CreateObject("GunHolder");
        holder.Transform.Position = at;
        var weapons = holder.AddComponent<CompanionAttackController>();
        weapons.detectEnemyRadius = 6f;
        weapons.rotationSpeed = 100f;
        var obj = holder.CreateChild("Gun");
        obj.CreateChild("Muzzle").Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        var gun = obj.AddComponent<CompanionGun>();
        gun.gunType = type;
        gun.timeBetweenShots = 0.5f;
        gun.projectileRB = ShotMark.Template;
        return gun;
    }

    /// <summary>
    /// Makes a bare collider on layer 9 and does not add it to enemyTargets, so it can be noticed
    /// without becoming the target.
    /// </summary>
    private static void MakeEnemy(World world, Vector3 at)
    {
        var enemy = world.CreateObject("Guard");
        enemy.Layer = 9;
        enemy.Transform.Position = at;
        enemy.AddComponent<CircleCollider2D>().Radius = 0.3f;
    }
}

/// <summary>Marks a companion's shot.</summary>
internal sealed class ShotMark : Component
{
    /// <summary>
    /// Every gun built here fires this one template. The mark lets a test find the shots, and the
    /// Bullet carries their slot number.
    /// </summary>
    public static readonly Template Template = new("Bullets/CompanionShot", root =>
    {
        root.AddComponent<ShotMark>();
        root.AddComponent<Bullet>();
    });
}
