/*
 * Sends the client's room requests and applies the server's messages about the room and its
 * members. Requests don't change the room locally; Room, its master, state and scene follow the
 * server's messages. Joining takes several steps: the joined message builds _joiningRoom and
 * announces a member count, member messages fill it, and the last one publishes it as Room.
 * ClearRoom is the common way back to having no room. The Apply methods read and check a whole
 * message before changing anything, and return false when it is malformed.
 */
using Vexmire.Rooms.Protocol;

namespace Vexmire.Rooms.Client;

/// <summary>Rooms and their members: joining, leaving, the master, properties, the room state and its scene.</summary>
public sealed partial class RoomClient
{
    /// <summary>Creates a room and joins it as its master. A bad name fails through <see cref="CreateRoomFailed"/>.</summary>
    public bool CreateRoom(string name, RoomOptions? options = null)
    {
        options ??= new RoomOptions();
        var normalized = TextRules.NormalizeRoomName(name);
        if (normalized is null)
        {
            _log(RoomsLogLevel.Warning, $"cannot create a room named '{name}': 1 to {ProtocolLimits.MaxRoomNameLength} characters");
            // Queued, not raised here, so the handler doesn't run inside the CreateRoom call.
            _deferred.Enqueue(() => CreateRoomFailed?.Invoke(RoomError.InvalidName));
            return false;
        }

        _writer.Start(MessageType.CreateRoom);
        _writer.WriteString(normalized);
        // The limit is applied before the cast to a byte: -5 is sent as 0, and a number above the
        // limit as the limit.
        _writer.WriteByte((byte)Math.Clamp(options.MaxPlayers, 0, ProtocolLimits.MaxPlayersLimit));
        _writer.WriteByte((byte)((options.IsOpen ? 1 : 0) | (options.IsVisible ? 2 : 0)));
        return SendReliable(_writer.Span);
    }

    /// <summary>Joins a room by name. Failure comes through <see cref="JoinRoomFailed"/>.</summary>
    public bool JoinRoom(string name)
    {
        var normalized = TextRules.NormalizeRoomName(name);
        if (normalized is null)
        {
            // A name that cannot be normalized is reported as NotFound without asking the server.
            _deferred.Enqueue(() => JoinRoomFailed?.Invoke(RoomError.NotFound));
            return false;
        }

        _writer.Start(MessageType.JoinRoom);
        _writer.WriteString(normalized);
        return SendReliable(_writer.Span);
    }

    /// <summary>Leaves the room; <see cref="LeftRoom"/> follows.</summary>
    public bool LeaveRoom() => Room is not null && SendSimple(MessageType.LeaveRoom);

    /// <summary>Loads a scene on every client of the room, this one included (through <see cref="SceneLoadRequested"/>). Master only.</summary>
    public bool LoadSceneForRoom(string sceneName)
    {
        if (!TextRules.IsValidIdentifier(sceneName))
        {
            return false;
        }

        // The scene is not set here; this client loads it when the server's message reaches
        // ApplySceneLoad, like the other members.
        _writer.Start(MessageType.LoadScene);
        _writer.WriteString(sceneName);
        return SendReliable(_writer.Span);
    }

    internal bool SendNickName(string nickName)
    {
        // Nothing can be sent yet. Hello takes the nickname from LocalPlayer when the connection
        // opens.
        if (State is ClientState.Disconnected or ClientState.Connecting)
        {
            return false;
        }

        _writer.Start(MessageType.SetNickName);
        _writer.WriteString(nickName);
        return SendReliable(_writer.Span);
    }

    /// <summary>
    /// Checks the whole set before writing, so one bad entry keeps all of it from being sent. The
    /// result decides whether Player.SetProperties stores the values, which is why it is true while
    /// there is no session: ApplyWelcome sends the stored ones later.
    /// </summary>
    internal bool SendProperties(IReadOnlyDictionary<string, NetValue> properties)
    {
        if (properties.Count > ProtocolLimits.MaxProperties)
        {
            _log(RoomsLogLevel.Warning, $"properties not set: at most {ProtocolLimits.MaxProperties} at once");
            return false;
        }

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
        // Values that each fit can still add up to more than one message may hold, so the total is
        // checked as well.
        return _writer.Length <= ProtocolLimits.MaxMessageBytes && SendReliable(_writer.Span);
    }

    internal void SendRoomState(bool? open, bool? visible)
    {
        if (!IsMasterClient)
        {
            _log(RoomsLogLevel.Warning, "only the master client changes the room");
        }

        // Each setting has a bit saying it is present and a bit with its value, so null can be
        // told from false. Opening sends 1 + 2 = 3, closing sends 1, showing sends 4 + 8 = 12 and
        // hiding sends 4.
        var flags = (open is { } o ? 1 | (o ? 2 : 0) : 0) | (visible is { } v ? 4 | (v ? 8 : 0) : 0);
        _writer.Start(MessageType.SetRoomState);
        _writer.WriteByte((byte)flags);
        SendReliable(_writer.Span);
    }

    /// <summary>
    /// Also checks the arguments of Call. Strings are measured in UTF-8 bytes, not characters, so
    /// "é" counts as 2. NaN and infinite floats are refused, as is a kind not named here.
    /// </summary>
    private static bool ValueFits(NetValue value) => value.Kind switch
    {
        NetValueKind.String => System.Text.Encoding.UTF8.GetByteCount(value.AsString!) <= ProtocolLimits.MaxStringBytes,
        NetValueKind.BoolArray => value.AsBoolArray!.Length <= ProtocolLimits.MaxArrayLength,
        NetValueKind.IntArray => value.AsIntArray!.Length <= ProtocolLimits.MaxArrayLength,
        NetValueKind.Bool or NetValueKind.Int or NetValueKind.Float => value.Kind != NetValueKind.Float || float.IsFinite(value.AsFloat),
        _ => false,
    };

    private bool ApplyJoinedRoom(ref PacketReader reader)
    {
        var name = reader.ReadString();
        var maxPlayers = reader.ReadByte();
        var flags = reader.ReadByte();
        var actor = reader.ReadVarInt();
        var master = reader.ReadVarInt();
        var scene = reader.ReadString();
        var members = reader.ReadCount(ProtocolLimits.MaxPlayersLimit);
        // A count below 1 is refused because the room is published when the last announced member
        // arrives, which would never happen with 0.
        if (!reader.IsCompleteAndValid || actor <= 0 || members < 1 || flags > 3)
        {
            return false;
        }

        // ClearRoom has to come first: it resets the actor number, the member count and
        // _joiningRoom, which are set right after it. Room stays null until the members are in.
        ClearRoom();
        _joiningRoom = new Room(this, name, maxPlayers, (flags & 1) != 0, (flags & 2) != 0) { MasterClientActorNumber = master, Scene = scene };
        LocalPlayer.ActorNumber = actor;
        _membersToCome = members;
        return true;
    }

    private bool ApplyPlayerEntered(ref PacketReader reader)
    {
        var existing = reader.ReadBool();
        var actor = reader.ReadVarInt();
        var nick = TextRules.SanitizeNickName(reader.ReadString());
        var active = reader.ReadBool();
        var properties = reader.ReadProperties();
        // Members who were there before belong to the room being joined, newcomers to the
        // published one. Without the matching room the message is refused.
        var room = existing ? _joiningRoom : Room;
        if (!reader.IsCompleteAndValid || properties is null || room is null || actor <= 0)
        {
            return false;
        }

        // This client's own entry reuses LocalPlayer, so references the game holds to it stay
        // valid and IsLocal stays true.
        var player = actor == LocalPlayer.ActorNumber ? LocalPlayer : new Player(this, actor, nick, isLocal: false);
        player.SetNickNameFromServer(nick);
        player.IsInactive = !active;
        // The local player's properties are kept and the server's values are laid over them.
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

        // With 3 members announced, the first two only fill the room and the third publishes it.
        // Room is set before JoinedRoom, so handlers can use it, and the scene request comes after
        // that event.
        if (--_membersToCome == 0)
        {
            Room = _joiningRoom;
            _joiningRoom = null;
            InLobby = false;
            JoinedRoom?.Invoke();
            if (Room!.Scene.Length > 0)
            {
                SceneLoadRequested?.Invoke(Room.Scene);
            }
        }

        return true;
    }

    private bool ApplyJoinOrCreateFailed(MessageType type, ref PacketReader reader)
    {
        var error = (RoomError)reader.ReadByte();
        if (!reader.IsCompleteAndValid)
        {
            return false;
        }

        // LastError is set before the event, so handlers can read it. The current room, if there
        // is one, is left alone.
        LastError = error;
        _log(RoomsLogLevel.Info, $"{(type == MessageType.JoinFailed ? "joining" : "creating")} a room failed: {error}");
        (type == MessageType.JoinFailed ? JoinRoomFailed : CreateRoomFailed)?.Invoke(error);
        return true;
    }

    private bool ApplyLeftRoom(ref PacketReader reader)
    {
        if (!reader.IsCompleteAndValid)
        {
            return false;
        }

        // Cleared before the event, so handlers already see Room as null.
        ClearRoom();
        LeftRoom?.Invoke();
        return true;
    }

    private bool ApplyPlayerLeft(Room room, ref PacketReader reader)
    {
        var actor = reader.ReadVarInt();
        if (!reader.IsCompleteAndValid)
        {
            return false;
        }

        // The player is out of the room before PlayerLeft is raised. An unknown actor is ignored
        // and the message still counts as valid.
        if (room.Remove(actor, out var player))
        {
            PlayerLeft?.Invoke(player!);
        }

        return true;
    }

    private bool ApplyPlayerActivity(Room room, ref PacketReader reader)
    {
        var actor = reader.ReadVarInt();
        var active = reader.ReadBool();
        if (!reader.IsCompleteAndValid)
        {
            return false;
        }

        if (room.Players.TryGetValue(actor, out var player))
        {
            // An inactive player stays in Players and still counts towards PlayerCount.
            player.IsInactive = !active;
            PlayerActivityChanged?.Invoke(player);
        }

        return true;
    }

    private bool ApplyMasterChanged(Room room, ref PacketReader reader)
    {
        var actor = reader.ReadVarInt();
        if (!reader.IsCompleteAndValid)
        {
            return false;
        }

        room.MasterClientActorNumber = actor;
        // Scene objects belong to the master, so their ownership moves before handlers hear of the
        // change. Objects owned by players keep their owners.
        foreach (var view in _views.Values)
        {
            if (view.IsSceneObject)
            {
                view.OwnerActorNumber = actor;
            }
        }

        // With 0, when nobody is connected, no player is found and no event is raised.
        if (room.Players.TryGetValue(actor, out var master))
        {
            MasterChanged?.Invoke(master);
        }

        return true;
    }

    private bool ApplyPlayerProperties(Room room, ref PacketReader reader)
    {
        var actor = reader.ReadVarInt();
        var nickChanged = reader.ReadBool();
        // The nickname is in the message only when the flag is set, so reading it regardless would
        // shift the properties that follow.
        var nick = nickChanged ? TextRules.SanitizeNickName(reader.ReadString()) : null;
        var properties = reader.ReadProperties();
        if (!reader.IsCompleteAndValid || properties is null)
        {
            return false;
        }

        if (room.Players.TryGetValue(actor, out var player))
        {
            if (nick is not null)
            {
                player.SetNickNameFromServer(nick);
            }

            // Values are merged: keys missing from the message keep what they had. Handlers get
            // only the keys that came.
            player.ApplyProperties(properties);
            PlayerPropertiesChanged?.Invoke(player, properties);
        }

        return true;
    }

    private bool ApplyRoomState(Room room, ref PacketReader reader)
    {
        var flags = reader.ReadByte();
        if (!reader.IsCompleteAndValid || flags > 3)
        {
            return false;
        }

        // This is where a change asked for through IsOpen or IsVisible takes effect, for the
        // master who asked as well.
        room.SetState((flags & 1) != 0, (flags & 2) != 0);
        RoomStateChanged?.Invoke();
        return true;
    }

    private bool ApplySceneLoad(Room room, ref PacketReader reader)
    {
        var scene = reader.ReadName(ProtocolLimits.MaxNameLength);
        if (!reader.IsCompleteAndValid)
        {
            return false;
        }

        // Stored before the event, so Room.Scene already names the new scene when handlers run.
        room.Scene = scene;
        SceneLoadRequested?.Invoke(scene);
        return true;
    }

    /// <summary>
    /// Forgets the room and any join in progress, but raises no event; callers do that. The local
    /// player's nickname and properties survive for the next room.
    /// </summary>
    private void ClearRoom()
    {
        // The game may still hold these views. Marking them dead makes Call and StreamTransform
        // refuse them once they are out of _views.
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
}
