using System.Numerics;
using Vexmire.Multiplayer;

namespace Vexmire.Tests.Multiplayer;

public sealed class StreamInterpolatorTests
{
    // Samples at 1000, 1050 and 1100 ms at x = 0, 5 and 10, shown with the least delay (60 ms).
    public static TheoryData<long, float> Shown => new()
    {
        { 1000, 0f },   // before the oldest: held there
        { 1085, 2.5f }, // halfway between the first two
        { 1135, 7.5f },
        { 1500, 10f },  // past the newest: held, never guessed beyond
    };

    [Theory]
    [MemberData(nameof(Shown))]
    public void ShowsTheStreamADelayInThePast(long now, float x)
    {
        var interpolator = Filled();
        Assert.True(interpolator.TrySample(now, out var position, out _));
        Assert.Equal(x, position.X, 3);
    }

    [Fact]
    public void AStaleOrRepeatedSampleIsIgnored()
    {
        var interpolator = Filled();
        interpolator.Add(1050, new Vector3(99, 0, 0), Quaternion.Identity);
        interpolator.Add(1020, new Vector3(99, 0, 0), Quaternion.Identity);
        Assert.Equal(3, interpolator.Count);
        Assert.True(interpolator.TrySample(1135, out var position, out _));
        Assert.Equal(7.5f, position.X, 3);
    }

    [Theory]
    [InlineData(0f, 50f, 60f)]
    [InlineData(40f, 50f, 130f)]
    [InlineData(900f, 50f, 400f)]
    [InlineData(float.NaN, 50f, 60f)]
    public void TheDelayFollowsTheJitterWithinItsBounds(float jitter, float interval, float delay)
    {
        var interpolator = new StreamInterpolator();
        interpolator.FollowJitter(jitter, interval);
        Assert.Equal(delay, interpolator.DelayMilliseconds);
    }

    // Gaps between arrivals, repeated; the update interval is 50 ms; the own link reports no jitter.
    public static TheoryData<int[], float> Arrivals => new()
    {
        { [50], 60f },             // a steady stream: the least delay
        { [30, 70], 90f },         // 20 ms either way: one interval and two jitters
        { [50, 100, 150], 60f },   // updates skipped while standing still are not jitter
        { [50, 50, 2000], 60f },   // nor is a long pause
        { [35, 65], 80f },         // 15 ms either way
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void TheDelayFollowsTheSpreadOfTheStreamsOwnArrivals(int[] gaps, float delay)
    {
        var interpolator = new StreamInterpolator();
        long at = 1000;
        for (int i = 0; i < 400; i++)
        {
            interpolator.ObserveArrival(at, 50f);
            at += gaps[i % gaps.Length];
        }

        interpolator.FollowJitter(0f, 50f);
        Assert.Equal(delay, interpolator.DelayMilliseconds, 0.5f);

        // The own link's jitter rules when it is the larger; a respawn forgets what the stream showed.
        interpolator.FollowJitter(100f, 50f);
        Assert.Equal(250f, interpolator.DelayMilliseconds, 0.5f);
        interpolator.Clear();
        interpolator.FollowJitter(0f, 50f);
        Assert.Equal(StreamInterpolator.MinDelayMilliseconds, interpolator.DelayMilliseconds);
    }

    private static StreamInterpolator Filled()
    {
        var interpolator = new StreamInterpolator();
        for (int i = 0; i < 3; i++)
        {
            interpolator.Add(1000 + (i * 50), new Vector3(i * 5, 0, 0), Quaternion.Identity);
        }

        return interpolator;
    }
}
