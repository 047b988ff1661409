/*
 * Feeds broken, misplaced and random messages to both server and client and checks that they are
 * dropped or refused while play goes on. The data tables hold hand-built messages, sent through
 * SendRaw to reach the server or given to HandleMessage to reach a client without the network. The
 * two fuzz tests start from valid messages, taken from ClientCorpus or recorded by a RawPeer, and
 * alter them with Mutate or replace them with RandomBytes. An exception that escapes fails a fuzz
 * test by itself, so those tests need few assertions. The tests keep malformed messages, which are
 * counted towards a disconnect, apart from well-formed requests that are merely refused.
 */
using System.Net;
using System.Numerics;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Server;
using Vexmire.Rooms.Transport;

namespace Vexmire.Rooms.Tests;

public sealed class MalformedTests
{
    /// <summary>
    /// Each entry breaks the format in its own way. 0xC3 opens a two-byte UTF-8 sequence, but 0x28
    /// cannot continue it; the overlong varint takes six bytes where 32 bits need at most five; the
    /// truncated spawn keeps only six bytes, and the trailing case adds one byte after a complete
    /// call. The limit cases use lengths just past or well past what is allowed.
    /// </summary>
    public static TheoryData<string, byte[]> BadMessages => new()
    {
        { "oversized", Enumerable.Repeat((byte)MessageType.SetNickName, ProtocolLimits.MaxMessageBytes + 1).ToArray() },
        { "unknown type", [200, 1, 2, 3] },
        { "truncated spawn", AuthorityTests.SpawnBytes(200_001, "Player", false)[..6] },
        { "trailing bytes", [.. AuthorityTests.CallBytes(100_001, "AddSyncPoints"), 0] },
        { "string longer than its limit", AuthorityTests.Message(MessageType.SetNickName, w => { w.WriteVarUInt(300); w.WriteBytes(new byte[300]); }) },
        { "invalid UTF-8", AuthorityTests.Message(MessageType.JoinRoom, w => { w.WriteVarUInt(2); w.WriteBytes([0xC3, 0x28]); }) },
        { "array over its limit", AuthorityTests.Message(MessageType.SetProperties, w => { w.WriteVarUInt(1); w.WriteString("k"); w.WriteByte((byte)NetValueKind.IntArray); w.WriteVarUInt(ProtocolLimits.MaxArrayLength + 1); }) },
        { "too many arguments", AuthorityTests.Message(MessageType.Call, w => { w.WriteVarInt(100_001); w.WriteString("m"); w.WriteByte(0); w.WriteByte(0); w.WriteVarUInt(17); }) },
        { "not-a-number position", AuthorityTests.Message(MessageType.Spawn, w => { w.WriteVarInt(200_001); w.WriteString("Player"); w.WriteFloat(float.NaN); w.WriteFloat(0); w.WriteFloat(0); w.WriteRotation(Quaternion.Identity); w.WriteBool(false); }) },
        { "bad bool", AuthorityTests.Message(MessageType.Spawn, w => { w.WriteVarInt(200_001); w.WriteString("Player"); w.WriteVector3(Vector3.Zero); w.WriteRotation(Quaternion.Identity); w.WriteByte(7); }) },
        { "overlong varint", [(byte)MessageType.Destroy, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01] },
        { "control character in a key", AuthorityTests.Message(MessageType.SetProperties, w => { w.WriteVarUInt(1); w.WriteString("a\nb"); w.WriteValue(1); }) },
        { "empty", [] },
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public void BadMessagesAreDroppedWithALogLineAndTheServerLivesOn(string what, byte[] message)
    {
        using var net = TestNet.InMemory();
        var a = net.AddPlayer("a", "Room", create: true);
        var hero = a.Client.Spawn("Player", Vector3.Zero, Quaternion.Identity)!;
        var b = net.AddPlayer("b", "Room");
        // Both baselines are taken after the joins, so the checks below measure growth caused
        // after this point.
        var malformedBefore = net.Server.Counters.Malformed;
        var logBefore = net.ServerLog.Count;

        // b has already shaken hands and joined, so the message itself is the only thing wrong
        // with what it sends.
        b.Client.SendRaw(message, TransportChannel.Reliable);
        net.RunUntil(() => net.Server.Counters.Malformed > malformedBefore, $"the {what} message is counted");
        Assert.True(net.ServerLog.Count > logBefore, "a log line says so");

        // Still serving: b can act, a third player can join and sees the object.
        a.RegisterRecorder("AddSyncPoints", CallAccess.AnyMember, false, NetValueKind.Int);
        // b may call on a's object because the recorder is registered for any member. Its arrival
        // shows that one bad message did not cost b its connection.
        b.Client.Call(b.Client.Views[hero.ViewId], "AddSyncPoints", CallTarget.Others, false, 1);
        net.RunUntil(() => a.Received.Count == 1, "b's next call arrives");
        var c = net.AddPlayer("c", "Room");
        net.RunUntil(() => c.Client.Views.ContainsKey(hero.ViewId), "c joins and sees the object");
    }

    /// <summary>Well-formed requests that need a room, with the refusal the server answers when the sender is in none.</summary>
    public static TheoryData<byte[], string> RoomOnlyRequests => new()
    {
        { AuthorityTests.Message(MessageType.LeaveRoom, _ => { }), "the server refused LeaveRoom: NotInRoom" },
        { AuthorityTests.SpawnBytes(200_001, "Player", false), "the server refused Spawn on object 200001: NotInRoom" },
        { AuthorityTests.Message(MessageType.Destroy, w => w.WriteVarInt(200_001)), "the server refused Destroy on object 200001: NotInRoom" },
        { AuthorityTests.CallBytes(200_001, "AddSyncPoints"), "the server refused Call on object 200001: NotInRoom" },
        { AuthorityTests.Message(MessageType.SetRoomState, w => w.WriteByte(0b0011)), "the server refused SetRoomState: NotInRoom" },
        { AuthorityTests.Message(MessageType.LoadScene, w => w.WriteString("Multiplayer_Level1")), "the server refused LoadScene: NotInRoom" },
    };

    /// <summary>
    /// A request can be well formed and still come at the wrong time. The server then answers with
    /// a refusal naming the request, and the object where there is one, and does not treat the
    /// bytes as malformed.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoomOnlyRequests))]
    public void RoomRequestsFromOutsideARoomAreRefusedNamingTheRequest(byte[] request, string refusal)
    {
        using var net = TestNet.InMemory();
        var outside = net.AddClient("outside");
        outside.Client.JoinLobby();
        // Being in the lobby proves the handshake is done while the client is still in no room, so
        // NotInRoom is the only reason left to refuse.
        net.RunUntil(() => outside.Client.InLobby, "outside is in the lobby");
        var malformedBefore = net.Server.Counters.Malformed;

        outside.Client.SendRaw(request, TransportChannel.Reliable);
        net.RunUntil(() => outside.Has("Refused:NotInRoom"), "the request is refused");

        Assert.Contains($"Warning: {refusal}", outside.Log);
        // Refusals must stay out of this counter, because enough malformed messages get a client
        // disconnected.
        Assert.Equal(malformedBefore, net.Server.Counters.Malformed);
        Assert.Equal(0, net.Server.RoomCount);
    }

    /// <summary>Well-formed server messages that only make sense inside a room.</summary>
    public static TheoryData<string, byte[]> RoomOnlyMessages => new()
    {
        { "PlayerLeft", AuthorityTests.Message(MessageType.PlayerLeft, w => w.WriteVarInt(2)) },
        { "PlayerActivity", AuthorityTests.Message(MessageType.PlayerActivity, w => { w.WriteVarInt(2); w.WriteBool(false); }) },
        { "MasterChanged", AuthorityTests.Message(MessageType.MasterChanged, w => w.WriteVarInt(2)) },
        { "PlayerProperties", AuthorityTests.Message(MessageType.PlayerProperties, w => { w.WriteVarInt(2); w.WriteBool(true); w.WriteString("Nick"); w.WriteVarUInt(0); }) },
        { "RoomState", AuthorityTests.Message(MessageType.RoomState, w => w.WriteByte(3)) },
        { "SceneLoad", AuthorityTests.Message(MessageType.SceneLoad, w => w.WriteString("Multiplayer_Level1")) },
        { "Spawned", AuthorityTests.Message(MessageType.Spawned, w => { w.WriteVarInt(900_001); w.WriteVarInt(9); w.WriteBool(false); w.WriteString("Player"); w.WriteVector3(Vector3.One); w.WriteRotation(Quaternion.Identity); }) },
        { "CallReceived", AuthorityTests.Message(MessageType.CallReceived, w => { w.WriteVarInt(2); w.WriteVarInt(900_001); w.WriteString("AddSyncPoints"); w.WriteVarUInt(0); }) },
    };

    /// <summary>
    /// Hands the same bytes to a client without a room and to one inside a room. The first must log
    /// a warning and change nothing, and the second must not call them malformed.
    /// </summary>
    [Theory]
    [MemberData(nameof(RoomOnlyMessages))]
    public void RoomMessagesOutsideARoomAreDroppedAndInsideOneApplied(string type, byte[] message)
    {
        using var net = TestNet.InMemory();
        var outside = net.AddClient("outside");
        // Connecting has already recorded events, so the test compares with this count and not
        // with zero.
        var eventsBefore = outside.Events.Count;

        outside.Client.HandleMessage(message, TransportChannel.Reliable);

        Assert.Equal(eventsBefore, outside.Events.Count);
        Assert.Contains($"Warning: dropped a malformed {type} message from the server", outside.Log);
        Assert.Empty(outside.Client.Views);

        // The same bytes are fine once there is a room: the guard, not the message, dropped them.
        var inside = net.AddPlayer("inside", "Room", create: true);
        inside.Client.HandleMessage(message, TransportChannel.Reliable);
        Assert.DoesNotContain(inside.Log, l => l.Contains("dropped a malformed", StringComparison.Ordinal));
    }

    [Fact]
    public void AClientThatKeepsSendingGarbageIsDisconnectedAndOthersPlayOn()
    {
        // The limit is lowered to 4 so that the ten messages below pass it clearly, wherever the
        // exact boundary lies.
        using var net = TestNet.InMemory(s => s.MaxMalformedMessages = 4);
        var a = net.AddPlayer("a", "Room", create: true);
        var b = net.AddPlayer("b", "Room");
        for (var i = 0; i < 10; i++)
        {
            b.Client.SendRaw([250, (byte)i], TransportChannel.Reliable);
        }

        // b joined second and is therefore actor 2. Both ends are awaited because b's disconnect
        // and a's notice of the leave need not arrive in the same step.
        net.RunUntil(() => b.Has("Disconnected:ServerClosed") && a.Has("Left:2"), "b is thrown out and leaves the room");
        Assert.Equal(RoomError.Malformed, b.Client.LastError);
        Assert.Equal(1, a.Client.Room!.PlayerCount);
    }

    [Fact]
    public void MessagesBeforeTheHandshakeOrFromAnotherVersionAreRefused()
    {
        using var net = TestNet.InMemory();
        // RawPeer is used because these cases need a peer that skips the greeting or states a
        // wrong version, while the ordinary client connects in the proper way.
        var early = new RawPeer(net.Network!.CreateTransport(), net.Server.Port);
        var old = new RawPeer(net.Network.CreateTransport(), net.Server.Port);
        // These peers are created outside TestNet's client list, so the condition polls them
        // itself; without that their callbacks would not run.
        net.RunUntil(() => { early.Poll(); old.Poll(); return early.IsConnected && old.IsConnected; }, "both connect");
        // The message is valid in itself; it is refused only because no Hello came before it.
        early.Send([(byte)MessageType.JoinLobby]);
        old.Send(RawPeer.Hello(version: 99));
        net.RunUntil(() => { early.Poll(); old.Poll(); return early.IsClosed && old.IsClosed; }, "both are closed");
        Assert.Equal((byte)RoomError.HandshakeMissing, early.CloseReason);
        // A wrong version is answered with a Rejected message as well as the close reason, so the
        // peer learns of it in both ways.
        Assert.Contains(MessageType.Rejected, old.Types);
        Assert.Equal((byte)RoomError.VersionMismatch, old.CloseReason);
    }

    /// <summary>
    /// Plays the transport's part by calling the listener methods directly, so connection numbers
    /// and channels are the test's own choice. It passes if no call throws and enough of the
    /// messages were counted as malformed.
    /// </summary>
    [Fact]
    public void FuzzedClientMessagesNeverEscapeTheServer()
    {
        var clock = new ManualRoomsClock();
        var network = new InMemoryNetwork(clock);
        // The limits on rate, connections and malformed messages are raised far out of reach. With
        // ordinary limits the server could cut a session off early, and most of the noise would
        // never get to the parsing code.
        var settings = new RoomServerSettings { Port = 1, MaxMalformedMessages = int.MaxValue, MessagesPerSecond = 1e9, MessageBurst = 1e9, BytesPerSecond = 1e12, StreamsPerSecond = 1e9, StreamBurst = 1e9, MaxConnectionsPerAddress = 1000, Log = (_, _) => { } };
        settings.Templates.UnionWith(TestNet.TestTemplates);
        using var server = new RoomServer(settings, network.CreateTransport(), clock);
        Assert.True(server.Start());
        ITransportListener listener = server;
        var remote = new IPEndPoint(IPAddress.Loopback, 5000);
        var corpus = ClientCorpus();
        // A fixed seed repeats the same sequence of messages, so a failure can be run again.
        var random = new Random(20261224);
        var connection = 1000;
        for (var round = 0; round < 40; round++)
        {
            // Each round: a fresh session walked into a room with valid traffic, then hammered.
            connection++;
            // Only every third round reports a disconnect, so sessions pile up from one address
            // and each new one must still be accepted.
            Assert.True(listener.OnConnectionRequest(remote, out _));
            listener.OnConnected(connection, remote);
            foreach (var message in corpus)
            {
                // The first byte is the message type. Streams go on the sequenced channel and the
                // rest on the reliable one, so the valid walk is not spoiled by a wrong channel.
                listener.OnReceived(connection, message, message[0] == (byte)MessageType.Stream ? TransportChannel.Sequenced : TransportChannel.Reliable);
            }

            for (var i = 0; i < 1_500; i++)
            {
                // About one message in four is pure noise; the others are altered valid ones,
                // which get further into the parsing before they fail.
                var data = random.Next(4) == 0 ? RandomBytes(random) : Mutate(corpus[random.Next(corpus.Count)], random);
                // The channel is drawn without looking at the type, so messages also arrive on a
                // channel they do not belong to.
                var channel = random.Next(5) == 0 ? TransportChannel.Sequenced : TransportChannel.Reliable;
                listener.OnReceived(connection, data, channel);
            }

            server.Update();
            clock.Advance(100);
            if (round % 3 == 0)
            {
                // Rounds 0, 3, 6 and so on end in a timeout, which mixes dropped sessions with
                // ones left connected.
                listener.OnDisconnected(connection, DisconnectKind.Timeout, 0);
            }
        }

        // Jumps a minute ahead so that work waiting on the clock can come due in one last update,
        // after all the noise.
        clock.Advance(60_000);
        server.Update();
        // The 40 rounds send 60,000 fuzzed messages, so a count above 1000 shows that the noise
        // reached the parser and was not filtered out earlier.
        Assert.True(server.Counters.Malformed > 1000);
    }

    [Fact]
    public void FuzzedServerMessagesNeverEscapeTheClient()
    {
        // Real server traffic, recorded from a session, is the seed corpus.
        using var net = TestNet.InMemory();
        // The room is given an object, a property, a call and a scene before raw joins, so what
        // the server sends to raw covers more kinds of message.
        var a = net.AddPlayer("a", "Room", create: true);
        a.RegisterRecorder("AddSyncPoints", CallAccess.AnyMember, false, NetValueKind.Int);
        a.Client.Spawn("Player", Vector3.One, Quaternion.Identity);
        a.Client.LocalPlayer.SetProperty("isPlayerReady", true);
        a.Client.Call(a.Client.Views.Values.First(), "AddSyncPoints", CallTarget.All, true, 3);
        a.Client.LoadSceneForRoom("Multiplayer_Level2");
        a.Client.JoinLobby();
        var raw = new RawPeer(net.Network!.CreateTransport(), net.Server.Port);
        net.RunUntil(() => { raw.Poll(); return raw.IsConnected; }, "raw connects");
        raw.Send(RawPeer.Hello());
        raw.Send(AuthorityTests.Message(MessageType.JoinLobby, _ => { }));
        raw.Send(AuthorityTests.Message(MessageType.JoinRoom, w => w.WriteString("Room")));
        // Waits for at least eight messages, so that the corpus is not cut short by recording too
        // early.
        net.RunUntil(() => { raw.Poll(); return raw.Messages.Count >= 8; }, "raw records the server's traffic");
        // Copied into a new list so that the messages added below do not end up in raw's own
        // record.
        var corpus = raw.Messages.ToList();
        // Movement messages are built by hand, so the corpus holds both the single and the batched
        // form whatever the session recorded.
        corpus.Add(AuthorityTests.Message(MessageType.Streamed, w => { w.WriteVarInt(100_001); w.WriteVector3(Vector3.One); w.WriteRotation(Quaternion.Identity); w.WriteVarUInt(2); w.WriteBytes([1, 2]); }));
        // Three updates of the same object in one batch, at x = 0, 1 and 2, each with an empty
        // payload.
        corpus.Add(AuthorityTests.Message(MessageType.StreamBatch, w =>
        {
            for (var i = 0; i < 3; i++)
            {
                w.WriteVarInt(100_001);
                w.WriteVector3(new Vector3(i, 0, 0));
                w.WriteRotation(Quaternion.Identity);
                w.WriteVarUInt(0);
            }
        }));

        var victim = net.AddClient("victim");
        // An empty handler taking one int lets the recorded call find something to run on the
        // victim.
        victim.Client.Calls.Register("AddSyncPoints", (_, _, _) => { }, NetValueKind.Int);
        var random = new Random(7);
        for (var i = 0; i < 30_000; i++)
        {
            var data = random.Next(4) == 0 ? RandomBytes(random) : Mutate(corpus[random.Next(corpus.Count)], random);
            victim.Client.HandleMessage(data, random.Next(6) == 0 ? TransportChannel.Sequenced : TransportChannel.Reliable);
        }

        // The untouched messages come last, to show that the client can still take valid traffic
        // after 30,000 fuzzed ones.
        foreach (var message in corpus)
        {
            victim.Client.HandleMessage(message, TransportChannel.Reliable);
        }

        // Warnings are expected, since bad messages are dropped with one. Only a line that starts
        // with Error fails the test.
        Assert.DoesNotContain(victim.Log, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    /// <summary>
    /// Valid client messages in the order a session would send them: greet, enter, act, leave. The
    /// order matters when the list is replayed whole, because the spawns and calls need the room
    /// created before them. After a replay the session has left again, and later picks of the
    /// create or join message can take it back in.
    /// </summary>
    private static List<byte[]> ClientCorpus()
    {
        // One value each of bool, int, float, string, bool array and int array, with a negative
        // number in the last.
        var props = new Dictionary<string, NetValue> { ["isPlayerReady"] = true, ["n"] = 3, ["f"] = 1.5f, ["s"] = "x", ["b"] = new[] { true }, ["i"] = new[] { 1, -2 } };
        return
        [
            RawPeer.Hello("fuzz"),
            AuthorityTests.Message(MessageType.JoinLobby, _ => { }),
            AuthorityTests.Message(MessageType.CreateRoom, w => { w.WriteString("Fuzz0"); w.WriteByte(4); w.WriteByte(3); }),
            AuthorityTests.Message(MessageType.JoinRoom, w => w.WriteString("Fuzz0")),
            AuthorityTests.Message(MessageType.SetProperties, w => w.WriteProperties(props)),
            AuthorityTests.Message(MessageType.SetNickName, w => w.WriteString("Nick")),
            AuthorityTests.Message(MessageType.SetRoomState, w => w.WriteByte(0b1011)),
            AuthorityTests.SpawnBytes(100_001, "Player", false),
            AuthorityTests.SpawnBytes(100_002, "Enemy", true),
            AuthorityTests.CallBytes(100_001, "AddSyncPoints"),
            AuthorityTests.Message(MessageType.Call, w => { w.WriteVarInt(100_001); w.WriteString("SyncGunsAvailable"); w.WriteByte(2); w.WriteByte(3); w.WriteVarUInt(2); w.WriteValue(new[] { true, false }); w.WriteValue(1); }),
            AuthorityTests.Stream(100_001, Vector3.One),
            AuthorityTests.Message(MessageType.LoadScene, w => w.WriteString("Multiplayer_Level1")),
            AuthorityTests.Message(MessageType.Destroy, w => w.WriteVarInt(100_002)),
            AuthorityTests.Message(MessageType.LeaveRoom, _ => { }),
            AuthorityTests.Message(MessageType.LeaveLobby, _ => { }),
        ];
    }

    /// <summary>
    /// Gives 0 to 63 random bytes. About half of the non-empty results get a first byte from 1 to
    /// 89, so more of them carry a low type number.
    /// </summary>
    private static byte[] RandomBytes(Random random)
    {
        var data = new byte[random.Next(0, 64)];
        random.NextBytes(data);
        if (data.Length > 0 && random.Next(2) == 0)
        {
            data[0] = (byte)random.Next(1, 90);
        }

        return data;
    }

    /// <summary>
    /// Applies one to three random edits to a copy, leaving the corpus entry intact. The first
    /// byte, the message type, survives every edit, so the damage falls on the body. The source
    /// must not be empty: an insert starts at index 1, which an empty list does not have. No edit
    /// can empty the list either.
    /// </summary>
    private static byte[] Mutate(byte[] source, Random random)
    {
        var data = source.ToList();
        var edits = random.Next(1, 4);
        for (var e = 0; e < edits; e++)
        {
            switch (random.Next(5))
            {
                case 0 when data.Count > 1:
                    // Flips a single bit, a change small enough to leave the rest of the message
                    // readable.
                    data[random.Next(1, data.Count)] ^= (byte)(1 << random.Next(8));
                    break;
                case 1 when data.Count > 1:
                    // Takes out one byte. With two bytes left the compared value is at most 1,
                    // which is not above 2, so the count comes out as 1; longer lists behave the
                    // same.
                    data.RemoveRange(random.Next(1, data.Count), random.Next(0, data.Count) / 2 + 1 > data.Count ? 0 : 1);
                    break;
                case 2:
                    data.Insert(random.Next(1, data.Count + 1), (byte)random.Next(256));
                    break;
                case 3 when data.Count > 1:
                    data[random.Next(1, data.Count)] = (byte)random.Next(256);
                    break;
                // Cuts the message to between one byte and its full length. Rolls 0, 1 and 3 also
                // land here when only the type byte is left.
                default:
                    data = data.Take(random.Next(1, data.Count + 1)).ToList();
                    break;
            }
        }

        return [.. data];
    }
}
