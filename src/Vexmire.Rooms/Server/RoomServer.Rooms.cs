using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Vexmire.Rooms.Protocol;

namespace Vexmire.Rooms.Server;

/// <summary>Rooms and their members: creating, joining, leaving, the master, properties and the scene.</summary>
public sealed partial class RoomServer
{
    private const int MaxPropertyBytes = 3_000;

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
            : !session.RoomChanges.TryTake(_clock.NowMilliseconds) ? RoomError.RateLimited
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
        LogClient(session, RoomsLogLevel.Info, $"created room '{room.Name}' (max {room.MaxPlayers})");
        EnterRoom(session, room, TakeActorNumber(room));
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
            : room.Players.Count >= room.MaxPlayers ? RoomError.Full
            : !session.RoomChanges.TryTake(_clock.NowMilliseconds) ? RoomError.RateLimited
            : RoomError.None;
        var actorNumber = error == RoomError.None ? TakeActorNumber(room!) : 0;
        if (error == RoomError.None && actorNumber == 0)
        {
            error = RoomError.Full;
        }

        if (error != RoomError.None)
        {
            _writer.Start(MessageType.JoinFailed);
            _writer.WriteByte((byte)error);
            Send(session, _writer.Span);
            LogClient(session, RoomsLogLevel.Info, $"could not join room '{name}': {error}");
            return;
        }

        EnterRoom(session, room!, actorNumber);
    }

    private void HandleLeaveRoom(ServerSession session, ref PacketReader reader)
    {
        if (!Complete(session, ref reader, MessageType.LeaveRoom) || !InRoom(session, MessageType.LeaveRoom, out var player))
        {
            return;
        }

        // Leaving spends from the same budget as joining, so a join-leave loop runs at the joins' pace; it is never
        // refused, though: holding a player in a room it wants out of would be worse than the flood.
        session.RoomChanges.TryTake(_clock.NowMilliseconds);
        session.Player = null;
        EndReplays(session);
        RemovePlayer(player);
        Send(session, _writer.Start(MessageType.LeftRoom).Span);
    }

    /// <summary>
    /// The room's next free actor number, or 0 when none is. Numbers are handed out in rising order and wrap past
    /// <see cref="ProtocolLimits.MaxActorNumber"/>, so a room never runs out of them however many joins it sees.
    /// A number comes back into use only once nothing of its last holder is left: no member, away or not; no object
    /// it owns or that bears an id of its range; no buffered call stamped with it. Otherwise a newcomer would
    /// inherit a departed player's objects, or late joiners would see the old calls under the new player's name.
    /// </summary>
    private static int TakeActorNumber(ServerRoom room)
    {
        if (!room.ActorNumbersWrapped)
        {
            // Nothing can carry a number not yet handed out: objects are made only in their maker's own range, and
            // only members ever own one. A room that never goes round pays nothing here.
            var fresh = room.NextActorNumber;
            room.NextActorNumber = fresh >= ProtocolLimits.MaxActorNumber ? 1 : fresh + 1;
            room.ActorNumbersWrapped = fresh >= ProtocolLimits.MaxActorNumber;
            return fresh;
        }

        var busy = new HashSet<int>(room.Players.Keys);
        foreach (var view in room.Views.Values)
        {
            busy.Add(view.Owner);
            busy.Add(view.ViewId / ProtocolLimits.ViewIdRange);
        }

        foreach (var entry in room.Buffer.Entries)
        {
            if (entry.Message is { } message)
            {
                // A buffered call is stored as clients receive it: its type, then the sender's actor number.
                var reader = new PacketReader(message.AsSpan(1));
                busy.Add(reader.ReadVarInt());
            }
        }

        for (var tried = 0; tried < ProtocolLimits.MaxActorNumber; tried++)
        {
            var candidate = room.NextActorNumber;
            room.NextActorNumber = candidate >= ProtocolLimits.MaxActorNumber ? 1 : candidate + 1;
            if (!busy.Contains(candidate))
            {
                return candidate;
            }
        }

        return 0;
    }

    private void EnterRoom(ServerSession session, ServerRoom room, int actorNumber)
    {
        LeaveLobby(session);
        var player = new ServerPlayer(room, actorNumber, session.NickName) { Session = session, JoinOrder = ++room.Joins };
        foreach (var (key, value) in session.Properties)
        {
            player.Properties[key] = value;
        }

        room.Players.Add(player.ActorNumber, player);
        session.Player = player;
        // A room whose members are all away gets its master back in the first to come in, with the scene's
        // objects: left with the old owner's number, they would answer to nobody.
        bool takesOver = room.MasterActorNumber == 0;
        if (takesOver)
        {
            room.MasterActorNumber = player.ActorNumber;
            GiveSceneObjects(room, player.ActorNumber);
        }

        // The header, then every member in its own message (a member's properties alone may fill one),
        // then the replay: creations and buffered calls in order, all before anything live. The replay is read
        // from the buffer as the joiner acknowledges it; live traffic meanwhile queues up behind it.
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

        QueueReplay(session, room);
        WritePlayer(player, existing: false);
        Broadcast(room, _writer.Span, player.ActorNumber);
        if (takesOver && room.Players.Count > 1)
        {
            _writer.Start(MessageType.MasterChanged);
            _writer.WriteVarInt(player.ActorNumber);
            Broadcast(room, _writer.Span, player.ActorNumber);
        }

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

    private void RemovePlayer(ServerPlayer player)
    {
        var room = player.Room;
        if (!room.Players.Remove(player.ActorNumber))
        {
            return;
        }

        var address = player.Session?.Address;

        player.Session = null;
        DropCarried(player);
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

            var closed = $"room '{room.Name}' is empty and closed; {DescribeBuffer(room)}";
            if (address is not null)
            {
                LogFrom(address, RoomsLogLevel.Info, closed);
            }
            else
            {
                Log(RoomsLogLevel.Info, closed);
            }
        }
        else if (room.MasterActorNumber == player.ActorNumber)
        {
            ChooseMaster(room);
        }

        MarkDirty(room);
    }

    /// <summary>The connected member who has been in the room longest becomes master and takes over the scene's
    /// objects. Seniority, not the lowest actor number: once the numbers have wrapped, a newcomer may hold a lower
    /// one than a member who has been there all along.</summary>
    private void ChooseMaster(ServerRoom room)
    {
        var next = 0;
        var senior = long.MaxValue;
        foreach (var member in room.ActivePlayers)
        {
            if (member.JoinOrder < senior)
            {
                senior = member.JoinOrder;
                next = member.ActorNumber;
            }
        }

        room.MasterActorNumber = next;
        if (next == 0)
        {
            return;
        }

        GiveSceneObjects(room, next);
        _writer.Start(MessageType.MasterChanged);
        _writer.WriteVarInt(next);
        Broadcast(room, _writer.Span, 0);
    }

    private static void GiveSceneObjects(ServerRoom room, int master)
    {
        foreach (var view in room.Views.Values)
        {
            if (view.IsSceneObject)
            {
                view.Owner = master;
            }
        }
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

        if (nick.Length == 0)
        {
            // Blank, or only invisible and reordering characters: the player keeps the name it had.
            Refuse(session, MessageType.SetNickName, RoomError.InvalidName);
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

    private void HandleLoadScene(ServerSession session, ref PacketReader reader)
    {
        var scene = reader.ReadName(ProtocolLimits.MaxNameLength);
        if (!Complete(session, ref reader, MessageType.LoadScene) || !IsMaster(session, MessageType.LoadScene, out var room))
        {
            return;
        }

        room.Scene = scene;
        Log(RoomsLogLevel.Info, $"room '{room.Name}' loads '{scene}'; {DescribeBuffer(room)}");
        _writer.Start(MessageType.SceneLoad);
        _writer.WriteString(scene);
        Broadcast(room, _writer.Span, 0);
    }

    /// <summary>A room's master alone changes the room; the others are refused.</summary>
    private bool IsMaster(ServerSession session, MessageType type, [NotNullWhen(true)] out ServerRoom? room)
    {
        room = null;
        if (!InRoom(session, type, out var player))
        {
            return false;
        }

        if (player.Room.MasterActorNumber != player.ActorNumber)
        {
            Refuse(session, type, RoomError.NotMaster);
            return false;
        }

        room = player.Room;
        return true;
    }

    /// <summary>The replay buffer's size for the log: a soak reads these lines to see that it stays bounded.</summary>
    private string DescribeBuffer(ServerRoom room) => string.Create(CultureInfo.InvariantCulture,
        $"replay buffer {room.Buffer.CallCount} calls, {room.Buffer.CallBytes} bytes (peak {room.Buffer.PeakCallCount} calls, {room.Buffer.PeakCallBytes} bytes; bound {_settings.MaxBufferedCallsPerRoom} calls, {_settings.MaxBufferedBytesPerRoom} bytes), {room.Views.Count} objects");
}
