/*
 * Checks calls made by method name: Invoke, InvokeRepeating, SendMessage and sequences started
 * through Invoke. Each test puts a Caller on an object in a HeadlessHost, schedules a call,
 * advances frames or seconds, and then reads either the call counter or the captured error log.
 */
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;

namespace Vexmire.Engine.Tests.Core;

public sealed class InvocationTests
{
    [Theory]
    [InlineData("invoke")]
    [InlineData("message")]
    [InlineData("sequence by name")]
    public void ExceptionsFromMethodsCalledByNameArriveUnwrapped(string how)
    {
        using var host = new HeadlessHost();
        var caller = host.World.CreateObject("Radio").AddComponent<Caller>();
        var lines = new List<string>();
        // Only errors that name the object 'Radio' are kept, so other log output cannot upset the
        // single-line check.
        using var sink = Log.AddSink((level, message) =>
        {
            lock (lines)
            {
                if (level == LogLevel.Error && message.Contains("'Radio'"))
                {
                    lines.Add(message);
                }
            }
        }, thisThreadOnly: true);
        // None of the three routes may let the exception out into the test; it has to end up in
        // the log.
        switch (how)
        {
            case "invoke": caller.Invoke(nameof(Caller.Explode), 0f); break;
            case "message": caller.gameObject.SendMessage(nameof(Caller.Explode)); break;
            case "sequence by name": caller.Invoke(nameof(Caller.ExplodeLater), 0f); break;
        }

        // One frame is not enough for the sequence case: ExplodeLater first yields NextFrame and
        // throws only when resumed.
        host.RunFrames(3);
        lock (lines)
        {
            var line = Assert.Single(lines);
            Assert.Contains("static crackle", line);
            Assert.DoesNotContain("TargetInvocationException", line);
        }
    }

    [Fact]
    public void CancellingFromInsideTheInvokedMethodStopsIt()
    {
        using var host = new HeadlessHost();
        var caller = host.World.CreateObject("c").AddComponent<Caller>();
        caller.StopAfter = 3;
        caller.InvokeRepeating(nameof(Caller.Count), 0f, 0.05f);
        // One second at a 0.05 s interval has room for about twenty calls, so stopping at three
        // shows that the cancel took effect.
        host.RunSeconds(1f);
        Assert.Equal(3, caller.Calls);
        Assert.False(caller.IsInvoking(nameof(Caller.Count)));
    }

    [Fact]
    public void ZeroRateRepeatsOncePerFrame()
    {
        using var host = new HeadlessHost();
        var caller = host.World.CreateObject("c").AddComponent<Caller>();
        caller.InvokeRepeating(nameof(Caller.Count), 0f, 0f);
        host.RunFrames(5);
        Assert.Equal(5, caller.Calls);
        Assert.True(caller.IsInvoking(nameof(Caller.Count)));
    }

    [Fact]
    public void RepeatingCallHeldWhileInactiveDoesNotBurstOnReturn()
    {
        using var host = new HeadlessHost();
        var caller = host.World.CreateObject("c").AddComponent<Caller>();
        caller.InvokeRepeating(nameof(Caller.Count), 0f, 0.5f);
        host.RunFrames(1);
        Assert.Equal(1, caller.Calls);
        caller.gameObject.SetActive(false);
        // Five seconds would cover about ten calls at 0.5 s. On return only one is made, taking
        // the count from 1 to 2, and the next is not yet due within the ten frames.
        host.RunSeconds(5f);
        caller.gameObject.SetActive(true);
        host.RunFrames(10);
        Assert.Equal(2, caller.Calls);
    }

    private sealed class Caller : Component
    {
        public int Calls { get; private set; }

        /// <summary>
        /// Calls counts up from zero, so the default of -1 does not match and the repeat goes on.
        /// </summary>
        public int StopAfter { get; set; } = -1;

        public void Explode() => throw new InvalidOperationException("static crackle");

        public IEnumerator<Wait> ExplodeLater()
        {
            yield return Wait.NextFrame;
            Explode();
        }

        public void Count()
        {
            Calls++;
            if (Calls == StopAfter)
            {
                CancelInvoke(nameof(Count));
            }
        }
    }
}
