/*
 * Checks the enemy spawner and the boss health bar. The spawner tests script the random draws, let
 * the spawner run by itself or call it directly, and count what appears in the world. The bar
 * tests build a small canvas with MakeBar, then change the boss's health and the isBossAround flag
 * by hand and run frames. The bar needs those frames to find the boss and the controller, to start
 * its animations and to refresh its fill.
 */
using System.Numerics;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Core;
using Vexmire.Engine.UI;
using Vexmire.Game.Enemies;
using Vexmire.Game.Player;

namespace Vexmire.Tests.Game.Enemies;

public sealed class SpawnerAndBossTests
{
    /// <summary>
    /// Spawns a bare object carrying only SpawnMark, so bursts can be counted without enemy set-up
    /// using up random draws.
    /// </summary>
    private static readonly Template Marker = new("Enemies/Marker", root => root.AddComponent<SpawnMark>());

    // The burst size is drawn again before every enemy: the burst goes on while draws exceed the count so far.
    [Theory]
    [InlineData(2, 3, new double[0], 2)]
    [InlineData(1, 1, new double[0], 1)]
    [InlineData(0, 1, new double[0], 0)]
    [InlineData(1, 4, new double[] { 1, 0, 1 }, 1)]
    [InlineData(1, 4, new double[] { 3, 0, 1 }, 1)]
    [InlineData(1, 4, new double[] { 3, 0, 2, 0, 2 }, 2)]
    [InlineData(1, 4, new double[] { 3, 0, 3, 0, 3, 0, 3 }, 3)]
    public void ABurstFollowsItsBounds(int min, int max, double[] draws, int expected)
    {
        // Traced for the draws 3, 0, 2, 0, 2: size 3 exceeds 0, so template 0 is spawned; size 2
        // exceeds 1, so another is; size 2 does not exceed 2, so the burst ends with two. The
        // upper bound is exclusive, so bounds 2 and 3 give two, while equal bounds of 1 give one.
        using var rig = new EnemyRig();
        var spawner = rig.World.CreateObject("Spawner").AddComponent<EnemySpawner>();
        spawner.transform.Position = new Vector3(4f, 2f, 0f);
        spawner.enemies = [Marker];
        spawner.minQuantityOfEnemies = min;
        spawner.maxQuantityOfEnemies = max;
        // Makes the spawner run its burst on its first frame, with no call from the test.
        spawner.freeEnemySpawner = true;
        // Scripted draws alternate the burst size and the template pick (0, from a list of one); the last size ends it.
        rig.World.Random = min == 1 && max == 4 ? new ScriptedRandom(draws) : new SeededRandom(7);

        rig.RunFrames(1);

        var spawned = rig.World.FindObjectsOfType<SpawnMark>();
        Assert.Equal(expected, spawned.Count);
        Assert.All(spawned, s => Assert.Equal(new Vector3(4f, 2f, 0f), s.transform.Position));
        Assert.Equal(0.5f, spawner.spawnOffsetX);
    }

    [Fact]
    public void ARandomSpawnerFiresAfterFiveOrSixSecondsThenEveryThreeOrFourButNotWhileStopped()
    {
        using var rig = new EnemyRig();
        var spawner = rig.World.CreateObject("Spawner").AddComponent<EnemySpawner>();
        spawner.enemies = [Marker];
        spawner.minQuantityOfEnemies = 1;
        spawner.maxQuantityOfEnemies = 1;
        spawner.randomFreeEnemySpawner = true;
        // The scripted waits put the first spawn at 6 seconds and the second 3 seconds later, at
        // 9. The checks sit just before and just after each: 5.9, 6.1, 8.9 and 9.2 seconds.
        var random = new ScriptedRandom(6, 3);
        rig.World.Random = random;
        rig.RunFrames(1);
        int Count() => rig.World.FindObjectsOfType<SpawnMark>().Count;

        rig.Host.RunSeconds(5.9f);
        Assert.Equal(0, Count());
        rig.Host.RunSeconds(0.2f);
        Assert.Equal(1, Count());
        rig.Host.RunSeconds(2.8f);
        Assert.Equal(1, Count());
        rig.Host.RunSeconds(0.3f);
        Assert.Equal(2, Count());

        spawner.Enabled = false;
        // Longer than the 3-second wait just seen, so a spawner that was still running would be
        // expected to show a third mark.
        rig.Host.RunSeconds(4f);
        Assert.Equal(2, Count());
        // Enabled again, so that in the next step only the zero time scale holds the spawner back.
        spawner.Enabled = true;

        rig.World.Time.TimeScale = 0f;
        rig.Host.RunSeconds(10f);
        Assert.Equal(2, Count());
    }

    [Fact]
    public void EachEnemyOfARandomBurstGetsItsOwnKind()
    {
        using var rig = new EnemyRig();
        var spawner = rig.World.CreateObject("Spawner").AddComponent<EnemySpawner>();
        // The template builds a walkingEnemy, a kind missing from the expected list, so the kinds
        // found below must come from the spawner.
        spawner.enemies = [new Template("Enemies/Grunt", root => EnemyRig.BuildEnemy(root, EnemyType.walkingEnemy, false, null))];
        spawner.minQuantityOfEnemies = 3;
        spawner.maxQuantityOfEnemies = 4;
        rig.RunFrames(1);
        // Burst size, template, kind; three times; then the size draw that ends the burst.
        rig.World.Random = new ScriptedRandom(3, 0, 3, 3, 0, 2, 3, 0, 1, 3) { Strict = true };

        // The random source was replaced after the first frame, and no frame runs after this call.
        // The strict script is therefore spent on the burst alone, not on the enemies' own set-up.
        spawner.SpawnFollowPathEnemy();

        var made = rig.World.FindObjectsOfType<Enemy>();
        // The kind draws 3, 2 and 1 map to these three, in spawn order.
        Assert.Equal([EnemyType.followPathEnemy, EnemyType.randomEnemy, EnemyType.shoottingEnemy], made.Select(e => e.enemyType));
        var walker = made[1];
        Assert.Equal((3f, 1f, 2f), (walker.maxEnemySpeed, walker.minEnemySpeed, walker.enemySpeed));
    }

    [Fact]
    public void ASpawnerWithNoTemplatesSpawnsNothingAndSaysSo()
    {
        using var rig = new EnemyRig();
        var warnings = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Listening to this thread alone keeps out messages logged by tests running in parallel.
        // The sink is removed when the test ends.
        using var sink = Log.AddSink((level, message) => warnings.Enqueue(message), thisThreadOnly: true);
        var spawner = rig.World.CreateObject("EmptySpawner").AddComponent<EnemySpawner>();
        spawner.minQuantityOfEnemies = 1;
        spawner.maxQuantityOfEnemies = 3;
        spawner.freeEnemySpawner = true;

        rig.RunFrames(2);
        // The spawner has already tried once on its first frame. This second try must not repeat
        // the warning, as exactly one is expected.
        spawner.Spawn();

        Assert.Single(warnings, w => w.Contains("EmptySpawner", StringComparison.Ordinal));
    }

    /// <summary>
    /// Holds the parts of a built bar that the tests read. Own is the animator on the bar's object,
    /// and Points the one on the separate points display that slides along with it.
    /// </summary>
    private sealed class Bar
    {
        public required EnemyBossHealthBar Health { get; init; }

        public required Image Fill { get; init; }

        public required Text Text { get; init; }

        public required Animator Points { get; init; }

        public required Animator Own { get; init; }
    }

    /// <summary>
    /// Builds the bar under a canvas and wires the fill, the text and the points animator into its
    /// fields. The bar's own animator is not assigned: it sits on the same object and is added
    /// before the bar component.
    /// </summary>
    private static Bar MakeBar(EnemyRig rig)
    {
        var canvas = rig.World.CreateObject("Canvas");
        var barObject = canvas.CreateChild("BossHealthBar");
        var own = EnemyRig.BarAnimatorOn(barObject);
        var fill = barObject.CreateChild("Fill").AddComponent<Image>();
        var text = barObject.CreateChild("Text").AddComponent<Text>();
        var points = EnemyRig.BarAnimatorOn(canvas.CreateChild("Points"));
        var bar = barObject.AddComponent<EnemyBossHealthBar>();
        bar.filler = fill;
        bar.bossHealthText = text;
        bar.pointsAnim = points;
        return new Bar { Health = bar, Fill = fill, Text = text, Points = points, Own = own };
    }

    [Fact]
    public void TheBossBarSlidesInWhileTheBossIsNearAndOutOnceItIsDeadAndGone()
    {
        using var rig = new EnemyRig();
        var bar = MakeBar(rig);
        var controller = rig.World.CreateObject("Aim").AddComponent<AttackController>();
        // A disabled controller does not update, so isBossAround keeps the value the test gives
        // it.
        controller.Enabled = false;
        var boss = rig.MakeEnemy(EnemyType.bossSmall, new Vector3(-30f, 0f, 0f), e => e.healthPoints = 60);
        // Differs from the enemy's 60 health points on purpose of the check below: the bar must
        // take its maximum from the enemy's health, not from this field.
        boss.gameObject.AddComponent<Boss>().bossMaxHealth = 999;
        rig.RunFrames(2);

        Assert.Equal(60f, bar.Health.MaxValue);
        Assert.Equal("60/60", bar.Text.Value);
        Assert.Equal("Hidden", bar.Own.CurrentStateName);

        controller.isBossAround = true;
        boss.healthPoints = 35;
        rig.RunFrames(1);
        Assert.Equal("BossHealthBarIn", bar.Own.CurrentStateName);
        Assert.Equal("PointIn", bar.Points.CurrentStateName);
        Assert.Equal("35/60", bar.Text.Value);
        // The text shows the new health in the first frame, but the fill image follows one frame
        // later, reaching 35/60, about 0.583.
        Assert.NotEqual(35f / 60f, bar.Fill.FillAmount, 4);
        rig.RunFrames(1);
        Assert.Equal(35f / 60f, bar.Fill.FillAmount, 4);

        // Leaving a living boss does not hide the bar.
        controller.isBossAround = false;
        rig.RunFrames(2);
        Assert.Equal("BossHealthBarIn", bar.Own.CurrentStateName);

        // A hit of 100 is more than the 35 points left, so the boss dies. With the flag still set
        // the bar stays in; it slides out once the boss is both dead and no longer around.
        boss.EnemyHit(100);
        controller.isBossAround = true;
        rig.RunFrames(2);
        Assert.Equal("BossHealthBarIn", bar.Own.CurrentStateName);

        controller.isBossAround = false;
        rig.RunFrames(1);
        Assert.Equal("BossHealthBarOut", bar.Own.CurrentStateName);
        Assert.Equal("PointOut", bar.Points.CurrentStateName);
    }

    [Fact]
    public void TheBarFindsTheHerosAimingWhenHeArrivesAfterIt()
    {
        using var rig = new EnemyRig();
        var bar = MakeBar(rig);
        var boss = rig.MakeEnemy(EnemyType.bossSecurity, new Vector3(-30f, 0f, 0f), e => e.healthPoints = 900);
        boss.gameObject.AddComponent<Boss>();
        // Runs the bar without any controller in the world, so it has to keep looking after its
        // first frame to find the one created below.
        rig.RunFrames(2);
        Assert.Null(bar.Health.attackController);

        var controller = rig.World.CreateObject("Aim").AddComponent<AttackController>();
        controller.Enabled = false;
        controller.isBossAround = true;
        rig.RunFrames(2);

        Assert.Same(controller, bar.Health.attackController);
        Assert.Equal("BossHealthBarIn", bar.Own.CurrentStateName);
        Assert.Equal("900/900", bar.Text.Value);
    }

    [Fact]
    public void WithoutABossTheBarStaysAsPlaced()
    {
        using var rig = new EnemyRig();
        var bar = MakeBar(rig);
        var controller = rig.World.CreateObject("Aim").AddComponent<AttackController>();
        controller.Enabled = false;
        // The flag alone would bring the bar in if a boss existed, so the missing boss is what
        // keeps both animators in Hidden.
        controller.isBossAround = true;

        rig.RunFrames(5);

        Assert.Null(bar.Health.boss);
        Assert.Equal("Hidden", bar.Own.CurrentStateName);
        Assert.Equal("Hidden", bar.Points.CurrentStateName);
        Assert.Equal(string.Empty, bar.Text.Value);
    }

    [Theory]
    [InlineData(30f, 60f, 0.5f)]
    [InlineData(0f, 60f, 0f)]
    [InlineData(90f, 60f, 1.5f)]
    public void TheBarMapsHealthOntoTheFill(float value, float max, float fill)
    {
        using var rig = new EnemyRig();
        var bar = MakeBar(rig).Health;
        bar.MaxValue = max;

        // Setting Value updates the bar's fillAmount at once, with no frame needed. The result is
        // value divided by maximum and is not capped: 90 of 60 gives 1.5.
        bar.Value = value;

        Assert.Equal(fill, bar.fillAmount, 5);
        // Map rescales linearly from one range to another: 0.5 is halfway through 0 to 1, and
        // halfway through 5 to 10 is 7.5.
        Assert.Equal(7.5f, bar.Map(0.5f, 0f, 1f, 5f, 10f), 5);
    }
}

/// <summary>
/// Carries no data or behaviour; its type is what lets FindObjectsOfType pick out the spawned
/// objects.
/// </summary>
internal sealed class SpawnMark : Component
{
}
