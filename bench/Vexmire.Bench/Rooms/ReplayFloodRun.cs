using System.Globalization;
using System.Net;
using System.Numerics;
using Vexmire.Rooms;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Server;
using Vexmire.Rooms.Transport;

namespace Vexmire.Bench.Rooms;

/// <summary>
/// The replay flood, measured as memory: one member fills a room's buffer with near-cap calls, then connections
/// join and leave it over and over. Attackers never read after their welcome; honest clients read everything
/// before they leave. Reported per connection, as what the server holds for it and as managed heap grown, against
/// the per-connection cap and against the honest clients. Runs on the in-memory network with a stepped clock, so
/// the figures are the same on every machine; undelivered messages sit in the readers' inboxes, standing for the
/// transport's send queues, and count in the heap.
/// </summary>
public static class ReplayFloodRun
{
    private const int FillCalls = 1_000;
    private const int FillArguments = 15;

    // Honest clients read a full replay every cycle, which is slow to simulate; beyond this they are not rerun.
    private const int HonestCyclesLimit = 300;

    /// <summary>args: [connections] [join cycles…]; by default 4 connections and 30 to 10,000 cycles.</summary>
    public static void Execute(string[] args)
    {
        RoomsLog.MinimumLevel = RoomsLogLevel.Error;
        var connections = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 4;
        var cycleCounts = args.Length > 1 ? args[1..].Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : [30, 300, 3_000, 10_000];
        var settings = new RoomServerSettings();
        Console.WriteLine($"per-connection cap {settings.MaxQueuedBytesPerSession} B, send window {settings.SendWindowBytes} B, room buffer cap {settings.MaxBufferedBytesPerRoom} B");
        Console.WriteLine("| clients | connections | join cycles | held per connection (peak) | held / cap | heap grown per connection | heap vs honest | heap per connection after they leave | dropped as slow |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        double? honestHeap = null;
        foreach (var cycles in cycleCounts)
        {
            if (cycles <= HonestCyclesLimit)
            {
                var honest = Run(honest: true, connections, cycles);
                honestHeap = honest.HeapPerConnection;
                Console.WriteLine(honest.Row(settings, null));
            }

            Console.WriteLine(Run(honest: false, connections, cycles).Row(settings, honestHeap));
        }
    }

    private static Result Run(bool honest, int connections, int cycles)
    {
        var clock = new ManualRoomsClock();
        var network = new InMemoryNetwork(clock);
        var settings = new RoomServerSettings
        {
            MaxConnectionsPerAddress = connections + 4,

            // The flood fits inside the default limits given time; the stepped clock would take the whole
            // minute it needs, so the limits are lifted instead. The shape of the traffic is what matters here.
            MessagesPerSecond = 1_000_000,
            MessageBurst = 1_000_000,
            BytesPerSecond = 1e12,
            Log = (_, _) => { },
        };
        settings.Templates.Add("Player");
        using var server = new RoomServer(settings, network.CreateTransport(), clock);
        server.Start();
        void Step()
        {
            server.Update();
            clock.Advance(1);
        }

        var member = Connect(network, server, Step);
        member.CreateRoom("Flood");
        RunUntil(Step, () => { member.Service(); return member.Room is not null; });
        var view = member.Spawn("Player", Vector3.Zero, Quaternion.Identity)!;
        for (var i = 0; i < FillCalls; i++)
        {
            member.Call(view, "Fill", CallTarget.Others, true, Fill(i));
            Step();
            member.Service();
        }

        for (var i = 0; i < 20; i++)
        {
            Step();
            member.Service();
        }

        var heapBefore = Heap();
        var heldBefore = server.HeldBytes;
        long peak = 0;
        var readers = new List<RoomClient>();
        var silent = new List<SilentReader>();
        for (var c = 0; c < connections; c++)
        {
            if (honest)
            {
                readers.Add(Connect(network, server, Step));
            }
            else
            {
                silent.Add(new SilentReader(network, server.Port, Step));
            }
        }

        for (var cycle = 0; cycle < cycles; cycle++)
        {
            if (honest)
            {
                foreach (var reader in readers)
                {
                    reader.JoinRoom("Flood");
                }

                // Honest clients read their replay to the end before they leave.
                // Sampled after the server's update and before the clients read, when most is in flight.
                RunUntil(Step, () => { peak = Math.Max(peak, server.HeldBytes - heldBefore); Service(member, readers); return readers.All(r => r.Room is not null) && server.OpenReplays == 0 && server.HeldBytes <= heldBefore; });
                foreach (var reader in readers)
                {
                    reader.LeaveRoom();
                }

                RunUntil(Step, () => { Service(member, readers); return readers.All(r => r.Room is null); });
            }
            else
            {
                foreach (var reader in silent)
                {
                    reader.Send(AuthorityMessage(MessageType.JoinRoom, "Flood"));
                }

                Step();
                member.Service();
                foreach (var reader in silent)
                {
                    reader.Send(AuthorityMessage(MessageType.LeaveRoom, null));
                }

                Step();
                member.Service();
                peak = Math.Max(peak, server.HeldBytes - heldBefore);
            }
        }

        var grown = Heap() - heapBefore;
        var dropped = server.Counters.SlowReaders;
        foreach (var reader in silent)
        {
            reader.Leave();
        }

        foreach (var reader in readers)
        {
            reader.Dispose();
        }

        silent.Clear();
        readers.Clear();
        for (var i = 0; i < 20; i++)
        {
            Step();
            member.Service();
        }

        var left = Heap() - heapBefore;
        return new Result(honest, connections, cycles, (double)peak / connections, (double)grown / connections, (double)left / connections, dropped);
    }

    private sealed record Result(bool Honest, int Connections, int Cycles, double HeldPerConnection, double HeapPerConnection, double HeapAfterLeaving, long DroppedAsSlow)
    {
        public string Row(RoomServerSettings settings, double? honestHeap) => string.Create(CultureInfo.InvariantCulture,
            $"| {(Honest ? "honest" : "attackers")} | {Connections} | {Cycles} | {HeldPerConnection:0} B | {HeldPerConnection / settings.MaxQueuedBytesPerSession:0.000} | {HeapPerConnection:0} B | {(honestHeap is { } h ? $"{HeapPerConnection / h:0.0}x" : "-")} | {HeapAfterLeaving:0} B | {DroppedAsSlow} |");
    }

    private static void Service(RoomClient member, List<RoomClient> readers)
    {
        member.Service();
        foreach (var reader in readers)
        {
            reader.Service();
        }
    }

    private static long Heap()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    private static RoomClient Connect(InMemoryNetwork network, RoomServer server, Action step)
    {
        var client = new RoomClient(network.CreateTransport(), network.Clock, (_, _) => { });
        client.Templates.Add("Player");
        client.Connect(new RoomClientSettings { ServerAddress = "127.0.0.1", Port = server.Port, NickName = "bench" });
        RunUntil(step, () => { client.Service(); return client.IsConnectedAndReady; });
        return client;
    }

    private static void RunUntil(Action step, Func<bool> done)
    {
        for (var i = 0; i < 1_000_000 && !done(); i++)
        {
            step();
        }
    }

    private static NetValue[] Fill(int i) =>
        [.. Enumerable.Range(0, FillArguments).Select(n => (NetValue)$"{i:D4}{new string('x', 246)}")];

    private static byte[] AuthorityMessage(MessageType type, string? text)
    {
        var writer = new PacketWriter().Start(type);
        if (text is not null)
        {
            writer.WriteString(text);
        }

        return writer.ToArray();
    }

    /// <summary>Says hello, reads its welcome, and never reads again.</summary>
    private sealed class SilentReader : ITransportListener
    {
        private readonly InMemoryTransport _transport;
        private readonly int _connection;
        private bool _connected;
        private bool _welcomed;

        public SilentReader(InMemoryNetwork network, int port, Action step)
        {
            _transport = network.CreateTransport();
            _connection = _transport.Connect("127.0.0.1", port);
            RunUntil(step, () => { _transport.Poll(this); return _connected; });
            var hello = new PacketWriter().Start(MessageType.Hello);
            hello.WriteVarUInt(RoomsInfo.ProtocolVersion);
            hello.WriteString("silent");
            hello.WriteByte(0);
            Send(hello.ToArray());
            RunUntil(step, () => { _transport.Poll(this); return _welcomed; });
        }

        public void Send(byte[] message) => _transport.Send(_connection, message, TransportChannel.Reliable);

        /// <summary>Goes away for good, taking what it never read with it.</summary>
        public void Leave() => _transport.Stop();

        public bool OnConnectionRequest(IPEndPoint remote, out byte rejectReason)
        {
            rejectReason = 0;
            return false;
        }

        public void OnConnected(int connection, IPEndPoint remote) => _connected = true;

        public void OnDisconnected(int connection, DisconnectKind kind, byte reason)
        {
        }

        public void OnReceived(int connection, ReadOnlySpan<byte> data, TransportChannel channel) => _welcomed |= data[0] == (byte)MessageType.Welcome;

        public void OnUnconnectedReceived(IPEndPoint remote, ReadOnlySpan<byte> data)
        {
        }
    }
}
