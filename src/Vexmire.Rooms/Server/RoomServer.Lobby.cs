/*
 * Keeps lobby sessions informed about rooms and answers LAN discovery requests. A session joining
 * the lobby gets the visible rooms at once, marked as a reset; after that it gets only changes.
 * Code that alters a room calls MarkDirty, and PublishRoomListChanges later turns the gathered
 * rooms into one update through SendRoomList, which serves both paths. Messages are built in the
 * shared _writer, so each must be sent before the next is started.
 */
using System.Net;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Transport;

namespace Vexmire.Rooms.Server;

/// <summary>The lobby: who lists the rooms, and the list they are sent.</summary>
public sealed partial class RoomServer
{
    private const int RoomListChunkBytes = 3_500;

    private void HandleJoinLobby(ServerSession session, ref PacketReader reader)
    {
        if (!Complete(session, ref reader, MessageType.JoinLobby))
        {
            return;
        }

        if (session.Player is not null)
        {
            Refuse(session, MessageType.JoinLobby, RoomError.AlreadyInRoom);
            return;
        }

        // Joining the lobby sends the whole room list back: on the room-change budget, or a loop of one-byte
        // requests would have the server send its list over and over.
        if (!session.RoomChanges.TryTake(_clock.NowMilliseconds))
        {
            Refuse(session, MessageType.JoinLobby, RoomError.RateLimited);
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

    private void HandleLeaveLobby(ServerSession session, ref PacketReader reader)
    {
        if (Complete(session, ref reader, MessageType.LeaveLobby))
        {
            LeaveLobby(session);
        }
    }

    /// <summary>Takes the session off the lobby's list; entering a room does it too.</summary>
    private void LeaveLobby(ServerSession session)
    {
        if (!session.InLobby)
        {
            return;
        }

        session.InLobby = false;
        Send(session, _writer.Start(MessageType.LobbyLeft).Span);
    }

    /// <summary>
    /// With a session in only, that session alone gets the list; with null, each session in the
    /// lobby does.
    /// </summary>
    private void SendRoomList(ServerSession? only, List<ServerRoom> rooms, bool reset)
    {
        var index = 0;
        // The body runs before the test, so an empty list still sends one message with count 0,
        // which a reset needs to reach the client.
        do
        {
            _writer.Start(MessageType.RoomList);
            _writer.WriteBool(reset);
            var countAt = _writer.Length;
            _writer.WriteByte(0);
            byte count = 0;
            // Length is tested before a room is written, so a chunk can pass the byte limit by one
            // entry. 250 short entries go out as 120, 120 and 10 if the bytes allow.
            while (index < rooms.Count && count < 120 && _writer.Length < RoomListChunkBytes)
            {
                var room = rooms[index++];
                var shown = !room.Removed && room.IsVisible;
                _writer.WriteString(room.Name);
                _writer.WriteByte((byte)Math.Min(room.Players.Count, 255));
                _writer.WriteByte((byte)room.MaxPlayers);
                // Bit 4 marks a room to take off the list: open and visible gives 3, open but
                // hidden 5, and removed while open and visible 7.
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

            // Only the first chunk may carry the reset, or each later one would replace the rooms
            // before it.
            reset = false;
        }
        while (index < rooms.Count);
    }

    private void MarkDirty(ServerRoom room) => _dirtyRooms.Add(room);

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

        // The count covers all remotes together: the 51st request within one clock second gets no
        // answer.
        if (++_discoveryAnswersThisSecond > 50)
        {
            return;
        }

        _transport.SendUnconnected(remote, LanDiscoveryProtocol.WriteAnswer(_scratch, _settings.ServerName, Port, _rooms.Count, CountPlayers()));
    }

    /// <summary>Sends the lobby the rooms that changed since the last update, and those that left the list.</summary>
    private void PublishRoomListChanges()
    {
        if (_dirtyRooms.Count == 0)
        {
            return;
        }

        var changed = new List<ServerRoom>();
        foreach (var room in _dirtyRooms)
        {
            var shown = !room.Removed && room.IsVisible;
            // Listed holds what the previous update showed, so a room that has just been hidden or
            // removed is still sent once, and one hidden both times is skipped.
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
}
