using System.Numerics;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;

namespace Vexmire.Rooms.Tests;

public sealed class BufferTests
{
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
        Assert.True(a.Client.Destroy(bullet));

        var b = net.AddClient("b");
        RegisterGameCalls(b);
        b.Client.JoinRoom("Room");
        net.RunUntil(() => b.Client.Room is not null, "b joins");
        a.Client.Call(hero, "AddSyncPoints", CallTarget.All, true, 1);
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
        Assert.Equal($"SndMessage@100001(1;\"4{text}\")", c.Received[^1]);
    }
}
