/*
 * Checks how a game picks its room server and that two games on one machine end up on the same
 * one. ServerChoice.Resolve is tested as a plain function of the command line and the stored
 * address. The last test runs over real sockets and real time, so it polls against a deadline
 * instead of stepping a manual clock.
 */
using System.Net;
using System.Net.Sockets;
using Vexmire.Engine.Platform;
using Vexmire.Multiplayer;
using Vexmire.Rooms.Client;

namespace Vexmire.Tests.Multiplayer;

public sealed class ServerChoiceTests
{
    /// <summary>
    /// The command line wins over the stored address, and a blank stored address counts as none.
    /// Brackets around an IPv6 host are removed: "[::1]:6000" gives host "::1" and port 6000.
    /// </summary>
    public static TheoryData<string?, string?, string?, int, bool> Choices => new()
    {
        { null, null, "127.0.0.1", 27015, true },
        { null, "  ", "127.0.0.1", 27015, true },
        { null, "deck.lan:4000", "deck.lan", 4000, false },
        { "10.0.0.7:5000", "deck.lan:4000", "10.0.0.7", 5000, false },
        { null, "[::1]:6000", "::1", 6000, false },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void TheCommandLineThenTheStoredAddressThenTheEmbeddedServer(string? commandLine, string? stored, string? host, int port, bool embedded)
    {
        var choice = ServerChoice.Resolve(commandLine, stored, out var error);
        Assert.Null(error);
        Assert.Equal(new ServerChoice(host!, port, embedded), choice);
    }

    /// <summary>
    /// In order: no port, port zero, an IPv6 host without brackets, a space in the host, and an
    /// escape character after the port, which must not reach the error text.
    /// </summary>
    [Theory]
    [InlineData("deck.lan")]
    [InlineData("deck.lan:0")]
    [InlineData("::1:6000")]
    [InlineData("a b:80")]
    [InlineData("host:80\u001b[2J")]
    public void AStoredAddressThatIsNotHostAndPortIsRefusedAndNamed(string stored)
    {
        Assert.Null(ServerChoice.Resolve(null, stored, out var error));
        Assert.Contains("is not HOST:PORT", error, StringComparison.Ordinal);
        Assert.DoesNotContain('\u001b', error!);
    }

    [Fact]
    public void TwoGamesOnOneMachineMeetOnTheEmbeddedServerOfTheFirst()
    {
        int port = FreeUdpPort();
        var choice = new ServerChoice("127.0.0.1", port, true);
        using var first = new HeadlessHost();
        using var second = new HeadlessHost();
        var services = new List<NetworkService>();
        foreach (var (host, nick) in new[] { (first, "ana"), (second, "ben") })
        {
            using (host.World.MakeCurrent())
            {
                var service = NetworkService.Start(new RoomClient(), new NetworkCalls([]), []);
                service.Connect(choice, nick);
                services.Add(service);
            }
        }

        try
        {
            var deadline = DateTime.UtcNow.AddSeconds(10);
            // Both games take turns on this thread, since the second connects only while the
            // first, which hosts the server, keeps running.
            while (!services.TrueForAll(s => s.IsConnectedAndReady) && DateTime.UtcNow < deadline)
            {
                first.RunFrames(1);
                second.RunFrames(1);
                Thread.Sleep(2);
            }

            Assert.True(services.TrueForAll(s => s.IsConnectedAndReady), "both games connect");
            Assert.True(services[0].IsHosting);
            Assert.False(services[1].IsHosting);
        }
        finally
        {
            // Runs even when a check fails, and before the hosts are disposed at the end of the
            // method.
            foreach (var (service, host) in services.Zip([first, second]))
            {
                using (host.World.MakeCurrent())
                {
                    service.Dispose();
                }
            }
        }
    }

    private static int FreeUdpPort()
    {
        // Binding to port 0 lets the system choose a free port. The socket is closed on return,
        // which frees the port for the embedded server.
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }
}
