/*
 * Pins down the small rules of an online match: start slots and offsets, bot steering, the final
 * score and the kill counter. Each is a static function tested directly; slots and offsets are
 * drawn repeatedly with a world current, because their results can vary.
 */
using System.Numerics;
using Vexmire.Bots;
using Vexmire.Engine.Platform;
using Vexmire.Game.Level;

namespace Vexmire.Tests.Multiplayer;

public sealed class SpawnAndBotRulesTests
{
    /// <summary>
    /// An actor from 1 up to the slot count gets its number less one, so 4 of 4 gives slot 3. Other
    /// numbers share slots 1 and 2 as far as the arena has them, and an arena without slots gives
    /// -1.
    /// </summary>
    public static TheoryData<int, int, int[]> Slots => new()
    {
        // actor number, slots in the arena, the slots it may get
        { 1, 4, [0] },
        { 4, 4, [3] },
        { 0, 4, [1, 2] },
        { -3, 4, [1, 2] },
        { 6, 4, [1, 2] },
        { 3, 2, [1] },
        { 2, 1, [0] },
        { 1, 0, [-1] },
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void EveryActorGetsASlotInsideTheArena(int actor, int slots, int[] allowed)
    {
        using var host = new HeadlessHost();
        using (host.World.MakeCurrent())
        {
            var seen = Enumerable.Range(0, 200).Select(_ => LevelManager_Multiplayer.SlotIndex(actor, slots)).ToHashSet();
            Assert.Subset(allowed.ToHashSet(), seen);
            Assert.True(allowed.Length == 1 || seen.Count == allowed.Length, "a rejoin is spread over both shared slots");
        }
    }

    [Fact]
    public void SpawnOffsetsAreWholeUnitsLeftOrBelow()
    {
        using var host = new HeadlessHost();
        using (host.World.MakeCurrent())
        {
            var seen = Enumerable.Range(0, 200).Select(_ => LevelManager_Multiplayer.SpawnOffset()).ToHashSet();
            Assert.Equal(new HashSet<Vector3> { new(0, 0, 0), new(-1, 0, 0), new(0, -1, 0), new(-1, -1, 0) }, seen);
        }
    }

    /// <summary>
    /// With 3.5 to keep, a target 10 away is approached and one 2 below is backed away from,
    /// upwards. At 4 the bot only circles, at half strength. Without a target, or right on top of
    /// it, there is no direction and no input.
    /// </summary>
    public static TheoryData<Vector3?, float, Vector2> Steering => new()
    {
        // offset to the target, circling side, expected input (unit vectors or none)
        { new Vector3(10, 0, 0), 0f, new Vector2(1, 0) },
        { new Vector3(0, -2, 0), 0f, new Vector2(0, 1) },
        { new Vector3(4, 0, 0), 1f, new Vector2(0, 0.5f) },
        { null, 1f, Vector2.Zero },
        { Vector3.Zero, 1f, Vector2.Zero },
    };

    [Theory]
    [MemberData(nameof(Steering))]
    public void TheBotClosesInBacksOffAndCircles(Vector3? offset, float circle, Vector2 expected)
    {
        var move = MatchBotBrain.Steer(offset, keepDistance: 3.5f, circle);
        Assert.Equal(expected.X, move.X, 3);
        Assert.Equal(expected.Y, move.Y, 3);
        Assert.True(move.Length() <= 1.0001f);
    }

    /// <summary>
    /// Losing takes 300 points but stops at zero, so 250 ends at 0; winning adds 300, so 900
    /// becomes 1200. The last value is the seconds expected, 50 for a loser and 20 for a winner.
    /// </summary>
    public static TheoryData<int, bool, int, float> Scores => new()
    {
        { 250, true, 0, 50f },
        { 900, true, 600, 50f },
        { 900, false, 1200, 20f },
        { 300, true, 0, 50f },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void TheScoreboardTakesFromTheLosersAndGivesToTheWinner(int points, bool lost, int end, float seconds) =>
        Assert.Equal((end, seconds), LevelManager_Multiplayer.ScoreTarget(points, lost));

    /// <summary>
    /// The player is not counted among the others: 3 spawned reads as 2, and 0 spawned stays at 0
    /// instead of going negative.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "0/0")]
    [InlineData(1, 3, "1/2")]
    [InlineData(0, 0, "0/0")]
    public void TheCounterReadsKilledOverOthers(int killed, int spawned, string text) =>
        Assert.Equal(text, LevelManager_Multiplayer.CounterText(killed, spawned));
}
