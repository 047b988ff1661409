/*
 * Runs whole client and server sessions over an in-memory network to pin down what a lobby watcher
 * is told, how joining and creating fail, the cap on room size and repeated connecting. Each test
 * builds its own TestNet, acts through a client and then pumps the net with RunUntil until the
 * effect shows. Where the point is that nothing more happens, Settle takes the place of a
 * condition. Results are read from what the test clients record, mainly their events and room list
 * updates, and from the server's own counts.
 */
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;

namespace Vexmire.Rooms.Tests;

public sealed class LobbyTests
{
    [Fact]
    public void LobbySendsTheFullListThenOnlyChanges()
    {
        using var net = TestNet.InMemory();
        var host = net.AddPlayer("host", "Alpha", create: true);
        var watcher = net.AddClient("watcher");
        watcher.Client.JoinLobby();
        // Waiting for each update before the next action ties every index to one cause: 0 is the
        // full list, 1 Beta's creation, 2 Alpha's new count, 3 Alpha hidden, 4 Beta gone.
        net.RunUntil(() => watcher.RoomListUpdates.Count == 1, "the full list arrives");
        Assert.Equal(["Alpha/1"], watcher.RoomListUpdates[0].Select(r => $"{r.Name}/{r.PlayerCount}"));

        var second = net.AddPlayer("second", "Beta", create: true);
        net.RunUntil(() => watcher.RoomListUpdates.Count == 2, "Beta is announced");
        Assert.Equal(["Beta/1"], watcher.RoomListUpdates[1].Select(r => $"{r.Name}/{r.PlayerCount}"));

        net.AddPlayer("joiner", "Alpha");
        net.RunUntil(() => watcher.RoomListUpdates.Count == 3, "Alpha's count changes");
        // Assert.Single also shows that the unchanged Beta is not sent again. The count is 2
        // because joiner has come in beside host.
        Assert.Equal(2, Assert.Single(watcher.RoomListUpdates[2]).PlayerCount);

        host.Client.Room!.IsVisible = false;
        net.RunUntil(() => watcher.RoomListUpdates.Count == 4, "Alpha goes invisible");
        Assert.True(Assert.Single(watcher.RoomListUpdates[3]).RemovedFromList);

        host.Client.Room!.IsOpen = false;
        // Silence gives no condition to wait for, so the net settles first and a stray fifth
        // update would have arrived before the count is checked.
        net.Settle();
        Assert.Equal(4, watcher.RoomListUpdates.Count); // an unlisted room's changes are nobody's business

        second.Client.LeaveRoom();
        net.RunUntil(() => watcher.RoomListUpdates.Count == 5, "Beta is removed when empty");
        var removed = Assert.Single(watcher.RoomListUpdates[4]);
        Assert.Equal(("Beta", true), (removed.Name, removed.RemovedFromList));
        // The watcher's list is empty since Alpha is hidden and Beta removed, yet the server still
        // counts one room: hiding a room does not end it.
        Assert.Empty(watcher.Client.RoomList);
        Assert.Equal(1, net.Server.RoomCount);
    }

    [Theory]
    [InlineData("full", "JoinFailed:Full")]
    [InlineData("closed", "JoinFailed:Closed")]
    [InlineData("missing", "JoinFailed:NotFound")]
    [InlineData("taken", "CreateFailed:NameTaken")]
    [InlineData("toolong", "CreateFailed:InvalidName")]
    [InlineData("blank", "CreateFailed:InvalidName")]
    public void JoiningAndCreatingFailClearly(string situation, string expected)
    {
        using var net = TestNet.InMemory();
        var master = net.AddPlayer("m", "Room", create: true);
        // Prepares the room before the late client exists. Situations without a case here need
        // nothing beyond the room that already stands.
        switch (situation)
        {
            case "full":
                for (var i = 0; i < 3; i++)
                {
                    net.AddPlayer("p" + i, "Room");
                }

                Assert.Equal(4, master.Client.Room!.PlayerCount);
                break;
            case "closed":
                master.Client.Room!.IsOpen = false;
                // The join must come after the close has taken effect, or it could still succeed.
                net.RunUntil(() => !master.Client.Room!.IsOpen, "the room closes");
                break;
        }

        var late = net.AddClient("late");
        switch (situation)
        {
            case "taken":
                late.Client.CreateRoom("Room");
                break;
            case "toolong":
                // One character over the limit, the shortest name that is too long.
                late.Client.CreateRoom(new string('x', ProtocolLimits.MaxRoomNameLength + 1));
                break;
            case "blank":
                late.Client.CreateRoom("\u0001 \t");
                break;
            default:
                // Full and closed rooms are asked for by their real name, so only the state set up
                // above can cause the failure.
                late.Client.JoinRoom(situation == "missing" ? "Nowhere" : "Room");
                break;
        }

        // Accepting either kind of failure ends the wait even when the wrong one comes, and the
        // next assertion then tells them apart.
        net.RunUntil(() => late.Has("JoinFailed") || late.Has("CreateFailed"), "the failure arrives");
        Assert.Contains(expected, late.Events);
        Assert.Null(late.Client.Room);
    }

    [Fact]
    public void ServerCapsRoomSizeWhateverTheClientAsks()
    {
        using var net = TestNet.InMemory();
        var master = net.AddClient("m");
        master.Client.CreateRoom("Big", new RoomOptions { MaxPlayers = 50 });
        net.RunUntil(() => master.Client.Room is not null, "room created");
        // Asking for 50 places still creates the room; the size is cut to 4 and not refused.
        Assert.Equal(4, master.Client.Room!.MaxPlayers);
    }

    [Fact]
    public void ConnectIsIdempotentWhileConnectingOrConnected()
    {
        using var net = TestNet.InMemory();
        var client = net.AddClient("c", connect: false);
        var settings = new RoomClientSettings { Port = net.Server.Port };
        client.Client.Connect(settings);
        // Nothing has been pumped since the first call, so this one lands while the client is
        // still connecting. The third call covers the connected state.
        client.Client.Connect(settings);
        net.RunUntil(() => client.Client.IsConnectedAndReady, "connected");
        client.Client.Connect(settings);
        net.Settle();
        Assert.Equal(1, client.Count("Connected"));
        // Checked on the server side too, since a second connection need not show up as a second
        // event on the client.
        Assert.Equal(1, net.ServerTransport!.ConnectionCount);
    }
}
