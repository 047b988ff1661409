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

    // One engaged physics step of each kind, as the force it adds, in units of its speed. The target lies
    // straight ahead along +x. Draws of 0.5 put every random offset at the target itself; draws of 0.625 put the
    // offset at (20, 20) and the security boss's drift along (1, 1).
    [Theory]
    [MemberData(nameof(EngagedSteps))]
    public void OneEngagedStepPushesAsItsKindMoves(EngagedStep step)
    {
        using var rig = new EnemyRig();
        var enemy = Engage(rig, step.Type, step.Distance);
        enemy.minDistance = step.MinDistance;
        enemy.playerTouched = step.Touched;
        float now = rig.World.Time.GameTime;
        enemy.nextTime = step.ScheduleDue ? now - 1f : now + 100f;
        rig.World.Random = new SteadyRandom(step.Draw);

        var force = ForceOfOneStep(rig, enemy) / enemy.enemySpeed;

        Assert.Equal(step.ForceX, force.X, 2);
        Assert.Equal(step.ForceY, force.Y, 2);
    }

    public sealed record EngagedStep(
        string Case, EnemyType Type, float Distance, float MinDistance, bool Touched, bool ScheduleDue, float Draw, float ForceX, float ForceY)
    {
        public override string ToString() => Case;
    }

    private const float Diagonal = 0.70710677f;

    public static readonly TheoryData<EngagedStep> EngagedSteps =
    [
        // A chaser pulls in proportion to the distance, and only once while it presses a touch.
        new("walker pulls", EnemyType.walkingEnemy, 6f, 4f, false, true, 0.5f, 6f, 0f),
        new("walker touching pulls once", EnemyType.walkingEnemy, 6f, 4f, true, true, 0.5f, 6f, 0f),
        new("follower pulls", EnemyType.followingEnemy, 5f, 4f, false, true, 0.5f, 5f, 0f),

        // A shooter closes in from afar, holds between its distance and two more, and backs off inside it.
        new("shooter closes in", EnemyType.shoottingEnemy, 8f, 4f, false, true, 0.5f, 8f, 0f),
        new("shooter holds its band", EnemyType.shoottingEnemy, 5f, 4f, false, true, 0.5f, 0f, 0f),
        new("shooter backs off", EnemyType.shoottingEnemy, 3f, 4f, false, true, 0.5f, -3f, 0f),
        new("shooter waits for its schedule", EnemyType.shoottingEnemy, 8f, 4f, false, false, 0.5f, 0f, 0f),
        new("shooter aims off the target", EnemyType.shoottingEnemy, 8f, 4f, false, true, 0.625f, -12f, -20f),

        // The security boss walks in at a constant force, drifts inside its distance and stops closing in
        // two units inside it.
        new("security boss walks in", EnemyType.bossSecurity, 8f, 6f, false, true, 0.625f, 1f, 0f),
        new("security boss drifts", EnemyType.bossSecurity, 5f, 6f, false, true, 0.625f, 1f + Diagonal, Diagonal),
        new("security boss only drifts up close", EnemyType.bossSecurity, 3f, 6f, false, true, 0.625f, Diagonal, Diagonal),

        // The random walker lunges at a point off the target when its schedule allows, and on every step while
        // it presses a touch, schedule or not.
        new("random walker dashes", EnemyType.randomEnemy, 6f, 4f, false, true, 0.625f, -14f, -20f),
        new("random walker waits for its schedule", EnemyType.randomEnemy, 6f, 4f, false, false, 0.625f, 0f, 0f),
        new("random walker dashes while touching", EnemyType.randomEnemy, 6f, 4f, true, false, 0.625f, -14f, -20f),
    ];

    // Badly hurt, chasers and shooters keep fifteen units off, unless a chaser is pressing a touch; the small
    // boss and the engineer have their own thresholds and distances.
    [Theory]
    [InlineData(EnemyType.shoottingEnemy, 9, false, 15f)]
    [InlineData(EnemyType.shoottingEnemy, 10, false, 4f)]
    [InlineData(EnemyType.shoottingEnemy, 9, true, 15f)]
    [InlineData(EnemyType.walkingEnemy, 9, false, 15f)]
    [InlineData(EnemyType.walkingEnemy, 9, true, 4f)]
    [InlineData(EnemyType.followingEnemy, 9, false, 15f)]
    [InlineData(EnemyType.bossSmall, 10, false, 20f)]
    [InlineData(EnemyType.bossSmall, 11, false, 4f)]
    [InlineData(EnemyType.bossSmall, 10, true, 4f)]
    [InlineData(EnemyType.engineerBoss, 9, false, 5f)]
    [InlineData(EnemyType.engineerBoss, 10, false, 4f)]
    public void CriticalHealthChangesThePreferredDistance(EnemyType type, int health, bool touched, float expected)
    {
        using var rig = new EnemyRig();
        var enemy = Engage(rig, type, 6f);
        enemy.minDistance = 4f;
        enemy.healthPoints = health;
        enemy.playerTouched = touched;

        ForceOfOneStep(rig, enemy);

        Assert.Equal(expected, enemy.minDistance);
    }

    [Fact]
    public void PatrollingEnemiesTurnBackWhenTheyMeet()
    {
        using var rig = new EnemyRig();
        var left = rig.MakeEnemy(EnemyType.walkingEnemy, Vector3.Zero);
        var right = rig.MakeEnemy(EnemyType.walkingEnemy, new Vector3(3f, 0f, 0f), e => e.moveRight = false);

        Assert.True(rig.Host.RunUntil(() => !left.moveRight && right.moveRight, 300));
        float met = right.transform.Position.X - left.transform.Position.X;
        rig.RunFrames(60);

        Assert.True(right.transform.Position.X - left.transform.Position.X > met + 0.5f);
        Assert.Equal(-1f, left.transform.LocalScale.X);
        Assert.Equal(1f, right.transform.LocalScale.X);
    }

    /// <summary>An enemy that has noticed the static hero, put back at <paramref name="distance"/> behind him,
    /// at rest, without drag and with a speed of 2.</summary>
    private static Enemy Engage(EnemyRig rig, EnemyType type, float distance)
    {
        var at = EnemyRig.HeroStart - new Vector3(distance, 0f, 0f);
        var enemy = rig.MakeEnemy(type, at, withGun: true);
        rig.RunFrames(1);
        rig.Player.myRigidBody!.BodyType = RigidbodyType2D.Static;
        Assert.True(rig.Host.RunUntil(() => enemy.IsPlayerAround && enemy.Target != null, 20));

        enemy.transform.Position = new Vector3(at.X, at.Y, enemy.transform.Position.Z);
        enemy.myRB!.LinearDrag = 0f;
        enemy.myRB.Velocity = Vector2.Zero;
        enemy.enemySpeed = 2f;
        enemy.distToPlayer = distance;
        return enemy;
    }

    /// <summary>Runs frames up to and including the next physics step and returns the force the enemy added in
    /// it, read back from the change of its velocity.</summary>
    private static Vector2 ForceOfOneStep(EnemyRig rig, Enemy enemy)
    {
        var before = enemy.myRB!.Velocity;
        long steps = rig.World.Time.PhysicsStepCount;
        while (rig.World.Time.PhysicsStepCount == steps)
        {
            rig.RunFrames(1);
        }

        Assert.Equal(steps + 1, rig.World.Time.PhysicsStepCount);
        return (enemy.myRB.Velocity - before) * enemy.myRB.Mass / rig.World.Time.FixedDeltaTime;
    }

    /// <summary>Every float draw is the same value and every integer draw the lowest.</summary>
    private sealed class SteadyRandom(float value) : IRandomSource
    {
        public float NextFloat01() => value;

        public int NextInt(int min, int max) => min;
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

    [Fact]
    public void TheCaptainsPhasesAreItsTemplatesToTune()
    {
        using var rig = new EnemyRig();
        var captain = rig.MakeEnemy(EnemyType.bossCaptain, EnemyRig.HeroStart + new Vector3(-6f, 0f, 0f), e =>
        {
            e.healthPoints = 300;
            e.captain.phases = [new() { health = 250, enemySpeed = 1f, distToPlayer = 8f, pushPeriod = 0.5f, gun = 1, raisesShield = true }];
            e.bossShield = e.gameObject.CreateChild("BossShield");
            e.bossShield.SetActive(false);
        }, withGun: true);
        var guns = new SceneObject[2];
        for (int i = 0; i < 2; i++)
        {
            guns[i] = EnemyRig.AddGun(captain.gameObject, Vexmire.Game.Player.GunType.gun, "BossGun" + i).gameObject;
        }

        captain.bossGuns = guns;
        rig.RunFrames(12);
        Assert.True(captain.IsPlayerAround);
        Assert.False(captain.shieldActive);

        captain.healthPoints = 250;
        rig.RunFrames(3);

        Assert.False(guns[0].ActiveSelf);
        Assert.True(guns[1].ActiveSelf);
        Assert.True(captain.shieldActive);
        Assert.Equal(1f, captain.enemySpeed);
        Assert.Equal(0.5f, captain.nextTime);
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
