using System.Numerics;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Transport;

namespace Vexmire.Rooms.Tests;

/// <summary>What a room keeps for its late joiners under the game's rules: the latest of each state, nothing of
/// objects gone, and hits only until their target's owner has announced what they left.</summary>
public sealed class ReplayRulesTests
{
    private static readonly CallRule Flip = new(true, [], []);
    private static readonly CallRule Hit = new(false, [NetValueKind.Int], [(1, 1000)]);

    /// <summary>Whether the rule says state, whether the sending client marks it so, and how many of 200 flips a
    /// late joiner replays per object: the latest of each name, or every one.</summary>
    public static TheoryData<bool?, bool, int> FlipCases => new()
    {
        // No rules: the client's mark decides.
        { null, true, 2 },
        { null, false, 200 },
        // With rules, the rule decides, whatever the client says.
        { true, false, 2 },
        { false, true, 200 },
    };

    [Theory]
    [MemberData(nameof(FlipCases))]
    public void FlipsEveryFrameLeaveOneEntryPerObjectWhenTheyAreAState(bool? ruleSaysState, bool clientMarks, int replayedPerObject)
    {
        using var net = TestNet.InMemory(s =>
        {
            if (ruleSaysState is { } state)
            {
                s.Calls["flipRight"] = Flip with { StateCall = state };
                s.Calls["flipLeft"] = Flip with { StateCall = state };
            }
        });
        var a = net.AddPlayer("a", "Room", create: true);
        a.RegisterRecorder("flipRight", CallAccess.OwnerOnly, clientMarks);
        a.RegisterRecorder("flipLeft", CallAccess.OwnerOnly, clientMarks);
        var heroes = new[] { a.Client.Spawn("Player", Vector3.Zero, Quaternion.Identity)!, a.Client.Spawn("Player", Vector3.One, Quaternion.Identity)! };
        for (var frame = 0; frame < 100; frame++)
        {
            foreach (var hero in heroes)
            {
                a.Client.Call(hero, frame % 2 == 0 ? "flipRight" : "flipLeft", CallTarget.Others, true);
                a.Client.Call(hero, frame % 2 == 0 ? "flipRight" : "flipLeft", CallTarget.Others, true);
            }

            net.Step();
        }

        var b = net.AddClient("b");
        b.RegisterRecorder("flipRight", CallAccess.OwnerOnly, clientMarks);
        b.RegisterRecorder("flipLeft", CallAccess.OwnerOnly, clientMarks);
        b.Client.JoinRoom("Room");
        net.RunUntil(() => b.Client.Room is not null, "b joins");
        net.Settle(100);

        foreach (var hero in heroes)
        {
            var replayed = b.Received.Where(r => r.Contains($"@{hero.ViewId}(", StringComparison.Ordinal)).ToList();
            Assert.Equal(replayedPerObject, replayed.Count);

            // The last flip of the object is the one it faces by, collapsed or not.
            Assert.StartsWith("flipLeft@", replayed[^1], StringComparison.Ordinal);
        }

        Assert.Equal(replayedPerObject * heroes.Length, net.Server.FindRoom("Room")!.Buffer.CallCount);
    }

    [Fact]
    public void AnObjectMadeAndDestroyedBeforeAJoinLeavesNothingToReplayAndNothingInTheBuffer()
    {
        using var net = TestNet.InMemory();
        var a = net.AddPlayer("a", "Room", create: true);
        a.RegisterRecorder("Fire", CallAccess.OwnerOnly, false, NetValueKind.Int);
        a.RegisterRecorder("Destroy", CallAccess.OwnerOnly, false);
        var hero = a.Client.Spawn("Player", Vector3.Zero, Quaternion.Identity)!;
        for (var shot = 0; shot < 50; shot++)
        {
            var bullet = a.Client.Spawn("Bullet", Vector3.One, Quaternion.Identity)!;
            a.Client.Call(bullet, "Fire", CallTarget.Others, true, shot);
            a.Client.Call(bullet, "Destroy", CallTarget.Others, true);
            Assert.True(a.Client.Destroy(bullet));
            net.Step();
        }

        a.Client.Call(hero, "Fire", CallTarget.Others, true, 99);
        net.Settle();
        var buffer = net.Server.FindRoom("Room")!.Buffer;
        Assert.Equal(1, buffer.CallCount);
        Assert.Equal(2, buffer.Entries.Count());

        var b = net.AddClient("b");
        b.RegisterRecorder("Fire", CallAccess.OwnerOnly, false, NetValueKind.Int);
        b.RegisterRecorder("Destroy", CallAccess.OwnerOnly, false);
        b.Client.JoinRoom("Room");
        net.RunUntil(() => b.Client.Room is not null, "b joins");
        net.Settle(100);

        Assert.Equal([$"Fire@{hero.ViewId}(1;99)"], b.Received);
        Assert.Equal([hero.ViewId], b.Client.Views.Keys);
        Assert.DoesNotContain(b.Events, e => e.StartsWith("Destroyed:", StringComparison.Ordinal));
        Assert.Equal(1, b.Count("Spawned:"));
    }

    /// <summary>Hits dealt by two shooters over a slow link, with the late joiner coming in after this many of them,
    /// and the send window its replay trickles through (a small one keeps it reading while hits are dropped under it).</summary>
    public static TheoryData<int, int> JoinAfterHits => new()
    {
        { 0, 64 * 1024 },
        { 7, 64 * 1024 },
        { 40, 64 * 1024 },
        { 80, 64 * 1024 },
        { 40, 64 },
    };

    [Theory]
    [MemberData(nameof(JoinAfterHits))]
    public void HitsFoldIntoTheOwnersAnnouncementAndALateJoinerEndsAtTheSameHealth(int joinAfter, int sendWindow)
    {
        const int StartHealth = 5_000;
        const int Hits = 80;
        using var net = TestNet.InMemory(
            s =>
            {
                s.SendWindowBytes = sendWindow;
                s.Calls["HealthUpdate"] = Hit;
                s.Calls["SyncPlayerHealth"] = new CallRule(true, [NetValueKind.Int], [(0, 10_000)], StateCall: true, Supersedes: ["HealthUpdate"]);
            },
            new LinkConditions { DelayMilliseconds = 15, JitterMilliseconds = 10 });
        var health = new Dictionary<TestClient, int>();
        var owner = net.AddPlayer("owner", "Room", create: true);
        var shooters = new[] { net.AddPlayer("s1", "Room"), net.AddPlayer("s2", "Room") };
        foreach (var c in shooters.Append(owner))
        {
            RegisterHealth(c, owner, health);
        }

        var hero = owner.Client.Spawn("Player", Vector3.Zero, Quaternion.Identity)!;
        owner.Client.Call(hero, "SyncPlayerHealth", CallTarget.All, true, StartHealth);
        net.RunUntil(() => shooters.All(s => s.Client.Views.ContainsKey(hero.ViewId) && health[s] == StartHealth), "everyone sees the hero whole");

        TestClient? joiner = null;
        var random = new Random(joinAfter);
        for (var hit = 0; hit <= Hits; hit++)
        {
            if (hit == joinAfter)
            {
                joiner = net.AddClient("late");
                RegisterHealth(joiner, owner, health);
                joiner.Client.JoinRoom("Room");
            }

            if (hit == Hits)
            {
                break;
            }

            var shooter = shooters[hit % 2];
            shooter.Client.Call(shooter.Client.Views[hero.ViewId], "HealthUpdate", CallTarget.All, true, 1 + random.Next(40));
            net.Settle(random.Next(4));
        }

        net.RunUntil(() => joiner?.Client.Room is not null, "the late one joins", 20_000);

        // A narrow window lets traffic through a message or so a round trip: wait for it to drain, then a while more.
        net.RunUntil(() => net.Server.FindRoom("Room")!.Buffer.CallCount == 1 && health.Values.Distinct().Count() == 1, "every copy agrees", 60_000);
        net.Settle(200);

        var expected = health[owner];
        Assert.True(expected <= StartHealth - Hits, $"every hit counted on the owner: {expected}");
        Assert.All(health, p => Assert.Equal(expected, p.Value));

        // Once the owner has announced after the last hit, the room keeps that one announcement and nothing else.
        var buffer = net.Server.FindRoom("Room")!.Buffer;
        Assert.Equal(1, buffer.CallCount);

        // And a joiner now gets the same from that alone, in the seat a shooter leaves.
        shooters[1].Client.LeaveRoom();
        net.RunUntil(() => shooters[1].Client.Room is null, "a shooter leaves");
        var last = net.AddClient("last");
        RegisterHealth(last, owner, health);
        last.Client.JoinRoom("Room");
        net.RunUntil(() => last.Client.Room is not null, "the last one joins", 20_000);
        net.RunUntil(() => health[last] == expected, "the last one has the health", 20_000);
        net.Settle(100);
        Assert.Equal(expected, health[last]);
    }

    [Fact]
    public void AnOwnersAnnouncementSupersedesOnlyHitsOnItsOwnObjectAndARogueCannotClearThem()
    {
        using var net = TestNet.InMemory(s =>
        {
            s.Calls["HealthUpdate"] = Hit;
            s.Calls["SyncPlayerHealth"] = new CallRule(true, [NetValueKind.Int], [(0, 10_000)], StateCall: true, Supersedes: ["HealthUpdate"]);
        });
        var a = net.AddPlayer("a", "Room", create: true);
        var b = net.AddPlayer("b", "Room");
        foreach (var x in new[] { a, b })
        {
            x.RegisterRecorder("HealthUpdate", CallAccess.AnyMember, false, NetValueKind.Int);
            x.RegisterRecorder("SyncPlayerHealth", CallAccess.AnyMember, true, NetValueKind.Int);
        }

        var heroA = a.Client.Spawn("Player", Vector3.Zero, Quaternion.Identity)!;
        var heroB = b.Client.Spawn("Player", Vector3.One, Quaternion.Identity)!;
        net.RunUntil(() => a.Client.Views.ContainsKey(heroB.ViewId) && b.Client.Views.ContainsKey(heroA.ViewId), "both see both");
        b.Client.Call(b.Client.Views[heroA.ViewId], "HealthUpdate", CallTarget.Others, true, 10);
        a.Client.Call(a.Client.Views[heroB.ViewId], "HealthUpdate", CallTarget.Others, true, 20);
        net.Settle();

        // b announcing on a's hero is refused, and leaves the hit on a's hero where it was.
        b.Client.Call(b.Client.Views[heroA.ViewId], "SyncPlayerHealth", CallTarget.Others, true, 500);
        net.RunUntil(() => b.Has("Refused:" + RoomError.NotOwner), "the rogue announcement is refused");

        // b's own announcement takes only the hit on b's hero.
        b.Client.Call(heroB, "SyncPlayerHealth", CallTarget.Others, true, 480);
        net.Settle();

        var c = net.AddClient("c");
        c.RegisterRecorder("HealthUpdate", CallAccess.AnyMember, false, NetValueKind.Int);
        c.RegisterRecorder("SyncPlayerHealth", CallAccess.AnyMember, true, NetValueKind.Int);
        c.Client.JoinRoom("Room");
        net.RunUntil(() => c.Client.Room is not null, "c joins");
        net.Settle(100);
        Assert.Equal([$"HealthUpdate@{heroA.ViewId}(2;10)", $"SyncPlayerHealth@{heroB.ViewId}(2;480)"], c.Received);
    }

    /// <summary>Every copy keeps the hero's health: each hit lowers it, the owner's announcement sets it, and the
    /// owner announces after every hit it takes.</summary>
    private static void RegisterHealth(TestClient client, TestClient owner, Dictionary<TestClient, int> health)
    {
        health[client] = 0;
        client.Client.Calls.Register("HealthUpdate", (view, sender, args) =>
        {
            health[client] -= args[0].AsInt;
            if (client == owner)
            {
                client.Client.Call(view, "SyncPlayerHealth", CallTarget.Others, true, health[client]);
            }
        }, CallAccess.AnyMember, false, NetValueKind.Int);
        client.Client.Calls.Register("SyncPlayerHealth", (_, _, args) => health[client] = args[0].AsInt, CallAccess.OwnerOnly, true, NetValueKind.Int);
    }
}
