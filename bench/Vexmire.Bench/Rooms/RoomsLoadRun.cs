/*
 * Compares the room service with a bare LiteNetLib relay by running each in a child process of
 * this same program and printing the ratios of their results. A child puts one server on its own
 * thread, shares the clients among worker threads, waits for them to be ready, then records over a
 * timed window. Calls carry the sender's clock reading, so the receiving client works out the
 * latency. Common interfaces let the same loops drive either side. The result returns to the
 * parent as a marked JSON line on standard output.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using System.Text.Json;
using LiteNetLib;
using LiteNetLib.Utils;
using Vexmire.Rooms;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Server;
using Vexmire.Rooms.Transport;

namespace Vexmire.Bench.Rooms;

/// <summary>
/// The room service under a match-sized load, measured end to end over loopback: a thousand clients in rooms of
/// four, each streaming its position at 20 Hz and sending five buffered calls a second, against one server thread.
/// The baseline is bare LiteNetLib relaying the same bytes between the same clients, run in the same process
/// just before. This is a measured run rather than a BenchmarkDotNet job: latency percentiles, one thread's CPU and
/// bytes per client are not what BenchmarkDotNet measures.
/// </summary>
public static class RoomsLoadRun
{
    private const int StreamHz = 20;
    private const int CallsPerSecond = 5;
    private const string CallName = "BenchTick";

    /// <summary>
    /// These counters are shared by all room clients of the process and changed from several worker
    /// threads, hence the Interlocked updates. They are not reset between runs, which is enough
    /// because a child process makes a single run.
    /// </summary>
    private static int _clientWarnings;
    private static int _roomEntries;
    private static int _reconnects;
    private static int _printed;

    /// <summary>
    /// Calls are buffered unless the variable is exactly "1". This affects the room service's
    /// clients; the bare relay has no such notion.
    /// </summary>
    private static readonly bool Buffered = Environment.GetEnvironmentVariable("ROOMS_BENCH_UNBUFFERED") != "1";

    /// <summary>
    /// Runs baseline and room service alternately (bare, rooms, bare, rooms…), each run in a fresh process (a run in
    /// the same process pays for the previous run's thousand sockets being torn down), and reports the per-pair
    /// ratios: on a shared machine, runs one after the other drift too much to compare. Args:
    /// [client counts, comma-separated] [seconds] [pairs], or [clients] [seconds] [bare|rooms] to run only that one,
    /// here, and print its result for the parent.
    /// </summary>
    public static void Execute(string[] args)
    {
        var seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 15;
        RoomsLog.MinimumLevel = RoomsLogLevel.Warning;
        // A third argument of "bare" or "rooms" selects the child role, while a number there is a
        // pair count and goes on to the parent role below. The first argument must then be a
        // single count, not a list.
        if (args is [_, _, "bare" or "rooms"])
        {
            var result = Run(bare: args[2] == "bare", int.Parse(args[0], CultureInfo.InvariantCulture), seconds);
            // The marker lets RunChild tell this line from the others, which it echoes to the
            // console.
            Console.WriteLine(ResultPrefix + JsonSerializer.Serialize(result));
            Console.WriteLine("client warnings: " + _clientWarnings);
            return;
        }

        var counts = (args.Length > 0 ? args[0] : "200,1000").Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)).ToArray();
        var pairs = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 3;
        var commandLine = Environment.GetCommandLineArgs();
        // Under the dotnet host the process path is the host itself, so the program's path,
        // element 0 of the command line, must be passed on as its first argument. With an own
        // executable that element is skipped. For example, "dotnet bench.dll rooms-load 200 15 3"
        // gives the prefix "bench.dll rooms-load", to which each child's count, seconds and mode
        // are added.
        var first = Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet" ? 0 : 1;
        var prefix = commandLine.Skip(first).TakeWhile(a => a != "rooms-load").Append("rooms-load").ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Environment.ProcessorCount} cores; {pairs} pairs per client count, bare then rooms"));
        foreach (var count in counts)
        {
            var results = new List<(LoadResult Bare, LoadResult Rooms)>();
            for (var pair = 0; pair < pairs; pair++)
            {
                var extra = new[] { count.ToString(CultureInfo.InvariantCulture), seconds.ToString(CultureInfo.InvariantCulture) };
                var bare = RunChild(prefix, extra, "bare");
                var rooms = RunChild(prefix, extra, "rooms");
                results.Add((bare, rooms));
            }

            Console.WriteLine();
            Console.WriteLine(LoadResult.Header);
            Console.WriteLine(LoadResult.Separator);
            foreach (var (bare, rooms) in results)
            {
                Console.WriteLine(bare);
                Console.WriteLine(rooms);
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{count} clients, per-pair ratios rooms/bare (min / median / max):"));
            // Each ratio divides the two runs of one pair, which ran back to back, so slow drift
            // of the machine largely cancels out.
            Console.WriteLine(Ratios("call p99", results.Select(r => r.Rooms.CallP99Ms / r.Bare.CallP99Ms)));
            Console.WriteLine(Ratios("call p50", results.Select(r => r.Rooms.CallP50Ms / r.Bare.CallP50Ms)));
            Console.WriteLine(Ratios("server CPU", results.Select(r => r.Rooms.ServerCpuPercent / r.Bare.ServerCpuPercent)));
        }
    }

    private static string Ratios(string name, IEnumerable<double> ratios)
    {
        var sorted = ratios.Order().ToArray();
        // With three values the median is element 1; with four it is the mean of elements 1 and 2.
        // At least one ratio is needed.
        var median = sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        return string.Create(CultureInfo.InvariantCulture, $"  {name}: {sorted[0]:0.00} / {median:0.00} / {sorted[^1]:0.00}");
    }

    private const string ResultPrefix = "ROOMS-LOAD-RESULT ";

    private static LoadResult RunChild(string[] prefix, string[] extra, string mode)
    {
        // Only standard output is redirected, so what a child writes to standard error shows up on
        // the console directly.
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var arg in prefix.Concat(extra).Append(mode))
        {
            start.ArgumentList.Add(arg);
        }

        using var child = Process.Start(start)!;
        LoadResult? result = null;
        // Reads until the child closes its output, and only then waits for its exit; waiting first
        // could block both processes once the pipe is full.
        while (child.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith(ResultPrefix, StringComparison.Ordinal))
            {
                result = JsonSerializer.Deserialize<LoadResult>(line[ResultPrefix.Length..]);
            }
            else
            {
                Console.WriteLine(line);
            }
        }

        child.WaitForExit();
        // The exit code is not looked at: a child that failed early is noticed because its result
        // line never came.
        return result ?? throw new InvalidOperationException($"the {mode} run printed no result");
    }

    /// <summary>One measured run.</summary>
    public static LoadResult Run(bool bare, int clientCount, double seconds)
    {
        // One clock serves all clients, so a time written into a call by one client can be
        // subtracted from a reading made by another.
        var clock = Stopwatch.StartNew();
        // Leaves two cores for the server and the rest of the machine: 8 cores give 6 workers, 1
        // core still gives 2, and 32 give 16. A number in the variable is taken as it is, without
        // the clamp.
        var workers = int.TryParse(Environment.GetEnvironmentVariable("ROOMS_BENCH_WORKERS"), out var w0) ? w0 : Math.Clamp(Environment.ProcessorCount - 2, 2, 16);
        // Element 0 sums the ticks spent in client passes, element 1 counts the passes.
        var passTicks = new long[2];
        using var stop = new CancellationTokenSource();
        // 0 while warming up, 1 inside the measured window, 2 after it. The server and worker
        // threads read it to decide whether to record.
        var measuring = 0;
        // This and the next two totals are written by the server thread alone and read here after
        // that thread has been joined, so they need no lock.
        var busyCpu = 0.0;
        var serverAllocated = 0L;
        var longestUpdate = 0L;
        var port = 0;
        var portReady = new ManualResetEventSlim();
        IBenchServer? running = null;

        var serverThread = new Thread(() =>
        {
            // The bare server gets one room per four clients, so client counts should be multiples
            // of four. With 10 clients there are rooms 0 and 1, clients 8 and 9 ask for room 2 and
            // are refused, and the warm-up runs to its time limit.
            using var server = bare ? (IBenchServer)new BareServer(clientCount / 4) : new RoomsServer(clientCount);
            port = server.Port;
            running = server;
            // Set last, so that once the main thread passes its wait, both port and running hold
            // their values.
            portReady.Set();
            // The loop of RoomServer.RunInBackground: straight on while there is traffic, a nap when idle. Only the
            // CPU of updates that had work counts, so the naps and empty polls of either server do not blur the ratio.
            while (!stop.IsCancellationRequested)
            {
                // The CPU and allocation counters are those of the calling thread, so they have to
                // be read on this thread, around the update.
                var before = ThreadCpu.Seconds();
                var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                var started = Stopwatch.GetTimestamp();
                var busy = server.Update();
                if (Volatile.Read(ref measuring) == 1)
                {
                    longestUpdate = Math.Max(longestUpdate, Stopwatch.GetTimestamp() - started);
                    serverAllocated += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                    if (busy)
                    {
                        busyCpu += ThreadCpu.Seconds() - before;
                    }
                }

                if (!busy)
                {
                    Thread.Sleep(1);
                }
            }
        })
        { IsBackground = true, Name = "bench server" };
        serverThread.Start();
        portReady.Wait();

        var clients = new List<IBenchClient>();
        for (var i = 0; i < clientCount; i++)
        {
            clients.Add(bare ? new BareClient(i, port, clock) : new RoomsBenchClient(i, port, clock));
        }

        var latencies = new List<int>[workers];
        var threads = new List<Thread>();
        for (var w = 0; w < workers; w++)
        {
            // Keeps a whole room on one worker: with 6 workers, clients 0 to 3 (room 0) and 24 to
            // 27 (room 6) both go to worker 0. ToList matters, because a lazy query would see w
            // after the loop has moved on.
            var mine = clients.Where(c => c.Index / 4 % workers == w).ToList();
            // Each worker has a list of its own, so samples are added without a lock. The large
            // initial capacity avoids regrowing it during the window.
            var samples = latencies[w] = new List<int>(200_000);
            var thread = new Thread(() =>
            {
                while (!stop.IsCancellationRequested)
                {
                    // Read once per pass, so all clients of a pass are treated alike and the pass
                    // is timed only if its samples were kept.
                    var recording = Volatile.Read(ref measuring) == 1;
                    var started = Stopwatch.GetTimestamp();
                    foreach (var client in mine)
                    {
                        client.Tick(recording ? samples : null);
                    }

                    if (recording)
                    {
                        Interlocked.Add(ref passTicks[0], Stopwatch.GetTimestamp() - started);
                        Interlocked.Increment(ref passTicks[1]);
                    }

                    Thread.Sleep(1);
                }
            })
            { IsBackground = true, Name = "bench clients " + w };
            threads.Add(thread);
            thread.Start();
        }

        // Warm up: everyone connected, in a full room and seeing the room's four objects (or 20 s, whichever first).
        var warmup = Stopwatch.StartNew();
        // If the time limit ends the wait, the run goes on with the clients it has; the number
        // that were ready is part of the result.
        while (warmup.Elapsed.TotalSeconds < 20 && clients.Count(c => c.IsReady) < clientCount)
        {
            Thread.Sleep(50);
        }

        Thread.Sleep(1000);
        var ready = clients.Count(c => c.IsReady);
        // The counters run from the start of the process or connection, so the values before the
        // window are kept and subtracted later.
        var down0 = clients.Sum(c => c.BytesReceived);
        var up0 = clients.Sum(c => c.BytesSent);
        var drops0 = SocketDrops(port);
        var received0 = running!.PacketsReceived;
        var processCpu0 = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
        var collections0 = GC.CollectionCount(0);
        var paused0 = GC.GetTotalPauseDuration();
        var window = Stopwatch.StartNew();
        Volatile.Write(ref measuring, 1);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        Volatile.Write(ref measuring, 2);
        // The measured length is used for the rates, not the requested one, since a sleep can last
        // longer than asked.
        var elapsed = window.Elapsed.TotalSeconds;
        var processCpu = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds - processCpu0;
        var collections = GC.CollectionCount(0) - collections0;
        var paused = GC.GetTotalPauseDuration() - paused0;
        // Where the counter cannot be read, both readings are -1 and the difference is 0, so the
        // loss is reported as 0.
        var drops = SocketDrops(port) - drops0;
        var received = running.PacketsReceived - received0;
        // The mean pass tells how long a call may wait for its receiver's turn, which is part of
        // each measured latency. Max keeps the division valid when no pass was recorded.
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{(bare ? "bare" : "rooms")}: {workers} client threads, mean pass over their clients {passTicks[0] * 1000.0 / Stopwatch.Frequency / Math.Max(1, passTicks[1]):0.00} ms"));
        Thread.Sleep(100);
        var down1 = clients.Sum(c => c.BytesReceived);
        var up1 = clients.Sum(c => c.BytesSent);
        // The workers are joined before the clients are disposed, so no Tick is running on a
        // disposed client, and before the sample lists are read, so nothing is still adding to
        // them.
        stop.Cancel();
        foreach (var thread in threads)
        {
            thread.Join();
        }

        serverThread.Join();
        foreach (var client in clients)
        {
            client.Dispose();
        }

        var all = latencies.SelectMany(l => l).ToArray();
        Array.Sort(all);
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{(bare ? "bare" : "rooms")}: room entries {_roomEntries}, reconnects {_reconnects}, samples over 250 ms {all.Count(a => a > 250_000)}, over 2 s {all.Count(a => a > 2_000_000)}"));
        // Samples are sorted microseconds and the result is in milliseconds. With 1,000 samples p
        // = 0.99 picks element 990; Min keeps a p near 1 inside the array. Without samples the
        // answer is NaN.
        double Percentile(double p) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(p * all.Length))] / 1000.0;
        // As an example, 3 s of busy server CPU in a 15 s window is 20 percent of one core. If the
        // process used 33 s in all, the rest is (33 - 3) / 15 = 2 cores, mostly the clients' work.
        // Five drops beside 995 received packets are a loss of 0.5 percent.
        return new LoadResult(
            bare ? "bare LiteNetLib relay (baseline)" : "room service",
            clientCount,
            elapsed,
            Percentile(0.50),
            Percentile(0.99),
            all.Length,
            100 * busyCpu / elapsed,
            (down1 - down0) / elapsed / clientCount,
            (up1 - up0) / elapsed / clientCount,
            ready,
            drops + received == 0 ? 0 : 100.0 * drops / (drops + received),
            (processCpu - busyCpu) / elapsed,
            serverAllocated / elapsed,
            collections,
            paused.TotalMilliseconds,
            longestUpdate * 1000.0 / Stopwatch.Frequency);
    }

    /// <summary>
    /// Datagrams the kernel dropped on the server's socket because its receive buffer was full, from the socket's
    /// own counter (the machine-wide one counts every other process's sockets too); -1 off Linux.
    /// </summary>
    private static long SocketDrops(int port)
    {
        if (!File.Exists("/proc/net/udp"))
        {
            return -1;
        }

        // The table lists ports as four upper-case hex digits, so port 9050 is searched for as
        // ":235A". The address in front of the colon is not compared.
        var local = string.Create(CultureInfo.InvariantCulture, $":{port:X4}");
        foreach (var line in File.ReadLines("/proc/net/udp").Skip(1))
        {
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Field 1 is the local address and the last of the 13 columns is the drop counter;
            // shorter lines are passed over.
            if (fields.Length > 12 && fields[1].EndsWith(local, StringComparison.Ordinal))
            {
                return long.Parse(fields[^1], CultureInfo.InvariantCulture);
            }
        }

        return -1;
    }

    /// <summary>
    /// Microseconds as an int, to fit the integer argument of a call. An int holds about 35 minutes
    /// of them, counted from the start of Run.
    /// </summary>
    private static int Micros(Stopwatch clock) => (int)(clock.ElapsedTicks * 1_000_000 / Stopwatch.Frequency);

    private interface IBenchServer : IDisposable
    {
        int Port { get; }

        long PacketsReceived { get; }

        /// <summary>
        /// Returns true if the pass had work to do. The server loop counts CPU time for such passes
        /// and sleeps after the others.
        /// </summary>
        bool Update();
    }

    private interface IBenchClient : IDisposable
    {
        /// <summary>
        /// Fixes the client's place: Index / 4 is its room and Index % 4 its position there, so
        /// client 6 is in room 1 at position 2.
        /// </summary>
        int Index { get; }

        bool IsReady { get; }

        long BytesReceived { get; }

        long BytesSent { get; }

        /// <summary>
        /// Does one round of receiving and sending on the calling worker. Latencies go to samples;
        /// null means they are dropped, as happens outside the window.
        /// </summary>
        void Tick(List<int>? samples);
    }

    private sealed class RoomsServer : IBenchServer
    {
        private readonly RoomServer _server;
        private readonly LiteNetTransport _transport = new(manualMode: true);

        public RoomsServer(int clients)
        {
            // Port 0 lets the system choose a free port, which Port then reports. Both connection
            // limits exceed the client count because all clients share the loopback address.
            var settings = new RoomServerSettings
            {
                Port = 0,
                MaxConnectionsPerAddress = clients + 10,
                MaxConnections = clients + 10,
                AnswerLanDiscovery = false,
            };
            if (int.TryParse(Environment.GetEnvironmentVariable("ROOMS_BENCH_RECEIVE_BUFFER"), out var receiveBuffer))
            {
                settings.ReceiveBufferBytes = receiveBuffer;
            }

            settings.Templates.Add("Player");
            _server = new RoomServer(settings, _transport);
            if (!_server.Start())
            {
                // This is thrown on the server thread, where nothing catches it, so the process
                // ends and the parent finds no result.
                throw new InvalidOperationException("cannot bind");
            }
        }

        public int Port => _server.Port;

        public long PacketsReceived => _transport.PacketsReceived;

        public bool Update() => _server.Update();

        public void Dispose() => _server.Dispose();
    }

    private sealed class RoomsBenchClient : IBenchClient
    {
        private readonly RoomClient _client;
        private readonly Stopwatch _clock;
        private readonly string _room;
        /// <summary>
        /// Replaced at the start of each Tick and read by the call handler, which therefore adds to
        /// the list of the current pass.
        /// </summary>
        private List<int>? _samples;
        private NetworkView? _view;
        /// <summary>
        /// True while a create or join request is pending, so that Tick does not send another one
        /// each millisecond.
        /// </summary>
        private bool _asked;
        private long _nextCallAt;

        public RoomsBenchClient(int index, int port, Stopwatch clock)
        {
            Index = index;
            _clock = clock;
            _room = "Room" + (index / 4);
            _client = new RoomClient(new LiteNetTransport(manualMode: true), log: (level, line) =>
            {
                if (level >= RoomsLogLevel.Warning)
                {
                    Interlocked.Increment(ref _clientWarnings);
                    // The first five warnings of the process are printed and later ones merely
                    // counted, so a thousand clients cannot flood the console.
                    if (Interlocked.Increment(ref _printed) <= 5)
                    {
                        Console.Error.WriteLine("client: " + line);
                    }
                }
            });
            _client.Templates.Add("Player");
            // The two declared integers match what Tick sends: the sender's clock reading, then
            // its index. The first is subtracted from the present reading to give the latency.
            _client.Calls.Register(CallName, (_, _, args) =>
            {
                _samples?.Add(Micros(_clock) - args[0].AsInt);
            }, NetValueKind.Int, NetValueKind.Int);
            // Clearing the flag makes the next Tick ask again, for instance when the room did not
            // exist yet.
            _client.JoinRoomFailed += _ => _asked = false;
            _client.JoinedRoom += () => Interlocked.Increment(ref _roomEntries);
            _client.Reconnecting += () => Interlocked.Increment(ref _reconnects);
            _client.Connect(new RoomClientSettings { Port = port, NickName = "bench" + index });
            // Spreads the first calls over the 200 ms call interval: client 1 starts at 7 ms,
            // client 30 at 210 % 200 = 10 ms. Without it all clients would call in the same
            // instant.
            _nextCallAt = index * 7 % 200;
        }

        public int Index { get; }

        public bool IsReady => _client.Room is { PlayerCount: 4 } && _client.Views.Count == 4;

        public long BytesReceived => _client.Quality.BytesReceived;

        public long BytesSent => _client.Quality.BytesSent;

        public void Tick(List<int>? samples)
        {
            _samples = samples;
            var now = _clock.ElapsedMilliseconds;
            if (_client.IsConnectedAndReady && _client.Room is null && !_asked)
            {
                _asked = true;
                // The client at position 0 creates the room. The others hold back for the first
                // 300 ms of the shared clock, which gives the creator a head start.
                if (Index % 4 == 0)
                {
                    _client.CreateRoom(_room);
                }
                else if (now > 300)
                {
                    _client.JoinRoom(_room);
                }
                else
                {
                    // Nothing was sent, so the flag is taken back and the next tick tries again.
                    _asked = false;
                }
            }

            if (_client.Room is not null && _view is null)
            {
                _view = _client.Spawn("Player", Vector3.Zero, Quaternion.Identity);
            }

            if (_view is not null)
            {
                var t = now / 1000f;
                _client.StreamTransform(_view, new Vector3(MathF.Cos(t + Index), MathF.Sin(t), 0), Quaternion.Identity);
                if (now >= _nextCallAt)
                {
                    // Counted from now, not from the missed due time, so a late tick shifts later
                    // calls instead of causing a burst.
                    _nextCallAt = now + 1000 / CallsPerSecond;
                    _client.Call(_view, CallName, CallTarget.Others, Buffered, Micros(_clock), Index);
                }
            }

            // Runs on each tick in any state, connecting included, as nothing else here drives the
            // manual-mode client.
            _client.Service();
        }

        public void Dispose() => _client.Dispose();
    }

    /// <summary>The baseline server: accepts, groups connections by the room number they send, forwards bytes.</summary>
    private sealed class BareServer : IBenchServer, INetEventListener
    {
        private readonly NetManager _manager;
        private readonly List<NetPeer>[] _rooms;
        /// <summary>
        /// Kept in step with _rooms: a peer enters both when accepted and leaves both on
        /// disconnect.
        /// </summary>
        private readonly Dictionary<NetPeer, int> _roomOf = [];

        public BareServer(int rooms)
        {
            _rooms = Enumerable.Range(0, rooms).Select(_ => new List<NetPeer>()).ToArray();
            // With AutoRecycle off, each handler that gets a reader has to recycle it. Statistics
            // must be on for PacketsReceived to count.
            _manager = new NetManager(this) { IPv6Enabled = false, AutoRecycle = false, EnableStatistics = true };
            _manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Any, 0);
            _sinceUpdate.Start();
        }

        private readonly Stopwatch _sinceUpdate = new();
        private int _events;

        public int Port => _manager.LocalPort;

        public long PacketsReceived => _manager.Statistics.PacketsReceived;

        public bool Update()
        {
            _events = 0;
            // Advances LiteNetLib's timers by the time since the last pass; PollEvents then
            // receives and calls the handlers below. The second update, with no time added, sends
            // what they queued in this same pass instead of the next one.
            _manager.ManualUpdate((float)_sinceUpdate.Elapsed.TotalMilliseconds);
            _sinceUpdate.Restart();
            _manager.PollEvents();
            _manager.ManualUpdate(0);
            return _events > 0;
        }

        public void Dispose() => _manager.Stop();

        public void OnConnectionRequest(ConnectionRequest request)
        {
            _events++;
            // The connect data is the room number that BareClient wrote; missing or out-of-range
            // numbers are refused, so _rooms can be indexed without a check later.
            if (request.Data.TryGetInt(out var room) && room >= 0 && room < _rooms.Length)
            {
                var peer = request.Accept();
                _roomOf[peer] = room;
                _rooms[room].Add(peer);
            }
            else
            {
                request.Reject();
            }
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
        {
            _events++;
            // The span points into the reader's buffer, so the reader may be recycled only after
            // the last Send.
            var data = reader.GetRemainingBytesSpan();
            if (_roomOf.TryGetValue(peer, out var room))
            {
                foreach (var other in _rooms[room])
                {
                    if (other != peer)
                    {
                        // Passing the delivery method on keeps streams sequenced and calls
                        // reliable, as they were sent.
                        other.Send(data, deliveryMethod);
                    }
                }
            }

            reader.Recycle();
        }

        public void OnPeerConnected(NetPeer peer)
        {
        }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
        {
            if (_roomOf.Remove(peer, out var room))
            {
                _rooms[room].Remove(peer);
            }
        }

        public void OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError socketError)
        {
        }

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();

        public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
        {
        }

        public void OnMessageDelivered(NetPeer peer, object userData)
        {
        }

        public void OnNtpResponse(NtpPacket packet)
        {
        }

        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
        {
        }
    }

    /// <summary>The baseline client: sends the room service's own stream and call bytes, reads the call's timestamp.</summary>
    private sealed class BareClient : IBenchClient, INetEventListener
    {
        private readonly NetManager _manager;
        private readonly NetPeer _peer;
        private readonly Stopwatch _clock;
        private readonly Stopwatch _sinceUpdate = Stopwatch.StartNew();
        private readonly PacketWriter _writer = new();
        private List<int>? _samples;
        private long _nextStreamAt;
        private long _nextCallAt;
        private int _seen;

        public BareClient(int index, int port, Stopwatch clock)
        {
            Index = index;
            _clock = clock;
            _manager = new NetManager(this) { IPv6Enabled = false, AutoRecycle = false, EnableStatistics = true };
            _manager.StartInManualMode(0);
            var data = new NetDataWriter();
            data.Put(index / 4);
            // Connect returns the peer at once; the handshake completes over later ticks, which is
            // why Tick checks the state before sending.
            _peer = _manager.Connect("127.0.0.1", port, data)!;
            _nextCallAt = index * 7 % 200;
        }

        public int Index { get; }

        /// <summary>
        /// _seen jumps from 0 to 3 with the first call received, so a single call from a room mate
        /// makes the client ready.
        /// </summary>
        public bool IsReady => _seen >= 3;

        public long BytesReceived => _peer.Statistics.BytesReceived;

        public long BytesSent => _peer.Statistics.BytesSent;

        public void Tick(List<int>? samples)
        {
            _samples = samples;
            // Same order as in BareServer.Update: timers, then received packets, then this
            // client's own sends, flushed by the last ManualUpdate.
            _manager.ManualUpdate((float)_sinceUpdate.Elapsed.TotalMilliseconds);
            _sinceUpdate.Restart();
            _manager.PollEvents();
            var now = _clock.ElapsedMilliseconds;
            if (_peer.ConnectionState == ConnectionState.Connected)
            {
                if (now >= _nextStreamAt)
                {
                    _nextStreamAt = now + 1000 / StreamHz;
                    var t = now / 1000f;
                    // The relay changes nothing, so the sender writes the packet in the form the
                    // receivers read, here and for the call below.
                    _writer.Start(MessageType.Streamed);
                    _writer.WriteVarInt(Index * ProtocolLimits.ViewIdRange + 1);
                    _writer.WriteVector3(new Vector3(MathF.Cos(t + Index), MathF.Sin(t), 0));
                    _writer.WriteRotation(Quaternion.Identity);
                    _writer.WriteVarUInt(0);
                    _peer.Send(_writer.Span, DeliveryMethod.Sequenced);
                }

                if (now >= _nextCallAt)
                {
                    _nextCallAt = now + 1000 / CallsPerSecond;
                    _writer.Start(MessageType.CallReceived);
                    _writer.WriteVarInt(Index % 4 + 1);
                    _writer.WriteVarInt(Index * ProtocolLimits.ViewIdRange + 1);
                    _writer.WriteString(CallName);
                    _writer.WriteVarUInt(2);
                    // The timestamp must be the first argument, where OnNetworkReceive looks for
                    // it.
                    _writer.WriteValue(Micros(_clock));
                    _writer.WriteValue(Index);
                    _peer.Send(_writer.Span, DeliveryMethod.ReliableOrdered);
                }
            }

            _manager.ManualUpdate(0);
        }

        public void Dispose() => _manager.Stop();

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channelNumber, DeliveryMethod deliveryMethod)
        {
            var data = reader.GetRemainingBytesSpan();
            if (data.Length > 0 && data[0] == (byte)MessageType.CallReceived)
            {
                // Decoded as the room client decodes a call, so both sides pay the same reading cost.
                var r = new PacketReader(data[1..]);
                // Skips the sender's number and the view id, in the order Tick wrote them.
                r.ReadVarInt();
                r.ReadVarInt();
                r.ReadName(ProtocolLimits.MaxNameLength);
                var count = r.ReadCount(ProtocolLimits.MaxCallArguments);
                var sent = r.ReadValue().AsInt;
                // Starts at 1 because the first value has been read as the timestamp; with two
                // arguments one more is read.
                for (var i = 1; i < count; i++)
                {
                    r.ReadValue();
                }

                _samples?.Add(Micros(_clock) - sent);
                _seen = Math.Max(_seen, 3);
            }

            reader.Recycle();
        }

        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();

        public void OnPeerConnected(NetPeer peer)
        {
        }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo disconnectInfo)
        {
        }

        public void OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError socketError)
        {
        }

        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();

        public void OnNetworkLatencyUpdate(NetPeer peer, int latency)
        {
        }

        public void OnMessageDelivered(NetPeer peer, object userData)
        {
        }

        public void OnNtpResponse(NtpPacket packet)
        {
        }

        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress)
        {
        }
    }
}
