using System.Net;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Transport;

namespace Vexmire.Rooms.Client;

/// <summary>
/// The game's end of the room service. Network traffic is collected by the transport's own thread; this object's
/// state changes and every callback happen only inside <see cref="Service"/>, which the game calls once a frame on
/// its main thread. Nothing here is thread-safe: use it from that one thread.
/// </summary>
public sealed partial class RoomClient : ITransportListener, IDisposable
{
    private const int MaxOutboxMessages = 1024;

    private readonly ITransport _transport;
    private readonly IRoomsClock _clock;
    private readonly Action<RoomsLogLevel, string> _log;
    private readonly PacketWriter _writer = new(512);
    private readonly Queue<Action> _deferred = new();
    private readonly List<byte[]> _outbox = [];
    private readonly Dictionary<int, NetworkView> _views = [];
    private readonly Dictionary<string, RoomInfo> _roomList = new(StringComparer.Ordinal);
    private readonly List<NetValue> _arguments = [];
    private RoomClientSettings _settings = new();
    private int _connection = -1;
    private byte[]? _token;
    private int _nextViewNumber;
    private int _membersToCome;
    private Room? _joiningRoom;
    private long _reconnectDeadline;
    private long _nextAttemptAt;
    private long _nextStreamAt;
    private bool _rejected;

    /// <summary>Creates a disconnected client.</summary>
    /// <param name="transport">The network; LiteNetLib over UDP when null.</param>
    /// <param name="clock">The service clock; the real one when null.</param>
    /// <param name="log">Log sink for this client; <see cref="RoomsLog"/> when null.</param>
    public RoomClient(ITransport? transport = null, IRoomsClock? clock = null, Action<RoomsLogLevel, string>? log = null)
    {
        _transport = transport ?? new LiteNetTransport();
        _clock = clock ?? SystemRoomsClock.Instance;
        _log = log ?? RoomsLog.Write;
        Calls = new CallDispatcher(_log);
        LocalPlayer = new Player(this, 0, string.Empty, isLocal: true);
    }

    /// <summary>Connected to the master server (after the handshake).</summary>
    public event Action? Connected;

    /// <summary>The lobby was joined; the room list follows.</summary>
    public event Action? JoinedLobby;

    /// <summary>The lobby was left.</summary>
    public event Action? LeftLobby;

    /// <summary>Rooms were added, removed or changed; only the changed ones are given (all of them after joining the lobby).</summary>
    public event Action<IReadOnlyList<RoomInfo>>? RoomListChanged;

    /// <summary>This client is in a room: <see cref="Room"/> and its players are set.</summary>
    public event Action? JoinedRoom;

    /// <summary>Joining a room failed (full, closed, not found).</summary>
    public event Action<RoomError>? JoinRoomFailed;

    /// <summary>Creating a room failed (name taken or invalid).</summary>
    public event Action<RoomError>? CreateRoomFailed;

    /// <summary>Another player joined the room.</summary>
    public event Action<Player>? PlayerEntered;

    /// <summary>A player left the room for good (its objects stay in the room).</summary>
    public event Action<Player>? PlayerLeft;

    /// <summary>A player's connection dropped or came back (<see cref="Player.IsInactive"/>); its place is held meanwhile.</summary>
    public event Action<Player>? PlayerActivityChanged;

    /// <summary>A new master client; it now owns the scene's objects.</summary>
    public event Action<Player>? MasterChanged;

    /// <summary>A player's properties changed, with the changed keys; a nickname change comes with none.</summary>
    public event Action<Player, IReadOnlyDictionary<string, NetValue>>? PlayerPropertiesChanged;

    /// <summary>The room's open or visible flag changed.</summary>
    public event Action? RoomStateChanged;

    /// <summary>This client left its room.</summary>
    public event Action? LeftRoom;

    /// <summary>The connection is gone.</summary>
    public event Action<DisconnectCause>? Disconnected;

    /// <summary>The connection dropped in a room; the client is trying to get its place back.</summary>
    public event Action? Reconnecting;

    /// <summary>The client is back in its room with its actor number and objects.</summary>
    public event Action? Reconnected;

    /// <summary>The room's scene is to be loaded: after a master's request, and first thing on joining a room that has one.</summary>
    public event Action<string>? SceneLoadRequested;

    /// <summary>Another client created a networked object (also replayed on joining).</summary>
    public event Action<NetworkView>? ViewSpawned;

    /// <summary>A networked object was destroyed by another client, or the server refused this client's creation.</summary>
    public event Action<NetworkView>? ViewDestroyed;

    /// <summary>The server refused a request of this client.</summary>
    public event Action<RoomError>? OperationRefused;

    /// <summary>Connection state.</summary>
    public ClientState State { get; private set; }

    /// <summary>Connected and through the handshake, so requests may be made.</summary>
    public bool IsConnectedAndReady => State == ClientState.Ready;

    /// <summary>Whether the client is in the lobby.</summary>
    public bool InLobby { get; private set; }

    /// <summary>The current room, or null.</summary>
    public Room? Room { get; private set; }

    /// <summary>This client's player; its actor number is 0 outside a room.</summary>
    public Player LocalPlayer { get; }

    /// <summary>Whether the local player is the master client.</summary>
    public bool IsMasterClient => LocalPlayer.IsMasterClient;

    /// <summary>The rooms the lobby lists now.</summary>
    public IReadOnlyDictionary<string, RoomInfo> RoomList => _roomList;

    /// <summary>The networked objects of the room, by view id.</summary>
    public IReadOnlyDictionary<int, NetworkView> Views => _views;

    /// <summary>The methods the game has made callable over the network.</summary>
    public CallDispatcher Calls { get; }

    /// <summary>Template names that may be spawned; creations of other names from the network are dropped.</summary>
    public ISet<string> Templates { get; } = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>While false, <see cref="Service"/> keeps the connection alive but holds room traffic back (set it while a scene loads).</summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    /// <summary>The last error the server reported.</summary>
    public RoomError LastError { get; private set; }

    /// <summary>Ping, jitter and loss of the connection, for a HUD.</summary>
    public NetworkQuality Quality => _connection >= 0 ? _transport.GetQuality(_connection) : default;

    /// <summary>Connects with the given settings. Ignored while connected or connecting.</summary>
    public void Connect(RoomClientSettings settings)
    {
        if (State != ClientState.Disconnected)
        {
            return;
        }

        _settings = settings;
        LastError = RoomError.None;
        _rejected = false;
        _token = null;
        LocalPlayer.SetNickNameFromServer(TextRules.SanitizeNickName(settings.NickName.Length > 0 ? settings.NickName : LocalPlayer.NickName));
        if (string.IsNullOrWhiteSpace(settings.ServerAddress) || settings.Port is <= 0 or > 65535)
        {
            _log(RoomsLogLevel.Error, "cannot connect: the server address or port setting is not usable");
            _deferred.Enqueue(() => Disconnected?.Invoke(DisconnectCause.InvalidSettings));
            return;
        }

        State = ClientState.Connecting;
        _connection = _transport.Connect(settings.ServerAddress, settings.Port);
        if (_connection < 0)
        {
            State = ClientState.Disconnected;
            _deferred.Enqueue(() => Disconnected?.Invoke(DisconnectCause.ConnectionFailed));
        }
    }

    /// <summary>Leaves everything and closes the connection; the server frees the room place at once.</summary>
    public void Disconnect()
    {
        if (State == ClientState.Disconnected)
        {
            return;
        }

        // Forget the connection first: LiteNetLib may report the close from inside the call.
        var connection = _connection;
        _connection = -1;
        State = ClientState.Disconnected;
        if (connection >= 0)
        {
            _transport.Disconnect(connection, (byte)RoomError.ClientQuit);
            _transport.Flush();
        }

        InLobby = false;
        if (Room is not null)
        {
            ClearRoom();
            _deferred.Enqueue(() => LeftRoom?.Invoke());
        }

        _deferred.Enqueue(() => Disconnected?.Invoke(DisconnectCause.ClientRequest));
    }

    /// <summary>Raises everything that has happened since the last call. Call it once a frame on the main thread.</summary>
    public void Service()
    {
        while (_deferred.Count > 0)
        {
            _deferred.Dequeue()();
        }

        var now = _clock.NowMilliseconds;
        if (State == ClientState.Reconnecting)
        {
            if (now > _reconnectDeadline)
            {
                _log(RoomsLogLevel.Warning, "could not get back into the room in time");
                Finish(DisconnectCause.RejoinFailed);
            }
            else if (_connection < 0 && now >= _nextAttemptAt)
            {
                _nextAttemptAt = now + _settings.ReconnectRetryMilliseconds;
                _connection = _transport.Connect(_settings.ServerAddress, _settings.Port);
            }
        }

        if (IsMessageQueueRunning)
        {
            _transport.Poll(this);
        }

        if (State == ClientState.Ready && Room is not null && now >= _nextStreamAt)
        {
            _nextStreamAt = now + 1000 / Math.Max(1, _settings.StreamRate);
            SendStreams(now);
        }

        _transport.Flush();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        Disconnect();
        _transport.Dispose();
    }

    void ITransportListener.OnReceived(int connection, ReadOnlySpan<byte> data, TransportChannel channel)
    {
        if (connection == _connection)
        {
            HandleMessage(data, channel);
        }
    }

    void ITransportListener.OnUnconnectedReceived(IPEndPoint remote, ReadOnlySpan<byte> data)
    {
    }

    /// <summary>Decodes and applies one message from the server. Never throws: a bad message is logged and dropped.</summary>
    internal void HandleMessage(ReadOnlySpan<byte> data, TransportChannel channel)
    {
        if (data.IsEmpty || data.Length > ProtocolLimits.MaxMessageBytes)
        {
            _log(RoomsLogLevel.Warning, $"dropped a server message of {data.Length} bytes");
            return;
        }

        var type = (MessageType)data[0];
        var reader = new PacketReader(data[1..]);
        try
        {
            if (!Apply(type, ref reader, channel))
            {
                _log(RoomsLogLevel.Warning, $"dropped a malformed {type} message from the server");
            }
        }
        catch (Exception e)
        {
            // Game callbacks run inside; one that throws must not break the client's loop.
            _log(RoomsLogLevel.Error, $"handling {type} failed: {e}");
        }
    }

    /// <summary>The current reconnect token (a secret: never log it).</summary>
    internal byte[]? ReconnectToken => _token;

    /// <summary>Sends bytes as they are, bypassing every client-side check (tests play a hostile client with it).</summary>
    internal void SendRaw(ReadOnlySpan<byte> data, TransportChannel channel) => _transport.Send(_connection, data, channel);

    private bool SendSimple(MessageType type)
    {
        _writer.Start(type);
        return SendReliable(_writer.Span);
    }

    private bool SendReliable(ReadOnlySpan<byte> message)
    {
        switch (State)
        {
            case ClientState.Ready:
                _transport.Send(_connection, message, TransportChannel.Reliable);
                return true;
            case ClientState.Reconnecting when _outbox.Count < MaxOutboxMessages:
                // Held while the connection is down, sent in order once the place is back.
                _outbox.Add(message.ToArray());
                return true;
            default:
                _log(RoomsLogLevel.Warning, $"{(MessageType)message[0]} not sent: not connected");
                return false;
        }
    }

    /// <summary>Routes one message to its handler; false when it is malformed or makes no sense now.</summary>
    private bool Apply(MessageType type, ref PacketReader reader, TransportChannel channel)
    {
        if (channel == TransportChannel.Sequenced)
        {
            return type switch
            {
                MessageType.Streamed => ApplyStream(ref reader) && reader.IsCompleteAndValid,
                MessageType.StreamBatch => ApplyStreamBatch(ref reader),
                _ => false,
            };
        }

        return type switch
        {
            MessageType.Welcome => ApplyWelcome(ref reader),
            MessageType.Rejected => ApplyRejected(ref reader),
            MessageType.LobbyJoined => ApplyLobbyJoined(ref reader),
            MessageType.LobbyLeft => ApplyLobbyLeft(ref reader),
            MessageType.RoomList => ApplyRoomList(ref reader),
            MessageType.JoinedRoom => ApplyJoinedRoom(ref reader),
            MessageType.PlayerEntered => ApplyPlayerEntered(ref reader),
            MessageType.JoinFailed or MessageType.CreateFailed => ApplyJoinOrCreateFailed(type, ref reader),
            MessageType.LeftRoom => ApplyLeftRoom(ref reader),
            MessageType.Destroyed => ApplyDestroyed(ref reader),
            MessageType.Refused => ApplyRefused(ref reader),

            // The one guard for the rest: they are about the room this client is in, and without one they are dropped.
            _ => Room is { } room && ApplyInRoom(room, type, ref reader),
        };
    }

    private bool ApplyInRoom(Room room, MessageType type, ref PacketReader reader) => type switch
    {
        MessageType.PlayerLeft => ApplyPlayerLeft(room, ref reader),
        MessageType.PlayerActivity => ApplyPlayerActivity(room, ref reader),
        MessageType.MasterChanged => ApplyMasterChanged(room, ref reader),
        MessageType.PlayerProperties => ApplyPlayerProperties(room, ref reader),
        MessageType.RoomState => ApplyRoomState(room, ref reader),
        MessageType.SceneLoad => ApplySceneLoad(room, ref reader),
        MessageType.Spawned => ApplySpawned(ref reader),
        MessageType.CallReceived => ApplyCall(ref reader),
        _ => false,
    };

    private bool ApplyRefused(ref PacketReader reader)
    {
        var what = (MessageType)reader.ReadByte();
        var error = (RoomError)reader.ReadByte();
        var viewId = reader.ReadVarInt();
        if (!reader.IsCompleteAndValid)
        {
            return false;
        }

        LastError = error;
        _log(RoomsLogLevel.Warning, $"the server refused {what}{(viewId != 0 ? $" on object {viewId}" : string.Empty)}: {error}");
        if (what == MessageType.Spawn && _views.TryGetValue(viewId, out var view))
        {
            RemoveView(view);
            ViewDestroyed?.Invoke(view);
        }

        OperationRefused?.Invoke(error);
        return true;
    }
}
