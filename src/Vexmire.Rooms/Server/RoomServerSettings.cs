using System.Net;
using Vexmire.Rooms.Protocol;

namespace Vexmire.Rooms.Server;

/// <summary>Everything a server can be told. Defaults suit the game's embedded host; tests and benchmarks raise the limits.</summary>
public sealed class RoomServerSettings
{
    /// <summary>The game's fixed UDP port.</summary>
    public const int DefaultPort = 27015;

    /// <summary>UDP port to listen on; 0 picks a free one (tests).</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>Address to bind: loopback for a private game, <see cref="IPAddress.Any"/> to serve the LAN.</summary>
    public IPAddress BindAddress { get; set; } = IPAddress.Loopback;

    /// <summary>Name answered to LAN discovery.</summary>
    public string ServerName { get; set; } = "Vexmire";

    /// <summary>Answer LAN discovery requests.</summary>
    public bool AnswerLanDiscovery { get; set; } = true;

    /// <summary>Template names a client may spawn. Anything else is refused.</summary>
    public ISet<string> Templates { get; } = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>Of <see cref="Templates"/>, those only the master may create, and only as scene objects: a
    /// member cannot slip the room a monster of its own.</summary>
    public ISet<string> SceneTemplates { get; } = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>The game's networked methods with who may call them and their argument bounds. When any are
    /// given, a call to another method, by a non-owner to an owner-only one, or with arguments outside the rule
    /// is refused and reaches nobody. Empty: every well-formed call is relayed.</summary>
    public IDictionary<string, CallRule> Calls { get; } = new Dictionary<string, CallRule>(StringComparer.Ordinal);

    /// <summary>Largest room, and the size of a room that asks for none.</summary>
    public int MaxPlayersPerRoom { get; set; } = 4;

    /// <summary>Connections allowed from one IP address.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 4;

    /// <summary>Connections allowed in all, from every address together; beyond it a client is refused with <see cref="Protocol.RoomError.ServerFull"/>.</summary>
    public int MaxConnections { get; set; } = 256;

    /// <summary>Sustained room changes a second from one client: creating, joining or leaving a room.</summary>
    public double RoomChangesPerSecond { get; set; } = 2;

    /// <summary>Room changes one client may make in a burst.</summary>
    public double RoomChangeBurst { get; set; } = 10;

    /// <summary>Log lines a second about one source address; the rest are counted and summed up once a second.</summary>
    public int LogLinesPerAddressPerSecond { get; set; } = 5;

    /// <summary>Log lines a second about all clients together, so a flood from many addresses cannot fill the disk either.</summary>
    public int LogLinesPerSecond { get; set; } = 100;

    /// <summary>How long a dropped player keeps its place, actor number and objects.</summary>
    public int ReconnectGraceMilliseconds { get; set; } = 30_000;

    /// <summary>Time a new connection has to say hello.</summary>
    public int HandshakeTimeoutMilliseconds { get; set; } = 5_000;

    /// <summary>Sustained reliable messages a second from one client.</summary>
    public double MessagesPerSecond { get; set; } = 400;

    /// <summary>Reliable messages one client may send in a burst.</summary>
    public double MessageBurst { get; set; } = 800;

    /// <summary>Sustained reliable bytes a second from one client.</summary>
    public double BytesPerSecond { get; set; } = 128 * 1024;

    /// <summary>Sustained position-stream updates a second from one client (all its objects together).</summary>
    public double StreamsPerSecond { get; set; } = 1_000;

    /// <summary>Position-stream updates one client may send in a burst.</summary>
    public double StreamBurst { get; set; } = 2_000;

    /// <summary>
    /// Sustained calls a second from one client to one method name, all its objects together. The game's busiest
    /// call is a hit, a few dozen a second in a crowded fight; a client far beyond that is flooding, and what it
    /// sends over the limit is dropped (counted in <see cref="ServerCounters.RateLimited"/>, with a log line).
    /// </summary>
    public double CallsPerSecondPerName { get; set; } = 240;

    /// <summary>Calls one client may make to one method name in a burst: a volley of hits in one frame stays within it.</summary>
    public double CallBurstPerName { get; set; } = 480;

    /// <summary>Buffered calls a room keeps for late joiners.</summary>
    public int MaxBufferedCallsPerRoom { get; set; } = 4_096;

    /// <summary>Bytes of buffered calls a room keeps for late joiners, whatever their count.</summary>
    public long MaxBufferedBytesPerRoom { get; set; } = 1024 * 1024;

    /// <summary>
    /// Reliable bytes a connection may have unacknowledged; beyond it, traffic waits in the server's queue for that
    /// connection, and a joiner's replay is read from the room's buffer only as this window drains.
    /// </summary>
    public int SendWindowBytes { get; set; } = 64 * 1024;

    /// <summary>Bytes waiting for one connection, unacknowledged and queued together; a reader this far behind is disconnected.</summary>
    public long MaxQueuedBytesPerSession { get; set; } = 1024 * 1024;

    /// <summary>Networked objects a room may hold.</summary>
    public int MaxObjectsPerRoom { get; set; } = 4_096;

    /// <summary>Malformed messages tolerated from one client before it is disconnected.</summary>
    public int MaxMalformedMessages { get; set; } = 16;

    /// <summary>Messages held for a dropped player (and at most <see cref="MaxQueuedBytesPerSession"/> bytes); beyond this it cannot catch up and its place is given up.</summary>
    public int MaxPendingWhileInactive { get; set; } = 4_096;

    /// <summary>
    /// The UDP socket's receive buffer: it must hold what arrives during the server's longest pause between two
    /// reads, or the kernel drops datagrams and reliable calls wait for resends. More than that does harm: a server
    /// that falls behind then keeps a standing queue, and every message waits in it. A thousand clients send some
    /// 30,000 datagrams a second, so the default of 1 MiB (Linux books twice that) holds some tens of milliseconds
    /// of them, about the server's longest pause between reads at that load; 4 MiB there raised the call latency's
    /// 99th percentile from about 15 ms to about a second. The system may grant less (on Linux, net.core.rmem_max); 0 leaves the
    /// transport's own size.
    /// </summary>
    public int ReceiveBufferBytes { get; set; } = 1024 * 1024;

    /// <summary>Log sink for this server; null uses <see cref="RoomsLog"/>.</summary>
    public Action<RoomsLogLevel, string>? Log { get; set; }
}
