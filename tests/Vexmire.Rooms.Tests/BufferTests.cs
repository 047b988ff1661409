/*
 * Checks the replay buffer that a room keeps for players who join later: which calls stay in it,
 * in what order they come back, where it stops growing and what the server reports about it. Each
 * test builds an in-memory net, lets player "a" spawn objects and send buffered calls, then
 * compares what another client recorded, or what the server counted and logged. Recorded calls
 * read as name@view(sender;arguments), so "AddSyncPoints@100001(1;10)" is actor 1 calling on view
 * 100001 with 10. RunUntil waits for a condition, and Settle then lets late or surplus traffic
 * show itself before the exact assertions.
 */
using System.Numerics;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;

namespace Vexmire.Rooms.Tests;

public sealed class BufferTests
{
    /// <summary>
    /// The calls registered with true (health and the flips) are those of which the replay holds
    /// just the newest; the ones with false pile up. The expected list in the first test depends on
    /// this split.
    /// </summary>
    private static void RegisterGameCalls(TestClient client)
    {
        client.RegisterRecorder("AddSyncPoints", CallAccess.AnyMember, false, NetValueKind.Int);
        client.RegisterRecorder("SyncPlayerHealth", CallAccess.OwnerOnly, true, NetValueKind.Int);
        client.RegisterRecorder("flipRight", CallAccess.OwnerOnly, true);
        client.RegisterRecorder("flipLeft", CallAccess.OwnerOnly, true);
        client.RegisterRecorder("SndMessage", CallAccess.AnyMember, false, NetValueKind.String);
    }

    [Fact]
    public void LateJoinerGetsBufferedCallsInOrderBeforeLiveOnesAndNothingOfDestroyedObjects()
    {
        using var net = TestNet.InMemory();
        var a = net.AddPlayer("a", "Room", create: true);
        RegisterGameCalls(a);
        var hero = a.Client.Spawn("Player", Vector3.Zero, Quaternion.Identity)!;
        var bullet = a.Client.Spawn("Bullet", Vector3.One, Quaternion.Identity)!;
        a.Client.Call(hero, "AddSyncPoints", CallTarget.All, true, 10);
        a.Client.Call(hero, "SyncPlayerHealth", CallTarget.All, true, 500);
        a.Client.Call(hero, "flipRight", CallTarget.Others, true);
        a.Client.Call(bullet, "SndMessage", CallTarget.All, true, "gone with the bullet");
        a.Client.Call(hero, "AddSyncPoints", CallTarget.All, true, 5);
        a.Client.Call(hero, "flipLeft", CallTarget.Others, true);
        a.Client.Call(hero, "SyncPlayerHealth", CallTarget.All, true, 420);
        a.Client.Call(hero, "flipRight", CallTarget.Others, true);
        a.Client.Call(hero, "SndMessage", CallTarget.All, false, "not buffered");
        // The bullet goes before b joins, so its buffered message has to leave the buffer together
        // with it.
        Assert.True(a.Client.Destroy(bullet));

        var b = net.AddClient("b");
        // The recorders must exist before JoinRoom, because the replay follows the join and b
        // could not record it otherwise.
        RegisterGameCalls(b);
        b.Client.JoinRoom("Room");
        net.RunUntil(() => b.Client.Room is not null, "b joins");
        a.Client.Call(hero, "AddSyncPoints", CallTarget.All, true, 1);
        // Five replayed calls and one live call make six. Settling afterwards gives a seventh,
        // wrong one time to arrive and break the exact list below.
        net.RunUntil(() => b.Received.Count >= 6, "b has the replay and the live call");
        net.Settle();

        // Additive calls all stay; state calls keep their latest value, in the order of the latest values.
        Assert.Equal(
        [
            "AddSyncPoints@100001(1;10)",
            "AddSyncPoints@100001(1;5)",
            "flipLeft@100001(1;)",
            "SyncPlayerHealth@100001(1;420)",
            "flipRight@100001(1;)",
            "AddSyncPoints@100001(1;1)",
        ], b.Received);
        Assert.Equal([hero.ViewId], b.Client.Views.Keys);
        Assert.DoesNotContain(b.Events, e => e == $"Spawned:{bullet.ViewId}");
        // The bullet was a's second spawn, hence 100002 after the hero's 100001. That id in b's
        // log would mean traffic about an object b never had.
        Assert.DoesNotContain(b.Log, l => l.Contains("100002", StringComparison.Ordinal));
        Assert.DoesNotContain(b.Events, e => e.StartsWith("Destroyed:", StringComparison.Ordinal));

        // Target All runs at once on the sender (the unbuffered and the destroyed object's calls too); Others never does.
        Assert.Equal(7, a.Received.Count);
        Assert.DoesNotContain(a.Received, r => r.StartsWith("flip", StringComparison.Ordinal));
    }

    /// <summary>Cap by count; cap by bytes, where a text call is about 201 bytes and five leave no room for a small one.</summary>
    public static TheoryData<int, long, int> BufferCaps => new()
    {
        { 5, 1024 * 1024, 0 },
        { 4_096, 1_010, 180 },
    };

    /// <summary>
    /// In both rows exactly five texts fit. The second row works by size: 5 × 201 = 1005 of 1010
    /// bytes, and the 5 left over cannot hold even a health call.
    /// </summary>
    [Theory]
    [MemberData(nameof(BufferCaps))]
    public void BufferCapKeepsRoomBoundedButCallsStillGoLive(int maxCalls, long maxBytes, int textLength)
    {
        using var net = TestNet.InMemory(s =>
        {
            s.MaxBufferedCallsPerRoom = maxCalls;
            s.MaxBufferedBytesPerRoom = maxBytes;
        });
        var a = net.AddPlayer("a", "Room", create: true);
        var b = net.AddPlayer("b", "Room");
        RegisterGameCalls(b);
        var hero = a.Client.Spawn("Player", Vector3.Zero, Quaternion.Identity)!;
        var text = new string('t', textLength);
        for (var i = 0; i < 8; i++)
        {
            a.Client.Call(hero, "SndMessage", CallTarget.Others, true, $"{i}{text}");
        }

        // These go out once the buffer is full, so they show that a refused entry still reaches
        // the players present: 8 texts and 100 health calls give the 108 awaited next.
        for (var i = 0; i < 100; i++)
        {
            a.Client.Call(hero, "SyncPlayerHealth", CallTarget.Others, true, i);
        }

        net.RunUntil(() => b.Received.Count == 108, "every call arrives live");
        Assert.Contains("Refused:BufferFull", a.Events);

        // Said once, plainly, however many calls the full buffer turns away.
        Assert.Single(net.ServerLog, l => l.Contains("room 'Room': the replay buffer is full", StringComparison.Ordinal));

        var c = net.AddClient("c");
        RegisterGameCalls(c);
        c.Client.JoinRoom("Room");
        net.RunUntil(() => c.Client.Room is not null, "c joins");
        net.Settle();
        Assert.Equal(5, c.Received.Count);
        // The last entry is text number 4, so the buffer keeps the first five (0 to 4) and turns
        // newcomers away; it does not push out old calls to make room.
        Assert.Equal($"SndMessage@100001(1;\"4{text}\")", c.Received[^1]);
    }

    [Fact]
    public void TheServerSaysHowBigARoomsReplayBufferIsAsItRunsAndAtItsPeakWhenItCloses()
    {
        using var net = TestNet.InMemory();
        var a = net.AddPlayer("a", "Room", create: true);
        RegisterGameCalls(a);
        var hero = a.Client.Spawn("Player", Vector3.Zero, Quaternion.Identity)!;
        var bullet = a.Client.Spawn("Bullet", Vector3.One, Quaternion.Identity)!;
        for (var i = 0; i < 30; i++)
        {
            a.Client.Call(bullet, "AddSyncPoints", CallTarget.Others, true, i);
        }

        a.Client.Call(hero, "SyncPlayerHealth", CallTarget.Others, true, 500);
        net.Settle();
        // Measured before the bullet is destroyed and used as the expected peak, so the test does
        // not depend on the exact encoded size of a call.
        var peakBytes = net.Server.FindRoom("Room")!.Buffer.CallBytes;

        // The status line, a second on, names the largest buffer of any room.
        net.Clock!.Advance(1_000);
        net.Settle();
        // 30 calls on the bullet plus one on the hero make 31.
        Assert.Equal((31, peakBytes), (net.Server.Status.LargestReplayCalls, net.Server.Status.LargestReplayBytes));
        Assert.Contains("largest replay buffer 31 calls", net.Server.Status.ToString(), StringComparison.Ordinal);

        // The bullet goes, and with it 30 calls; the peak is what the room held at most.
        Assert.True(a.Client.Destroy(bullet));
        net.Settle();
        var leftBytes = net.Server.FindRoom("Room")!.Buffer.CallBytes;
        Assert.True(leftBytes > 0 && leftBytes < peakBytes);
        // The only player leaves without destroying the hero, so the closing line still counts one
        // object and its one buffered call, next to the earlier peak.
        a.Client.LeaveRoom();
        net.RunUntil(() => net.Server.RoomCount == 0, "the room closes");
        var closed = Assert.Single(net.ServerLog, l => l.Contains("room 'Room' is empty and closed", StringComparison.Ordinal));
        Assert.Contains($"replay buffer 1 calls, {leftBytes} bytes (peak 31 calls, {peakBytes} bytes; bound 4096 calls, 1048576 bytes), 1 objects", closed, StringComparison.Ordinal);
    }
}
