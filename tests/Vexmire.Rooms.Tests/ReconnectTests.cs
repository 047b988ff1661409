/*
 * Checks what happens to a player's place, objects and mastership when the connection is cut, and
 * how that differs from quitting. SeverAll cuts a client's transport, and the only argument then
 * limits which clients run, so a dropped player stays frozen until the test lets it act. The first
 * test brings the player back inside or outside the grace window, the second watches mastership
 * pass on, and the third lets newcomers into a room whose sole member is away. Actor numbers
 * follow the order of joining, which the expected event texts rely on.
 */
using System.Numerics;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;

namespace Vexmire.Rooms.Tests;

public sealed class ReconnectTests
{
    /// <summary>
    /// The two times lie on either side of the window: 20 seconds away is still in time, 31 seconds
    /// is too late.
    /// </summary>
    [Theory]
    [InlineData(20_000, true)]
    [InlineData(31_000, false)]
    public void ADroppedPlayerGetsItsPlaceBackOnlyWithinTheGraceWindow(int awayMilliseconds, bool expectBack)
    {
        using var net = TestNet.InMemory();
        var a = net.AddPlayer("a", "Room", create: true);
        var b = net.AddPlayer("b", "Room");
        // Both sides record calls, because b must catch up on a's call and a must later hear one
        // from b.
        foreach (var x in new[] { a, b })
        {
            x.RegisterRecorder("AddSyncPoints", CallAccess.AnyMember, false, NetValueKind.Int);
        }

        var hero = b.Client.Spawn("Player", Vector3.Zero, Quaternion.Identity)!;
        net.RunUntil(() => a.Client.Views.ContainsKey(hero.ViewId), "a sees b's hero");
        // Copies the token from byte 8 onwards while b still holds it. This is the part the log
        // check at the end looks for.
        var secret = b.Client.ReconnectToken!.AsSpan(8).ToArray();

        // b's cable is pulled and b's game is frozen meanwhile (only a and the server run).
        ((Rooms.Transport.InMemoryTransport)b.Transport).SeverAll();
        // With only a running, b cannot start to reconnect before the time away has passed.
        net.RunUntil(() => a.Has("Activity:2:away"), "a learns b is away", only: [a]);
        Assert.True(a.Client.Room!.Players[2].IsInactive);
        Assert.Equal(2, a.Client.Room.PlayerCount);
        // Sent while b is away. If b returns in time it must still get this call, and exactly
        // once.
        a.Client.Call(a.Client.Views[hero.ViewId], "AddSyncPoints", CallTarget.Others, true, 42);
        // Time passes in half-second steps, 40 of them for 20,000 ms and 62 for 31,000 ms, with b
        // still frozen.
        for (var waited = 0; waited < awayMilliseconds; waited += 500)
        {
            net.Step(500, only: [a]);
        }

        // No client list is given now, so b runs again and makes its attempt. Either outcome ends
        // the wait.
        net.RunUntil(() => b.Has("Reconnected") || b.Has("Disconnected"), "b's attempt is decided");
        if (expectBack)
        {
            net.RunUntil(() => a.Has("Activity:2:back") && b.Received.Count == 1, "b is back and catches up");
            // The exact list shows that one attempt was enough, with no repeated events.
            Assert.Equal(["Reconnecting", "Reconnected"], b.Events.Where(e => e.StartsWith("Reconnect", StringComparison.Ordinal)));
            Assert.Equal(2, b.Client.LocalPlayer.ActorNumber);
            Assert.True(b.Client.Views[hero.ViewId].IsMine);
            // Reads as the call on object 200001 from actor 1 with argument 42. A single entry
            // means the call was neither lost nor delivered twice.
            Assert.Equal(["AddSyncPoints@200001(1;42)"], b.Received);
            Assert.DoesNotContain("Left:2", a.Events);

            // The rejoined player plays on as before.
            b.Client.Call(hero, "AddSyncPoints", CallTarget.Others, false, 5);
            net.RunUntil(() => a.Received.Count == 1, "b's call reaches a");
            // b called through the view it held before the drop and is still actor 2, so neither
            // its object nor its number changed on the way.
            Assert.Equal("AddSyncPoints@200001(2;5)", a.Received[0]);
        }
        else
        {
            // After the window a sees a real leave, while b is told both that the rejoin failed
            // and that it has left the room.
            Assert.Contains("Left:2", a.Events);
            Assert.Contains("Disconnected:RejoinFailed", b.Events);
            Assert.Contains("LeftRoom", b.Events);
            Assert.Null(b.Client.Room);
            Assert.Equal(RoomError.SessionExpired, b.Client.LastError);

            // The object of a player who is gone stays in the room.
            Assert.True(a.Client.Views.ContainsKey(hero.ViewId));
        }

        // The secret is never written anywhere, in any common spelling.
        foreach (var spelling in new[] { Convert.ToHexString(secret), Convert.ToHexString(secret).ToLowerInvariant(), Convert.ToBase64String(secret) })
        {
            // Searches the logs of the server and both clients for the secret in upper-case hex,
            // lower-case hex and Base64.
            Assert.DoesNotContain(net.ServerLog.Concat(a.Log).Concat(b.Log), l => l.Contains(spelling, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void AMasterWhoDropsHandsMastershipOnAndAQuitterLeavesAtOnce()
    {
        using var net = TestNet.InMemory();
        var a = net.AddPlayer("a", "Room", create: true);
        var b = net.AddPlayer("b", "Room");
        var c = net.AddPlayer("c", "Room");
        // A scene object goes with the mastership, unlike a player's own object, so it shows who
        // is in charge after the drop.
        var crate = a.Client.SpawnSceneObject("Crate", Vector3.Zero, Quaternion.Identity)!;
        net.RunUntil(() => c.Client.Views.ContainsKey(crate.ViewId), "c sees the crate");

        ((Rooms.Transport.InMemoryTransport)a.Transport).SeverAll();
        // a is left out of the running clients, so it cannot come back and confuse the handover.
        net.RunUntil(() => b.Has("Master:2") && c.Has("Master:2"), "b takes over", only: [b, c]);
        Assert.True(b.Client.Views[crate.ViewId].IsMine);

        c.Client.Disconnect();
        // A deliberate disconnect is announced as a leave. A cut connection would first be
        // announced as away.
        net.RunUntil(() => b.Has("Left:3"), "c's quit is a leave, with no grace", only: [b, c]);
        Assert.Contains("Disconnected:ClientRequest", c.Events);
    }

    [Fact]
    public void AComerToARoomWhoseMembersAreAllAwayBecomesMasterWithTheScenesObjects()
    {
        using var net = TestNet.InMemory(static s => s.Calls["Die"] = new CallRule(true, [], []));
        var a = net.AddPlayer("a", "Room", create: true);
        var enemy = a.Client.SpawnSceneObject("Enemy", Vector3.Zero, Quaternion.Identity)!;
        var own = a.Client.Spawn("Player", Vector3.Zero, Quaternion.Identity)!;
        // Lets both spawns reach the server before the cut; otherwise the newcomers might find no
        // objects.
        net.Settle();

        // The only member drops: the room keeps its place, with nobody to be master.
        ((Rooms.Transport.InMemoryTransport)a.Transport).SeverAll();
        // No client runs here, so the server's log line is the only sign that the drop has been
        // noticed.
        net.RunUntil(() => net.ServerLog.Any(static l => l.Contains("holding its place", StringComparison.Ordinal)), "the server holds a's place", only: []);

        // a's game stays frozen from here on, so it never comes back.
        var running = new List<TestClient>();
        // Connects and joins one newcomer while stepping only the clients in running. The newcomer
        // is added to that list before it connects, or it would not be stepped, and a stays frozen
        // throughout.
        TestClient Enter(string nick)
        {
            var x = net.AddClient(nick, connect: false);
            running.Add(x);
            x.Client.Connect(new RoomClientSettings { ServerAddress = "127.0.0.1", Port = net.Server.Port, NickName = nick });
            net.RunUntil(() => x.Client.IsConnectedAndReady, $"{nick} connects", only: running);
            x.Client.JoinRoom("Room");
            // Allows at most 3000 steps of 1 ms and stops once the newcomer is in the room and
            // sees both objects. The assertion after the loop reports the recorded events if that
            // never happened.
            for (int i = 0; i < 3000 && !(x.Client.Room is not null && x.Client.Views.Count == 2); i++)
            {
                net.Step(1, running);
            }

            Assert.True(x.Client.Room is not null && x.Client.Views.Count == 2, $"{nick} enters and sees both objects: {string.Join(" ", x.Events)}");
            return x;
        }

        // The order counts: b enters first and becomes actor 2, the master that c is then expected
        // to see.
        var b = Enter("b");
        var c = Enter("c");
        Assert.True(b.Client.IsMasterClient);
        Assert.Equal(2, c.Client.Room!.MasterClientActorNumber);
        Assert.True(b.Client.Views[enemy.ViewId].IsMine);
        // a's own object keeps actor 1 as its owner although a is away; only the scene's object
        // passed to b.
        Assert.Equal(1, b.Client.Views[own.ViewId].OwnerActorNumber);
        foreach (var x in new[] { b, c })
        {
            x.RegisterRecorder("Die", CallAccess.OwnerOnly);
        }

        // The new master's owner-only call on the scene's object reaches the others; on a's own, it is refused.
        var refused = net.Server.Counters.Refused;
        b.Client.Call(b.Client.Views[enemy.ViewId], "Die", CallTarget.Others, true);
        net.RunUntil(() => c.Received.Count == 1, "c hears the new master's call", only: running);
        Assert.Equal(refused, net.Server.Counters.Refused);
        b.Client.Call(b.Client.Views[own.ViewId], "Die", CallTarget.Others, true);
        net.RunUntil(() => net.Server.Counters.Refused > refused, "the server refuses a call on a's own object", only: running);
        // Once the refusal is counted, c must still have just the first call, so the refused one
        // was not passed on.
        Assert.Single(c.Received);
    }
}
