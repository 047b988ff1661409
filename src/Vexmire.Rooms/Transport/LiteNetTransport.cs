using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Vexmire.Rooms.Protocol;

namespace Vexmire.Rooms.Transport;

/// <summary>
/// The real transport: LiteNetLib over UDP. LiteNetLib's own thread receives and queues; events reach the
/// listener only inside <see cref="Poll"/>, on the caller's thread.
/// </summary>
public sealed class LiteNetTransport : ITransport, INetEventListener
{
    private readonly NetManager _manager;
    private readonly Dictionary<int, NetPeer> _peers = [];
    private readonly Dictionary<int, JitterTracker> _quality = [];
    private readonly Dictionary<int, long> _unacknowledged = [];

    // Boxed lengths, shared, so tagging every reliable send with its size allocates nothing.
    private static readonly object?[] BoxedLengths = new object?[(ProtocolLimits.MaxMessageBytes * 2) + ITransport.MessageOverheadBytes + 1];
    private readonly bool _manualMode;
    private readonly System.Diagnostics.Stopwatch _sinceUpdate = System.Diagnostics.Stopwatch.StartNew();
    private ITransportListener? _listener;
    private int _nextId = 1;

    // LiteNetLib's IsRunning reports its own thread, which manual mode does not have.
    private bool _started;

    static LiteNetTransport() => LiteNetLog.Install();

    /// <summary>Creates a stopped transport.</summary>
    /// <param name="disconnectTimeoutMilliseconds">Silence after which a connection counts as lost.</param>
    /// <param name="manualMode">
    /// Run LiteNetLib without threads of its own: <see cref="Poll"/> receives and <see cref="Flush"/> sends and runs
    /// the timers, both on the caller's thread. A dedicated server on one core, and a load test with a thousand clients, want this.
    /// </param>
    public LiteNetTransport(int disconnectTimeoutMilliseconds = 5000, bool manualMode = false)
    {
        _manualMode = manualMode;
        _manager = new NetManager(this)
        {
            UnconnectedMessagesEnabled = true,
            IPv6Enabled = false,
            EnableStatistics = true,
            DisconnectTimeout = disconnectTimeoutMilliseconds,
            UpdateTime = 5,
            AutoRecycle = false,

            // No message may exceed the protocol's cap, so refuse to reassemble anything much larger:
            // otherwise a peer could make us buffer megabytes of fragments.
            MaxFragmentsCount = (ushort)(ProtocolLimits.MaxMessageBytes / 500 + 2),
        };
    }

    /// <inheritdoc />
    public int LocalPort => _started ? _manager.LocalPort : 0;

    /// <summary>Datagrams received on the socket since it was started.</summary>
    public long PacketsReceived => _manager.Statistics.PacketsReceived;

    /// <summary>
    /// The socket's receive buffer in bytes, applied when it starts; 0 keeps the library's 1 MiB. A server with a
    /// thousand clients takes tens of thousands of datagrams a second: whatever arrives while it is busy sending
    /// must fit here, or the kernel drops it and every reliable message in it waits for a resend.
    /// </summary>
    public int ReceiveBufferBytes { get; set; }

    /// <summary>What the kernel granted for <see cref="ReceiveBufferBytes"/> (Linux reports twice the bytes asked, for its bookkeeping); 0 before start.</summary>
    public int GrantedReceiveBufferBytes { get; private set; }

    /// <summary>Ignore packets from other games on the port.</summary>
    public bool BroadcastReceiveEnabled
    {
        get => _manager.BroadcastReceiveEnabled;
        set => _manager.BroadcastReceiveEnabled = value;
    }

    /// <inheritdoc />
    public bool Listen(IPAddress address, int port)
    {
        if (!_started)
        {
            _started = _manualMode ? _manager.StartInManualMode(address, IPAddress.IPv6Any, port) : _manager.Start(address, IPAddress.IPv6Any, port);
            if (_started)
            {
                SizeReceiveBuffer();
            }
        }

        return _started;
    }

    /// <inheritdoc />
    public bool StartClient()
    {
        if (!_started)
        {
            _started = _manualMode ? _manager.StartInManualMode(0) : _manager.Start();
        }

        return _started;
    }

    /// <inheritdoc />
    public int Connect(string host, int port)
    {
        if (!StartClient())
        {
            return -1;
        }

        NetPeer? peer;
        try
        {
            peer = _manager.Connect(host, port, string.Empty);
        }
        catch (Exception e) when (e is SocketException or ArgumentException or FormatException)
        {
            RoomsLog.Write(RoomsLogLevel.Warning, $"cannot connect to {host}:{port}: {e.Message}");
            return -1;
        }

        return peer is null ? -1 : Register(peer);
    }

    /// <inheritdoc />
    public void Send(int connection, ReadOnlySpan<byte> data, TransportChannel channel)
    {
        if (!_peers.TryGetValue(connection, out var peer))
        {
            return;
        }

        if (channel == TransportChannel.Sequenced)
        {
            peer.Send(data, DeliveryMethod.Sequenced);
            return;
        }

        // The delivery event hands the length back once the whole message is acknowledged, fragments and all.
        var length = data.Length + ITransport.MessageOverheadBytes;
        var tag = (uint)length < (uint)BoxedLengths.Length ? BoxedLengths[length] ??= length : length;
        peer.SendWithDeliveryEvent(data, 0, DeliveryMethod.ReliableOrdered, tag);
        _unacknowledged[connection] = _unacknowledged.GetValueOrDefault(connection) + length;
    }

    /// <inheritdoc />
    public long UnacknowledgedBytes(int connection) => _unacknowledged.GetValueOrDefault(connection);

    /// <inheritdoc />
    public void Disconnect(int connection, byte reason)
    {
        if (_peers.TryGetValue(connection, out var peer))
        {
            _manager.DisconnectPeer(peer, [reason]);
        }
    }

    /// <inheritdoc />
    public void SendUnconnected(IPEndPoint remote, ReadOnlySpan<byte> data)
    {
        if (StartClient())
        {
            _manager.SendUnconnectedMessage(data.ToArray(), remote);
        }
    }

    /// <inheritdoc />
    public void Broadcast(int port, ReadOnlySpan<byte> data)
    {
        if (StartClient())
        {
            _manager.SendBroadcast(data.ToArray(), port);
        }
    }

    /// <inheritdoc />
    /// <remarks>
    /// In manual mode this only reads the socket and delivers what it read, cheap enough to call between slices of
    /// other work; the timers and the sending of every connection run in <see cref="Flush"/>, which must be called
    /// regularly as well.
    /// </remarks>
    public void Poll(ITransportListener listener)
    {
        // Kept after the poll: in manual mode LiteNetLib may raise events from inside Flush's update too,
        // still on the caller's thread.
        _listener = listener;
        _manager.PollEvents();
    }

    /// <inheritdoc />
    public void Flush()
    {
        if (_manualMode)
        {
            ManualUpdate();
        }
        else
        {
            _manager.TriggerUpdate();
        }
    }

    /// <inheritdoc />
    public NetworkQuality GetQuality(int connection)
    {
        if (!_peers.TryGetValue(connection, out var peer))
        {
            return default;
        }

        var tracker = _quality[connection];
        var stats = peer.Statistics;
        return new NetworkQuality(peer.RoundTripTime, tracker.Jitter, stats.PacketLossPercent, stats.BytesSent, stats.BytesReceived);
    }

    /// <inheritdoc />
    public void Stop()
    {
        if (_started)
        {
            _manager.Stop(true);
            _started = false;
        }

        _peers.Clear();
        _quality.Clear();
        _unacknowledged.Clear();
    }

    /// <inheritdoc />
    public void Dispose() => Stop();

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        byte reason = 0;
        if (_listener is null || !_listener.OnConnectionRequest(request.RemoteEndPoint, out reason))
        {
            request.Reject([reason]);
            return;
        }

        var peer = request.Accept();
        if (peer is not null && peer.Tag is not int)
        {
            Register(peer);
        }
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        // In manual mode the accepted peer reports itself connected from inside Accept, before it has an id.
        var id = peer.Tag as int? ?? Register(peer);
        _listener?.OnConnected(id, peer);
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not int id || !_peers.Remove(id))
        {
            return;
        }

        _quality.Remove(id);
        _unacknowledged.Remove(id);
        byte reason = 0;
        if (info.AdditionalData is { AvailableBytes: > 0 } data)
        {
            reason = data.GetByte();
        }

        var kind = info.Reason switch
        {
            DisconnectReason.RemoteConnectionClose => DisconnectKind.Closed,
            DisconnectReason.DisconnectPeerCalled => DisconnectKind.ClosedLocally,
            DisconnectReason.ConnectionRejected => DisconnectKind.Rejected,
            DisconnectReason.ConnectionFailed or DisconnectReason.UnknownHost => DisconnectKind.ConnectionFailed,
            _ => DisconnectKind.Timeout,
        };
        _listener?.OnDisconnected(id, kind, reason);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        RoomsLog.Write(RoomsLogLevel.Debug, $"socket error {socketError} from {endPoint}");

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
    {
        try
        {
            if (peer.Tag is int id && _peers.ContainsKey(id))
            {
                var channel = deliveryMethod is DeliveryMethod.Sequenced or DeliveryMethod.Unreliable
                    ? TransportChannel.Sequenced
                    : TransportChannel.Reliable;
                _listener?.OnReceived(id, reader.GetRemainingBytesSpan(), channel);
            }
        }
        finally
        {
            reader.Recycle();
        }
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
    {
        try
        {
            _listener?.OnUnconnectedReceived(remoteEndPoint, reader.GetRemainingBytesSpan());
        }
        finally
        {
            reader.Recycle();
        }
    }

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency)
    {
        if (peer.Tag is int id && _quality.TryGetValue(id, out var tracker))
        {
            tracker.AddSample(peer.RoundTripTime);
        }
    }

    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData)
    {
        if (peer.Tag is int id && userData is int length && _unacknowledged.TryGetValue(id, out var count))
        {
            _unacknowledged[id] = Math.Max(0, count - length);
        }
    }

    // LiteNetLib fixes its socket buffers at a constant and keeps the socket to itself, so the one way to a bigger
    // buffer is its field. Should a later version rename it, the server still runs, on the library's buffer.
    private static readonly System.Reflection.FieldInfo? SocketField =
        typeof(LiteNetManager).GetField("_udpSocketv4", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);

    private void SizeReceiveBuffer()
    {
        if (ReceiveBufferBytes <= 0)
        {
            return;
        }

        if (SocketField?.GetValue(_manager) is not Socket socket)
        {
            RoomsLog.Write(RoomsLogLevel.Warning, $"cannot reach the socket to give it a {ReceiveBufferBytes / 1024} KiB receive buffer; it keeps LiteNetLib's");
            return;
        }

        try
        {
            socket.ReceiveBufferSize = ReceiveBufferBytes;
            GrantedReceiveBufferBytes = socket.ReceiveBufferSize;
        }
        catch (SocketException e)
        {
            RoomsLog.Write(RoomsLogLevel.Warning, $"cannot set a {ReceiveBufferBytes / 1024} KiB receive buffer: {e.Message}");
            return;
        }

        // Linux caps the request at net.core.rmem_max without complaint; say so, since the cure is outside the game.
        var effective = OperatingSystem.IsLinux() ? GrantedReceiveBufferBytes / 2 : GrantedReceiveBufferBytes;
        if (effective < ReceiveBufferBytes)
        {
            RoomsLog.Write(RoomsLogLevel.Warning, $"asked for a {ReceiveBufferBytes / 1024} KiB receive buffer, the system granted {effective / 1024} KiB (raise net.core.rmem_max for more)");
        }
    }

    private void ManualUpdate()
    {
        if (_started)
        {
            _manager.ManualUpdate((float)_sinceUpdate.Elapsed.TotalMilliseconds);
            _sinceUpdate.Restart();
        }
    }

    private int Register(NetPeer peer)
    {
        var id = _nextId++;
        peer.Tag = id;
        _peers[id] = peer;
        _quality[id] = new JitterTracker();
        return id;
    }
}
