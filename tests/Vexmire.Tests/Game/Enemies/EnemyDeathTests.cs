/*
 * Covers how an enemy loses health and dies: the kill count and points, sound and effect, the
 * clean-up of the body, a boss's spawners, and protection against dying twice. A last test follows
 * a path walker that has no way points. Each test takes its enemy from an EnemyRig and runs a
 * frame before hitting it, mostly through EnemyHit. Results are then read from the enemy and from
 * the rig's shared control, level, camera and sound objects, often with no further frame.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Enemies;
using Vexmire.Game.Player;

namespace Vexmire.Tests.Game.Enemies;

public sealed class EnemyDeathTests
{
    /// <summary>
    /// Damage equal to the health already kills. 10 - 9 = 1 survives and adds 6 to the detection
    /// radius, while 10 or 99 kills and leaves both numbers untouched.
    /// </summary>
    [Theory]
    [InlineData(10, 9, false, 1, 6f)]     // one point left: alive, and the detection widens
    [InlineData(10, 10, true, 10, 0f)]    // the killing hit leaves the health as it was
    [InlineData(10, 99, true, 10, 0f)]
    public void AHitLowersHealthOrKills(int health, int damage, bool dies, int healthAfter, float widened)
    {
        using var rig = new EnemyRig();
        var enemy = rig.MakeEnemy(EnemyType.walkingEnemy, Vector3.Zero, e => e.healthPoints = health);
        rig.RunFrames(1);
        // Read after the first frame, so the widening is measured against the radius in use once
        // the enemy has started.
        float radius = enemy.detectPlayerRadius;

        enemy.EnemyHit(damage);

        Assert.Equal(dies, enemy.isDead);
        Assert.Equal(healthAfter, enemy.healthPoints);
        Assert.Equal(radius + widened, enemy.detectPlayerRadius);
    }

    // The draws of a human's death: its sound (clip, pitch), its death effect, the body's order, the points chance.
    [Theory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    public void DyingCountsTheKillAlwaysAndThePointsHalfTheTime(int chance, bool paid)
    {
        using var rig = new EnemyRig();
        var die = EnemyRig.Clip("die");
        var enemy = rig.MakeEnemy(EnemyType.walkingEnemy, Vector3.Zero, e =>
        {
            e.healthPoints = 5;
            e.die = die;
            e.expriencePoint = TextMark.Template;
        }, withGun: true);
        rig.RunFrames(1);
        // Set after the enemy has started, so the amount paid below is known to be 2.
        enemy.points = 2;
        // Puts the enemy in the camera's list by hand, so that its removal on death can be
        // observed.
        rig.Camera.cameraTargets.Add(enemy.transform);
        // The order of these values must match the order in which dying draws them. The fourth, 1,
        // comes back as the body's sorting order below, and the fifth decides whether the points
        // are paid.
        rig.World.Random = new ScriptedRandom(0, 0.5, 0, 1, chance) { Strict = true };

        enemy.EnemyHit(5);

        Assert.True(enemy.isDead);
        // The kill is counted in both rows; only the points and their floating text hang on the
        // chance.
        Assert.Equal(1, rig.Control.killedEnemies);
        Assert.Equal(paid ? 2 : 0, rig.Control.xPoints);
        var texts = rig.World.FindObjectsOfType<TextMark>();
        Assert.Equal(paid ? 1 : 0, texts.Count);
        if (paid)
        {
            Assert.Equal("+2 P", texts[0].GetComponentInChildren<TextMesh>()!.Text);
        }

        Assert.Single(rig.World.FindObjectsOfType<DeathMark>());
        Assert.Same(die, rig.Sound.efxSource!.Clip);
        Assert.Equal("Untagged", enemy.gameObject.Tag);
        Assert.All(enemy.gameObject.GetComponentsInChildren<Collider2D>(true), c => Assert.False(c.Enabled));
        // The gun asked for above is among these children, so the check also proves that a dead
        // enemy stops holding it out.
        Assert.All(enemy.transform.Children, c => Assert.False(c.SceneObject.ActiveSelf));
        var body = enemy.GetComponent<SpriteRenderer>()!;
        Assert.Equal("WorldObjects", body.SortingLayer);
        Assert.Equal(1, body.SortingOrder);
        Assert.DoesNotContain(enemy.transform, rig.Level.enemyTargets);
        Assert.DoesNotContain(enemy.transform, rig.Camera.cameraTargets);
        Assert.Equal(0f, enemy.enemySpeed);

        // The animator changes state during a frame, so the pose can only be checked after one
        // more.
        rig.RunFrames(1);
        Assert.Equal("Dead", enemy.anim!.CurrentStateName);
    }

    [Fact]
    public void ARobotPlaysItsOwnDeathAndLeavesNoCreatureEffect()
    {
        using var rig = new EnemyRig();
        var robotDie = EnemyRig.Clip("robot_die");
        var enemy = rig.MakeEnemy(EnemyType.walkingEnemy, Vector3.Zero, e =>
        {
            // Only the creature type and its own clip differ from a human here; the type must pick
            // the sound and suppress the effect.
            e.creatureType = CreatureType.robot;
            e.robotDie = robotDie;
            e.healthPoints = 1;
        });
        rig.RunFrames(1);

        enemy.EnemyHit(1);

        Assert.Same(robotDie, rig.Sound.efxSource!.Clip);
        Assert.Empty(rig.World.FindObjectsOfType<DeathMark>());
    }

    [Fact]
    public void ADeadSmallBossSetsItsSpawnersGoing()
    {
        using var rig = new EnemyRig();
        var spawnerObject = rig.World.CreateObject("Spawner");
        var spawner = spawnerObject.AddComponent<EnemySpawner>();
        int spawnedCount = 0;
        // The template's callback counts instead of building an enemy, and a minimum and maximum
        // of 1 leave exactly one to expect.
        spawner.enemies = [new Template("Enemies/Marker", _ => spawnedCount++)];
        spawner.minQuantityOfEnemies = 1;
        spawner.maxQuantityOfEnemies = 1;
        var boss = rig.MakeEnemy(EnemyType.bossSmall, Vector3.Zero, e => e.enemySpawners = [spawnerObject]);
        rig.RunFrames(1);

        boss.EnemyHit(1000);

        Assert.True(boss.spawned);
        // No frame runs after the hit, so the first spawn has to happen within the death itself.
        Assert.Equal(1, spawnedCount);
    }

    // However the second killing hit arrives, a body dies once: one kill, the points at most once.
    [Theory]
    [InlineData("hit twice")]
    [InlineData("two bullets in one step")]
    [InlineData("bullet after the blast")]
    public void ADeadEnemyIgnoresFurtherHits(string how)
    {
        using var rig = new EnemyRig();
        var enemy = rig.MakeEnemy(EnemyType.walkingEnemy, Vector3.Zero, e =>
        {
            e.healthPoints = 5;
            e.hitPoint = TextMark.Template;
        });
        rig.RunFrames(1);
        enemy.points = 3;
        // Frozen in place, the enemy stays at the origin, where the bullets and the blast are put.
        enemy.myRB!.Constraints = RigidbodyConstraints2D.FreezeAll;

        switch (how)
        {
            case "hit twice":
                enemy.EnemyHit(10);
                enemy.EnemyHit(10);
                break;
            // Both bullets overlap the enemy before any frame runs, so physics reports them
            // together. Each does at least 10 against a health of 5, so either one would kill
            // alone.
            case "two bullets in one step":
                for (int i = 0; i < 2; i++)
                {
                    var bullet = rig.MakeBullet(BulletType.beamBullet, Vector3.Zero, damage: 10);
                    bullet.minHitPoints = 10;
                    bullet.maxHitPoints = 11;
                }

                rig.RunFrames(3);
                break;
            case "bullet after the blast":
                var blast = rig.World.CreateObject("Blast").AddComponent<Explotion>();
                blast.radius = 2f;
                blast.layerMask = 1 << 9;
                blast.minHitPoints = 20;
                blast.maxHitPoints = 21;
                rig.RunFrames(1);
                // Confirms that the blast did the killing, so the bullet that follows really meets
                // a dead body.
                Assert.True(enemy.isDead);
                var late = rig.MakeBullet(BulletType.bullet, Vector3.Zero, damage: 10);
                enemy.OnTriggerEnter(late.GetComponent<Collider2D>()!);
                break;
        }

        Assert.True(enemy.isDead);
        Assert.Equal(1, rig.Control.killedEnemies);
        // Payment depends on chance, so 0 and 3 are both right, while 6 would mean the points were
        // paid twice.
        Assert.Contains(rig.Control.xPoints, new[] { 0, 3 });
        Assert.True(rig.World.FindObjectsOfType<TextMark>().Count <= 2);
    }

    [Fact]
    public void APathWalkerInALevelWithoutWayPointsPatrolsAndStillTurnsFollower()
    {
        using var rig = new EnemyRig();
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var sink = Log.AddSink((level, message) =>
        {
            // The log is shared by tests running side by side: keep this walker's lines only.
            if (level >= LogLevel.Warning && message.Contains("Walker_NoWayPoints", StringComparison.Ordinal))
            {
                errors.Enqueue(message);
            }
        }, thisThreadOnly: true);
        var enemy = rig.MakeEnemy(EnemyType.followPathEnemy, EnemyRig.HeroStart + new Vector3(-30f, 0f, 0f), withGun: true);
        // The name is set before the first frame, so that warnings logged while the walker starts
        // also pass the filter above.
        enemy.gameObject.Name = "Walker_NoWayPoints";
        rig.RunFrames(40);
        Assert.Empty(enemy.targetWayPoint);
        // It started 30 to the left of the hero, so a larger X shows that it moves even with an
        // empty list of way points.
        Assert.True(enemy.transform.Position.X > EnemyRig.HeroStart.X - 30f);

        rig.PutHero(enemy.transform.Position + new Vector3(5f, 0f, 0f));
        // Waits up to the given limit for the walker to switch type, then the empty queue shows
        // that neither phase logged a warning under its name.
        Assert.True(rig.Host.RunUntil(() => enemy.enemyType == EnemyType.followingEnemy, 40));
        Assert.Empty(errors);
    }
}
