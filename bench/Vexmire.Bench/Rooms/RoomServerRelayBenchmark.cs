/*
 * Measures what RoomServer spends on relaying one round of traffic, against a plain loop that
 * sends the same bytes to the same recipients. Setup plays the transport's part: it calls the
 * listener callbacks directly to connect the clients, put them in rooms and spawn their objects,
 * and it encodes one stream and one call packet per client. Both benchmark methods then replay
 * those stored packets into one NullTransport, so they depend on the arrays and server state that
 * Setup leaves behind.
 */
using System.Net;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexmire.Rooms;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Server;
using Vexmire.Rooms.Transport;

namespace Vexmire.Bench.Rooms;

/// <summary>
/// The server's own cost for one 50 ms tick of a full house (1,000 clients in rooms of 4: every client's stream
/// update, and a quarter of them making a buffered state call), without sockets. The baseline forwards the same
/// bytes to the same room members with nothing checked: the least any relay must do.
/// </summary>
[MemoryDiagnoser]
public class RoomServerRelayBenchmark
{
    private const int Clients = 1000;

    private readonly NullTransport _transport = new();
    private RoomServer _server = null!;
    private ITransportListener _listener = null!;
    private byte[][] _streams = null!;
    private byte[][] _calls = null!;
    private int[][] _roomMates = null!;

    [GlobalSetup]
    public void Setup()
    {
        RoomsLog.MinimumLevel = RoomsLogLevel.Error;
        // All clients connect from one loopback address, so the per-address limit has to admit the
        // full count. The rates are set very high because the replay is far faster than real
        // clients, and throttled packets would make the server look cheaper than it is.
        var settings = new RoomServerSettings { MaxConnectionsPerAddress = Clients, StreamsPerSecond = 1e9, StreamBurst = 1e9, MessagesPerSecond = 1e9, MessageBurst = 1e9, BytesPerSecond = 1e12 };
        settings.Templates.Add("Player");
        var clock = new ManualRoomsClock();
        _server = new RoomServer(settings, _transport, clock);
        _server.Start();
        _listener = _server;
        var remote = new IPEndPoint(IPAddress.Loopback, 9);
        _streams = new byte[Clients][];
        _calls = new byte[Clients][];
        _roomMates = new int[Clients][];
        var writer = new PacketWriter();
        for (var i = 0; i < Clients; i++)
        {
            var connection = i + 1;
            _listener.OnConnectionRequest(remote, out _);
            _listener.OnConnected(connection, remote);
            Receive(connection, writer.Start(MessageType.Hello), w => { w.WriteVarUInt(RoomsInfo.ProtocolVersion); w.WriteString("bench"); w.WriteByte(0); });
            var room = "Room" + (i / 4);
            // The first client of each four creates the room, so it must come before the three
            // that join: indexes 4 to 7 share Room1, and 4 creates it.
            Receive(connection, writer.Start(i % 4 == 0 ? MessageType.CreateRoom : MessageType.JoinRoom), w =>
            {
                w.WriteString(room);
                if (i % 4 == 0)
                {
                    w.WriteByte(4);
                    w.WriteByte(3);
                }
            });
            var viewId = (i % 4 + 1) * ProtocolLimits.ViewIdRange + 1;
            Receive(connection, writer.Start(MessageType.Spawn), w => { w.WriteVarInt(viewId); w.WriteString("Player"); w.WriteVector3(Vector3.Zero); w.WriteRotation(Quaternion.Identity); w.WriteBool(false); });

            writer.Start(MessageType.Stream);
            writer.WriteVarInt(viewId);
            writer.WriteVector3(new Vector3(i, 2, 0));
            writer.WriteRotation(Quaternion.Identity);
            writer.WriteVarUInt(0);
            // Copied out because the one writer is restarted for the next packet.
            _streams[i] = writer.ToArray();

            writer.Start(MessageType.Call);
            writer.WriteVarInt(viewId);
            writer.WriteString("SyncPlayerHealth");
            writer.WriteByte((byte)CallTarget.Others);
            writer.WriteByte(3);
            writer.WriteVarUInt(1);
            writer.WriteValue(i);
            _calls[i] = writer.ToArray();

            // Connection ids start at 1 while i starts at 0: for i = 5, first is 4, the room holds
            // connections 5 to 8, and leaving out its own 6 gives 5, 7 and 8.
            var first = i / 4 * 4;
            _roomMates[i] = Enumerable.Range(first + 1, 4).Where(c => c != connection).ToArray();
        }

        _server.Update();
        clock.Advance(1000);
    }

    [Benchmark(Baseline = true)]
    public long BareRelay()
    {
        for (var i = 0; i < Clients; i++)
        {
            Forward(i, _streams[i], TransportChannel.Sequenced);
            if (i % 4 == 0)
            {
                Forward(i, _calls[i], TransportChannel.Reliable);
            }
        }

        // One pass makes 3,000 stream sends and 750 call sends.
        return _transport.BytesSent;
    }

    [Benchmark]
    public long RoomServer()
    {
        for (var i = 0; i < Clients; i++)
        {
            _listener.OnReceived(i + 1, _streams[i], TransportChannel.Sequenced);
            if (i % 4 == 0)
            {
                _listener.OnReceived(i + 1, _calls[i], TransportChannel.Reliable);
            }
        }

        return _transport.BytesSent;
    }

    private void Forward(int client, byte[] message, TransportChannel channel)
    {
        foreach (var mate in _roomMates[client])
        {
            _transport.Send(mate, message, channel);
        }
    }

    /// <summary>
    /// The caller's Start has already run when this is entered, so body only appends fields after
    /// the message type.
    /// </summary>
    private void Receive(int connection, PacketWriter writer, Action<PacketWriter> body)
    {
        body(writer);
        _listener.OnReceived(connection, writer.Span, TransportChannel.Reliable);
    }
}
