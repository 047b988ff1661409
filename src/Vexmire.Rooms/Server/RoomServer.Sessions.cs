/*
 * Takes a connection from its first message to a welcomed session, and lets a player whose
 * connection broke return to its room. HandleHello either issues a new token or checks the
 * presented one against _away, where HoldPlace parks players by session id; Rejoin then ties the
 * player to the new session and replays what Broadcast stored meanwhile. Tick runs the two timer
 * methods, which close connections that sent no hello and remove players whose wait ran out.
 * Messages are built in the shared _writer, so each must be sent before the next is started.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Transport;

namespace Vexmire.Rooms.Server;

/// <summary>The handshake, and a dropped player getting its place back.</summary>
public sealed partial class RoomServer
{
    private void HandleHello(ServerSession session, ref PacketReader reader)
    {
        var version = reader.ReadVarUInt();
        var nick = TextRules.SanitizeNickName(reader.ReadString());
        var tokenLength = reader.ReadByte();
        // A token is either absent or exactly ReconnectTokenBytes long; another length reads
        // nothing here and fails the reader below, so the hello ends as malformed.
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

        // Set before the token is judged: it exempts the session from DropSilentConnections, and a
        // refused token still ends in Reject, which closes the session.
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
                // Knowing the id is not enough to take over a live connection: until the secret
                // matches, the old session is left untouched and player stays null.
                if (stale is not null && CryptographicOperations.FixedTimeEquals(stale.Secret, token[8..]))
                {
                    player = stale.Player!;
                    player.Secret = stale.Secret;
                    player.SessionId = id;
                    // Detached before the disconnect, so that OnDisconnected finds no player on
                    // the old session and neither removes this one nor holds its place a second
                    // time.
                    stale.Player = null;
                    stale.Closing = true;
                    CarryQueue(stale, player);
                    player.Session = null;
                    _transport.Disconnect(stale.Connection, (byte)RoomError.SessionExpired);
                    _away[id] = player;
                }
            }

            // An unknown id and a wrong secret get the same answer. The secret is compared in a
            // time that does not depend on where the bytes differ.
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

    /// <summary>
    /// The token is 8 random bytes read as the session id, followed by the secret, which fills the
    /// rest of ReconnectTokenBytes; HandleHello splits it at the same offset.
    /// </summary>
    private static void IssueToken(ServerSession session)
    {
        session.SessionId = BinaryPrimitives.ReadUInt64LittleEndian(RandomNumberGenerator.GetBytes(8));
        session.Secret = RandomNumberGenerator.GetBytes(ProtocolLimits.ReconnectTokenBytes - 8);
    }

    /// <summary>
    /// Id and secret go out back to back in the layout HandleHello expects, so a client can return
    /// those bytes unchanged as its token. A rejoinedActor of 0 means a new session.
    /// </summary>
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
        // The name the player already had in the room wins over the one sent in this hello.
        session.NickName = player.NickName;
        session.Player = player;
        player.Session = session;
        SendWelcome(session, player.ActorNumber);
        Resume(session, player);
        // Stored messages go out in the order Broadcast added them, after the welcome and Resume.
        // Both the list and its byte count are then reset, as Broadcast checks both limits.
        foreach (var message in player.Pending)
        {
            Send(session, message);
        }

        player.Pending.Clear();
        player.PendingBytes = 0;
        LogFrom(session.Address, RoomsLogLevel.Info, $"actor {player.ActorNumber} is back in '{player.Room.Name}'");
        _writer.Start(MessageType.PlayerActivity);
        _writer.WriteVarInt(player.ActorNumber);
        _writer.WriteBool(true);
        Broadcast(player.Room, _writer.Span, player.ActorNumber);
        if (player.Room.MasterActorNumber == 0)
        {
            ChooseMaster(player.Room);
        }
    }

    private void DropSilentConnections(long now)
    {
        // Collected first and closed afterwards, so nothing that Close sets off happens while
        // _sessions is being enumerated.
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
    }

    private void ExpireAwayPlayers(long now)
    {
        foreach (var player in _away.Values)
        {
            // An overflow ends the wait early, because a message was already lost and the replay
            // would have a gap. Otherwise the wait must exceed the grace: with 10000 ms, a player
            // inactive since 5000 stays at 15000 and goes at 15001.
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
    }

    /// <summary>The player may be back within the grace window: keep its place and hold its traffic.</summary>
    private void HoldPlace(ServerSession session, ServerPlayer player, DisconnectKind kind)
    {
        CarryQueue(session, player);
        // From here on Broadcast finds no session and stores this player's messages in Pending.
        player.Session = null;
        player.InactiveSince = _clock.NowMilliseconds;
        // The token moves to the player because OnDisconnected has already taken the session out
        // of _sessions; a later hello is checked against these copies.
        player.SessionId = session.SessionId;
        player.Secret = session.Secret;
        _away[session.SessionId] = player;
        LogFrom(session.Address, RoomsLogLevel.Info, $"actor {player.ActorNumber} of '{player.Room.Name}' lost its connection ({kind}); holding its place");
        _writer.Start(MessageType.PlayerActivity);
        _writer.WriteVarInt(player.ActorNumber);
        _writer.WriteBool(false);
        Broadcast(player.Room, _writer.Span, player.ActorNumber);
        // An away player cannot act as master, so the role is chosen anew at once instead of after
        // the grace window.
        if (player.Room.MasterActorNumber == player.ActorNumber)
        {
            ChooseMaster(player.Room);
        }
    }
}
