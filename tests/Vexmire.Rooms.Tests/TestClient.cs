/*
 * Wraps a RoomClient so that a test can check what its callbacks reported and in what order. The
 * constructor subscribes to the client's events and turns each one into a short string in Events,
 * which Has and Count then search by prefix. RegisterRecorder adds handlers for remote calls: they
 * put the details in Received and a marker in Events, so calls and callbacks can be compared in
 * one sequence. Nothing here clears the lists, so a check after a second join also sees entries
 * from the first.
 */
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Transport;

namespace Vexmire.Rooms.Tests;

/// <summary>A client with every callback written down, in order, as short strings.</summary>
internal sealed class TestClient
{
    public TestClient(RoomClient client, ITransport transport, List<string> log)
    {
        Client = client;
        Transport = transport;
        Log = log;
        client.Connected += () => Events.Add("Connected");
        client.JoinedLobby += () => Events.Add("JoinedLobby");
        client.LeftLobby += () => Events.Add("LeftLobby");
        client.RoomListChanged += changes =>
        {
            RoomListUpdates.Add(changes.ToList());
            // A room Alpha with 2 players gives "RoomList:Alpha/2"; a room taken off the list gets
            // a trailing minus, as in "RoomList:Alpha/0-". Several changes share one entry, joined
            // by commas.
            Events.Add("RoomList:" + string.Join(",", changes.Select(c => $"{c.Name}/{c.PlayerCount}{(c.RemovedFromList ? "-" : string.Empty)}")));
        };
        client.JoinedRoom += () => Events.Add("JoinedRoom");
        client.JoinRoomFailed += e => Events.Add("JoinFailed:" + e);
        client.CreateRoomFailed += e => Events.Add("CreateFailed:" + e);
        client.PlayerEntered += p => Events.Add("Entered:" + p.ActorNumber);
        client.PlayerLeft += p => Events.Add("Left:" + p.ActorNumber);
        client.PlayerActivityChanged += p => Events.Add($"Activity:{p.ActorNumber}:{(p.IsInactive ? "away" : "back")}");
        client.MasterChanged += p => Events.Add("Master:" + p.ActorNumber);
        // The keys are sorted so that the expected string does not depend on the order in which
        // the property table lists them.
        client.PlayerPropertiesChanged += (p, keys) => Events.Add($"Props:{p.ActorNumber}:{string.Join(",", keys.Keys.Order(StringComparer.Ordinal))}");
        client.LeftRoom += () => Events.Add("LeftRoom");
        client.Disconnected += cause => Events.Add("Disconnected:" + cause);
        client.Reconnecting += () => Events.Add("Reconnecting");
        client.Reconnected += () => Events.Add("Reconnected");
        client.SceneLoadRequested += scene => Events.Add("Scene:" + scene);
        client.ViewSpawned += v => Events.Add($"Spawned:{v.ViewId}");
        client.ViewDestroyed += v => Events.Add($"Destroyed:{v.ViewId}");
        client.OperationRefused += e => Events.Add("Refused:" + e);
    }

    public RoomClient Client { get; }

    public ITransport Transport { get; }

    public List<string> Events { get; } = [];

    public List<string> Log { get; }

    public List<List<RoomInfo>> RoomListUpdates { get; } = [];

    public List<string> Received { get; } = [];

    /// <summary>
    /// The match is on the start of the entry: "Left:1" also finds "Left:12", while "Connected"
    /// does not find "Disconnected".
    /// </summary>
    public bool Has(string prefix) => Events.Any(e => e.StartsWith(prefix, StringComparison.Ordinal));

    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Registers methods that write "Method(sender;args)" into <see cref="Received"/>.</summary>
    public void RegisterRecorder(string method, CallAccess access = CallAccess.AnyMember, bool isStateCall = false, params NetValueKind[] parameters)
    {
        // A call Fire on view 7 with arguments 3 and 4 adds "Fire@7(sender;3,4)" to Received, but
        // only "Call:Fire" to Events.
        Client.Calls.Register(method, (view, sender, args) =>
        {
            Received.Add($"{method}@{view.ViewId}({sender};{string.Join(",", args)})");
            Events.Add("Call:" + method);
        }, access, isStateCall, parameters);
    }
}
