using Vexmire.Rooms.Protocol;

namespace Vexmire.Rooms.Server;

/// <summary>A member of a room. It outlives its connection for the reconnect grace window.</summary>
internal sealed class ServerPlayer(ServerRoom room, int actorNumber, string nickName)
{
    public ServerRoom Room { get; } = room;

    public int ActorNumber { get; } = actorNumber;

    /// <summary>When the player entered the room, among its joins; a return from being away keeps it.</summary>
    public long JoinOrder { get; init; }

    public string NickName { get; set; } = nickName;

    public Dictionary<string, NetValue> Properties { get; } = new(StringComparer.Ordinal);

    /// <summary>The live connection; null while the player is away and may still come back.</summary>
    public ServerSession? Session { get; set; }

    public bool IsActive => Session is not null;

    public long InactiveSince { get; set; }

    public ulong SessionId { get; set; }

    public byte[] Secret { get; set; } = [];

    /// <summary>Reliable traffic held for an away player, sent on its return so it misses nothing.</summary>
    public List<byte[]> Pending { get; } = [];

    /// <summary>What still waited in the send queue when the connection dropped; it goes out first on return.</summary>
    public List<Outgoing> Carried { get; } = [];

    /// <summary>Bytes of <see cref="Pending"/> and <see cref="Carried"/>.</summary>
    public long PendingBytes { get; set; }

    public bool PendingOverflowed { get; set; }

    /// <summary>The next view id of this actor's range.</summary>
    public int ViewIdBase => ActorNumber * ProtocolLimits.ViewIdRange;
}
