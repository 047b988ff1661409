using System.Numerics;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;

namespace Vexmire.Rooms.Tests;

/// <summary>The per-client, per-name call rate: a flood of one call is cut down, everything else goes through.</summary>
public sealed class CallRateTests
{
    [Fact]
    public void AFloodOfOneCallIsCutToTheRateWhileTheSendersOtherCallsAndOtherSendersPass()
    {
        using var net = TestNet.InMemory(s =>
        {
            s.CallsPerSecondPerName = 50;
            s.CallBurstPerName = 20;
        });
        var a = net.AddPlayer("a", "Room", create: true);
        var flooder = net.AddPlayer("flooder", "Room");
        var other = net.AddPlayer("other", "Room");
        a.RegisterRecorder("HealthUpdate", CallAccess.AnyMember, false, NetValueKind.Int);
        a.RegisterRecorder("SndMessage", CallAccess.AnyMember, false, NetValueKind.String);
        var hero = a.Client.Spawn("Player", Vector3.Zero, Quaternion.Identity)!;
        net.RunUntil(() => flooder.Client.Views.ContainsKey(hero.ViewId) && other.Client.Views.ContainsKey(hero.ViewId), "everyone sees the hero");
        var limitedBefore = net.Server.Counters.RateLimited;

        // A thousand hits at once: the burst goes through, the rest is dropped.
        for (var i = 0; i < 1_000; i++)
        {
            flooder.Client.Call(flooder.Client.Views[hero.ViewId], "HealthUpdate", CallTarget.Others, true, 1);
        }

        // Meanwhile the flooder's chat and another player's hits, each well within the rate.
        for (var i = 0; i < 10; i++)
        {
            flooder.Client.Call(flooder.Client.Views[hero.ViewId], "SndMessage", CallTarget.Others, false, $"line {i}");
            other.Client.Call(other.Client.Views[hero.ViewId], "HealthUpdate", CallTarget.Others, false, 2);
            net.Settle(100);
        }

        var floodHits = a.Received.Count(r => r.StartsWith("HealthUpdate@", StringComparison.Ordinal) && r.EndsWith(";1)", StringComparison.Ordinal));
        Assert.InRange(floodHits, 20, 25);
        Assert.Equal(10, a.Received.Count(r => r.StartsWith("SndMessage@", StringComparison.Ordinal)));
        Assert.Equal(10, a.Received.Count(r => r.EndsWith("(3;2)", StringComparison.Ordinal)));
        Assert.Equal(1_000 - floodHits, net.Server.Counters.RateLimited - limitedBefore);

        // Nor did the dropped ones reach the buffer.
        Assert.Equal(floodHits, net.Server.FindRoom("Room")!.Buffer.CallCount);

        // The log says so, but not a thousand times: a few lines and a count of the rest.
        var lines = net.ServerLog.Where(l => l.Contains("calls a second to 'HealthUpdate'", StringComparison.Ordinal)).ToList();
        Assert.InRange(lines.Count, 1, 5);
        Assert.Contains(net.ServerLog, l => l.Contains("more from", StringComparison.Ordinal));

        // A second later the flooder's hits pass again.
        flooder.Client.Call(flooder.Client.Views[hero.ViewId], "HealthUpdate", CallTarget.Others, false, 7);
        net.RunUntil(() => a.Received.Contains($"HealthUpdate@{hero.ViewId}(2;7)"), "a hit within the rate arrives");
    }

    [Fact]
    public void TheDefaultRateLeavesAFastFightAlone()
    {
        using var net = TestNet.InMemory();
        var a = net.AddPlayer("a", "Room", create: true);
        var b = net.AddPlayer("b", "Room");
        foreach (var name in new[] { "flipRight", "flipLeft", "HealthUpdate", "Fire" })
        {
            b.RegisterRecorder(name, CallAccess.AnyMember, false, name is "HealthUpdate" or "Fire" ? [NetValueKind.Int] : []);
        }

        var hero = a.Client.Spawn("Player", Vector3.Zero, Quaternion.Identity)!;
        var enemy = a.Client.Spawn("Enemy", Vector3.One, Quaternion.Identity)!;

        // Five seconds at 60 frames a second: a flip every frame, and every frame a shot and a hit on each of two
        // objects, some frames a volley of eight.
        var sent = 0;
        for (var frame = 0; frame < 300; frame++)
        {
            a.Client.Call(hero, frame % 2 == 0 ? "flipRight" : "flipLeft", CallTarget.Others, true);
            var volley = frame % 30 == 0 ? 8 : 1;
            foreach (var view in new[] { hero, enemy })
            {
                for (var v = 0; v < volley; v++)
                {
                    a.Client.Call(view, "Fire", CallTarget.Others, false, frame);
                    a.Client.Call(view, "HealthUpdate", CallTarget.Others, true, 1);
                    sent += 2;
                }
            }

            sent++;
            net.Settle(16);
        }

        net.Settle(100);
        Assert.Equal(sent, b.Received.Count);
        Assert.Equal(0, net.Server.Counters.RateLimited);
    }
}
