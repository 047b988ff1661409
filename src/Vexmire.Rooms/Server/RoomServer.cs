using System.Buffers.Binary;
using System.Net;
using System.Numerics;
using System.Security.Cryptography;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Transport;

namespace Vexmire.Rooms.Server;

/// <summary>
/// The authority of the room service: lobby, rooms, players, networked objects, calls and streams.
/// All state is touched only by the thread that calls <see cref="Update"/> (or the background loop of
/// <see cref="RunInBackground"/>), so nothing here takes a lock.
/// </summary>
public sealed class RoomServer : ITransportListener, IDisposable
{
    private const int RoomListChunkBytes = 3_500;
    private const int MaxPropertyBytes = 3_000;
    private const int LogLinesPerSecond = 5;

    // Unreliable datagrams cannot be fragmented: stay well under any path's MTU.
    private const int StreamBatchBytes = 1_000;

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
        _transport = transport ?? new LiteNetTransport();
        if (_transport is LiteNetTransport lite)
        {
            lite.BroadcastReceiveEnabled = settings.AnswerLanDiscovery;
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

    /// <summary>Binds the port. False when another process already holds it.</summary>
    public bool Start()
    {
        if (!_transport.Listen(_settings.BindAddress, _settings.Port))
        {
            return false;
        }

        _statusAt = _clock.NowMilliseconds;
        Log(RoomsLogLevel.Info, $"room server listening on {_settings.BindAddress}:{Port}");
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
            foreach (var target in _streamTargets)
            {
                FlushStreams(target);
            }

            _streamTargets.Clear();
        }
        catch (Exception e)
        {
            // The last line of defence: a bug here must cost one update, never the server.
            Log(RoomsLogLevel.Error, $"room server update failed: {e}");
        }

        _transport.Flush();
        return _events > 0;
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
            Log(RoomsLogLevel.Warning, $"refused a connection from {address}: already {count} connections from there");
            return false;
        }

        _connectionsPerAddress[address] = count + 1;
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
            return;
        }

        session.Player = null;
        var quit = kind == DisconnectKind.Closed && reason == (byte)RoomError.ClientQuit;
        if (quit || session.Closing || _settings.ReconnectGraceMilliseconds <= 0)
        {
            RemovePlayer(player);
            return;
        }

        // The player may be back within the grace window: keep its place and hold its traffic.
        player.Session = null;
        player.InactiveSince = _clock.NowMilliseconds;
        player.SessionId = session.SessionId;
        player.Secret = session.Secret;
        _away[session.SessionId] = player;
        Log(RoomsLogLevel.Info, $"actor {player.ActorNumber} of '{player.Room.Name}' lost its connection ({kind}); holding its place");
        _writer.Start(MessageType.PlayerActivity);
        _writer.WriteVarInt(player.ActorNumber);
        _writer.WriteBool(false);
        Broadcast(player.Room, _writer.Span, player.ActorNumber);
        if (player.Room.MasterActorNumber == player.ActorNumber)
        {
            ChooseMaster(player.Room);
        }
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
            Log(RoomsLogLevel.Error, $"handling a message from {session.Describe()} failed; disconnecting it: {e}");
            Close(session, RoomError.Malformed);
        }
    }

    void ITransportListener.OnUnconnectedReceived(IPEndPoint remote, ReadOnlySpan<byte> data)
    {
        if (!_settings.AnswerLanDiscovery || !LanDiscoveryProtocol.IsRequest(data))
        {
            return;
        }

        // Answers are capped overall so the server cannot be used to flood someone else's address.
        var second = _clock.NowMilliseconds / 1000;
        if (second != _discoverySecond)
        {
            _discoverySecond = second;
            _discoveryAnswersThisSecond = 0;
        }

        if (++_discoveryAnswersThisSecond > 50)
        {
            return;
        }

        var players = 0;
        foreach (var room in _rooms.Values)
        {
            players += room.Players.Count;
        }

        _transport.SendUnconnected(remote, LanDiscoveryProtocol.WriteAnswer(_scratch, _settings.ServerName, Port, _rooms.Count, players));
    }

    private static IPAddress Normalize(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    private void Handle(ServerSession session, MessageType type, ReadOnlySpan<byte> data, TransportChannel channel)
    {
        if (!session.HandshakeDone)
        {
            if (type == MessageType.Hello && channel == TransportChannel.Reliable)
            {
                HandleHello(session, data);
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
                HandleStream(session, data);
            }
            else
            {
                Malformed(session, $"unexpected message {(byte)type} on the stream channel");
            }

            return;
        }

        var reader = new PacketReader(data[1..]);
        switch (type)
        {
            case MessageType.JoinLobby:
                if (Complete(session, ref reader, type))
                {
                    JoinLobby(session);
                }

                break;
            case MessageType.LeaveLobby:
                if (Complete(session, ref reader, type))
                {
                    LeaveLobby(session);
                }

                break;
            case MessageType.CreateRoom:
                HandleCreateRoom(session, ref reader);
                break;
            case MessageType.JoinRoom:
                HandleJoinRoom(session, ref reader);
                break;
            case MessageType.LeaveRoom:
                if (Complete(session, ref reader, type))
                {
                    if (session.Player is { } player)
                    {
                        session.Player = null;
                        RemovePlayer(player);
                        Send(session, _writer.Start(MessageType.LeftRoom).Span);
                    }
                    else
                    {
                        Refuse(session, type, RoomError.NotInRoom);
                    }
                }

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
            case MessageType.Spawn:
                HandleSpawn(session, ref reader);
                break;
            case MessageType.Destroy:
                HandleDestroy(session, ref reader);
                break;
            case MessageType.Call:
                HandleCall(session, data, ref reader);
                break;
            case MessageType.LoadScene:
                HandleLoadScene(session, ref reader);
                break;
            case MessageType.Stream:
                Malformed(session, "a stream update on the reliable channel");
                break;
            default:
                Malformed(session, $"unknown message type {(byte)type}");
                break;
        }
    }

    private bool Complete(ServerSession session, ref PacketReader reader, MessageType type)
    {
        if (reader.IsCompleteAndValid)
        {
            return true;
        }

        Malformed(session, $"malformed {type} message");
        return false;
    }

    private void HandleHello(ServerSession session, ReadOnlySpan<byte> data)
    {
        var reader = new PacketReader(data[1..]);
        var version = reader.ReadVarUInt();
        var nick = TextRules.SanitizeNickName(reader.ReadString());
        var tokenLength = reader.ReadByte();
        var token = tokenLength is 0 or ProtocolLimits.ReconnectTokenBytes ? reader.ReadBytes(tokenLength) : default;
        if (tokenLength is not (0 or ProtocolLimits.ReconnectTokenBytes))
        {
            reader.Fail();
        }

        if (!reader.IsCompleteAndValid)
        {
            LogClient(session, RoomsLogLevel.Warning, "malformed hello; disconnecting");
            Counters.CountMalformed();
            Close(session, RoomError.Malformed);
            return;
        }

        if (version != RoomsInfo.ProtocolVersion)
        {
            LogClient(session, RoomsLogLevel.Warning, $"speaks protocol {version}, this server {RoomsInfo.ProtocolVersion}; refused");
            Reject(session, RoomError.VersionMismatch);
            return;
        }

        session.HandshakeDone = true;
        session.NickName = nick;
        if (!token.IsEmpty)
        {
            var id = BinaryPrimitives.ReadUInt64LittleEndian(token);
            if (!_away.TryGetValue(id, out var player))
            {
                // The client may notice the dead connection before the server does: then the old one is still
                // here, and the returning client takes its place over.
                var stale = _sessions.Values.FirstOrDefault(s => s != session && s.SessionId == id && s.Player is not null && !s.Closing);
                if (stale is not null && CryptographicOperations.FixedTimeEquals(stale.Secret, token[8..]))
                {
                    player = stale.Player!;
                    player.Secret = stale.Secret;
                    player.SessionId = id;
                    stale.Player = null;
                    stale.Closing = true;
                    player.Session = null;
                    _transport.Disconnect(stale.Connection, (byte)RoomError.SessionExpired);
                    _away[id] = player;
                }
            }

            if (player is null || !CryptographicOperations.FixedTimeEquals(player.Secret, token[8..]))
            {
                LogClient(session, RoomsLogLevel.Info, "asked to rejoin with an unknown or expired token; refused");
                Reject(session, RoomError.SessionExpired);
                return;
            }

            _away.Remove(id);
            Rejoin(session, player);
            return;
        }

        IssueToken(session);
        SendWelcome(session, 0);
    }

    private static void IssueToken(ServerSession session)
    {
        session.SessionId = BinaryPrimitives.ReadUInt64LittleEndian(RandomNumberGenerator.GetBytes(8));
        session.Secret = RandomNumberGenerator.GetBytes(ProtocolLimits.ReconnectTokenBytes - 8);
    }

    private void SendWelcome(ServerSession session, int rejoinedActor)
    {
        _writer.Start(MessageType.Welcome);
        _writer.WriteVarUInt(RoomsInfo.ProtocolVersion);
        Span<byte> id = stackalloc byte[8];
        BinaryPrimitives.WriteUInt64LittleEndian(id, session.SessionId);
        _writer.WriteBytes(id);
        _writer.WriteBytes(session.Secret);
        _writer.WriteVarInt(rejoinedActor);
        Send(session, _writer.Span);
    }

    private void Rejoin(ServerSession session, ServerPlayer player)
    {
        // A fresh secret for every connection: a token that was seen once is worth nothing afterwards.
        IssueToken(session);
        session.NickName = player.NickName;
        session.Player = player;
        player.Session = session;
        SendWelcome(session, player.ActorNumber);
        foreach (var message in player.Pending)
        {
            Send(session, message);
        }

        player.Pending.Clear();
        Log(RoomsLogLevel.Info, $"actor {player.ActorNumber} is back in '{player.Room.Name}'");
        _writer.Start(MessageType.PlayerActivity);
        _writer.WriteVarInt(player.ActorNumber);
        _writer.WriteBool(true);
        Broadcast(player.Room, _writer.Span, player.ActorNumber);
        if (player.Room.MasterActorNumber == 0)
        {
            ChooseMaster(player.Room);
        }
    }

    private void JoinLobby(ServerSession session)
    {
        if (session.Player is not null)
        {
            Refuse(session, MessageType.JoinLobby, RoomError.AlreadyInRoom);
            return;
        }

        session.InLobby = true;
        Send(session, _writer.Start(MessageType.LobbyJoined).Span);
        var listed = new List<ServerRoom>();
        foreach (var room in _rooms.Values)
        {
            if (room.IsVisible)
            {
                listed.Add(room);
            }
        }

        SendRoomList(session, listed, reset: true);
    }

    private void LeaveLobby(ServerSession session)
    {
        if (!session.InLobby)
        {
            return;
        }

        session.InLobby = false;
        Send(session, _writer.Start(MessageType.LobbyLeft).Span);
    }

    private void SendRoomList(ServerSession? only, List<ServerRoom> rooms, bool reset)
    {
        var index = 0;
        do
        {
            _writer.Start(MessageType.RoomList);
            _writer.WriteBool(reset);
            var countAt = _writer.Length;
            _writer.WriteByte(0);
            byte count = 0;
            while (index < rooms.Count && count < 120 && _writer.Length < RoomListChunkBytes)
            {
                var room = rooms[index++];
                var shown = !room.Removed && room.IsVisible;
                _writer.WriteString(room.Name);
                _writer.WriteByte((byte)Math.Min(room.Players.Count, 255));
                _writer.WriteByte((byte)room.MaxPlayers);
                _writer.WriteByte((byte)((room.IsOpen ? 1 : 0) | (room.IsVisible ? 2 : 0) | (shown ? 0 : 4)));
                count++;
            }

            _writer.SetByte(countAt, count);
            if (only is not null)
            {
                Send(only, _writer.Span);
            }
            else
            {
                foreach (var session in _sessions.Values)
                {
                    if (session.InLobby)
                    {
                        Send(session, _writer.Span);
                    }
                }
            }

            reset = false;
        }
        while (index < rooms.Count);
    }

    private void HandleCreateRoom(ServerSession session, ref PacketReader reader)
    {
        var rawName = reader.ReadString();
        var maxPlayers = reader.ReadByte();
        var flags = reader.ReadByte();
        if (flags > 3)
        {
            reader.Fail();
        }

        if (!Complete(session, ref reader, MessageType.CreateRoom))
        {
            return;
        }

        var name = TextRules.NormalizeRoomName(rawName);
        var error = name is null ? RoomError.InvalidName
            : session.Player is not null ? RoomError.AlreadyInRoom
            : _rooms.ContainsKey(name) ? RoomError.NameTaken
            : RoomError.None;
        if (error != RoomError.None)
        {
            _writer.Start(MessageType.CreateFailed);
            _writer.WriteByte((byte)error);
            Send(session, _writer.Span);
            LogClient(session, RoomsLogLevel.Info, $"could not create room: {error}");
            return;
        }

        var limit = Math.Clamp(_settings.MaxPlayersPerRoom, 1, ProtocolLimits.MaxPlayersLimit);
        var room = new ServerRoom(name!, maxPlayers == 0 ? limit : Math.Min((int)maxPlayers, limit), (flags & 1) != 0, (flags & 2) != 0);
        _rooms.Add(room.Name, room);
        Log(RoomsLogLevel.Info, $"room '{room.Name}' created (max {room.MaxPlayers})");
        EnterRoom(session, room);
    }

    private void HandleJoinRoom(ServerSession session, ref PacketReader reader)
    {
        var rawName = reader.ReadString();
        if (!Complete(session, ref reader, MessageType.JoinRoom))
        {
            return;
        }

        var name = TextRules.NormalizeRoomName(rawName);
        ServerRoom? room = null;
        var error = session.Player is not null ? RoomError.AlreadyInRoom
            : name is null || !_rooms.TryGetValue(name, out room) ? RoomError.NotFound
            : !room.IsOpen ? RoomError.Closed
            : room.Players.Count >= room.MaxPlayers || room.NextActorNumber > ProtocolLimits.MaxActorNumber ? RoomError.Full
            : RoomError.None;
        if (error != RoomError.None)
        {
            _writer.Start(MessageType.JoinFailed);
            _writer.WriteByte((byte)error);
            Send(session, _writer.Span);
            LogClient(session, RoomsLogLevel.Info, $"could not join room '{name}': {error}");
            return;
        }

        EnterRoom(session, room!);
    }

    private void EnterRoom(ServerSession session, ServerRoom room)
    {
        LeaveLobby(session);
        var player = new ServerPlayer(room, room.NextActorNumber++, session.NickName) { Session = session };
        foreach (var (key, value) in session.Properties)
        {
            player.Properties[key] = value;
        }

        room.Players.Add(player.ActorNumber, player);
        session.Player = player;
        if (room.MasterActorNumber == 0)
        {
            room.MasterActorNumber = player.ActorNumber;
        }

        // The header, then every member in its own message (a member's properties alone may fill one),
        // then the replay: creations and buffered calls in order, all before anything live.
        _writer.Start(MessageType.JoinedRoom);
        _writer.WriteString(room.Name);
        _writer.WriteByte((byte)room.MaxPlayers);
        _writer.WriteByte((byte)((room.IsOpen ? 1 : 0) | (room.IsVisible ? 2 : 0)));
        _writer.WriteVarInt(player.ActorNumber);
        _writer.WriteVarInt(room.MasterActorNumber);
        _writer.WriteString(room.Scene);
        _writer.WriteVarUInt((uint)room.Players.Count);
        Send(session, _writer.Span);
        foreach (var member in room.Players.Values)
        {
            WritePlayer(member, existing: true);
            Send(session, _writer.Span);
        }

        foreach (var entry in room.Buffer.Entries)
        {
            if (entry.Message is { } message)
            {
                Send(session, message);
            }
            else if (room.Views.TryGetValue(entry.ViewId, out var view))
            {
                WriteSpawned(view);
                Send(session, _writer.Span);
            }
        }

        WritePlayer(player, existing: false);
        Broadcast(room, _writer.Span, player.ActorNumber);
        MarkDirty(room);
    }

    private void WritePlayer(ServerPlayer player, bool existing)
    {
        _writer.Start(MessageType.PlayerEntered);
        _writer.WriteBool(existing);
        _writer.WriteVarInt(player.ActorNumber);
        _writer.WriteString(player.NickName);
        _writer.WriteBool(player.IsActive);
        _writer.WriteProperties(player.Properties);
    }

    private void WriteSpawned(ServerView view)
    {
        _writer.Start(MessageType.Spawned);
        _writer.WriteVarInt(view.ViewId);
        _writer.WriteVarInt(view.Owner);
        _writer.WriteBool(view.IsSceneObject);
        _writer.WriteString(view.Template);
        _writer.WriteVector3(view.Position);
        _writer.WriteRotation(view.Rotation);
    }

    private void RemovePlayer(ServerPlayer player)
    {
        var room = player.Room;
        if (!room.Players.Remove(player.ActorNumber))
        {
            return;
        }

        player.Session = null;
        _away.Remove(player.SessionId);
        _writer.Start(MessageType.PlayerLeft);
        _writer.WriteVarInt(player.ActorNumber);
        Broadcast(room, _writer.Span, player.ActorNumber);
        if (room.Players.Count == 0)
        {
            _rooms.Remove(room.Name);
            room.Removed = true;
            foreach (var member in _away.Where(a => a.Value.Room == room).Select(a => a.Key).ToArray())
            {
                _away.Remove(member);
            }

            Log(RoomsLogLevel.Info, $"room '{room.Name}' is empty and closed");
        }
        else if (room.MasterActorNumber == player.ActorNumber)
        {
            ChooseMaster(room);
        }

        MarkDirty(room);
    }

    /// <summary>The lowest connected actor becomes master and takes over the scene's objects.</summary>
    private void ChooseMaster(ServerRoom room)
    {
        var next = 0;
        foreach (var member in room.ActivePlayers)
        {
            next = member.ActorNumber;
            break;
        }

        room.MasterActorNumber = next;
        if (next == 0)
        {
            return;
        }

        foreach (var view in room.Views.Values)
        {
            if (view.IsSceneObject)
            {
                view.Owner = next;
            }
        }

        _writer.Start(MessageType.MasterChanged);
        _writer.WriteVarInt(next);
        Broadcast(room, _writer.Span, 0);
    }

    private void HandleSetProperties(ServerSession session, ref PacketReader reader)
    {
        var properties = reader.ReadProperties();
        if (!Complete(session, ref reader, MessageType.SetProperties))
        {
            return;
        }

        var target = session.Player?.Properties ?? session.Properties;
        var merged = new Dictionary<string, NetValue>(target, StringComparer.Ordinal);
        foreach (var (key, value) in properties!)
        {
            merged[key] = value;
        }

        _scratch.Reset();
        _scratch.WriteProperties(merged);
        if (merged.Count > ProtocolLimits.MaxProperties || _scratch.Length > MaxPropertyBytes)
        {
            Refuse(session, MessageType.SetProperties, RoomError.TooManyProperties);
            return;
        }

        foreach (var (key, value) in properties)
        {
            target[key] = value;
        }

        if (session.Player is { } player)
        {
            _writer.Start(MessageType.PlayerProperties);
            _writer.WriteVarInt(player.ActorNumber);
            _writer.WriteBool(false);
            _writer.WriteProperties(properties);
            Broadcast(player.Room, _writer.Span, 0);
        }
    }

    private void HandleSetNickName(ServerSession session, ref PacketReader reader)
    {
        var nick = TextRules.SanitizeNickName(reader.ReadString());
        if (!Complete(session, ref reader, MessageType.SetNickName))
        {
            return;
        }

        session.NickName = nick;
        if (session.Player is { } player)
        {
            player.NickName = nick;
            _writer.Start(MessageType.PlayerProperties);
            _writer.WriteVarInt(player.ActorNumber);
            _writer.WriteBool(true);
            _writer.WriteString(nick);
            _writer.WriteVarUInt(0);
            Broadcast(player.Room, _writer.Span, 0);
        }
    }

    private void HandleSetRoomState(ServerSession session, ref PacketReader reader)
    {
        var flags = reader.ReadByte();
        if (flags > 15)
        {
            reader.Fail();
        }

        if (!Complete(session, ref reader, MessageType.SetRoomState) || !IsMaster(session, MessageType.SetRoomState, out var room))
        {
            return;
        }

        if ((flags & 1) != 0)
        {
            room.IsOpen = (flags & 2) != 0;
        }

        if ((flags & 4) != 0)
        {
            room.IsVisible = (flags & 8) != 0;
        }

        _writer.Start(MessageType.RoomState);
        _writer.WriteByte((byte)((room.IsOpen ? 1 : 0) | (room.IsVisible ? 2 : 0)));
        Broadcast(room, _writer.Span, 0);
        MarkDirty(room);
    }

    private void HandleSpawn(ServerSession session, ref PacketReader reader)
    {
        var viewId = reader.ReadVarInt();
        var template = reader.ReadName(ProtocolLimits.MaxNameLength);
        var position = reader.ReadVector3();
        var rotation = reader.ReadRotation();
        var isScene = reader.ReadBool();
        if (!Complete(session, ref reader, MessageType.Spawn))
        {
            return;
        }

        if (session.Player is not { } player)
        {
            Refuse(session, MessageType.Spawn, RoomError.NotInRoom, viewId);
            return;
        }

        var room = player.Room;
        var error = viewId <= player.ViewIdBase || viewId >= player.ViewIdBase + ProtocolLimits.ViewIdRange || room.Views.ContainsKey(viewId)
            ? RoomError.InvalidViewId
            : !_settings.Templates.Contains(template) ? RoomError.UnknownTemplate
            : isScene && room.MasterActorNumber != player.ActorNumber ? RoomError.NotMaster
            : room.Views.Count >= _settings.MaxObjectsPerRoom ? RoomError.TooManyObjects
            : RoomError.None;
        if (error != RoomError.None)
        {
            Refuse(session, MessageType.Spawn, error, viewId, template);
            return;
        }

        var view = new ServerView(viewId, template, player.ActorNumber, isScene) { Position = position, Rotation = rotation };
        room.Views.Add(viewId, view);
        view.SpawnEntry = room.Buffer.AddSpawn(viewId);
        WriteSpawned(view);
        Broadcast(room, _writer.Span, player.ActorNumber);
    }

    private void HandleDestroy(ServerSession session, ref PacketReader reader)
    {
        var viewId = reader.ReadVarInt();
        if (!Complete(session, ref reader, MessageType.Destroy))
        {
            return;
        }

        if (session.Player is not { } player)
        {
            Refuse(session, MessageType.Destroy, RoomError.NotInRoom, viewId);
            return;
        }

        var room = player.Room;
        if (!room.Views.TryGetValue(viewId, out var view))
        {
            Refuse(session, MessageType.Destroy, RoomError.UnknownView, viewId);
            return;
        }

        // The master may clear the scene's objects and those a departed player left behind.
        var mayDestroy = view.Owner == player.ActorNumber
            || (room.MasterActorNumber == player.ActorNumber && (view.IsSceneObject || !room.Players.ContainsKey(view.Owner)));
        if (!mayDestroy)
        {
            Refuse(session, MessageType.Destroy, RoomError.NotOwner, viewId);
            return;
        }

        room.Views.Remove(viewId);
        room.Buffer.RemoveView(viewId);
        _writer.Start(MessageType.Destroyed);
        _writer.WriteVarInt(viewId);
        Broadcast(room, _writer.Span, player.ActorNumber);
    }

    private void HandleCall(ServerSession session, ReadOnlySpan<byte> data, ref PacketReader reader)
    {
        var viewId = reader.ReadVarInt();
        var methodStart = reader.Position;
        var methodBytes = reader.ReadStringBytes();
        var methodEnd = reader.Position;
        var target = (CallTarget)reader.ReadByte();
        var flags = reader.ReadByte();
        var argsStart = reader.Position;
        var count = reader.ReadCount(ProtocolLimits.MaxCallArguments);
        for (var i = 0; i < count && !reader.Failed; i++)
        {
            reader.SkipValue();
        }

        if (target > CallTarget.AllViaServer || flags > 3 || methodBytes.Length == 0 || methodBytes.Length > ProtocolLimits.MaxNameLength * 4)
        {
            reader.Fail();
        }

        if (!Complete(session, ref reader, MessageType.Call))
        {
            return;
        }

        if (session.Player is not { } player)
        {
            Refuse(session, MessageType.Call, RoomError.NotInRoom, viewId);
            return;
        }

        var room = player.Room;
        if (!room.Views.ContainsKey(viewId))
        {
            Refuse(session, MessageType.Call, RoomError.UnknownView, viewId);
            return;
        }

        // Stamp the true sender: whatever the client claims, the call goes out under its actor number.
        _writer.Start(MessageType.CallReceived);
        _writer.WriteVarInt(player.ActorNumber);
        _writer.WriteVarInt(viewId);
        _writer.WriteBytes(reader.Slice(methodStart, methodEnd));
        _writer.WriteBytes(reader.Slice(argsStart, reader.Position));
        if (_writer.Length > ProtocolLimits.MaxMessageBytes)
        {
            Malformed(session, "call too large once stamped");
            return;
        }

        if ((flags & 1) != 0)
        {
            var method = System.Text.Encoding.UTF8.GetString(methodBytes);
            if (!room.Buffer.AddCall(viewId, method, _writer.ToArray(), (flags & 2) != 0, _settings.MaxBufferedCallsPerRoom))
            {
                // Delivered live all the same; only late joiners will miss it.
                Broadcast(room, _writer.Span, target == CallTarget.AllViaServer ? 0 : player.ActorNumber);
                Refuse(session, MessageType.Call, RoomError.BufferFull, viewId, method);
                return;
            }
        }

        Broadcast(room, _writer.Span, target == CallTarget.AllViaServer ? 0 : player.ActorNumber);
    }

    private void HandleStream(ServerSession session, ReadOnlySpan<byte> data)
    {
        var reader = new PacketReader(data[1..]);
        var viewId = reader.ReadVarInt();
        var position = reader.ReadVector3();
        var rotation = reader.ReadRotation();
        var extra = reader.ReadCount(ProtocolLimits.MaxStreamExtraBytes);
        reader.ReadBytes(extra);
        if (!reader.IsCompleteAndValid)
        {
            Malformed(session, "malformed stream update");
            return;
        }

        if (session.Player is not { } player || !player.Room.Views.TryGetValue(viewId, out var view))
        {
            Counters.CountRefused();
            return;
        }

        if (view.Owner != player.ActorNumber)
        {
            Counters.CountRefused();
            LogClient(session, RoomsLogLevel.Warning, $"streamed object {viewId}, which it does not own; dropped");
            return;
        }

        view.Position = position;
        view.Rotation = rotation;

        // The update is forwarded as it came (the view id already names the owner), gathered per receiver so that
        // one datagram carries everything a client gets in one server update: sends, not bytes, cost the most.
        var payload = data[1..];
        var members = player.Room.Players.Values;
        for (var m = 0; m < members.Count; m++)
        {
            var member = members[m];
            if (member.ActorNumber != player.ActorNumber && member.Session is { } target)
            {
                var batch = target.StreamBatch ??= new PacketWriter(StreamBatchBytes);
                if (batch.Length > 0 && batch.Length + payload.Length > StreamBatchBytes)
                {
                    FlushStreams(target);
                }

                if (batch.Length == 0)
                {
                    batch.Start(MessageType.StreamBatch);
                    _streamTargets.Add(target);
                }

                batch.WriteBytes(payload);
            }
        }
    }

    private void FlushStreams(ServerSession session)
    {
        if (session.StreamBatch is { Length: > 1 } batch && !session.Closing)
        {
            Send(session, batch.Span, TransportChannel.Sequenced);
        }

        session.StreamBatch?.Reset();
    }

    private void HandleLoadScene(ServerSession session, ref PacketReader reader)
    {
        var scene = reader.ReadName(ProtocolLimits.MaxNameLength);
        if (!Complete(session, ref reader, MessageType.LoadScene) || !IsMaster(session, MessageType.LoadScene, out var room))
        {
            return;
        }

        room.Scene = scene;
        _writer.Start(MessageType.SceneLoad);
        _writer.WriteString(scene);
        Broadcast(room, _writer.Span, 0);
    }

    private bool IsMaster(ServerSession session, MessageType type, out ServerRoom room)
    {
        room = session.Player?.Room!;
        if (session.Player is null)
        {
            Refuse(session, type, RoomError.NotInRoom);
            return false;
        }

        if (room.MasterActorNumber != session.Player.ActorNumber)
        {
            Refuse(session, type, RoomError.NotMaster);
            return false;
        }

        return true;
    }

    private void MarkDirty(ServerRoom room) => _dirtyRooms.Add(room);

    private void Tick(long now)
    {
        foreach (var session in _sessions.Values)
        {
            if (!session.HandshakeDone && !session.Closing && now - session.ConnectedAt > _settings.HandshakeTimeoutMilliseconds)
            {
                _timedOut.Add(session);
            }
        }

        foreach (var session in _timedOut)
        {
            LogClient(session, RoomsLogLevel.Info, "never said hello; disconnecting");
            Close(session, RoomError.HandshakeMissing);
        }

        _timedOut.Clear();
        foreach (var player in _away.Values)
        {
            if (player.PendingOverflowed || now - player.InactiveSince > _settings.ReconnectGraceMilliseconds)
            {
                _expired.Add(player);
            }
        }

        foreach (var player in _expired)
        {
            Log(RoomsLogLevel.Info, $"actor {player.ActorNumber} of '{player.Room.Name}' did not come back in time; it has left");
            RemovePlayer(player);
        }

        _expired.Clear();
        if (_dirtyRooms.Count > 0)
        {
            var changed = new List<ServerRoom>();
            foreach (var room in _dirtyRooms)
            {
                var shown = !room.Removed && room.IsVisible;
                if (shown || room.Listed)
                {
                    changed.Add(room);
                }

                room.Listed = shown;
            }

            _dirtyRooms.Clear();
            if (changed.Count > 0)
            {
                SendRoomList(null, changed, reset: false);
            }
        }

        if (now - _statusAt >= 1000)
        {
            var seconds = (now - _statusAt) / 1000.0;
            var players = 0;
            foreach (var room in _rooms.Values)
            {
                players += room.Players.Count;
            }

            var messagesIn = Counters.MessagesIn;
            var messagesOut = Counters.MessagesOut;
            _status = new ServerStatus(
                _rooms.Count,
                players,
                _sessions.Count,
                (messagesIn - _messagesInAt) / seconds,
                (messagesOut - _messagesOutAt) / seconds,
                (_bytesIn - _bytesInAt) / seconds,
                (_bytesOut - _bytesOutAt) / seconds);
            _messagesInAt = messagesIn;
            _messagesOutAt = messagesOut;
            _bytesInAt = _bytesIn;
            _bytesOutAt = _bytesOut;
            _statusAt = now;
        }
    }

    private void Send(ServerSession session, ReadOnlySpan<byte> message, TransportChannel channel = TransportChannel.Reliable)
    {
        Counters.CountOut();
        _bytesOut += message.Length;
        _transport.Send(session.Connection, message, channel);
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
            else if (member.Pending.Count < _settings.MaxPendingWhileInactive)
            {
                member.Pending.Add(message.ToArray());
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
        if (session.Player is { } player)
        {
            session.Player = null;
            RemovePlayer(player);
        }

        _transport.Flush();
        _transport.Disconnect(session.Connection, (byte)reason);
    }

    private void LogClient(ServerSession session, RoomsLogLevel level, string message)
    {
        // Per-client throttling: a hostile client must not be able to fill the disk through our log.
        var second = _clock.NowMilliseconds / 1000;
        if (second != session.LogSecond)
        {
            if (session.SuppressedLogLines > 0)
            {
                Log(RoomsLogLevel.Warning, $"{session.Describe()}: {session.SuppressedLogLines} more lines suppressed");
            }

            session.LogSecond = second;
            session.LogLinesThisSecond = 0;
            session.SuppressedLogLines = 0;
        }

        if (++session.LogLinesThisSecond > LogLinesPerSecond)
        {
            session.SuppressedLogLines++;
            return;
        }

        Log(level, $"{session.Describe()}: {message}");
    }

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
