/*
 * Tracks whether the client is in the lobby and keeps _roomList, a local copy of the server's room
 * list keyed by name. The join and leave requests change nothing here; InLobby and the list change
 * when the server's answers are applied. List messages then replace the list or merge into it, and
 * each is checked as a whole before it touches the list.
 */
using Vexmire.Rooms.Protocol;

namespace Vexmire.Rooms.Client;

/// <summary>The lobby and its room list.</summary>
public sealed partial class RoomClient
{
    /// <summary>Joins the lobby; its room list follows.</summary>
    public bool JoinLobby() => SendSimple(MessageType.JoinLobby);

    /// <summary>Leaves the lobby.</summary>
    public bool LeaveLobby() => SendSimple(MessageType.LeaveLobby);

    private bool ApplyLobbyJoined(ref PacketReader reader)
    {
        if (!reader.IsCompleteAndValid)
        {
            return false;
        }

        InLobby = true;
        // Emptied before JoinedLobby, so handlers don't see rooms from an earlier stay.
        _roomList.Clear();
        JoinedLobby?.Invoke();
        return true;
    }

    private bool ApplyLobbyLeft(ref PacketReader reader)
    {
        if (!reader.IsCompleteAndValid)
        {
            return false;
        }

        InLobby = false;
        _roomList.Clear();
        LeftLobby?.Invoke();
        return true;
    }

    private bool ApplyRoomList(ref PacketReader reader)
    {
        var reset = reader.ReadBool();
        var count = reader.ReadByte();
        var changes = new List<RoomInfo>(count);
        for (var i = 0; i < count && !reader.Failed; i++)
        {
            var name = reader.ReadString();
            var players = reader.ReadByte();
            var max = reader.ReadByte();
            var flags = reader.ReadByte();
            // Three flag bits are in use, so 7 is the highest valid value. The name must already
            // be in normalized form because it is the list's key. Fail ends the loop and voids the
            // whole message.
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

        // Handlers get just this message's changes, removals included, after the list is up to
        // date.
        RoomListChanged?.Invoke(changes);
        return true;
    }
}
