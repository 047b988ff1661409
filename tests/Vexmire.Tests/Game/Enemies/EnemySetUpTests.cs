/*
 * Checks what an enemy draws from the world's random source during set-up and which fields the
 * draws end up in. A test builds an enemy through EnemyRig, swaps in a ScriptedRandom, then runs
 * one frame, which performs the set-up. The swap has to come before that frame, or the script
 * would not feed the draws. The number of draws is compared along with the fields, so a draw that
 * is added, dropped or moved shows up.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Enemies;
using Vexmire.Game.Enemies.Kinds;

namespace Vexmire.Tests.Game.Enemies;

public sealed class EnemySetUpTests
{
    // Draws in order: detection radius, preferred distance, sorting order, speed, then the kind's points.
    [Theory]
    [InlineData(EnemyType.walkingEnemy, new[] { 10, 5, 7 }, 0.5, new[] { 2 }, 10f, 2)]
    [InlineData(EnemyType.randomEnemy, new[] { 9, 6, 19 }, 0.0, new[] { 3 }, 9f, 3)]
    [InlineData(EnemyType.bossSmall, new[] { 11, 4, 4 }, 1.0, new[] { 9 }, 11f, 9)]
    [InlineData(EnemyType.followPathEnemy, new[] { 11, 4, 4 }, 1.0, new[] { 4 }, 60f, 4)]
    [InlineData(EnemyType.shoottingEnemy, new[] { 9, 4, 12 }, 0.25, new int[0], 9f, 3)]
    [InlineData(EnemyType.bossCaptain, new[] { 9, 4, 12 }, 0.25, new int[0], 9f, 15000)]
    public void SetUpDrawsInOrder(EnemyType type, int[] first, double speedDraw, int[] pointDraws, float radius, int points)
    {
        using var rig = new EnemyRig();
        var enemy = rig.MakeEnemy(type, new Vector3(0f, 0f, 3f));
        // For walkingEnemy the script becomes 10, 5, 7, 0.5, 2, which is five draws.
        // shoottingEnemy and bossCaptain end after the speed, because their points are fixed.
        var script = new List<double>();
        script.AddRange(first.Select(v => (double)v));
        script.Add(speedDraw);
        script.AddRange(pointDraws.Select(v => (double)v));
        var random = new ScriptedRandom([.. script]) { Strict = true };
        rig.World.Random = random;

        rig.RunFrames(1);

        Assert.Equal(script.Count, random.Draws);
        Assert.Equal(radius, enemy.detectPlayerRadius);
        Assert.Equal(first[1], enemy.minDistance);
        Assert.Equal(first[2], enemy.GetComponent<SpriteRenderer>()!.SortingOrder);
        // The draw runs from 2/1.35 to 4/1.35, so 0.5 gives 3/1.35, about 2.2222. A
        // followPathEnemy still uses up the draw but moves at a flat 4.
        float expectedSpeed = type == EnemyType.followPathEnemy ? 4f : (2f / 1.35f) + ((4f / 1.35f - (2f / 1.35f)) * (float)speedDraw);
        Assert.Equal(expectedSpeed, enemy.enemySpeed, 4);
        Assert.Equal(points, enemy.points);
        Assert.Equal(-0.05f, enemy.transform.Position.Z);
        Assert.Equal(3f, enemy.myRB!.Mass);
        Assert.Contains(enemy.transform, rig.Level.enemyTargets);
    }

    [Fact]
    public void AFollowingEnemyKeepsItsConfiguredPointsAndTheGunRangeIsDrawnAfterTheBody()
    {
        using var rig = new EnemyRig();
        var enemy = rig.MakeEnemy(EnemyType.followingEnemy, Vector3.Zero, e => e.points = 7, withGun: true);
        // followingEnemy draws no points, so the fifth value, 9, goes to the gun range and the
        // configured 7 survives.
        var random = new ScriptedRandom(10, 5, 7, 0.5, 9) { Strict = true };
        rig.World.Random = random;

        rig.RunFrames(1);

        Assert.Equal(5, random.Draws);
        Assert.Equal(7, enemy.points);
        Assert.Equal(9f, enemy.enemyAttackController!.enemygunRangeRadius);
        Assert.Same(enemy, enemy.enemyAttackController.enemy);
        Assert.NotNull(enemy.enemyAttackController.enemyGun);
    }

    [Fact]
    public void EveryKindHasItsOwnRow()
    {
        // A kind left out of the table would quietly move like a follower.
        Assert.Equal(Enum.GetValues<EnemyType>().Order(), EnemyKinds.Kinds.Order());
    }
}
