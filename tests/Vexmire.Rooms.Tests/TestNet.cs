/*
 * Runs a room server and its clients inside the test process and drives them by hand. InMemory
 * builds the server on a simulated network with a manual clock, Loopback on LiteNetLib sockets
 * with the system clock; AddClient and AddPlayer then attach clients of the matching kind. Step
 * updates the server, services the clients and lets time pass, and RunUntil repeats it until a
 * condition holds. Dispose closes the clients and then the server.
 */
using System.Collections.Concurrent;
using System.Net;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Server;
using Vexmire.Rooms.Transport;

namespace Vexmire.Rooms.Tests;

/// <summary>One server and its clients in this process, over the in-memory network or real loopback UDP.</summary>
internal sealed class TestNet : IDisposable
{
    public static readonly string[] TestTemplates = ["Player", "Bullet", "Enemy", "Crate"];

    private readonly List<TestClient> _clients = [];

    /// <summary>
    /// The network and the clock come as a pair: InMemory passes both, Loopback passes null for
    /// both. AddClient picks the transport by Network and Step picks how time passes by Clock, so
    /// setting one without the other would mix the two modes.
    /// </summary>
    private TestNet(RoomServer server, RoomServerSettings settings, InMemoryNetwork? network, ManualRoomsClock? clock, ConcurrentQueue<string> serverLog)
    {
        Server = server;
        Settings = settings;
        Network = network;
        Clock = clock;
        ServerLog = serverLog;
    }

    public RoomServer Server { get; }

    public RoomServerSettings Settings { get; }

    public InMemoryNetwork? Network { get; }

    public InMemoryTransport? ServerTransport { get; private init; }

    public ManualRoomsClock? Clock { get; }

    public ConcurrentQueue<string> ServerLog { get; }

    public IReadOnlyList<TestClient> Clients => _clients;

    /// <summary>
    /// In memory the clients share the server's manual clock, so time moves for both ends together
    /// and only when a test advances it.
    /// </summary>
    public IRoomsClock ServiceClock => (IRoomsClock?)Clock ?? SystemRoomsClock.Instance;

    public static TestNet InMemory(Action<RoomServerSettings>? configure = null, LinkConditions? conditions = null, int seed = 1)
    {
        var clock = new ManualRoomsClock();
        var network = new InMemoryNetwork(clock, seed, conditions);
        var (settings, log) = MakeSettings(configure);
        // Assigned after configure has run, so a port chosen there is overwritten.
        settings.Port = 27015;
        var transport = network.CreateTransport();
        var server = new RoomServer(settings, transport, clock);
        Assert.True(server.Start());
        return new TestNet(server, settings, network, clock, log) { ServerTransport = transport };
    }

    public static TestNet Loopback(Action<RoomServerSettings>? configure = null, bool manualMode = false)
    {
        var (settings, log) = MakeSettings(configure);
        // Port 0 lets the system pick a free port, so tests running side by side do not collide.
        // Clients take the port to dial from Server.Port.
        settings.Port = 0;
        var server = new RoomServer(settings, new LiteNetTransport(manualMode: manualMode));
        Assert.True(server.Start());
        return new TestNet(server, settings, null, null, log) { ManualMode = manualMode };
    }

    /// <summary>LiteNetLib without its threads, on both ends.</summary>
    public bool ManualMode { get; private init; }

    /// <summary>
    /// The address matters only on the in-memory network; over sockets it is ignored. With connect
    /// false the client is returned idle, but Step already services it.
    /// </summary>
    public TestClient AddClient(string nick = "", IPAddress? address = null, bool connect = true)
    {
        ITransport transport = Network is not null ? Network.CreateTransport(address) : new LiteNetTransport(manualMode: ManualMode);
        var log = new List<string>();
        var client = new TestClient(new RoomClient(transport, ServiceClock, (level, line) => log.Add($"{level}: {line}")), transport, log);
        // Both ends get the same template names, and the client has them before it connects.
        client.Client.Templates.UnionWith(TestTemplates);
        _clients.Add(client);
        if (connect)
        {
            client.Client.Connect(new RoomClientSettings { ServerAddress = "127.0.0.1", Port = Server.Port, NickName = nick });
            // A disconnect also ends the wait, so a refused client is returned instead of timing
            // out. A test that needs a live connection must check for it.
            RunUntil(() => client.Client.IsConnectedAndReady || client.Has("Disconnected"), $"{nick} connects");
        }

        return client;
    }

    /// <summary>A client that has connected and is in the room (created or joined).</summary>
    public TestClient AddPlayer(string nick, string room, bool create = false)
    {
        var client = AddClient(nick);
        if (create)
        {
            client.Client.CreateRoom(room);
        }
        else
        {
            client.Client.JoinRoom(room);
        }

        // Waits for the room itself, so a refused create or join uses up the steps and fails the
        // test here.
        RunUntil(() => client.Client.Room is not null, $"{nick} enters {room}");
        return client;
    }

    /// <summary>
    /// The server is updated even when only some clients are serviced, which lets a test keep a
    /// client silent while the others go on. In memory the clock moves last, so the server and the
    /// clients in one step see the same time.
    /// </summary>
    public void Step(int advanceMilliseconds = 1, IEnumerable<TestClient>? only = null)
    {
        Server.Update();
        foreach (var client in only ?? _clients)
        {
            client.Client.Service();
        }

        if (Clock is not null)
        {
            Clock.Advance(advanceMilliseconds);
        }
        else
        {
            // Real sockets: give LiteNetLib's thread a moment. Correctness never rests on this; the loop condition does.
            Thread.Sleep(1);
        }
    }

    public void RunUntil(Func<bool> condition, string what, int maxSteps = 3000, IEnumerable<TestClient>? only = null)
    {
        // Copied once so that a lazy sequence is not evaluated again on each step. Null stays
        // null, and Step then services the current client list.
        var list = only?.ToList();
        // The condition is tested before stepping, so one that already holds costs no step. In
        // memory the default 3000 steps are 3000 ms of simulated time.
        for (var i = 0; i < maxSteps; i++)
        {
            if (condition())
            {
                return;
            }

            Step(1, list);
        }

        Assert.Fail($"timed out waiting until {what}");
    }

    /// <summary>Steps a fixed number of times; used only to let traffic that must not arrive have every chance to.</summary>
    public void Settle(int steps = 50)
    {
        // In memory the default 50 steps advance the clock by 50 ms, which a test with longer link
        // delays must allow for.
        for (var i = 0; i < steps; i++)
        {
            Step();
        }
    }

    public void Dispose()
    {
        foreach (var client in _clients)
        {
            client.Client.Dispose();
        }

        Server.Dispose();
    }

    /// <summary>
    /// configure runs last, so a test can tighten any of these limits or change the templates. The
    /// high defaults leave room for many clients on one address, as over loopback. The log is a
    /// concurrent queue because lines may be added on one thread while the test reads on another.
    /// </summary>
    private static (RoomServerSettings, ConcurrentQueue<string>) MakeSettings(Action<RoomServerSettings>? configure)
    {
        var log = new ConcurrentQueue<string>();
        var settings = new RoomServerSettings
        {
            MaxConnectionsPerAddress = 64,
            MessagesPerSecond = 100_000,
            MessageBurst = 100_000,
            BytesPerSecond = 100_000_000,
            AnswerLanDiscovery = true,
            Log = (level, line) => log.Enqueue($"{level}: {line}"),
        };
        settings.Templates.UnionWith(TestTemplates);
        configure?.Invoke(settings);
        return (settings, log);
    }
}
