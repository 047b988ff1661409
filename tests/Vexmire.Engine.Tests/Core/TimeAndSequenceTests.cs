/*
 * Drives a headless world frame by frame to check how its time moves: fixed physics steps, the
 * time scale, sequences that wait, and methods invoked by name. Each test builds its own host,
 * attaches a small component, runs frames or seconds, and then reads a counter or a log. The
 * sequences are iterators that write to a list shared with the test, so the order and number of
 * entries show when each one resumed or ended.
 */
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;

namespace Vexmire.Engine.Tests.Core;

public sealed class TimeAndSequenceTests
{
    [Theory]
    [InlineData(1f / 60f, 60, 1f, 50)]      // one second of 60 fps frames: 50 steps of 0.02 s
    [InlineData(1f / 30f, 30, 1f, 50)]
    [InlineData(1f / 60f, 60, 0.5f, 25)]    // half speed: half the steps
    [InlineData(1f / 60f, 60, 0f, 0)]       // stopped: none
    [InlineData(1f, 3, 1f, 3 * World.MaxPhysicsStepsPerFrame)] // 1 s frames are clamped to 0.25 s and capped
    public void FixedStepsForWallTime(float frameTime, int frames, float timeScale, int expectedSteps)
    {
        using var host = new HeadlessHost { FrameTime = frameTime };
        host.World.Time.TimeScale = timeScale;
        // Only the difference counts, so steps taken before the run cannot disturb the result.
        long before = host.World.Time.PhysicsStepCount;
        host.RunFrames(frames);
        long steps = host.World.Time.PhysicsStepCount - before;
        if (frameTime >= 1f)
        {
            // 0.25 s a frame at 0.02 s a step is 12.5 steps; the cap of 8 a frame keeps a stall from snowballing.
            Assert.Equal(expectedSteps, steps);
        }
        else
        {
            // One step fewer is allowed because float frame times can add up to just under the
            // last boundary: sixty frames of 1/60 s may give 49 steps of 0.02 s instead of 50.
            Assert.InRange(steps, expectedSteps - 1, expectedSteps);
        }
    }

    [Fact]
    public void DeltaTimeInsidePhysicsStepIsTheStep()
    {
        using var host = new HeadlessHost();
        var seen = new List<float>();
        var obj = host.World.CreateObject("o");
        obj.AddComponent<StepRecorder>().Seen = seen;
        host.RunFrames(10);
        // Assert.All passes on an empty list, so this makes sure that at least one step was
        // recorded.
        Assert.NotEmpty(seen);
        Assert.All(seen, dt => Assert.Equal(0.02f, dt, 5));
    }

    [Fact]
    public void TimeScaleZeroStopsGameTimeWaitsButNotRealTimeWaits()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var runner = world.CreateObject("runner").AddComponent<Runner>();
        var log = new List<string>();
        runner.StartSequence(Steps(log, Wait.Seconds(0.5f), "game"));
        runner.StartSequence(Steps(log, Wait.RealSeconds(0.5f), "real"));
        world.Time.TimeScale = 0f;

        // The 0.5 s real wait ends within this second, while the game wait has not advanced at all
        // because GameTime stays at 0.
        host.RunSeconds(1f);
        Assert.Equal(["real"], log);
        Assert.Equal(0f, world.Time.GameTime);

        world.Time.TimeScale = 1f;
        // The game wait still has its full 0.5 s to go, so 0.6 s at normal scale is just enough to
        // end it.
        host.RunSeconds(0.6f);
        Assert.Equal(["real", "game"], log);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("destroy component")]
    [InlineData("stop")]
    public void SequenceEndsWithItsObjectAndRunsFinally(string how)
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var obj = world.CreateObject("owner");
        var runner = obj.AddComponent<Runner>();
        var log = new List<string>();
        var sequence = runner.StartSequence(Forever(log));
        host.RunFrames(3);
        Assert.True(sequence.IsRunning);

        switch (how)
        {
            case "deactivate": obj.SetActive(false); break;
            case "destroy": world.Destroy(obj); break;
            case "destroy component": world.Destroy(runner); break;
            case "stop": runner.StopSequence(sequence); break;
        }

        // Frames run before the checks so that an ending which takes effect only as the world
        // advances is covered too.
        host.RunFrames(2);
        Assert.False(sequence.IsRunning);
        Assert.Equal("finally", log[^1]);
        Assert.Equal(1, log.Count(l => l == "finally"));
        int ticks = log.Count(l => l == "tick");
        host.RunFrames(3);
        Assert.Equal(ticks, log.Count(l => l == "tick"));
    }

    [Fact]
    public void YieldingNullIsAnError()
    {
        using var host = new HeadlessHost();
        var runner = host.World.CreateObject("r").AddComponent<Runner>();
        // The exception comes out of StartSequence itself, so the iterator must run to its first
        // yield at once and not on the next frame.
        Assert.Throws<InvalidOperationException>(() => runner.StartSequence(YieldsNull()));
    }

    [Fact]
    public void NamedInvocationsRunInGameTimeAndCancel()
    {
        using var host = new HeadlessHost();
        var runner = host.World.CreateObject("r").AddComponent<Runner>();
        runner.Invoke(nameof(Runner.Ping), 0.1f);
        runner.InvokeRepeating(nameof(Runner.Tick), 0f, 0.25f);
        // Tick is due at 0, 0.25, 0.5, 0.75 and 1.0 s, which makes 5 calls in 1.01 s; 4 also pass,
        // since rounding of frame times can push the last one past the end.
        host.RunSeconds(1.01f);
        Assert.Equal(1, runner.Pings);
        Assert.InRange(runner.Ticks, 4, 5);
        Assert.True(runner.IsInvoking(nameof(Runner.Tick)));

        runner.CancelInvoke(nameof(Runner.Tick));
        int ticks = runner.Ticks;
        host.RunSeconds(1f);
        Assert.Equal(ticks, runner.Ticks);
        Assert.False(runner.IsInvoking(nameof(Runner.Tick)));
    }

    private static IEnumerator<Wait> Steps(List<string> log, Wait wait, string label)
    {
        yield return wait;
        log.Add(label);
    }

    private static IEnumerator<Wait> Forever(List<string> log)
    {
        try
        {
            while (true)
            {
                log.Add("tick");
                yield return Wait.NextFrame;
            }
        }
        finally
        {
            // An iterator suspended at a yield reaches its finally block only when it is disposed,
            // so this entry proves that the enumerator was disposed and not just dropped.
            log.Add("finally");
        }
    }

    private static IEnumerator<Wait> YieldsNull()
    {
        yield return null!;
    }

    private sealed class Runner : Component
    {
        public int Pings { get; private set; }

        public int Ticks { get; private set; }

        public void Ping() => Pings++;

        public void Tick() => Ticks++;
    }

    private sealed class StepRecorder : Component, IPhysicsStep
    {
        public List<float>? Seen { get; set; }

        public void OnPhysicsStep() => Seen?.Add(Time.DeltaTime);
    }
}
