/*
 * Checks the timing profile of a program's start. Marks become phases laid end to end, Launched
 * takes the whole launch time and leaves what came before the phases as the share before Main, and
 * Report turns it all into text. The clock is real, so the tests compare sums, order and text
 * patterns instead of exact durations.
 */
using Vexmire.Engine.Core;

namespace Vexmire.Engine.Tests.Core;

public sealed class StartupProfileTests
{
    [Fact]
    public void PhasesFollowOneAnotherAndTheLaunchTakesWhatCameBeforeMain()
    {
        var profile = new StartupProfile();
        profile.Mark("content");
        profile.Mark("window opened");
        profile.Mark("first frame");
        // Far more than the marks took: the rest is the runtime's start before Main.
        profile.Launched(60_000);

        Assert.Equal(["content", "window opened", "first frame"], profile.Phases.Select(p => p.Name));
        // Running sum of the durations: each phase must end where the sum stands, so a gap or an
        // overlap between two phases fails here.
        double end = 0;
        foreach (var phase in profile.Phases)
        {
            Assert.True(phase.Milliseconds >= 0);
            end += phase.Milliseconds;
            Assert.Equal(end, phase.EndedAtMilliseconds, tolerance: 0.001);
        }

        Assert.Equal(60_000 - end, profile.LaunchToMainMilliseconds!.Value, tolerance: 0.001);
        string report = profile.Report();
        Assert.StartsWith("start: launch to Main ", report, StringComparison.Ordinal);
        Assert.Matches(@"^start: launch to Main \d+, content \d+, window opened \d+, first frame \d+; 60000 ms in all; GC \d+/\d+/\d+ \(gen 0/1/2\)$", report);
    }

    [Fact]
    public void ALaunchReadTooEarlyNeverGivesANegativeShare()
    {
        var profile = new StartupProfile();
        profile.Mark("content");
        // The remainder after the content phase would be below -5, and the share is held at 0
        // instead.
        profile.Launched(-5);

        Assert.Equal(0, profile.LaunchToMainMilliseconds);
        Assert.Equal("start: no phases", new StartupProfile().Report());
    }

    [Fact]
    public void WorkBesideTheStartHasItsOwnLineCountedFromTheSameOrigin()
    {
        var profile = new StartupProfile();
        profile.Mark("data folder");
        var content = profile.Branch("content");
        content.Mark("sprites");
        content.Mark("scenes");
        profile.Mark("window opened");

        Assert.Equal(["data folder", "window opened"], profile.Phases.Select(p => p.Name));
        Assert.Equal(["sprites", "scenes"], content.Phases.Select(p => p.Name));
        // The branch began after the first phase, not at the origin.
        Assert.True(content.Phases[0].EndedAtMilliseconds >= profile.Phases[0].EndedAtMilliseconds);
        // Launched is not called here, so the main line shows neither a launch share nor GC
        // counts.
        var lines = profile.Report().Split(Environment.NewLine);
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^start: data folder \d+, window opened \d+; \d+ ms in all$", lines[0]);
        Assert.Matches(@"^start \(content, beside\): sprites \d+, scenes \d+; \d+ ms in all, done \d+ ms after Main$", lines[1]);
    }
}
