/*
 * Covers running and reaching a server: connection and message limits, LAN discovery, hosting or
 * joining on one machine, the dedicated server loop and the connection quality figures. The limit
 * and quality tests use an in-memory net whose clock they move themselves, so their numbers do not
 * depend on the machine's speed. The embedded and dedicated host tests run in real time and
 * therefore poll in bounded loops, which end in a failed assertion if the awaited thing does not
 * happen.
 */
using System.Net;
using System.Net.Sockets;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Server;
using Vexmire.Rooms.Transport;

namespace Vexmire.Rooms.Tests;

public sealed class HostingTests
{
    [Fact]
    public void AFifthConnectionFromOneAddressIsRefusedByDefault()
    {
        // Reads the limit from a fresh settings object, so the four accepted connections and the
        // refused fifth pin the default itself at 4.
        using var net = TestNet.InMemory(s => s.MaxConnectionsPerAddress = new RoomServerSettings().MaxConnectionsPerAddress);
        var home = IPAddress.Parse("10.1.2.3");
        for (var i = 0; i < 4; i++)
        {
            Assert.True(net.AddClient("ok" + i, home).Client.IsConnectedAndReady);
        }

        var fifth = net.AddClient("fifth", home);
        Assert.Contains("Disconnected:Rejected", fifth.Events);
        Assert.Equal(RoomError.TooManyConnections, fifth.Client.LastError);
        Assert.True(net.AddClient("elsewhere", IPAddress.Parse("10.9.9.9")).Client.IsConnectedAndReady);

        // Frees one of the four places; the next connection from the same address must then be
        // accepted, so the limit counts open connections and not past ones.
        net.Clients[0].Client.Disconnect();
        net.Settle();
        Assert.True(net.AddClient("again", home).Client.IsConnectedAndReady);
    }

    [Fact]
    public void RateLimitDropsTheExcessAndRecovers()
    {
        using var net = TestNet.InMemory(s =>
        {
            s.MessagesPerSecond = 10;
            s.MessageBurst = 20;
        });
        var a = net.AddPlayer("a", "Room", create: true);
        var b = net.AddPlayer("b", "Room");
        a.RegisterRecorder("AddSyncPoints", CallAccess.AnyMember, false, NetValueKind.Int);
        // Gives b's allowance time to fill up to the full burst of 20 after the messages spent on
        // connecting and joining.
        net.Clock!.Advance(5_000);
        var heroOnA = a.Client.Spawn("Player", default, System.Numerics.Quaternion.Identity)!;
        net.RunUntil(() => b.Client.Views.Count == 1, "b sees the hero");
        var hero = b.Client.Views[heroOnA.ViewId];
        for (var i = 0; i < 100; i++)
        {
            b.Client.Call(hero, "AddSyncPoints", CallTarget.Others, false, i);
        }

        // Steps of zero leave no time for a refill, so about 20 of the 100 calls pass and about 80
        // are counted as limited; the bounds leave slack for other messages.
        net.Step(0);
        net.Step(0);
        Assert.InRange(a.Received.Count, 15, 25);
        Assert.True(net.Server.Counters.RateLimited > 70);

        // Two seconds at 10 messages a second restore up to 20, enough for the single call that
        // follows.
        net.Clock.Advance(2_000);
        b.Client.Call(hero, "AddSyncPoints", CallTarget.Others, false, 1000);
        net.RunUntil(() => a.Received.Any(r => r.Contains(";1000)", StringComparison.Ordinal)), "a call goes through after a pause");
    }

    [Fact]
    public void LanDiscoveryFindsTheHostOverLoopback()
    {
        using var net = TestNet.Loopback(s => s.ServerName = "Den");
        net.AddPlayer("a", "Room", create: true);
        using var discovery = new LanDiscovery();

        // Tests never broadcast: the question goes to loopback only.
        discovery.Search(net.Server.Port, IPAddress.Loopback);
        // Nothing else drives the discovery object, so the condition has to poll it before looking
        // at its list.
        net.RunUntil(() => { discovery.Poll(); return discovery.Servers.Count == 1; }, "the host answers");
        var found = discovery.Servers.Single();
        Assert.Equal((IPAddress.Loopback, net.Server.Port, "Den", 1, 1), (found.Address, found.Port, found.Name, found.Rooms, found.Players));
    }

    [Fact]
    public void LanDiscoveryOverTheInMemoryBroadcast()
    {
        using var net = TestNet.InMemory();
        using var discovery = new LanDiscovery(net.Network!.CreateTransport(IPAddress.Parse("10.0.0.7")), net.Clock);
        discovery.Search(net.Server.Port);
        net.RunUntil(() => { discovery.Poll(); return discovery.Servers.Count == 1; }, "the host answers");
    }

    [Fact]
    public void ASecondGameOnTheMachineJoinsTheFirstOnesServer()
    {
        // Both hosts need the same known port, so it is picked up front. The first call takes it
        // and hosts; the second finds a server there and only points to it.
        var port = FreeUdpPort();
        var settings = new RoomServerSettings { Port = port, Log = (_, _) => { } };
        settings.Templates.Add("Player");
        using var first = EmbeddedHost.StartOrJoin(settings);
        using var second = EmbeddedHost.StartOrJoin(settings);
        Assert.True(first.IsHosting);
        Assert.False(second.IsHosting);

        using var client = new RoomClient(log: (_, _) => { });
        var connected = false;
        client.Connected += () => connected = true;
        // Connecting through the second host's address and port proves that it hands out a place
        // where the first one's server really answers.
        client.Connect(new RoomClientSettings { ServerAddress = second.Address, Port = second.Port });
        for (var i = 0; i < 3000 && !connected; i++)
        {
            client.Service();
            Thread.Sleep(1);
        }

        Assert.True(connected);
    }

    [Fact]
    public async Task DedicatedServerRunsUntilCancelledAndLogsItsStatus()
    {
        // The server logs from its own task while the test reads the lines, so the collection must
        // allow both at once.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var settings = new RoomServerSettings { Port = 0, Log = (_, line) => lines.Enqueue(line) };
        using var stop = new CancellationTokenSource();
        var run = Task.Run(() => DedicatedServer.Run(settings, stop.Token, statusIntervalMilliseconds: 20));
        for (var i = 0; i < 5000 && !lines.Any(l => l.StartsWith("status: rooms 0, players 0", StringComparison.Ordinal)); i++)
        {
            await Task.Delay(1);
        }

        stop.Cancel();
        // Cancelling is the normal way to stop and gives exit code 0. The timeout turns a server
        // that ignores the token into a failure instead of a hang.
        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Contains(lines, l => l.Contains("dedicated room server", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("status: rooms 0, players 0", StringComparison.Ordinal));
    }

    [Fact]
    public void QualityFiguresAreAvailableForTheHud()
    {
        using var net = TestNet.InMemory(conditions: new LinkConditions { DelayMilliseconds = 20, JitterMilliseconds = 4, LossChance = 0.5, ReorderChance = 0.3 });
        var a = net.AddPlayer("a", "Room", create: true);
        var b = net.AddPlayer("b", "Room");
        var hero = a.Client.Spawn("Player", default, System.Numerics.Quaternion.Identity)!;
        net.RunUntil(() => b.Client.Views.Count == 1, "b sees the hero");
        for (var i = 0; i < 200; i++)
        {
            a.Client.StreamTransform(hero, new System.Numerics.Vector3(i, 0, 0), System.Numerics.Quaternion.Identity);
            net.Step(50);
        }

        var quality = a.Client.Quality;
        // A round trip takes the delay twice: 2 × 20 = 40 ms without jitter, and 2 × (20 + 4) = 48
        // ms with the most jitter.
        Assert.InRange(quality.PingMilliseconds, 40, 48);
        Assert.InRange(quality.LossPercent, 30, 70);
        Assert.True(quality.BytesSent > 0 && b.Client.Quality.BytesReceived > 0);

        // Sequenced: whatever arrives, b never goes back to an older position.
        Assert.InRange(b.Client.Views[hero.ViewId].Position.X, 150, 199);
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a free port. The number is read before the using
    /// closes the socket, which leaves the port open for the caller to bind.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }
}
