using System.Net;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexmire.Rooms;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Server;
using Vexmire.Rooms.Transport;

namespace Vexmire.Bench.Rooms;

/// <summary>
/// One join and leave of a room, the loop a hostile client runs to use up actor numbers, once the room's numbers
/// have gone round (before that a join takes the next number unseen). Finding a free number then looks at every
/// object and buffered call of the room, so the loaded room (the most objects and buffered calls a room may hold)
/// is set against a room holding one player and one object. The join's replay to the newcomer is
/// part of both: it is what an honest late joiner costs too.
/// </summary>
[MemoryDiagnoser]
public class RoomChurnBenchmark
{
    private static readonly IPEndPoint Remote = new(IPAddress.Loopback, 9);

    private readonly PacketWriter _writer = new();
    private ITransportListener _quiet = null!;
    private ITransportListener _loaded = null!;
    private byte[] _join = null!;
    private byte[] _leave = null!;

    [GlobalSetup]
    public void Setup()
    {
        RoomsLog.MinimumLevel = RoomsLogLevel.Error;
        _join = Message(MessageType.JoinRoom, w => w.WriteString("Arena"));
        _leave = Message(MessageType.LeaveRoom, _ => { });
        _quiet = MakeServer(objects: 1, bufferedCalls: 0);
        _loaded = MakeServer(objects: 4_096, bufferedCalls: 4_096);
    }

    [Benchmark(Baseline = true)]
    public void QuietRoom() => JoinAndLeave(_quiet);

    [Benchmark]
    public void LoadedRoom() => JoinAndLeave(_loaded);

    private void JoinAndLeave(ITransportListener server)
    {
        server.OnReceived(2, _join, TransportChannel.Reliable);
        server.OnReceived(2, _leave, TransportChannel.Reliable);
    }

    private ITransportListener MakeServer(int objects, int bufferedCalls)
    {
        var settings = new RoomServerSettings
        {
            MessagesPerSecond = 1e12,
            MessageBurst = 1e12,
            BytesPerSecond = 1e15,
            RoomChangesPerSecond = 1e12,
            RoomChangeBurst = 1e12,
            MaxBufferedCallsPerRoom = bufferedCalls,
            MaxObjectsPerRoom = objects,
        };
        settings.Templates.Add("Crate");
        var server = new RoomServer(settings, new NullTransport(), new ManualRoomsClock());
        server.Start();
        ITransportListener listener = server;
        for (var connection = 1; connection <= 2; connection++)
        {
            listener.OnConnectionRequest(Remote, out _);
            listener.OnConnected(connection, Remote);
            Receive(listener, connection, MessageType.Hello, w => { w.WriteVarUInt(RoomsInfo.ProtocolVersion); w.WriteString("bench"); w.WriteByte(0); });
        }

        Receive(listener, 1, MessageType.CreateRoom, w => { w.WriteString("Arena"); w.WriteByte(4); w.WriteByte(3); });

        // Go round the numbers once first: only then does a join have to look for a free one.
        for (var i = 0; i < ProtocolLimits.MaxActorNumber; i++)
        {
            JoinAndLeave(listener);
        }

        for (var i = 0; i < objects; i++)
        {
            var viewId = ProtocolLimits.ViewIdRange + 1 + i;
            Receive(listener, 1, MessageType.Spawn, w => { w.WriteVarInt(viewId); w.WriteString("Crate"); w.WriteVector3(Vector3.Zero); w.WriteRotation(Quaternion.Identity); w.WriteBool(false); });
        }

        for (var i = 0; i < bufferedCalls; i++)
        {
            var viewId = ProtocolLimits.ViewIdRange + 1 + (i % objects);
            Receive(listener, 1, MessageType.Call, w =>
            {
                w.WriteVarInt(viewId);
                w.WriteString("AddSyncPoints");
                w.WriteByte((byte)CallTarget.Others);
                w.WriteByte(1);
                w.WriteVarUInt(1);
                w.WriteValue(i);
            });
        }

        return listener;
    }

    private void Receive(ITransportListener listener, int connection, MessageType type, Action<PacketWriter> body) =>
        listener.OnReceived(connection, Message(type, body), TransportChannel.Reliable);

    private byte[] Message(MessageType type, Action<PacketWriter> body)
    {
        body(_writer.Start(type));
        return _writer.ToArray();
    }
}
