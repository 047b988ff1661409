/*
 * Exercises sequences, which are iterators of Wait values started on a component and advanced as
 * the host runs frames. Each test writes its steps as a local iterator, starts it on a Runner, and
 * after some frames looks at a log or counter. On an active object StartSequence runs the first
 * step before it returns; later steps follow when their wait is over. The cases cover sequences
 * that stop themselves, wait on different things, fail, or are started on an inactive object.
 */
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;

namespace Vexmire.Engine.Tests.Core;

public sealed class SequenceEdgeTests
{
    [Theory]
    [InlineData("stop itself")]
    [InlineData("stop all")]
    [InlineData("deactivate owner")]
    [InlineData("stop by name")]
    public void SequenceEndingItselfFromInsideAStepRunsFinallyOnce(string how)
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("owner");
        var runner = obj.AddComponent<Runner>();
        var log = new List<string>();
        // Declared ahead of the iterator, which captures it, and filled in when StartSequence
        // returns. The first NextFrame wait inside Steps ensures that this has happened before the
        // "stop itself" case reads it.
        Sequence? self = null;
        IEnumerator<Wait> Steps()
        {
            try
            {
                yield return Wait.NextFrame;
                log.Add("before");
                switch (how)
                {
                    case "stop itself": runner.StopSequence(self); break;
                    case "stop all": runner.StopAllSequences(); break;
                    case "deactivate owner": obj.SetActive(false); break;
                    case "stop by name": runner.StopSequence("Steps"); break;
                }

                log.Add("after");
                yield return Wait.NextFrame;
                log.Add("never");
            }
            finally
            {
                // An abandoned iterator runs its finally block only when it is disposed, so this
                // entry shows that stopping disposes it, and the exact log comparison shows that
                // it happens once.
                log.Add("finally");
            }
        }

        // The name passed here is the one that the "stop by name" case looks up.
        self = runner.StartSequence(Steps(), "Steps");
        // More frames than the steps need, so a sequence that was not really stopped would have
        // time to log "never".
        host.RunFrames(4);

        // The step that stopped it runs to its next yield (C# cannot leave an iterator mid-step), then ends.
        Assert.Equal(["before", "after", "finally"], log);
        Assert.False(self.IsRunning);
    }

    [Fact]
    public void WaitsForFramesConditionsAndOtherSequences()
    {
        using var host = new HeadlessHost();
        var runner = host.World.CreateObject("r").AddComponent<Runner>();
        var log = new List<string>();
        bool flag = false;
        IEnumerator<Wait> Inner()
        {
            // The wait begins before the first frame, at frame count 0, so it ends in frame 3.
            yield return Wait.Frames(3);
            log.Add($"inner@{host.World.Time.FrameCount}");
        }

        IEnumerator<Wait> Outer()
        {
            var inner = runner.StartSequence(Inner());
            // Outer resumes in the very frame in which inner finishes, hence 3 for both and not 4.
            yield return Wait.For(inner);
            log.Add($"outer@{host.World.Time.FrameCount}");
            yield return Wait.Until(() => flag);
            log.Add($"flag@{host.World.Time.FrameCount}");
        }

        runner.StartSequence(Outer());
        // The flag is still false through frame 6, so outer stays parked on its condition; once
        // set, it is noticed in frame 7.
        host.RunFrames(6);
        Assert.Equal(["inner@3", "outer@3"], log);
        flag = true;
        host.RunFrames(1);
        Assert.Equal(["inner@3", "outer@3", "flag@7"], log);
    }

    [Fact]
    public void NextPhysicsStepWaitsWhileTimeIsStopped()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var runner = world.CreateObject("r").AddComponent<Runner>();
        int resumed = 0;
        IEnumerator<Wait> Steps()
        {
            yield return Wait.NextPhysicsStep;
            resumed++;
        }

        // Stopped before the sequence starts, so no physics step can slip in. Thirty frames then
        // pass without resuming it, which shows that NextPhysicsStep does not count frames.
        world.Time.TimeScale = 0f;
        runner.StartSequence(Steps());
        host.RunFrames(30);
        Assert.Equal(0, resumed);
        world.Time.TimeScale = 1f;
        host.RunFrames(5);
        // Five frames at normal speed bring at least one step, and the iterator ends after its
        // single wait, so the count stays at 1.
        Assert.Equal(1, resumed);
    }

    [Fact]
    public void ExceptionInsideASequenceIsLoggedWithTheObjectName()
    {
        using var host = new HeadlessHost();
        var runner = host.World.CreateObject("Turret").AddComponent<Runner>();
        var lines = new List<string>();
        using var sink = Log.AddSink((level, message) =>
        {
            lock (lines)
            {
                if (level == LogLevel.Error)
                {
                    lines.Add(message);
                }
            }
        }, thisThreadOnly: true);
        IEnumerator<Wait> Steps()
        {
            // Moves the throw into a later frame, after StartSequence has returned the handle
            // checked below.
            yield return Wait.NextFrame;
            throw new InvalidOperationException("jammed");
        }

        var s = runner.StartSequence(Steps(), "Fire");
        host.RunFrames(3);
        Assert.False(s.IsRunning);
        lock (lines)
        {
            // The message has to name the object, the sequence and the exception text, so that a
            // failure can be traced to its source.
            Assert.Contains(lines, l => l.Contains("'Turret'") && l.Contains("Fire") && l.Contains("jammed"));
        }
    }

    [Fact]
    public void StartingOnAnInactiveObjectDoesNotRun()
    {
        using var host = new HeadlessHost();
        var obj = host.World.CreateObject("r");
        var runner = obj.AddComponent<Runner>();
        obj.SetActive(false);
        int steps = 0;
        IEnumerator<Wait> Steps()
        {
            steps++;
            yield return Wait.NextFrame;
            steps++;
        }

        // Starting on an inactive object still returns a sequence, but one that is not running.
        // Reactivating the object does not revive it, and not even its first step has run.
        var s = runner.StartSequence(Steps());
        obj.SetActive(true);
        host.RunFrames(3);
        Assert.False(s.IsRunning);
        Assert.Equal(0, steps);
    }

    [Fact]
    public void SequencesThatFailLeaveTheirOwner()
    {
        using var host = new HeadlessHost();
        var runner = host.World.CreateObject("r").AddComponent<Runner>();
        IEnumerator<Wait> BadCondition()
        {
            // The exception comes from the condition and not from the iterator's body, and it
            // reaches neither the caller of StartSequence nor that of RunFrames.
            yield return Wait.Until(() => throw new InvalidOperationException("no sensor"));
        }

        IEnumerator<Wait> YieldsNull()
        {
            yield return null!;
        }

        var bad = runner.StartSequence(BadCondition());
        // A null wait is rejected inside StartSequence, since the first step runs there, so the
        // caller gets the exception directly.
        Assert.Throws<InvalidOperationException>(() => runner.StartSequence(YieldsNull()));
        host.RunFrames(2);

        Assert.False(bad.IsRunning);
        // Both the owner's list and the world's scheduler must have let go of the two sequences,
        // including the one whose start failed halfway.
        Assert.Empty(runner.Sequences!);
        Assert.Equal(0, host.World.Scheduler.Count);
    }

    /// <summary>
    /// Adds nothing to Component; it only gives the tests a concrete type to attach and start
    /// sequences on.
    /// </summary>
    private sealed class Runner : Component
    {
    }
}
