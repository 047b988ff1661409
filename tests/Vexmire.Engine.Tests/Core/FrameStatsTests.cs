using Vexmire.Engine.Core;

namespace Vexmire.Engine.Tests.Core;

public sealed class FrameStatsTests
{
    public static TheoryData<float[], double, double, double> Frames => new()
    {
        // One frame: it is the mean, the p99 and the max.
        { [4f], 4, 4, 4 },
        // A hundred frames with one spike: the p99 (nearest rank, the 99th) is not the spike.
        { [.. Enumerable.Repeat(1f, 99), 50f], 1.49, 1, 50 },
        // Two hundred: the two worst are the top 1 %, so the p99 is the 198th, just under them.
        { [.. Enumerable.Range(1, 200).Select(i => (float)i)], 100.5, 198, 200 },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void MeanP99AndMaxFollowTheFrames(float[] milliseconds, double mean, double p99, double max)
    {
        var stats = new FrameStats();
        foreach (float ms in milliseconds)
        {
            stats.Record("Level1", ms, 0, 0, 0, 0);
        }

        var scene = Assert.Single(stats.Scenes);
        Assert.Equal(mean, scene.MeanMilliseconds, 3);
        Assert.Equal(p99, scene.P99Milliseconds, 3);
        Assert.Equal(max, scene.MaxMilliseconds, 3);
    }

    [Fact]
    public void EachSceneKeepsItsOwnFramesAcrossVisits()
    {
        var stats = new FrameStats();
        stats.Record("MainMenu", 2, 100, 1, 0, 0);
        stats.Record("Level1", 8, 1000, 0, 0, 0);
        stats.Record("MainMenu", 4, 300, 1, 1, 0);
        // A p99 asked for mid-scene must not freeze: the frames after it still count.
        _ = stats.Current!.P99Milliseconds;
        stats.Record("MainMenu", 6, 0, 0, 0, 1);

        Assert.Equal(["MainMenu", "Level1"], stats.Scenes.Select(s => s.Name));
        var menu = stats.Scenes[0];
        Assert.Equal(3, menu.Frames);
        Assert.Equal(4, menu.MeanMilliseconds, 6);
        Assert.Equal(6, menu.P99Milliseconds, 6);
        Assert.Equal(400.0 / 3, menu.AllocatedBytesPerFrame, 6);
        Assert.Equal((2, 1, 1), (menu.Gen0Collections, menu.Gen1Collections, menu.Gen2Collections));
        Assert.Equal(
            "stats: MainMenu: 3 frames, frame 4.000 ms mean, 6.000 ms p99, 6.000 ms max; GC 2/1/1 (gen 0/1/2); 133 B allocated per frame"
            + Environment.NewLine
            + "stats: Level1: 1 frames, frame 8.000 ms mean, 8.000 ms p99, 8.000 ms max; GC 0/0/0 (gen 0/1/2); 1000 B allocated per frame",
            stats.Report());
    }

    [Fact]
    public void CountsTheMainThreadsAllocationsAndNotABackgroundThreads()
    {
        var stats = new FrameStats();
        byte[]? kept = null;

        stats.BeginFrame();
        var background = new Thread(() => kept = new byte[4_000_000]);
        background.Start();
        background.Join();
        var own = new byte[100_000];
        stats.EndFrame("Level1");

        long allocated = stats.Current!.AllocatedBytes;
        Assert.InRange(allocated, own.Length, 1_000_000);
        Assert.NotNull(kept);
    }
}
