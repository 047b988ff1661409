using Vexmire.Bots;

namespace Vexmire.Tests.Bots;

public sealed class StuckDetectorTests
{
    // Readings (seconds, distance still to go) fed in order to a detector with a 3 s window and 0.5 progress;
    // 'P' before a reading pauses the clock first. The expected answer is the last reading's.
    public static TheoryData<string, string, bool> Walks => new()
    {
        { "steady headway", "0:10 1:9 2:8 3:7 4:6", false },
        { "standing still for the window", "0:10 1:10 2:10 3:10", true },
        { "standing still, not yet the window", "0:10 1:10 2.9:10", false },
        { "creeping less than the headway counts", "0:10 1:9.8 2:9.6 3:9.55", true },
        { "creeping adds up to headway", "0:10 1:9.8 2:9.6 2.5:9.45 4:9.45", false },
        { "pushed back and forth", "0:10 1:9.6 2:10.4 3:9.7 4:10", true },
        { "headway resets the window", "0:10 2.5:10 2.9:9 5:9", false },
        { "a pause leaves out its time", "0:10 1:10 P 20:10 21:10", false },
        { "after a pause the window fills again", "0:10 1:10 P 20:10 21:10 22:10", true },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void StuckIsANoHeadwayWindowOfWalkingTime(string what, string readings, bool stuck)
    {
        var detector = new StuckDetector(windowSeconds: 3f, minProgress: 0.5f);
        bool last = false;
        foreach (string reading in readings.Split(' '))
        {
            if (reading == "P")
            {
                detector.Pause();
                continue;
            }

            var parts = reading.Split(':');
            last = detector.Update(float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }

        Assert.True(stuck == last, what);
    }

    [Fact]
    public void AResetForgetsTheBestDistance()
    {
        var detector = new StuckDetector(3f, 0.5f);
        detector.Update(0f, 2f);
        detector.Update(2f, 2f);

        // A new goal farther away: its first distance is the new best, and its window starts now.
        detector.Reset();
        Assert.False(detector.Update(2.5f, 30f));
        Assert.False(detector.Update(5f, 30f));
        Assert.True(detector.Update(5.6f, 30f));
    }

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(-1f, 0.5f)]
    [InlineData(3f, -0.1f)]
    public void ANonsenseWindowOrHeadwayIsRefused(float window, float progress) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new StuckDetector(window, progress));
}
