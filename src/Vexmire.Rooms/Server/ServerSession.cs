using System.Net;
using Vexmire.Rooms.Protocol;

namespace Vexmire.Rooms.Server;

/// <summary>One live connection and what the server knows of it.</summary>
internal sealed class ServerSession
{
    public ServerSession(int connection, IPAddress address, long now, RoomServerSettings settings)
    {
        Connection = connection;
        Address = address;
        ConnectedAt = now;
        Messages = new TokenBucket(settings.MessagesPerSecond, settings.MessageBurst, now);
        Bytes = new TokenBucket(settings.BytesPerSecond, Math.Max(settings.BytesPerSecond * 2, ProtocolLimits.MaxMessageBytes), now);
        Streams = new TokenBucket(settings.StreamsPerSecond, settings.StreamBurst, now);
        RoomChanges = new TokenBucket(settings.RoomChangesPerSecond, settings.RoomChangeBurst, now);
    }

    public int Connection { get; }

    public IPAddress Address { get; }

    public long ConnectedAt { get; }

    public bool HandshakeDone { get; set; }

    public bool Closing { get; set; }

    public ulong SessionId { get; set; }

    public byte[] Secret { get; set; } = [];

    public string NickName { get; set; } = string.Empty;

    /// <summary>Properties set before joining a room; the player starts with them.</summary>
    public Dictionary<string, NetValue> Properties { get; } = new(StringComparer.Ordinal);

    public bool InLobby { get; set; }

    public ServerPlayer? Player { get; set; }

    /// <summary>Stream updates for this client gathered during one update, sent as one datagram.</summary>
    public PacketWriter? StreamBatch { get; set; }

    /// <summary>Reliable traffic waiting for the connection's send window, in order; a replay waits in it as a cursor.</summary>
    public Queue<Outgoing> Queue { get; } = new();

    /// <summary>Bytes held by <see cref="Queue"/> (a replay's entries are the room's, and are not counted).</summary>
    public long QueuedBytes { get; set; }

    /// <summary>Whether the server's list of queues to send from has this one.</summary>
    public bool InSendList { get; set; }

    /// <summary>Fell too far behind; closed at the end of the update, not in the middle of a broadcast.</summary>
    public bool TooSlow { get; set; }

    public TokenBucket Messages { get; }

    public TokenBucket Bytes { get; }

    public TokenBucket Streams { get; }

    /// <summary>Creating, joining and leaving rooms: each costs the server a replay or a broadcast.</summary>
    public TokenBucket RoomChanges { get; }

    /// <summary>Per method name: a flood of one call must not crowd out the rest, nor pass for normal traffic.</summary>
    public Dictionary<string, TokenBucket> CallRates { get; } = new(StringComparer.Ordinal);

    public int MalformedCount { get; set; }

    public string Describe() => Player is { } p ? $"connection {Connection} ({Address}, actor {p.ActorNumber} in '{p.Room.Name}')" : $"connection {Connection} ({Address})";
}
