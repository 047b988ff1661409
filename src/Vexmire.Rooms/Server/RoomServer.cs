using System.Diagnostics.CodeAnalysis;
using System.Net;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Transport;

namespace Vexmire.Rooms.Server;

/// <summary>
/// The authority of the room service: lobby, rooms, players, networked objects, calls and streams.
/// All state is touched only by the thread that calls <see cref="Update"/> (or the background loop of
/// <see cref="RunInBackground"/>), so nothing here takes a lock.
/// </summary>
public sealed partial class RoomServer : ITransportListener, IDisposable
{
    private readonly RoomServerSettings _settings;
    private readonly ITransport _transport;
    private readonly IRoomsClock _clock;
    private readonly Dictionary<int, ServerSession> _sessions = [];
    private readonly Dictionary<IPAddress, int> _connectionsPerAddress = [];
    private readonly Dictionary<string, ServerRoom> _rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<ulong, ServerPlayer> _away = [];
    private readonly HashSet<ServerRoom> _dirtyRooms = [];
    private readonly PacketWriter _writer = new(1024);
    private readonly PacketWriter _scratch = new(1024);
    private readonly List<ServerPlayer> _expired = [];
    private readonly List<ServerSession> _timedOut = [];
    private readonly List<ServerSession> _streamTargets = [];
    private readonly LogThrottle _logThrottle;
    private int _connections;
    private Thread? _thread;
    private volatile bool _running;
    private volatile ServerStatus _status = new(0, 0, 0, 0, 0, 0, 0);
    private long _statusAt;
    private long _messagesInAt;
    private long _messagesOutAt;
    private long _bytesIn;
    private long _bytesOut;
    private long _bytesInAt;
    private long _bytesOutAt;
    private int _discoveryAnswersThisSecond;
    private long _discoverySecond;
    private int _events;

    /// <summary>Creates a server; nothing is bound until <see cref="Start"/>.</summary>
    public RoomServer(RoomServerSettings settings, ITransport? transport = null, IRoomsClock? clock = null)
    {
        _settings = settings;
        _clock = clock ?? SystemRoomsClock.Instance;
        _logThrottle = new LogThrottle(settings.LogLinesPerAddressPerSecond, settings.LogLinesPerSecond);
        _transport = transport ?? new LiteNetTransport();
        if (_transport is LiteNetTransport lite)
        {
            lite.BroadcastReceiveEnabled = settings.AnswerLanDiscovery;
            lite.ReceiveBufferBytes = settings.ReceiveBufferBytes;
        }
    }

    /// <summary>The bound port (useful when <see cref="RoomServerSettings.Port"/> is 0).</summary>
    public int Port => _transport.LocalPort;

    /// <summary>Totals of traffic and of refused or dropped messages.</summary>
    public ServerCounters Counters { get; } = new();

    /// <summary>The latest status snapshot, refreshed once a second; safe to read from any thread.</summary>
    public ServerStatus Status => _status;

    /// <summary>Rooms currently open on the server.</summary>
    public int RoomCount => _rooms.Count;

    /// <summary>A room by name, for tests that set up states that take too long to reach by playing.</summary>
    internal ServerRoom? FindRoom(string name) => _rooms.GetValueOrDefault(name);

    /// <summary>Binds the port. False when another process already holds it.</summary>
    public bool Start()
    {
        if (!_transport.Listen(_settings.BindAddress, _settings.Port))
        {
            return false;
        }

        _statusAt = _clock.NowMilliseconds;
        var buffer = _transport is LiteNetTransport { GrantedReceiveBufferBytes: > 0 } lite
            ? $" (socket receive buffer {lite.GrantedReceiveBufferBytes / 1024} KiB as the system counts it)"
            : string.Empty;
        Log(RoomsLogLevel.Info, $"room server listening on {_settings.BindAddress}:{Port}{buffer}");
        return true;
    }

    /// <summary>Runs <see cref="Update"/> on a background thread until <see cref="Stop"/>.</summary>
    public void RunInBackground()
    {
        if (_thread is not null)
        {
            return;
        }

        _running = true;
        _thread = new Thread(() =>
        {
            while (_running)
            {
                // LiteNetLib gives no wake-up signal: go straight on while there is traffic, nap a millisecond when idle.
                if (!Update())
                {
                    Thread.Sleep(1);
                }
            }
        })
        {
            IsBackground = true,
            Name = "Vexmire room server",
        };
        _thread.Start();
    }

    /// <summary>Handles everything that arrived, runs timers, and sends the results.</summary>
    /// <returns>Whether anything arrived, so a loop can nap while the server is idle.</returns>
    public bool Update()
    {
        _events = 0;
        try
        {
            _transport.Poll(this);
            Tick(_clock.NowMilliseconds);
            PumpQueues();
            SendStreamBatches();
        }
        catch (Exception e)
        {
            // The last line of defence: a bug here must cost one update, never the server.
            Log(RoomsLogLevel.Error, $"room server update failed: {e}");
        }

        _transport.Flush();
        return _events > 0;
    }

    /// <summary>
    /// The timers, in this order: handshakes that never came, places held too long, the lobby's list, the status,
    /// and the summary of log lines held back in the last second (so a flood that stops is still summed up).
    /// </summary>
    private void Tick(long now)
    {
        DropSilentConnections(now);
        ExpireAwayPlayers(now);
        PublishRoomListChanges();
        RefreshStatus(now);
        _logThrottle.Roll(now, WriteLogSummary);
    }

    /// <summary>Stops the background loop, tells every client and closes the socket.</summary>
    public void Stop()
    {
        _running = false;
        if (_thread is not null && _thread != Thread.CurrentThread)
        {
            _thread.Join();
        }

        _thread = null;
        foreach (var session in _sessions.Values.ToArray())
        {
            _transport.Disconnect(session.Connection, (byte)RoomError.ServerShutdown);
        }

        _transport.Flush();
        _transport.Stop();
    }

    /// <inheritdoc />
    public void Dispose() => Stop();

    /// <summary>Link figures of a player's connection, as the server measures them.</summary>
    public NetworkQuality GetQuality(string roomName, int actorNumber) =>
        _rooms.TryGetValue(roomName, out var room) && room.Players.TryGetValue(actorNumber, out var p) && p.Session is { } s
            ? _transport.GetQuality(s.Connection)
            : default;

    bool ITransportListener.OnConnectionRequest(IPEndPoint remote, out byte rejectReason)
    {
        _events++;
        var address = Normalize(remote.Address);
        var count = _connectionsPerAddress.GetValueOrDefault(address);
        if (count >= _settings.MaxConnectionsPerAddress)
        {
            rejectReason = (byte)RoomError.TooManyConnections;
            LogFrom(address, RoomsLogLevel.Warning, $"refused a connection from {address}: already {count} connections from there");
            return false;
        }

        if (_connections >= _settings.MaxConnections)
        {
            rejectReason = (byte)RoomError.ServerFull;
            LogFrom(address, RoomsLogLevel.Warning, $"refused a connection from {address}: the server is full ({_connections} of {_settings.MaxConnections} connections)");
            return false;
        }

        _connectionsPerAddress[address] = count + 1;
        _connections++;
        rejectReason = 0;
        return true;
    }

    void ITransportListener.OnConnected(int connection, IPEndPoint remote)
    {
        _events++;
        _sessions[connection] = new ServerSession(connection, Normalize(remote.Address), _clock.NowMilliseconds, _settings);
    }

    void ITransportListener.OnDisconnected(int connection, DisconnectKind kind, byte reason)
    {
        _events++;
        if (!_sessions.Remove(connection, out var session))
        {
            return;
        }

        _connections--;
        if (_connectionsPerAddress.TryGetValue(session.Address, out var count))
        {
            if (count <= 1)
            {
                _connectionsPerAddress.Remove(session.Address);
            }
            else
            {
                _connectionsPerAddress[session.Address] = count - 1;
            }
        }

        if (session.Player is not { } player)
        {
            EmptyQueue(session);
            return;
        }

        session.Player = null;
        var quit = kind == DisconnectKind.Closed && reason == (byte)RoomError.ClientQuit;
        if (quit || session.Closing || _settings.ReconnectGraceMilliseconds <= 0)
        {
            EmptyQueue(session);
            RemovePlayer(player);
            return;
        }

        HoldPlace(session, player, kind);
    }

    void ITransportListener.OnReceived(int connection, ReadOnlySpan<byte> data, TransportChannel channel)
    {
        _events++;
        if (!_sessions.TryGetValue(connection, out var session) || session.Closing)
        {
            return;
        }

        Counters.CountIn();
        _bytesIn += data.Length;
        if (data.Length > ProtocolLimits.MaxMessageBytes)
        {
            Counters.CountOversized();
            Malformed(session, $"message of {data.Length} bytes is over the {ProtocolLimits.MaxMessageBytes}-byte limit");
            return;
        }

        if (data.IsEmpty)
        {
            Malformed(session, "empty message");
            return;
        }

        var now = _clock.NowMilliseconds;
        var streaming = channel == TransportChannel.Sequenced;
        var allowed = streaming
            ? session.Streams.TryTake(now)
            : session.Messages.TryTake(now) && session.Bytes.TryTake(now, data.Length);
        if (!allowed)
        {
            Counters.CountRateLimited();
            LogClient(session, RoomsLogLevel.Warning, "rate limit reached; message dropped");
            return;
        }

        try
        {
            Handle(session, (MessageType)data[0], data, channel);
        }
        catch (Exception e)
        {
            LogFrom(session.Address, RoomsLogLevel.Error, $"handling a message from {session.Describe()} failed; disconnecting it: {e}");
            Close(session, RoomError.Malformed);
        }
    }

    private static IPAddress Normalize(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    /// <summary>Routes one message to its handler; each handler reads its message whole before acting on it.</summary>
    private void Handle(ServerSession session, MessageType type, ReadOnlySpan<byte> data, TransportChannel channel)
    {
        var reader = new PacketReader(data[1..]);
        if (!session.HandshakeDone)
        {
            if (type == MessageType.Hello && channel == TransportChannel.Reliable)
            {
                HandleHello(session, ref reader);
            }
            else
            {
                LogClient(session, RoomsLogLevel.Warning, $"sent {type} before its hello; disconnecting");
                Close(session, RoomError.HandshakeMissing);
            }

            return;
        }

        if (channel == TransportChannel.Sequenced)
        {
            if (type == MessageType.Stream)
            {
                HandleStream(session, data[1..]);
            }
            else
            {
                Malformed(session, $"unexpected message {(byte)type} on the stream channel");
            }

            return;
        }

        switch (type)
        {
            case MessageType.JoinLobby:
                HandleJoinLobby(session, ref reader);
                break;
            case MessageType.LeaveLobby:
                HandleLeaveLobby(session, ref reader);
                break;
            case MessageType.CreateRoom:
                HandleCreateRoom(session, ref reader);
                break;
            case MessageType.JoinRoom:
                HandleJoinRoom(session, ref reader);
                break;
            case MessageType.LeaveRoom:
                HandleLeaveRoom(session, ref reader);
                break;
            case MessageType.SetProperties:
                HandleSetProperties(session, ref reader);
                break;
            case MessageType.SetNickName:
                HandleSetNickName(session, ref reader);
                break;
            case MessageType.SetRoomState:
                HandleSetRoomState(session, ref reader);
                break;
            case MessageType.LoadScene:
                HandleLoadScene(session, ref reader);
                break;
            case MessageType.Spawn:
                HandleSpawn(session, ref reader);
                break;
            case MessageType.Destroy:
                HandleDestroy(session, ref reader);
                break;
            case MessageType.Call:
                HandleCall(session, ref reader);
                break;
            case MessageType.Stream:
                Malformed(session, "a stream update on the reliable channel");
                break;
            default:
                Malformed(session, $"unknown message type {(byte)type}");
                break;
        }
    }

    /// <summary>A message with fields missing, out of range or left over is malformed and counts against its sender.</summary>
    private bool Complete(ServerSession session, ref PacketReader reader, MessageType type)
    {
        if (reader.IsCompleteAndValid)
        {
            return true;
        }

        Malformed(session, $"malformed {type} message");
        return false;
    }

    /// <summary>
    /// The one check for a request that needs a room: refuses it, naming the object it was about,
    /// when the sender is in none.
    /// </summary>
    private bool InRoom(ServerSession session, MessageType type, [NotNullWhen(true)] out ServerPlayer? player, int viewId = 0)
    {
        player = session.Player;
        if (player is not null)
        {
            return true;
        }

        Refuse(session, type, RoomError.NotInRoom, viewId);
        return false;
    }

    /// <summary>Sends to every member but <paramref name="exceptActor"/>; an away member's copy waits for its return.</summary>
    private void Broadcast(ServerRoom room, ReadOnlySpan<byte> message, int exceptActor)
    {
        var members = room.Players.Values;
        for (var m = 0; m < members.Count; m++)
        {
            var member = members[m];
            if (member.ActorNumber == exceptActor)
            {
                continue;
            }

            if (member.Session is { } session)
            {
                Send(session, message);
            }
            else if (member.Pending.Count < _settings.MaxPendingWhileInactive && member.PendingBytes + message.Length <= _settings.MaxQueuedBytesPerSession)
            {
                member.Pending.Add(message.ToArray());
                member.PendingBytes += message.Length;
            }
            else
            {
                member.PendingOverflowed = true;
            }
        }
    }

    private void Refuse(ServerSession session, MessageType type, RoomError error, int viewId = 0, string detail = "")
    {
        Counters.CountRefused();
        LogClient(session, RoomsLogLevel.Warning, $"refused {type}{(viewId != 0 ? $" on object {viewId}" : string.Empty)}{(detail.Length > 0 ? $" ('{detail}')" : string.Empty)}: {error}");
        _writer.Start(MessageType.Refused);
        _writer.WriteByte((byte)type);
        _writer.WriteByte((byte)error);
        _writer.WriteVarInt(viewId);
        Send(session, _writer.Span);
    }

    private void Malformed(ServerSession session, string what)
    {
        Counters.CountMalformed();
        session.MalformedCount++;
        if (session.MalformedCount >= _settings.MaxMalformedMessages)
        {
            LogClient(session, RoomsLogLevel.Warning, $"{what}; too many malformed messages, disconnecting");
            Close(session, RoomError.Malformed);
        }
        else
        {
            LogClient(session, RoomsLogLevel.Warning, $"{what}; dropped");
        }
    }

    private void Reject(ServerSession session, RoomError error)
    {
        _writer.Start(MessageType.Rejected);
        _writer.WriteByte((byte)error);
        Send(session, _writer.Span);
        Close(session, error);
    }

    /// <summary>Closes a connection on purpose: the player leaves at once, with no grace window.</summary>
    private void Close(ServerSession session, RoomError reason)
    {
        if (session.Closing)
        {
            return;
        }

        session.Closing = true;
        EmptyQueue(session);
        if (session.Player is { } player)
        {
            session.Player = null;
            RemovePlayer(player);
        }

        _transport.Flush();
        _transport.Disconnect(session.Connection, (byte)reason);
    }

    private void LogClient(ServerSession session, RoomsLogLevel level, string message) =>
        LogFrom(session.Address, level, $"{session.Describe()}: {message}");

    /// <summary>A line a client caused: throttled by its address, so a hostile one cannot fill the disk through our log.</summary>
    private void LogFrom(IPAddress address, RoomsLogLevel level, string message)
    {
        if (_logThrottle.Allow(address, _clock.NowMilliseconds, WriteLogSummary))
        {
            Log(level, message);
        }
    }

    private void WriteLogSummary(string summary) => Log(RoomsLogLevel.Warning, summary);

    private void Log(RoomsLogLevel level, string message)
    {
        if (_settings.Log is { } log)
        {
            try
            {
                log(level, message);
            }
            catch
            {
                // A failing sink must not take the server down.
            }
        }
        else
        {
            RoomsLog.Write(level, message);
        }
    }
}
