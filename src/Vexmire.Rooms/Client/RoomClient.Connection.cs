/*
 * Runs the client's side of one server connection, from the greeting to the final teardown. When
 * the transport connects, a Hello goes out; the server's welcome then moves State to Ready, while
 * a refusal is only recorded until the disconnect arrives. A lost connection either opens a
 * reconnect window, during which the room and token are kept, or ends in Finish, which tears the
 * session down and raises Disconnected. Transport events are matched against _connection, which is
 * -1 when there is none, so late events of an older connection are ignored.
 */
using System.Net;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Transport;

namespace Vexmire.Rooms.Client;

/// <summary>The connection: the handshake, losing it, and getting the room place back.</summary>
public sealed partial class RoomClient
{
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

        _writer.Start(MessageType.Hello);
        _writer.WriteVarUInt(RoomsInfo.ProtocolVersion);
        _writer.WriteString(LocalPlayer.NickName);
        // The token goes along only when returning to a room; a length byte of 0 with no bytes
        // after it marks a fresh session.
        var rejoining = State == ClientState.Reconnecting && _token is not null;
        _writer.WriteByte(rejoining ? (byte)_token!.Length : (byte)0);
        if (rejoining)
        {
            _writer.WriteBytes(_token);
        }

        _transport.Send(_connection, _writer.Span, TransportChannel.Reliable);
    }

    void ITransportListener.OnDisconnected(int connection, DisconnectKind kind, byte reason)
    {
        if (connection != _connection || kind == DisconnectKind.ClosedLocally)
        {
            return;
        }

        _connection = -1;
        if (kind is DisconnectKind.Rejected or DisconnectKind.Closed && reason != 0)
        {
            LastError = (RoomError)reason;
        }

        // _rejected remembers a refusal message that came before the close, whatever kind the
        // close itself has. While reconnecting, or on SessionExpired, the cause given is
        // RejoinFailed instead of Rejected.
        if (_rejected || kind == DisconnectKind.Rejected)
        {
            Finish(State == ClientState.Reconnecting || LastError == RoomError.SessionExpired ? DisconnectCause.RejoinFailed : DisconnectCause.Rejected);
            return;
        }

        if (kind == DisconnectKind.Closed)
        {
            Finish(DisconnectCause.ServerClosed);
            return;
        }

        // A failed attempt changes nothing here, so the deadline set at the first loss keeps
        // running and is not extended.
        if (State == ClientState.Reconnecting)
        {
            return;
        }

        // Room and its views stay as they were during the window, and the first attempt is due at
        // once because _nextAttemptAt is now.
        if (State == ClientState.Ready && Room is not null && _settings.AutoReconnect && _token is not null)
        {
            var now = _clock.NowMilliseconds;
            State = ClientState.Reconnecting;
            _reconnectDeadline = now + _settings.ReconnectWindowMilliseconds;
            _nextAttemptAt = now;
            _log(RoomsLogLevel.Warning, $"connection lost ({kind}); trying to get back into '{Room.Name}'");
            Reconnecting?.Invoke();
            return;
        }

        Finish(State == ClientState.Connecting ? DisconnectCause.ConnectionFailed : DisconnectCause.ConnectionLost);
    }

    /// <summary>
    /// Returns false for a malformed message or another protocol version. A well-formed welcome
    /// that fails the rejoin still returns true, as the message itself was valid.
    /// </summary>
    private bool ApplyWelcome(ref PacketReader reader)
    {
        var version = reader.ReadVarUInt();
        var token = reader.ReadBytes(ProtocolLimits.ReconnectTokenBytes);
        var rejoinedActor = reader.ReadVarInt();
        if (!reader.IsCompleteAndValid || version != RoomsInfo.ProtocolVersion)
        {
            return false;
        }

        _token = token.ToArray();
        if (State == ClientState.Reconnecting)
        {
            // A client that was actor 3 must come back as 3. With 0 or another number, the room
            // state kept here would no longer belong to this player.
            if (rejoinedActor == 0 || rejoinedActor != LocalPlayer.ActorNumber)
            {
                Finish(DisconnectCause.RejoinFailed);
                return true;
            }

            // The held messages go out before Reconnected is raised, so whatever its handlers send
            // comes after them.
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
        if (LocalPlayer.Properties.Count > 0)
        {
            SendProperties(LocalPlayer.Properties);
        }

        Connected?.Invoke();
        return true;
    }

    private bool ApplyRejected(ref PacketReader reader)
    {
        var error = (RoomError)reader.ReadByte();
        if (!reader.IsCompleteAndValid)
        {
            return false;
        }

        LastError = error;
        _rejected = true;
        _log(RoomsLogLevel.Warning, $"the server refused the connection: {error}");
        return true;
    }

    private void Finish(DisconnectCause cause)
    {
        // The handle is cleared before Disconnect, so a callback the transport raises for it fails
        // the match in OnDisconnected and cannot run Finish again.
        var connection = _connection;
        _connection = -1;
        State = ClientState.Disconnected;
        if (connection >= 0)
        {
            _transport.Disconnect(connection, (byte)RoomError.ClientQuit);
        }

        _outbox.Clear();
        _token = null;
        InLobby = false;
        // A join still in progress counts too, so LeftRoom can come without a JoinedRoom before
        // it.
        if (Room is not null || _joiningRoom is not null)
        {
            ClearRoom();
            LeftRoom?.Invoke();
        }

        _log(RoomsLogLevel.Info, $"disconnected: {cause}{(LastError != RoomError.None ? $" ({LastError})" : string.Empty)}");
        Disconnected?.Invoke(cause);
    }
}
