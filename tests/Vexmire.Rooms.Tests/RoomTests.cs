/*
 * Runs whole rooms of clients against a server and checks what each member sees: who is master,
 * who owns which object, player properties, scenes and streamed positions. A test acts through one
 * client, waits with RunUntil until the effect shows at the others, and then compares their Views,
 * Players and Events. Actor numbers follow the order of joining, so the numbers in event strings
 * such as Left:1 depend on the order of the AddPlayer calls. Some tests use loopback sockets and
 * others an in-memory network, where limits and packet loss can be set.
 */
using System.Numerics;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Transport;

namespace Vexmire.Rooms.Tests;

public sealed class RoomTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void MasterLeavingHandsTheSceneObjectsToTheNextPlayerOverLoopback(bool manualMode)
    {
        using var net = TestNet.Loopback(manualMode: manualMode);
        var a = net.AddPlayer("a", "Arena", create: true);
        var b = net.AddPlayer("b", "Arena");
        var c = net.AddPlayer("c", "Arena");
        // Numbers start at 1 in order of joining, and the checks below rely on a, b and c being 1,
        // 2 and 3.
        Assert.Equal([1, 2, 3], new[] { a, b, c }.Select(x => x.Client.LocalPlayer.ActorNumber));
        Assert.True(a.Client.IsMasterClient);

        var enemy = a.Client.SpawnSceneObject("Enemy", new Vector3(1, 2, 0), Quaternion.Identity)!;
        // The two objects differ in what happens when a leaves: the scene object passes to the
        // next master, this one keeps its owner's number.
        var own = a.Client.Spawn("Player", Vector3.Zero, Quaternion.Identity)!;
        // Spawning a scene object is for the master, so b gets null and no third object appears.
        Assert.Null(b.Client.SpawnSceneObject("Enemy", Vector3.Zero, Quaternion.Identity));
        // Both objects must have arrived before a leaves, or the ownership checks would look up
        // views that are not there yet.
        net.RunUntil(() => c.Client.Views.Count == 2 && b.Client.Views.Count == 2, "both objects reach b and c");

        a.Client.LeaveRoom();
        net.RunUntil(() => b.Has("Master:2") && c.Has("Master:2") && a.Has("LeftRoom"), "b becomes master everywhere");
        foreach (var x in new[] { b, c })
        {
            // No message from b asks for this: the scene object's owner number changes along with
            // the master.
            Assert.Equal(2, x.Client.Views[enemy.ViewId].OwnerActorNumber);
            Assert.Equal(1, x.Client.Views[own.ViewId].OwnerActorNumber); // the leaver's own object stays, still its
            // The number 1 remains on the object, but no player in the room answers to it, so
            // Owner is null.
            Assert.Null(x.Client.Views[own.ViewId].Owner);
            Assert.Contains("Left:1", x.Events);
        }

        Assert.True(b.Client.Views[enemy.ViewId].IsMine);
        Assert.True(b.Client.IsMasterClient);

        // The new master may clear the leaver's object; actor numbers are not reused.
        Assert.True(b.Client.Destroy(b.Client.Views[own.ViewId]));
        net.RunUntil(() => c.Has($"Destroyed:{own.ViewId}"), "the leaver's object goes");
        var d = net.AddPlayer("d", "Arena");
        // Three players are present and number 1 is free, yet d gets 4.
        Assert.Equal(4, d.Client.LocalPlayer.ActorNumber);
        // Having joined after the change, d must learn the present master and owner from the
        // room's state.
        Assert.Equal(2, d.Client.Room!.MasterClientActorNumber);
        Assert.Equal(2, d.Client.Views[enemy.ViewId].OwnerActorNumber);

        // A deliberate disconnect is a leave: no reconnect attempt, and the others see the player go at once.
        d.Client.Disconnect();
        net.RunUntil(() => b.Has("Left:4") && d.Has("Disconnected"), "d's quit reaches b");
        // The filter lets through any event starting with Reconnect, so the exact list also proves
        // that none occurred, and that leaving is reported before the disconnect.
        Assert.Equal(["LeftRoom", "Disconnected:ClientRequest"], d.Events.Where(e => e is "LeftRoom" || e.StartsWith("Disconnected", StringComparison.Ordinal) || e.StartsWith("Reconnect", StringComparison.Ordinal)));
    }

    [Fact]
    public void EveryReceiverGetsEveryStreamWhenOneUpdateGathersBatchesForMoreClientsThanItSendsAtOnce()
    {
        // Three full rooms of sixty: one server update gathers batches for 180 receivers, more than one slice, and
        // each receiver's 59 updates overflow one datagram's batch.
        using var net = TestNet.InMemory(s =>
        {
            s.MaxPlayersPerRoom = 60;
            // All 180 clients count against one address here, so the limit is raised above that
            // number.
            s.MaxConnectionsPerAddress = 200;
        });
        var players = new List<TestClient>();
        for (var room = 0; room < 3; room++)
        {
            // The host creates the room and must be in it before the other 59 join by name.
            var host = net.AddClient($"host{room}");
            host.Client.CreateRoom($"Room{room}", new RoomOptions { MaxPlayers = 60 });
            net.RunUntil(() => host.Client.Room is not null, "the room opens");
            players.Add(host);
            for (var i = 1; i < 60; i++)
            {
                players.Add(net.AddPlayer($"p{room}.{i}", $"Room{room}"));
            }
        }

        // views[i] belongs to players[i], and the loops below rely on that pairing. ToList makes
        // the spawns happen here, once each.
        var views = players.Select(p => p.Client.Spawn("Player", Vector3.Zero, Quaternion.Identity)!).ToList();
        net.RunUntil(() => players.All(p => p.Client.Views.Count == 60), "everyone sees its room's objects");
        // Objects start at Y = 0 and each round streams its own number as Y, so a position left
        // from the start or from round 1 cannot pass for round 2.
        for (var round = 1; round <= 2; round++)
        {
            for (var i = 0; i < players.Count; i++)
            {
                players[i].Client.StreamTransform(views[i], new Vector3(i, round, 0), Quaternion.Identity);
            }

            net.Step(100);
            // A for loop has one variable for all its passes, so the lambda captures a copy that
            // stays at this round's value.
            var expected = round;
            net.RunUntil(
                () => players.All(p => p.Client.Views.Values.All(v => v.IsMine || v.Position.Y == expected)),
                $"round {round} reaches every receiver");
        }

        for (var i = 0; i < players.Count; i++)
        {
            // Picks the next player in the same room, wrapping at its end: player 58 is checked at
            // 59, player 59 at 0, and player 119 at 60.
            var other = players[i / 60 * 60 + (i + 1) % 60];
            // The waits above looked at Y alone. X carries the sender's index, so this catches
            // positions delivered to the wrong object.
            Assert.Equal(new Vector3(i, 2, 0), other.Client.Views[views[i].ViewId].Position);
        }
    }

    [Fact]
    public void PlayersSetOnlyTheirOwnPropertiesAndNicknames()
    {
        using var net = TestNet.InMemory();
        var a = net.AddPlayer("alice", "Room", create: true);
        var b = net.AddPlayer("bob", "Room");

        // One call sets a bool, an int, a bool array and a float, so that each kind makes the trip
        // to the other client.
        Assert.True(b.Client.LocalPlayer.SetProperties(new Dictionary<string, NetValue>
        {
            ["isPlayerReady"] = true,
            ["Player_Selection_Number"] = 3,
            ["guns"] = new[] { true, false, true },
            ["speed"] = 7.5f,
        }));
        net.RunUntil(() => a.Has("Props:2"), "a sees b's change");
        // The event lists the changed keys in ordinal order, with capitals before small letters,
        // which puts Player_Selection_Number first although it was given second.
        Assert.Contains("Props:2:Player_Selection_Number,guns,isPlayerReady,speed", a.Events);
        var seen = a.Client.Room!.Players[2];
        Assert.True(seen.Properties["isPlayerReady"].AsBool);
        Assert.Equal(3, seen.Properties["Player_Selection_Number"].AsInt);
        Assert.Equal([true, false, true], seen.Properties["guns"].AsBoolArray!);
        Assert.Equal(7.5f, seen.Properties["speed"].AsFloat);
        // The change was made by player 2 and must not show up on player 1.
        Assert.Empty(a.Client.Room.Players[1].Properties);

        // Writing to another player's entry throws in the caller's own client, for properties and
        // nickname alike.
        Assert.Throws<InvalidOperationException>(() => b.Client.Room!.Players[1].SetProperty("isPlayerReady", true));
        Assert.Throws<InvalidOperationException>(() => b.Client.Room!.Players[1].NickName = "mallory");

        b.Client.LocalPlayer.NickName = "Bob\u0007 the Very Long Name";
        net.RunUntil(() => a.Count("Props:2") == 2, "the nickname change arrives as a property change");
        // The control character is dropped first and the name is then cut to 16 characters. Had it
        // been cut first, the result would be one letter shorter.
        Assert.Equal("Bob the Very Lon", a.Client.Room.Players[2].NickName);
        // A nickname change names no property keys, so nothing follows the second colon.
        Assert.Equal("Props:2:", a.Events.Last(e => e.StartsWith("Props:2", StringComparison.Ordinal)));
    }

    [Fact]
    public void LateJoinerLoadsTheRoomsSceneBeforeItsObjects()
    {
        using var net = TestNet.InMemory();
        var master = net.AddPlayer("m", "Room", create: true);
        var other = net.AddPlayer("o", "Room");
        other.Client.LoadSceneForRoom("Multiplayer_Level3");
        // The refusal comes back as an event, so waiting for it makes the next check, that the
        // master saw no scene, mean something.
        net.RunUntil(() => other.Has("Refused:NotMaster"), "a non-master cannot load a scene");
        Assert.DoesNotContain(master.Events, e => e.StartsWith("Scene:", StringComparison.Ordinal));

        master.Client.LoadSceneForRoom("Multiplayer_Level7");
        // The scene must be set before the object is spawned and the late player joins, as the
        // order of those two is what is tested.
        net.RunUntil(() => master.Has("Scene:") && other.Has("Scene:"), "both load the scene");
        master.Client.Spawn("Player", Vector3.One, Quaternion.Identity);

        var late = net.AddPlayer("late", "Room");
        net.RunUntil(() => late.Has("Spawned:"), "the late joiner gets the object");
        // Unrelated events are filtered out, leaving the three whose order counts: joined, scene,
        // object. 100001 is the first object of actor 1.
        var order = late.Events.Where(e => e is "JoinedRoom" || e.StartsWith("Scene:", StringComparison.Ordinal) || e.StartsWith("Spawned:", StringComparison.Ordinal)).ToList();
        Assert.Equal(["JoinedRoom", "Scene:Multiplayer_Level7", "Spawned:100001"], order);
    }

    [Fact]
    public void StreamsReachTheOthersAndLateJoinersSeeTheLatestPosition()
    {
        using var net = TestNet.Loopback();
        var a = net.AddPlayer("a", "Room", create: true);
        var b = net.AddPlayer("b", "Room");
        var view = a.Client.Spawn("Player", Vector3.Zero, Quaternion.Identity)!;
        // b needs the object first, since the next wait looks it up by its id.
        net.RunUntil(() => b.Client.Views.ContainsKey(view.ViewId), "b sees the object");
        var target = new Vector3(3, -4, 0);
        var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        a.Client.StreamTransform(view, target, facing);
        net.RunUntil(() => b.Client.Views[view.ViewId].Position == target, "the position arrives");
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // above 0.999 means within about five degrees.
        Assert.True(Quaternion.Dot(facing, b.Client.Views[view.ViewId].Rotation) > 0.999f);

        var c = net.AddPlayer("c", "Room");
        net.RunUntil(() => c.Client.Views.ContainsKey(view.ViewId), "c gets the object");
        // Checked as soon as the view exists at c: the object must come with its streamed place,
        // not with the zero it was spawned at.
        Assert.Equal(target, c.Client.Views[view.ViewId].Position);
        // b does not own the object, so its attempt to stream is turned down with false.
        Assert.False(b.Client.StreamTransform(b.Client.Views[view.ViewId], Vector3.One, Quaternion.Identity));
    }

    [Fact]
    public void AnObjectThatStopsReachesItsLastPlaceThoughItsLastUpdateWasLost()
    {
        // Half the stream datagrams are lost; the messages that must arrive still do.
        using var net = TestNet.InMemory(conditions: new LinkConditions { LossChance = 0.5 });
        var a = net.AddPlayer("a", "Room", create: true);
        var b = net.AddPlayer("b", "Room");
        var view = a.Client.Spawn("Player", Vector3.Zero, Quaternion.Identity)!;
        net.RunUntil(() => b.Client.Views.ContainsKey(view.ViewId), "b sees the object");

        // One move, then it stands still: only a resend can bring b the place.
        var stop = new Vector3(5, -2, 0);
        // Streamed once, so with half the datagrams lost this update alone may well never reach b.
        a.Client.StreamTransform(view, stop, Quaternion.Identity);
        // Stops as soon as b has the place, or after 1,200 steps. If each resend is lost half the
        // time, ten in a row fail about once in 1,024, so the limit leaves ample room.
        for (int i = 0; i < 1_200 && b.Client.Views[view.ViewId].Position != stop; i++)
        {
            net.Step(50);
        }

        // The loop can end either way, so this check decides the test.
        Assert.Equal(stop, b.Client.Views[view.ViewId].Position);
    }
}
