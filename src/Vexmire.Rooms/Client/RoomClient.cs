/*
 * Runs the game's side of a room session: connection and handshake, lobby, room, players and
 * objects, and the return after a dropped connection. Requests such as JoinRoom or Call build a
 * message in the shared _writer and pass it to SendReliable, which sends it, queues it while
 * reconnecting, or refuses it. Service drives the rest: it raises deferred events, retries a lost
 * connection, polls the transport and sends changed transforms. Polling calls the listener
 * methods, and HandleMessage gives each server message to Apply, which updates state and raises
 * events. Connect comes first, then regular Service calls.
 */
using System.Buffers.Binary;
using System.Net;
using System.Numerics;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Transport;

namespace Vexmire.Rooms.Client;

/// <summary>
/// The game's end of the room service. Network traffic is collected by the transport's own thread; this object's
/// state changes and every callback happen only inside <see cref="Service"/>, which the game calls once a frame on
/// its main thread. Nothing here is thread-safe: use it from that one thread.
/// </summary>
public sealed class RoomClient : ITransportListener, IDisposable
{
    /// <summary>
    /// With 1024 messages waiting, the next request made during a reconnect is refused, so the
    /// queue can't grow without limit.
    /// </summary>
    private const int MaxOutboxMessages = 1024;

    private readonly ITransport _transport;
    private readonly IRoomsClock _clock;
    private readonly Action<RoomsLogLevel, string> _log;
    /// <summary>
    /// Shared by the methods that build messages, so one message must be sent or copied before the
    /// next is started.
    /// </summary>
    private readonly PacketWriter _writer = new(512);
    /// <summary>
    /// Events caused by the game's own calls, such as Connect or Disconnect, wait here for the next
    /// Service, so handlers don't run inside those calls.
    /// </summary>
    private readonly Queue<Action> _deferred = new();
    /// <summary>
    /// Reliable messages made while reconnecting, oldest first. The Welcome that confirms the old
    /// place sends them; Finish discards them.
    /// </summary>
    private readonly List<byte[]> _outbox = [];
    /// <summary>
    /// Holds live views by view id. Whatever takes a view out must also clear its IsAlive.
    /// </summary>
    private readonly Dictionary<int, NetworkView> _views = [];
    private readonly Dictionary<string, RoomInfo> _roomList = new(StringComparer.Ordinal);
    private readonly List<NetValue> _arguments = [];
    private RoomClientSettings _settings = new();
    /// <summary>
    /// The transport's id of the current connection, or -1 for none. Listener callbacks with
    /// another id are ignored, so storing -1 also silences late reports about a closed connection.
    /// </summary>
    private int _connection = -1;
    /// <summary>
    /// Replaced by each accepted Welcome and presented when reconnecting. Without it, a lost
    /// connection ends the session instead of being retried.
    /// </summary>
    private byte[]? _token;
    /// <summary>
    /// The last object number used in this room. ClearRoom resets it but a reconnect doesn't, so
    /// ids of objects that are still in the room aren't given out twice.
    /// </summary>
    private int _nextViewNumber;
    /// <summary>
    /// Members still to be announced before the join is complete; above zero only while
    /// _joiningRoom is set.
    /// </summary>
    private int _membersToCome;
    /// <summary>
    /// The room being joined. It is kept apart from Room until its members have arrived, so the
    /// game doesn't see a half-filled player list.
    /// </summary>
    private Room? _joiningRoom;
    /// <summary>
    /// Clock time in milliseconds after which Service gives up reconnecting. It is set once when
    /// the connection drops, so failed attempts don't extend it.
    /// </summary>
    private long _reconnectDeadline;
    private long _nextAttemptAt;
    private long _nextStreamAt;
    /// <summary>
    /// Set by a Rejected message and read when the connection then ends, so that the end is
    /// reported as a refusal rather than a loss.
    /// </summary>
    private bool _rejected;

    /// <summary>Creates a disconnected client.</summary>
    /// <param name="transport">The network; LiteNetLib over UDP when null.</param>
    /// <param name="clock">The service clock; the real one when null.</param>
    /// <param name="log">Log sink for this client; <see cref="RoomsLog"/> when null.</param>
    public RoomClient(ITransport? transport = null, IRoomsClock? clock = null, Action<RoomsLogLevel, string>? log = null)
    {
        // The client owns its transport, including one passed in: Dispose disposes of it.
        _transport = transport ?? new LiteNetTransport();
        _clock = clock ?? SystemRoomsClock.Instance;
        _log = log ?? RoomsLog.Write;
        Calls = new CallDispatcher(_log);
        // This Player object is kept for the client's whole life. Joining and leaving change its
        // actor number instead of replacing it, so references and properties set before connecting
        // stay good.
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
        // An empty nickname in the settings keeps the one the player already has. Either way it is
        // sanitized before Hello sends it.
        LocalPlayer.SetNickNameFromServer(TextRules.SanitizeNickName(settings.NickName.Length > 0 ? settings.NickName : LocalPlayer.NickName));
        // Ports 1 to 65535 pass. On failure the state is still Disconnected, so the game may call
        // Connect again with other settings.
        if (string.IsNullOrWhiteSpace(settings.ServerAddress) || settings.Port is <= 0 or > 65535)
        {
            _log(RoomsLogLevel.Error, "cannot connect: the server address or port setting is not usable");
            _deferred.Enqueue(() => Disconnected?.Invoke(DisconnectCause.InvalidSettings));
            return;
        }

        // A failure reported while the state is Connecting becomes ConnectionFailed in
        // OnDisconnected. A negative id means the attempt never started, so the state is put back
        // and the event is queued here.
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
            // Pushes the close out now, because Dispose closes the transport right after this
            // method and there may be no further Service call.
            _transport.Flush();
        }

        InLobby = false;
        if (Room is not null)
        {
            ClearRoom();
            // Queued ahead of Disconnected, the same order in which Finish raises the two events.
            _deferred.Enqueue(() => LeftRoom?.Invoke());
        }

        _deferred.Enqueue(() => Disconnected?.Invoke(DisconnectCause.ClientRequest));
    }

    /// <summary>Raises everything that has happened since the last call. Call it once a frame on the main thread.</summary>
    public void Service()
    {
        // The count is read again each time round, so an event queued by one of these handlers is
        // raised in this same call.
        while (_deferred.Count > 0)
        {
            _deferred.Dequeue()();
        }

        // Read after the handlers above, so time they spend counts towards the deadlines below.
        var now = _clock.NowMilliseconds;
        if (State == ClientState.Reconnecting)
        {
            // The deadline is checked before a new attempt is considered, and it also ends an
            // attempt that is still under way, since Finish closes an open connection.
            if (now > _reconnectDeadline)
            {
                _log(RoomsLogLevel.Warning, "could not get back into the room in time");
                Finish(DisconnectCause.RejoinFailed);
            }
            else if (_connection < 0 && now >= _nextAttemptAt)
            {
                // The next attempt is scheduled before this one starts, so a failed start is not
                // retried on every frame. While an attempt is pending, _connection is not negative
                // and no second one begins.
                _nextAttemptAt = now + _settings.ReconnectRetryMilliseconds;
                _connection = _transport.Connect(_settings.ServerAddress, _settings.Port);
            }
        }

        if (IsMessageQueueRunning)
        {
            // Messages and connection events reach the listener methods from inside this call, so
            // State and Room may differ afterwards. The stream test below therefore has to read
            // them anew.
            _transport.Poll(this);
        }

        if (State == ClientState.Ready && Room is not null && now >= _nextStreamAt)
        {
            // Turns a rate per second into an interval: 20 gives 50 ms. Zero or a negative rate
            // counts as 1, which avoids a division by zero and gives 1000 ms; a rate above 1000
            // gives 0 ms, so streams go out on every call.
            _nextStreamAt = now + 1000 / Math.Max(1, _settings.StreamRate);
            SendStreams(now);
        }

        // Comes last so that what the handlers, the reconnect and the streams have sent leaves in
        // the same frame.
        _transport.Flush();
    }

    /// <summary>Joins the lobby; its room list follows.</summary>
    public bool JoinLobby() => SendSimple(MessageType.JoinLobby);

    /// <summary>Leaves the lobby.</summary>
    public bool LeaveLobby() => SendSimple(MessageType.LeaveLobby);

    /// <summary>Creates a room and joins it as its master. A bad name fails through <see cref="CreateRoomFailed"/>.</summary>
    public bool CreateRoom(string name, RoomOptions? options = null)
    {
        options ??= new RoomOptions();
        // Null means that the name can't be used. The normalized form is what is sent, so the room
        // may carry a slightly different name from the one given.
        var normalized = TextRules.NormalizeRoomName(name);
        if (normalized is null)
        {
            _log(RoomsLogLevel.Warning, $"cannot create a room named '{name}': 1 to {ProtocolLimits.MaxRoomNameLength} characters");
            _deferred.Enqueue(() => CreateRoomFailed?.Invoke(RoomError.InvalidName));
            return false;
        }

        _writer.Start(MessageType.CreateRoom);
        _writer.WriteString(normalized);
        // The value travels as one byte, so it is forced into range before the cast: -5 is sent as
        // 0, where a bare cast would give 251.
        _writer.WriteByte((byte)Math.Clamp(options.MaxPlayers, 0, ProtocolLimits.MaxPlayersLimit));
        // Bit 1 is open and bit 2 is visible, so an open but hidden room sends 1 and an open,
        // visible one sends 3.
        _writer.WriteByte((byte)((options.IsOpen ? 1 : 0) | (options.IsVisible ? 2 : 0)));
        return SendReliable(_writer.Span);
    }

    /// <summary>Joins a room by name. Failure comes through <see cref="JoinRoomFailed"/>.</summary>
    public bool JoinRoom(string name)
    {
        var normalized = TextRules.NormalizeRoomName(name);
        // A name that can't be normalized is reported as NotFound without asking the server,
        // through the same event as a refusal by the server.
        if (normalized is null)
        {
            _deferred.Enqueue(() => JoinRoomFailed?.Invoke(RoomError.NotFound));
            return false;
        }

        _writer.Start(MessageType.JoinRoom);
        _writer.WriteString(normalized);
        return SendReliable(_writer.Span);
    }

    /// <summary>Leaves the room; <see cref="LeftRoom"/> follows.</summary>
    public bool LeaveRoom() => Room is not null && SendSimple(MessageType.LeaveRoom);

    /// <summary>Creates a networked object owned by this client; the others see it through <see cref="ViewSpawned"/>.</summary>
    /// <returns>The view, or null when not in a room or the template is not registered.</returns>
    public NetworkView? Spawn(string templateName, Vector3 position, Quaternion rotation) => SpawnCore(templateName, position, rotation, false);

    /// <summary>Creates a scene object, owned by whoever is master; only the master may.</summary>
    public NetworkView? SpawnSceneObject(string templateName, Vector3 position, Quaternion rotation)
    {
        if (!IsMasterClient)
        {
            _log(RoomsLogLevel.Warning, $"only the master client creates scene objects ('{templateName}')");
            return null;
        }

        return SpawnCore(templateName, position, rotation, true);
    }

    /// <summary>Destroys a networked object everywhere. Allowed to its owner, and to the master for scene objects and a departed player's.</summary>
    public bool Destroy(NetworkView view)
    {
        // A view kept from an earlier room fails here, because ClearRoom has marked it as no
        // longer alive.
        if (Room is null || !view.IsAlive || !_views.ContainsKey(view.ViewId))
        {
            return false;
        }

        var allowed = view.IsMine || (IsMasterClient && (view.IsSceneObject || !Room.Players.ContainsKey(view.OwnerActorNumber)));
        if (!allowed)
        {
            _log(RoomsLogLevel.Warning, $"cannot destroy {view}: not its owner");
            return false;
        }

        _writer.Start(MessageType.Destroy);
        _writer.WriteVarInt(view.ViewId);
        // True also covers a message that was only queued during a reconnect; the view then
        // disappears here at once and elsewhere later.
        if (!SendReliable(_writer.Span))
        {
            return false;
        }

        RemoveView(view);
        return true;
    }

    /// <summary>Calls a method by name on a networked object's copies.</summary>
    /// <param name="view">The object.</param>
    /// <param name="method">A method the game registered in <see cref="Calls"/>.</param>
    /// <param name="target">Who runs it.</param>
    /// <param name="buffered">Keep it for players who join later.</param>
    /// <param name="arguments">None, or ints, floats, bools, strings, bool[] and int[].</param>
    /// <returns>False when the call breaks the limits or cannot be sent.</returns>
    public bool Call(NetworkView view, string method, CallTarget target, bool buffered, params NetValue[] arguments)
    {
        // Room stays set during a reconnect, so calls made then pass this test and are queued.
        if (Room is null || !view.IsAlive)
        {
            _log(RoomsLogLevel.Warning, $"call '{method}' not sent: not in a room, or the object is gone");
            return false;
        }

        // The whole call is checked before anything is written, so one oversized string or a NaN
        // float refuses it as a whole.
        if (!TextRules.IsValidIdentifier(method) || arguments.Length > ProtocolLimits.MaxCallArguments || !ArgumentsFit(arguments))
        {
            _log(RoomsLogLevel.Warning, $"call '{method}' not sent: bad name or arguments over the limits");
            return false;
        }

        _writer.Start(MessageType.Call);
        _writer.WriteVarInt(view.ViewId);
        _writer.WriteString(method);
        _writer.WriteByte((byte)target);
        // Bit 1 asks for the call to be kept, and bit 2 marks a state call and is set only
        // together with bit 1. The byte is therefore 0, 1 or 3.
        _writer.WriteByte((byte)((buffered ? 1 : 0) | (buffered && Calls.IsStateCall(method) ? 2 : 0)));
        _writer.WriteVarUInt((uint)arguments.Length);
        foreach (var argument in arguments)
        {
            _writer.WriteValue(argument);
        }

        // Each argument may be within its own limit while together they are too long, so the
        // finished message is measured as well. It must stay at least 8 bytes under the general
        // limit.
        if (_writer.Length > ProtocolLimits.MaxMessageBytes - 8)
        {
            _log(RoomsLogLevel.Warning, $"call '{method}' not sent: {_writer.Length} bytes is over the message limit");
            return false;
        }

        if (!SendReliable(_writer.Span))
        {
            return false;
        }

        // For All, the local copy runs now, inside this call and without waiting for the server.
        // It runs only if the send was accepted, so a refused call has no effect here either.
        if (target == CallTarget.All)
        {
            Calls.Dispatch(view, view.ViewId, method, LocalPlayer.ActorNumber, arguments);
        }

        return true;
    }

    /// <summary>Sets an owned object's transform; it is sent at the stream rate, only when it changed.</summary>
    public bool StreamTransform(NetworkView view, Vector3 position, Quaternion rotation, ReadOnlySpan<byte> extra = default)
    {
        // Only the owner's transform is authoritative; for other views, ApplyStream writes these
        // same fields.
        if (!view.IsMine || !view.IsAlive)
        {
            return false;
        }

        // Nothing is sent here. The newest values are stored and marked, and SendStreams picks
        // them up, so ten changes between two sends become one message. The comparison is exact,
        // so even a tiny movement counts.
        if (view.Position != position || view.Rotation != rotation || !extra.SequenceEqual(view.StreamExtra))
        {
            view.Position = position;
            view.Rotation = rotation;
            view.SetStreamExtra(extra);
            view.StreamDirty = true;
        }

        return true;
    }

    /// <summary>Loads a scene on every client of the room, this one included (through <see cref="SceneLoadRequested"/>). Master only.</summary>
    public bool LoadSceneForRoom(string sceneName)
    {
        if (!TextRules.IsValidIdentifier(sceneName))
        {
            return false;
        }

        // Nothing is stored or raised here; Room.Scene and the event follow when a SceneLoad
        // message arrives.
        _writer.Start(MessageType.LoadScene);
        _writer.WriteString(sceneName);
        return SendReliable(_writer.Span);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        // The events this queues are raised only by a Service call, not by Dispose itself.
        Disconnect();
        _transport.Dispose();
    }

    /// <summary>
    /// A client takes no incoming connections, so each request is turned down.
    /// </summary>
    bool ITransportListener.OnConnectionRequest(IPEndPoint remote, out byte rejectReason)
    {
        rejectReason = 0;
        return false;
    }

    void ITransportListener.OnConnected(int connection, IPEndPoint remote)
    {
        if (connection != _connection)
        {
            return;
        }

        // Hello must be the first message: protocol version, nickname, then one length byte and
        // that many token bytes. A length of 0 means a fresh session.
        _writer.Start(MessageType.Hello);
        _writer.WriteVarUInt(RoomsInfo.ProtocolVersion);
        _writer.WriteString(LocalPlayer.NickName);
        // The token is presented only when reclaiming a place; Connect clears it, so a new session
        // starts without one.
        var rejoining = State == ClientState.Reconnecting && _token is not null;
        _writer.WriteByte(rejoining ? (byte)_token!.Length : (byte)0);
        if (rejoining)
        {
            _writer.WriteBytes(_token);
        }

        // Sent straight to the transport because the state is not Ready yet: SendReliable would
        // refuse Hello while connecting and, while reconnecting, queue it behind the very Welcome
        // it asks for.
        _transport.Send(_connection, _writer.Span, TransportChannel.Reliable);
    }

    void ITransportListener.OnDisconnected(int connection, DisconnectKind kind, byte reason)
    {
        // A close that this client asked for has already been handled by the code that asked.
        if (connection != _connection || kind == DisconnectKind.ClosedLocally)
        {
            return;
        }

        // Cleared first, so that Finish has nothing left to close and Service can see that a new
        // attempt is possible.
        _connection = -1;
        // The pattern covers both kinds, and the reason test applies to both: a reason of 0 leaves
        // LastError as it was.
        if (kind is DisconnectKind.Rejected or DisconnectKind.Closed && reason != 0)
        {
            LastError = (RoomError)reason;
        }

        // A refusal ends the session even during a reconnect, since trying again with the same
        // token is not expected to help. It is reported as RejoinFailed if a place was being
        // reclaimed, otherwise as Rejected.
        if (_rejected || kind == DisconnectKind.Rejected)
        {
            Finish(State == ClientState.Reconnecting || LastError == RoomError.SessionExpired ? DisconnectCause.RejoinFailed : DisconnectCause.Rejected);
            return;
        }

        // A deliberate close by the server is final, so it is handled before the reconnect logic.
        if (kind == DisconnectKind.Closed)
        {
            Finish(DisconnectCause.ServerClosed);
            return;
        }

        // An attempt failed, but the window is still open: with _connection at -1, Service starts
        // the next attempt when its time comes.
        if (State == ClientState.Reconnecting)
        {
            return;
        }

        // There is something to return to only in a joined room with a token. A drop in the lobby
        // or halfway through joining ends the session.
        if (State == ClientState.Ready && Room is not null && _settings.AutoReconnect && _token is not null)
        {
            var now = _clock.NowMilliseconds;
            // Room, the views and the local actor number are left untouched, so the game can go on
            // using them while requests collect in the outbox.
            State = ClientState.Reconnecting;
            _reconnectDeadline = now + _settings.ReconnectWindowMilliseconds;
            // The first attempt is due immediately; the retry delay applies from the second one
            // on.
            _nextAttemptAt = now;
            _log(RoomsLogLevel.Warning, $"connection lost ({kind}); trying to get back into '{Room.Name}'");
            Reconnecting?.Invoke();
            return;
        }

        Finish(State == ClientState.Connecting ? DisconnectCause.ConnectionFailed : DisconnectCause.ConnectionLost);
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
        // An empty message has no type byte to read, so it must be turned away before data[0].
        if (data.IsEmpty || data.Length > ProtocolLimits.MaxMessageBytes)
        {
            _log(RoomsLogLevel.Warning, $"dropped a server message of {data.Length} bytes");
            return;
        }

        // The first byte is the type and the reader gets the rest. It is passed on by reference so
        // that helpers advance the same read position.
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

    /// <summary>
    /// Before the handshake there is nobody to tell: Hello carries the local player's nickname when
    /// the connection is up.
    /// </summary>
    internal bool SendNickName(string nickName)
    {
        if (State is ClientState.Disconnected or ClientState.Connecting)
        {
            return false;
        }

        _writer.Start(MessageType.SetNickName);
        _writer.WriteString(nickName);
        return SendReliable(_writer.Span);
    }

    internal bool SendProperties(IReadOnlyDictionary<string, NetValue> properties)
    {
        if (properties.Count > ProtocolLimits.MaxProperties)
        {
            _log(RoomsLogLevel.Warning, $"properties not set: at most {ProtocolLimits.MaxProperties} at once");
            return false;
        }

        // One bad entry refuses the whole set, so properties are never partly sent.
        foreach (var (key, value) in properties)
        {
            if (!TextRules.IsValidIdentifier(key) || !ValueFits(value))
            {
                _log(RoomsLogLevel.Warning, $"properties not set: '{key}' is not a valid key or its value is over the limits");
                return false;
            }
        }

        if (State is ClientState.Disconnected or ClientState.Connecting)
        {
            // Kept locally; all local properties are sent once the handshake is through.
            return true;
        }

        _writer.Start(MessageType.SetProperties);
        _writer.WriteProperties(properties.ToArray());
        // Entries that pass one by one can still add up to too much, so the total length is tested
        // before sending.
        return _writer.Length <= ProtocolLimits.MaxMessageBytes && SendReliable(_writer.Span);
    }

    internal void SendRoomState(bool? open, bool? visible)
    {
        if (!IsMasterClient)
        {
            _log(RoomsLogLevel.Warning, "only the master client changes the room");
        }

        // Two bits for each setting, one saying that it is given and one holding its value, so
        // null can mean unchanged. Opening the room alone gives 3; closing it and making it
        // visible gives 1 + 4 + 8 = 13.
        var flags = (open is { } o ? 1 | (o ? 2 : 0) : 0) | (visible is { } v ? 4 | (v ? 8 : 0) : 0);
        _writer.Start(MessageType.SetRoomState);
        _writer.WriteByte((byte)flags);
        SendReliable(_writer.Span);
    }

    /// <summary>
    /// Strings are measured in UTF-8 bytes, not characters, so 10 letters such as é count as 20.
    /// NaN and infinite floats fail, and so does a kind that isn't listed.
    /// </summary>
    private static bool ValueFits(NetValue value) => value.Kind switch
    {
        NetValueKind.String => System.Text.Encoding.UTF8.GetByteCount(value.AsString!) <= ProtocolLimits.MaxStringBytes,
        NetValueKind.BoolArray => value.AsBoolArray!.Length <= ProtocolLimits.MaxArrayLength,
        NetValueKind.IntArray => value.AsIntArray!.Length <= ProtocolLimits.MaxArrayLength,
        NetValueKind.Bool or NetValueKind.Int or NetValueKind.Float => value.Kind != NetValueKind.Float || float.IsFinite(value.AsFloat),
        _ => false,
    };

    private static bool ArgumentsFit(NetValue[] arguments)
    {
        foreach (var argument in arguments)
        {
            if (!ValueFits(argument))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Returns the view at once, without waiting for the server. If the server refuses later, the
    /// Refused case in Apply removes it again and raises ViewDestroyed.
    /// </summary>
    private NetworkView? SpawnCore(string templateName, Vector3 position, Quaternion rotation, bool isScene)
    {
        if (Room is null || LocalPlayer.ActorNumber == 0)
        {
            _log(RoomsLogLevel.Warning, $"cannot create '{templateName}': not in a room");
            return null;
        }

        if (!Templates.Contains(templateName))
        {
            _log(RoomsLogLevel.Error, $"cannot create '{templateName}': not a registered template");
            return null;
        }

        // The counter stops at ViewIdRange - 1. One more would give the first id of the next
        // actor's block and could collide with that player's objects.
        if (_nextViewNumber >= ProtocolLimits.ViewIdRange - 1 || !float.IsFinite(position.X + position.Y + position.Z))
        {
            _log(RoomsLogLevel.Error, $"cannot create '{templateName}': out of view ids or a position that is not a number");
            return null;
        }

        // The number is used up even if the send below fails; gaps in the ids do no harm, whereas
        // reuse could. Numbering starts at 1, so the bare multiple of the range is not used.
        var viewId = LocalPlayer.ActorNumber * ProtocolLimits.ViewIdRange + ++_nextViewNumber;
        _writer.Start(MessageType.Spawn);
        _writer.WriteVarInt(viewId);
        _writer.WriteString(templateName);
        _writer.WriteVector3(position);
        _writer.WriteRotation(rotation);
        _writer.WriteBool(isScene);
        if (!SendReliable(_writer.Span))
        {
            return null;
        }

        // A scene object follows the master: it starts with the current one, and the MasterChanged
        // case in Apply passes it on.
        var owner = isScene ? Room.MasterClientActorNumber : LocalPlayer.ActorNumber;
        var view = new NetworkView(this, viewId, templateName, owner, isScene, position, rotation);
        _views[viewId] = view;
        return view;
    }

    /// <summary>
    /// Reached only while Ready, so it can write to the transport directly and needs no outbox.
    /// Changes made during a reconnect stay marked and go out as one final state afterwards.
    /// </summary>
    private void SendStreams(long now)
    {
        foreach (var view in _views.Values)
        {
            // Ownership is tested again because it may have changed since the transform was set,
            // for example when a scene object passed to a new master.
            if (!view.StreamDirty || !view.IsMine)
            {
                continue;
            }

            view.StreamDirty = false;
            view.LastStreamSentAt = now;
            _writer.Start(MessageType.Stream);
            _writer.WriteVarInt(view.ViewId);
            _writer.WriteVector3(view.Position);
            _writer.WriteRotation(view.Rotation);
            // The length goes before the extra bytes, because in a batch the receiver has to know
            // where the next object's update begins.
            _writer.WriteVarUInt((uint)view.StreamExtra.Length);
            _writer.WriteBytes(view.StreamExtra);
            _transport.Send(_connection, _writer.Span, TransportChannel.Sequenced);
        }
    }

    private bool SendSimple(MessageType type)
    {
        _writer.Start(type);
        return SendReliable(_writer.Span);
    }

    /// <summary>
    /// True means sent or queued, not delivered. Queued messages are copied because the span points
    /// into _writer, which the next message overwrites.
    /// </summary>
    private bool SendReliable(ReadOnlySpan<byte> message)
    {
        switch (State)
        {
            case ClientState.Ready:
                // The call to the transport reports nothing back here, so a Ready state counts as
                // success.
                _transport.Send(_connection, message, TransportChannel.Reliable);
                return true;
            case ClientState.Reconnecting when _outbox.Count < MaxOutboxMessages:
                // Held while the connection is down, sent in order once the place is back.
                _outbox.Add(message.ToArray());
                return true;
            // Also reached while reconnecting with a full outbox, because the condition on the
            // case above then fails. The first byte is the type, which is how the log can name the
            // message.
            default:
                _log(RoomsLogLevel.Warning, $"{(MessageType)message[0]} not sent: not connected");
                return false;
        }
    }

    /// <summary>
    /// The one way a session ends other than by Disconnect. It raises its events directly rather
    /// than queueing them, because it is reached from Service and from the handling of what the
    /// transport delivers.
    /// </summary>
    private void Finish(DisconnectCause cause)
    {
        var connection = _connection;
        // Forgotten before the transport is told, so a close reported from inside that call is
        // ignored by OnDisconnected.
        _connection = -1;
        State = ClientState.Disconnected;
        if (connection >= 0)
        {
            _transport.Disconnect(connection, (byte)RoomError.ClientQuit);
        }

        _outbox.Clear();
        _token = null;
        InLobby = false;
        // A join that was still collecting members counts too, so LeftRoom can come without an
        // earlier JoinedRoom.
        if (Room is not null || _joiningRoom is not null)
        {
            ClearRoom();
            LeftRoom?.Invoke();
        }

        _log(RoomsLogLevel.Info, $"disconnected: {cause}{(LastError != RoomError.None ? $" ({LastError})" : string.Empty)}");
        // Raised last, when the state is fully reset, so a handler may call Connect straight away.
        Disconnected?.Invoke(cause);
    }

    /// <summary>
    /// Returns everything tied to a room to its outside-a-room state without raising events;
    /// callers decide whether LeftRoom follows. The connection, the token and the lobby list are
    /// not touched.
    /// </summary>
    private void ClearRoom()
    {
        // The game may keep references to these views; with IsAlive cleared, Destroy, Call and
        // StreamTransform turn them away.
        foreach (var view in _views.Values)
        {
            view.IsAlive = false;
        }

        _views.Clear();
        Room = null;
        _joiningRoom = null;
        _membersToCome = 0;
        _nextViewNumber = 0;
        LocalPlayer.ActorNumber = 0;
        LocalPlayer.IsInactive = false;
    }

    private void RemoveView(NetworkView view)
    {
        view.IsAlive = false;
        _views.Remove(view.ViewId);
    }

    /// <summary>
    /// Returns false for a message that is malformed or doesn't suit the present state, which
    /// HandleMessage then logs. Outside the stream messages, a case reads its fields and checks the
    /// reader before it changes anything, so a damaged message leaves no half-made change.
    /// </summary>
    private bool Apply(MessageType type, ref PacketReader reader, TransportChannel channel)
    {
        // The sequenced channel may carry stream updates and nothing else, and those types are in
        // turn unknown to the switch for the other channel.
        if (channel == TransportChannel.Sequenced)
        {
            switch (type)
            {
                case MessageType.Streamed:
                    return ApplyStream(ref reader) && reader.IsCompleteAndValid;
                case MessageType.StreamBatch:
                    // Updates are applied one after another until the bytes run out, so those
                    // ahead of a damaged one stay in effect. An empty batch does nothing.
                    while (reader.Remaining > 0)
                    {
                        if (!ApplyStream(ref reader))
                        {
                            return false;
                        }
                    }

                    return reader.IsCompleteAndValid;
                default:
                    return false;
            }
        }

        switch (type)
        {
            case MessageType.Welcome:
                {
                    var version = reader.ReadVarUInt();
                    var token = reader.ReadBytes(ProtocolLimits.ReconnectTokenBytes);
                    var rejoinedActor = reader.ReadVarInt();
                    if (!reader.IsCompleteAndValid || version != RoomsInfo.ProtocolVersion)
                    {
                        return false;
                    }

                    // The reader's bytes are copied because the token must outlive this message.
                    _token = token.ToArray();
                    if (State == ClientState.Reconnecting)
                    {
                        // The server must give back the same actor number, since the view ids and
                        // ownership kept here are built on it. With actor 4 before the drop, an
                        // answer of 0 or 5 ends the session.
                        if (rejoinedActor == 0 || rejoinedActor != LocalPlayer.ActorNumber)
                        {
                            Finish(DisconnectCause.RejoinFailed);
                            return true;
                        }

                        // The outbox is emptied before Reconnected is raised, so anything a
                        // handler sends arrives after the older messages.
                        State = ClientState.Ready;
                        foreach (var message in _outbox)
                        {
                            _transport.Send(_connection, message, TransportChannel.Reliable);
                        }

                        _outbox.Clear();
                        _log(RoomsLogLevel.Info, $"back in '{Room?.Name}' as actor {rejoinedActor}");
                        Reconnected?.Invoke();
                        return true;
                    }

                    State = ClientState.Ready;
                    // Properties set before the connection was ready were only kept locally, so
                    // the whole set goes out now, ahead of whatever the Connected handlers send.
                    if (LocalPlayer.Properties.Count > 0)
                    {
                        SendProperties(LocalPlayer.Properties);
                    }

                    Connected?.Invoke();
                    return true;
                }

            case MessageType.Rejected:
                {
                    var error = (RoomError)reader.ReadByte();
                    if (!reader.IsCompleteAndValid)
                    {
                        return false;
                    }

                    // Only noted here. The session ends in OnDisconnected when the connection goes
                    // down, and that picks the cause from this error and the flag.
                    LastError = error;
                    _rejected = true;
                    _log(RoomsLogLevel.Warning, $"the server refused the connection: {error}");
                    return true;
                }

            case MessageType.LobbyJoined:
                if (!reader.IsCompleteAndValid)
                {
                    return false;
                }

                InLobby = true;
                // Cleared before the event, so handlers see an empty list until the first RoomList
                // message fills it.
                _roomList.Clear();
                JoinedLobby?.Invoke();
                return true;
            case MessageType.LobbyLeft:
                if (!reader.IsCompleteAndValid)
                {
                    return false;
                }

                InLobby = false;
                _roomList.Clear();
                LeftLobby?.Invoke();
                return true;
            case MessageType.RoomList:
                return ApplyRoomList(ref reader);
            case MessageType.JoinedRoom:
                {
                    var name = reader.ReadString();
                    var maxPlayers = reader.ReadByte();
                    var flags = reader.ReadByte();
                    var actor = reader.ReadVarInt();
                    var master = reader.ReadVarInt();
                    var scene = reader.ReadString();
                    var members = reader.ReadCount(ProtocolLimits.MaxPlayersLimit);
                    // The member count includes this client, so less than 1 is invalid, and flags
                    // hold only two bits, so 3 is the highest value.
                    if (!reader.IsCompleteAndValid || actor <= 0 || members < 1 || flags > 3)
                    {
                        return false;
                    }

                    // Drops what is left of an earlier room first. It must come before the lines
                    // below, because it resets the very fields they set.
                    ClearRoom();
                    _joiningRoom = new Room(this, name, maxPlayers, (flags & 1) != 0, (flags & 2) != 0) { MasterClientActorNumber = master, Scene = scene };
                    // Needed before the members arrive: ApplyPlayerEntered compares actor numbers
                    // to recognise this client in the list.
                    LocalPlayer.ActorNumber = actor;
                    _membersToCome = members;
                    return true;
                }

            case MessageType.PlayerEntered:
                return ApplyPlayerEntered(ref reader);
            case MessageType.JoinFailed:
            case MessageType.CreateFailed:
                {
                    var error = (RoomError)reader.ReadByte();
                    if (!reader.IsCompleteAndValid)
                    {
                        return false;
                    }

                    LastError = error;
                    _log(RoomsLogLevel.Info, $"{(type == MessageType.JoinFailed ? "joining" : "creating")} a room failed: {error}");
                    (type == MessageType.JoinFailed ? JoinRoomFailed : CreateRoomFailed)?.Invoke(error);
                    return true;
                }

            case MessageType.LeftRoom:
                if (!reader.IsCompleteAndValid)
                {
                    return false;
                }

                // Runs before the event, so LeftRoom handlers see Room as null and an actor number
                // of 0.
                ClearRoom();
                LeftRoom?.Invoke();
                return true;
            case MessageType.PlayerLeft:
                {
                    var actor = reader.ReadVarInt();
                    if (!reader.IsCompleteAndValid || Room is null)
                    {
                        return false;
                    }

                    // A player who isn't in the room raises no event, yet the message counts as
                    // handled. The views are not touched, so the player's objects stay.
                    if (Room.Remove(actor, out var player))
                    {
                        PlayerLeft?.Invoke(player!);
                    }

                    return true;
                }

            case MessageType.PlayerActivity:
                {
                    var actor = reader.ReadVarInt();
                    var active = reader.ReadBool();
                    if (!reader.IsCompleteAndValid || Room is null)
                    {
                        return false;
                    }

                    if (Room.Players.TryGetValue(actor, out var player))
                    {
                        // The message says active while the property says inactive, hence the
                        // negation.
                        player.IsInactive = !active;
                        PlayerActivityChanged?.Invoke(player);
                    }

                    return true;
                }

            case MessageType.MasterChanged:
                {
                    var actor = reader.ReadVarInt();
                    if (!reader.IsCompleteAndValid || Room is null)
                    {
                        return false;
                    }

                    Room.MasterClientActorNumber = actor;
                    // Scene objects change owner before the event, so a handler on the new master
                    // can already move or destroy them. Objects owned by players keep their owner.
                    foreach (var view in _views.Values)
                    {
                        if (view.IsSceneObject)
                        {
                            view.OwnerActorNumber = actor;
                        }
                    }

                    // The new number is kept even if no such player is known; only the event needs
                    // the Player object.
                    if (Room.Players.TryGetValue(actor, out var master))
                    {
                        MasterChanged?.Invoke(master);
                    }

                    return true;
                }

            case MessageType.PlayerProperties:
                {
                    var actor = reader.ReadVarInt();
                    var nickChanged = reader.ReadBool();
                    // The nickname is present only when the flag before it is set; reading it
                    // regardless would shift the fields after it.
                    var nick = nickChanged ? TextRules.SanitizeNickName(reader.ReadString()) : null;
                    var properties = reader.ReadProperties();
                    if (!reader.IsCompleteAndValid || Room is null || properties is null)
                    {
                        return false;
                    }

                    if (Room.Players.TryGetValue(actor, out var player))
                    {
                        if (nick is not null)
                        {
                            player.SetNickNameFromServer(nick);
                        }

                        // Applied before the event, so handlers read the new values from the
                        // player and learn from the second argument which keys were in the
                        // message.
                        player.ApplyProperties(properties);
                        PlayerPropertiesChanged?.Invoke(player, properties);
                    }

                    return true;
                }

            case MessageType.RoomState:
                {
                    var flags = reader.ReadByte();
                    if (!reader.IsCompleteAndValid || Room is null || flags > 3)
                    {
                        return false;
                    }

                    // The same bits as in CreateRoom: 1 for open and 2 for visible. Both values
                    // come every time, so 0 means closed and hidden.
                    Room.SetState((flags & 1) != 0, (flags & 2) != 0);
                    RoomStateChanged?.Invoke();
                    return true;
                }

            case MessageType.Spawned:
                return ApplySpawned(ref reader);
            case MessageType.Destroyed:
                {
                    var viewId = reader.ReadVarInt();
                    if (!reader.IsCompleteAndValid)
                    {
                        return false;
                    }

                    // An unknown id is normal and not an error, for instance when this client has
                    // just removed the object itself or dropped its creation for an unknown
                    // template.
                    if (_views.TryGetValue(viewId, out var view))
                    {
                        RemoveView(view);
                        ViewDestroyed?.Invoke(view);
                    }
                    else
                    {
                        _log(RoomsLogLevel.Debug, $"destroy of unknown object {viewId} ignored");
                    }

                    return true;
                }

            case MessageType.CallReceived:
                return ApplyCall(ref reader);
            case MessageType.SceneLoad:
                {
                    var scene = reader.ReadName(ProtocolLimits.MaxNameLength);
                    if (!reader.IsCompleteAndValid || Room is null)
                    {
                        return false;
                    }

                    // Stored before the event, so a handler that reads Room.Scene gets the new
                    // name.
                    Room.Scene = scene;
                    SceneLoadRequested?.Invoke(scene);
                    return true;
                }

            case MessageType.Refused:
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
                    // Undoes SpawnCore, which had added the view before the server agreed. The
                    // view's number is not given back. ViewDestroyed comes before
                    // OperationRefused, so the object is gone when the error is handled.
                    if (what == MessageType.Spawn && _views.TryGetValue(viewId, out var view))
                    {
                        RemoveView(view);
                        ViewDestroyed?.Invoke(view);
                    }

                    OperationRefused?.Invoke(error);
                    return true;
                }

            default:
                return false;
        }
    }

    /// <summary>
    /// Changes are gathered first and applied only once the whole message has proved valid, so a
    /// damaged one leaves the list as it was.
    /// </summary>
    private bool ApplyRoomList(ref PacketReader reader)
    {
        var reset = reader.ReadBool();
        var count = reader.ReadByte();
        var changes = new List<RoomInfo>(count);
        // Stops at the first failed read, so a count of 200 with bytes for only three rooms
        // doesn't go on adding empty entries.
        for (var i = 0; i < count && !reader.Failed; i++)
        {
            var name = reader.ReadString();
            var players = reader.ReadByte();
            var max = reader.ReadByte();
            var flags = reader.ReadByte();
            // Only three flag bits exist, so 7 is the highest value. A name must already be in
            // normalized form, otherwise it would not match the one JoinRoom sends. The entry
            // added after a failure is thrown away with the message.
            if (flags > 7 || TextRules.NormalizeRoomName(name) != name)
            {
                reader.Fail();
            }

            changes.Add(new RoomInfo(name, players, max, (flags & 1) != 0, (flags & 2) != 0, (flags & 4) != 0));
        }

        if (!reader.IsCompleteAndValid)
        {
            return false;
        }

        // A reset makes the message the complete list; without it, the entries are merged into
        // what is already known.
        if (reset)
        {
            _roomList.Clear();
        }

        foreach (var room in changes)
        {
            if (room.RemovedFromList)
            {
                _roomList.Remove(room.Name);
            }
            else
            {
                _roomList[room.Name] = room;
            }
        }

        // Handlers also get the removed rooms, recognisable by RemovedFromList, so they can take
        // them off a display.
        RoomListChanged?.Invoke(changes);
        return true;
    }

    /// <summary>
    /// Serves two cases: existing members listed while joining, who are added silently, and a
    /// newcomer to the current room, who raises PlayerEntered.
    /// </summary>
    private bool ApplyPlayerEntered(ref PacketReader reader)
    {
        var existing = reader.ReadBool();
        var actor = reader.ReadVarInt();
        var nick = TextRules.SanitizeNickName(reader.ReadString());
        var active = reader.ReadBool();
        var properties = reader.ReadProperties();
        // A null room turns away a member listed when no join is under way, as well as a newcomer
        // reported before the join is complete.
        var room = existing ? _joiningRoom : Room;
        if (!reader.IsCompleteAndValid || properties is null || room is null || actor <= 0)
        {
            return false;
        }

        // This client's own entry reuses LocalPlayer, so the game's reference and the one in the
        // room's player list are the same object.
        var player = actor == LocalPlayer.ActorNumber ? LocalPlayer : new Player(this, actor, nick, isLocal: false);
        player.SetNickNameFromServer(nick);
        player.IsInactive = !active;
        // The local player keeps the properties set here, and the server's values are laid over
        // them.
        if (!player.IsLocal)
        {
            player.ClearProperties();
        }

        player.ApplyProperties(properties);
        room.Add(player);
        if (!existing)
        {
            PlayerEntered?.Invoke(player);
            return true;
        }

        // With 3 members announced, the count goes to 2, then 1, then 0, and the third one
        // completes the join. Room is set before JoinedRoom is raised, so handlers find the full
        // player list.
        if (--_membersToCome == 0)
        {
            Room = _joiningRoom;
            _joiningRoom = null;
            InLobby = false;
            JoinedRoom?.Invoke();
            // An empty name means that the room has no scene yet. The request comes after
            // JoinedRoom, so the game knows the room before it is told to load.
            if (Room!.Scene.Length > 0)
            {
                SceneLoadRequested?.Invoke(Room.Scene);
            }
        }

        return true;
    }

    private bool ApplySpawned(ref PacketReader reader)
    {
        var viewId = reader.ReadVarInt();
        var owner = reader.ReadVarInt();
        var isScene = reader.ReadBool();
        var template = reader.ReadName(ProtocolLimits.MaxNameLength);
        var position = reader.ReadVector3();
        var rotation = reader.ReadRotation();
        // Objects are accepted only once Room is set, that is, after the last member of a join has
        // been announced.
        if (!reader.IsCompleteAndValid || Room is null || viewId <= 0)
        {
            return false;
        }

        // The message itself is sound, so true is returned and it isn't logged a second time as
        // malformed.
        if (!Templates.Contains(template))
        {
            _log(RoomsLogLevel.Warning, $"dropped creation of object {viewId}: '{template}' is not a registered template");
            return true;
        }

        // Replacing the view would leave the game holding one that still says it is alive but no
        // longer receives updates.
        if (_views.ContainsKey(viewId))
        {
            _log(RoomsLogLevel.Warning, $"dropped a second creation of object {viewId}");
            return true;
        }

        var view = new NetworkView(this, viewId, template, owner, isScene, position, rotation);
        _views[viewId] = view;
        ViewSpawned?.Invoke(view);
        return true;
    }

    /// <summary>
    /// Carries out a call made by another client. The view may be unknown here; the dispatcher then
    /// gets null together with the id and decides what to do.
    /// </summary>
    private bool ApplyCall(ref PacketReader reader)
    {
        var sender = reader.ReadVarInt();
        var viewId = reader.ReadVarInt();
        var method = reader.ReadName(ProtocolLimits.MaxNameLength);
        var count = reader.ReadCount(ProtocolLimits.MaxCallArguments);
        _arguments.Clear();
        // The shared list was emptied first, so arguments of an earlier call can't slip into this
        // one, not even after a message that failed halfway.
        for (var i = 0; i < count && !reader.Failed; i++)
        {
            _arguments.Add(reader.ReadValue());
        }

        if (!reader.IsCompleteAndValid || Room is null)
        {
            return false;
        }

        // The dispatcher may be re-entered by a handler that calls with target All; hand it a copy.
        Calls.Dispatch(_views.GetValueOrDefault(viewId), viewId, method, sender, _arguments.ToArray());
        return true;
    }

    /// <summary>
    /// Reads one update and leaves the reader at the next, so it serves both the single message and
    /// the batch. It checks only for failed reads; whether bytes are left over is for the caller to
    /// judge.
    /// </summary>
    private bool ApplyStream(ref PacketReader reader)
    {
        var viewId = reader.ReadVarInt();
        var position = reader.ReadVector3();
        var rotation = reader.ReadRotation();
        var extraLength = reader.ReadCount(ProtocolLimits.MaxStreamExtraBytes);
        var extra = reader.ReadBytes(extraLength);
        if (reader.Failed)
        {
            return false;
        }

        // Updates for this client's own objects are ignored, so an older position from the network
        // can't overwrite the one set here. Those for unknown ids are skipped, but their bytes
        // have been read, so a batch can go on.
        if (_views.TryGetValue(viewId, out var view) && !view.IsMine)
        {
            view.Position = position;
            view.Rotation = rotation;
            view.SetStreamExtra(extra);
            view.LastStreamAt = _clock.NowMilliseconds;
        }

        return true;
    }
}
