using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Game.Enemies;

namespace Vexmire.Tests.Game.Enemies;

public sealed class EnemyMovementTests
{
    // With nobody near, every kind patrols along its right vector; the facing follows the direction.
    [Theory]
    [InlineData(EnemyType.walkingEnemy, true)]
    [InlineData(EnemyType.walkingEnemy, false)]
    [InlineData(EnemyType.shoottingEnemy, true)]
    [InlineData(EnemyType.bossCaptain, false)]
    public void WithNobodyNearItPatrols(EnemyType type, bool moveRight)
    {
        using var rig = new EnemyRig();
        var enemy = rig.MakeEnemy(type, Vector3.Zero, e => e.moveRight = moveRight);

        rig.RunFrames(30);

        float x = enemy.transform.Position.X;
        Assert.True(moveRight ? x > 0.05f : x < -0.05f, $"x = {x}");
        Assert.Equal(0f, enemy.transform.Position.Y, 3);
        Assert.Equal(moveRight ? 1f : -1f, enemy.transform.LocalScale.X);
        Assert.False(enemy.IsPlayerAround);
    }

    [Fact]
    public void APatrolTurnsAtAWall()
    {
        using var rig = new EnemyRig();
        var wall = rig.World.CreateObject("Wall");
        wall.Tag = "Walls";
        wall.Layer = 12;
        wall.Transform.Position = new Vector3(2f, 0f, 0f);
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 4f);
        var enemy = rig.MakeEnemy(EnemyType.walkingEnemy, Vector3.Zero);

        Assert.True(rig.Host.RunUntil(() => !enemy.moveRight, 300));
        rig.RunFrames(90);

        Assert.True(enemy.transform.Position.X < 1f);
        Assert.Equal(-1f, enemy.transform.LocalScale.X);
    }

    // Kinds that close in end nearer their target; the shooter and the security boss keep their distance.
    [Theory]
    [InlineData(EnemyType.walkingEnemy, true)]
    [InlineData(EnemyType.followingEnemy, true)]
    [InlineData(EnemyType.bossSmall, true)]
    [InlineData(EnemyType.engineerBoss, true)]
    [InlineData(EnemyType.bossSecurity, true)]
    public void EngagedKindsMoveTowardTheirTarget(EnemyType type, bool closesIn)
    {
        using var rig = new EnemyRig();
        var start = EnemyRig.HeroStart + new Vector3(-8f, 0f, 0f);
        var enemy = rig.MakeEnemy(type, start, withGun: true);
        rig.RunFrames(1);
        rig.Player.myRigidBody!.BodyType = RigidbodyType2D.Static;
        enemy.myRB!.LinearDrag = 2f;

        rig.RunFrames(60);

        float before = 8f;
        float after = Vector2.Distance(enemy.transform.Position2, rig.Player.transform.Position2);
        Assert.True(enemy.IsPlayerAround);
        Assert.Equal(closesIn, after < before);
    }

    [Fact]
    public void AnEnemyThatEngagesLateCatchesUpWithTheClockOnePushPerStep()
    {
        using var rig = new EnemyRig();
        var enemy = rig.MakeEnemy(EnemyType.shoottingEnemy, EnemyRig.HeroStart + new Vector3(-9.5f, 0f, 0f), withGun: true);
        rig.RunFrames(1);
        enemy.myRB!.Constraints = RigidbodyConstraints2D.FreezeAll;
        enemy.detectPlayerRadius = 11f;
        enemy.interval = 4;
        rig.PutHero(EnemyRig.HeroStart + new Vector3(30f, 0f, 0f));
        rig.Host.RunSeconds(3f);
        Assert.Equal(0f, enemy.nextTime);

        rig.PutHero(EnemyRig.HeroStart);
        Assert.True(rig.Host.RunUntil(() => enemy.nextTime > 0f, 20));
        float now = rig.World.Time.GameTime;
        var steps = new List<float>();
        for (int i = 0; i < 10 && enemy.nextTime <= now + 1f; i++)
        {
            float before = enemy.nextTime;
            rig.RunFrames(1);
            steps.Add(enemy.nextTime - before);
        }

        // Far from the preferred distance only the closing push runs: 0.4 s of schedule per physics step.
        Assert.Contains(steps, s => s > 0f);
        Assert.All(steps.Where(s => s > 0f), s => Assert.Equal(MathF.Round(s / 0.4f), s / 0.4f, 3));
        Assert.True(enemy.nextTime >= 3f);
    }

    [Fact]
    public void ARandomWalkerDashesWhenItsScheduleAllows()
    {
        using var rig = new EnemyRig();
        var enemy = rig.MakeEnemy(EnemyType.randomEnemy, EnemyRig.HeroStart + new Vector3(-6f, 0f, 0f), withGun: true);
        rig.RunFrames(12);
        Assert.True(enemy.IsPlayerAround);

        Assert.True(rig.Host.RunUntil(() => enemy.nextTime > 0f, 10));
        Assert.Equal(MathF.Round(enemy.nextTime / 0.35f), enemy.nextTime / 0.35f, 3);
    }

    [Fact]
    public void APathWalkerIsPulledToItsWayPointAndTurnsFollowerWhenTheTargetComesNear()
    {
        using var rig = new EnemyRig();
        var point = rig.World.CreateObject("WayPoint");
        point.Tag = "WayPoint";
        point.Transform.Position = new Vector3(0f, 6f, 0f);
        var enemy = rig.MakeEnemy(EnemyType.followPathEnemy, Vector3.Zero, withGun: true);
        rig.RunFrames(60);

        Assert.Single(enemy.targetWayPoint);
        Assert.True(enemy.transform.Position.Y > 0.5f);
        Assert.Equal(EnemyType.followPathEnemy, enemy.enemyType);

        rig.PutHero(enemy.transform.Position + new Vector3(5f, 0f, 0f));
        Assert.True(rig.Host.RunUntil(() => enemy.enemyType == EnemyType.followingEnemy, 40));
    }

    [Fact]
    public void APathWalkerNearItsWayPointMovesOnToTheNext()
    {
        // Eased toward a waypoint by pushes against its drag, a walker never lands on the exact point: close is
        // reached, or it would hang at its first waypoint for good.
        using var rig = new EnemyRig();
        foreach (var corner in new[] { new Vector3(0f, 3f, 0f), new Vector3(3f, 3f, 0f) })
        {
            var point = rig.World.CreateObject("WayPoint");
            point.Tag = "WayPoint";
            point.Transform.Position = corner;
        }

        var enemy = rig.MakeEnemy(EnemyType.followPathEnemy, new Vector3(0.1f, 2.95f, 0f), withGun: true);
        Assert.True(rig.Host.RunUntil(() => enemy.currentWayPoint == 1, 12));
        Assert.Equal(EnemyType.followPathEnemy, enemy.enemyType);
    }

    // The captain's phases run downward in one step: only the phase's gun is shown and in use.
    [Theory]
    [InlineData(2100, -1, false, false)]
    [InlineData(2000, 0, false, false)]
    [InlineData(1499, 1, false, false)]
    [InlineData(799, 2, false, false)]
    [InlineData(150, 3, true, true)]
    public void TheCaptainsPhasesFollowItsHealth(int health, int gun, bool shieldUp, bool spawnersSet)
    {
        using var rig = new EnemyRig();
        var spawnerObject = rig.World.CreateObject("Spawner");
        var spawner = spawnerObject.AddComponent<EnemySpawner>();
        int spawnedCount = 0;
        spawner.enemies = [new Template("Enemies/Marker", _ => spawnedCount++)];
        spawner.minQuantityOfEnemies = 1;
        spawner.maxQuantityOfEnemies = 1;
        var captain = rig.MakeEnemy(EnemyType.bossCaptain, EnemyRig.HeroStart + new Vector3(-6f, 0f, 0f), e =>
        {
            e.healthPoints = 2100;
            e.enemySpawners = [spawnerObject];
            e.bossShield = e.gameObject.CreateChild("BossShield");
            e.bossShield.SetActive(false);
        }, withGun: true);
        var guns = new SceneObject[4];
        for (int i = 0; i < 4; i++)
        {
            guns[i] = EnemyRig.AddGun(captain.gameObject, Vexmire.Game.Player.GunType.gun, "BossGun" + i).gameObject;
        }

        captain.bossGuns = guns;
        rig.RunFrames(12);
        Assert.True(captain.IsPlayerAround);
        Assert.All(guns, g => Assert.True(g.ActiveSelf));

        captain.healthPoints = health;
        rig.RunFrames(3);

        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(gun < 0 || i == gun, guns[i].ActiveSelf);
        }

        if (gun >= 0)
        {
            Assert.Same(guns[gun].GetComponent<EnemyGun>(), captain.enemyAttackController!.enemyGun);
        }

        Assert.Equal(shieldUp, captain.bossShield!.ActiveSelf);
        Assert.Equal(shieldUp, captain.invincible);
        Assert.Equal(spawnersSet, captain.spawned);
        Assert.Equal(spawnersSet ? 1 : 0, spawnedCount);
    }

    [Theory]
    [InlineData(EnemyType.bossSecurity, 600, false)]
    [InlineData(EnemyType.bossSecurity, 599, true)]
    [InlineData(EnemyType.engineerBoss, 10, false)]
    [InlineData(EnemyType.engineerBoss, 9, true)]
    public void BossesSetTheirSpawnersGoingOnce(EnemyType type, int health, bool expected)
    {
        using var rig = new EnemyRig();
        var spawnerObject = rig.World.CreateObject("Spawner");
        var spawner = spawnerObject.AddComponent<EnemySpawner>();
        int spawnedCount = 0;
        spawner.enemies = [new Template("Enemies/Marker", _ => spawnedCount++)];
        spawner.minQuantityOfEnemies = 1;
        spawner.maxQuantityOfEnemies = 1;
        var boss = rig.MakeEnemy(type, EnemyRig.HeroStart + new Vector3(-6f, 0f, 0f), e =>
        {
            e.healthPoints = 1000;
            e.enemySpawners = [spawnerObject];
        }, withGun: true);
        rig.RunFrames(12);
        Assert.True(boss.IsPlayerAround);

        boss.healthPoints = health;
        rig.RunFrames(30);

        Assert.Equal(expected, boss.spawned);
        Assert.Equal(expected ? 1 : 0, spawnedCount);
    }
}
