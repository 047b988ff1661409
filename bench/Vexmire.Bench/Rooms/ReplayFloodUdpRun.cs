/*
 * Drives a running server with two clients and reads that process's resident memory from /proc, so
 * it needs Linux and a server on the same machine. The member connects first, creates the room and
 * fills it with calls, because the second connection's joins need that room to exist. Execute runs
 * on one thread: Pause and Until service just the client they are given, which is what keeps the
 * second connection from reading between rounds.
 */
using System.Globalization;
using System.Numerics;
using Vexmire.Rooms;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Transport;

namespace Vexmire.Bench.Rooms;

/// <summary>
/// The replay flood against a real server process over loopback UDP, at the server's default limits: one member
/// fills a room's buffer, then one connection joins and leaves 300 times while reading once a second. Prints the
/// server's resident memory along the way. args: port pid [template].
/// </summary>
public static class ReplayFloodUdpRun
{
    public static void Execute(string[] args)
    {
        RoomsLog.MinimumLevel = RoomsLogLevel.Error;
        var port = int.Parse(args[0], CultureInfo.InvariantCulture);
        var pid = int.Parse(args[1], CultureInfo.InvariantCulture);
        var template = args.Length > 2 ? args[2] : "John";
        Report(pid, "before");

        var member = new RoomClient(new LiteNetTransport(), SystemRoomsClock.Instance, (_, _) => { });
        member.Templates.Add(template);
        member.Connect(new RoomClientSettings { ServerAddress = "127.0.0.1", Port = port, NickName = "member" });
        Until(() => member.IsConnectedAndReady, member.Service);
        member.CreateRoom("Flood");
        Until(() => member.Room is not null, member.Service);
        var view = member.Spawn(template, Vector3.Zero, Quaternion.Identity) ?? throw new InvalidOperationException($"cannot spawn {template}");
        var refused = 0;
        // Counts refusals as they are raised, for the report after the fill.
        member.OperationRefused += _ => refused++;

        // About 115 KB/s, under the default 128 KB/s a client may send.
        for (var i = 0; i < 1_000; i++)
        {
            // Each argument is 4 digits plus 246 fill characters, 250 in all, so a call carries 15
            // * 250 = 3,750 characters and 1,000 calls about 3.75 MB. Pausing 100 ms after every
            // third call gives at most 30 calls a second.
            member.Call(view, "Fill", CallTarget.Others, true, [.. Enumerable.Range(0, 15).Select(n => (NetValue)$"{i:D4}{new string('x', 246)}")]);
            if (i % 3 == 2)
            {
                Pause(member, 100);
            }
        }

        Pause(member, 2_000);
        Report(pid, $"buffer filled ({refused} calls refused as over the room's buffer)");

        // Reading once a second: LiteNetLib in manual mode receives and acknowledges only when updated.
        var attacker = new LiteNetTransport(manualMode: true);
        var listener = new Listener();
        var connection = attacker.Connect("127.0.0.1", port);
        Until(() => listener.Connected, () => attacker.Poll(listener));
        var hello = new PacketWriter().Start(MessageType.Hello);
        hello.WriteVarUInt(RoomsInfo.ProtocolVersion);
        hello.WriteString("attacker");
        hello.WriteByte(0);
        attacker.Send(connection, hello.Span, TransportChannel.Reliable);
        attacker.Flush();
        Until(() => listener.Welcomed, () => attacker.Poll(listener));
        // Join and leave are built once, each in its own writer, so both spans stay valid while
        // they are sent again and again.
        var join = new PacketWriter().Start(MessageType.JoinRoom);
        join.WriteString("Flood");
        var leave = new PacketWriter().Start(MessageType.LeaveRoom);
        long peak = 0;
        // Six rounds of 50 pairs make the 300 joins; the loop ends early once a poll reports the
        // connection closed.
        for (var second = 0; second < 6 && !listener.Closed; second++)
        {
            for (var i = 0; i < 50; i++)
            {
                attacker.Send(connection, join.Span, TransportChannel.Reliable);
                attacker.Send(connection, leave.Span, TransportChannel.Reliable);
            }

            attacker.Poll(listener);
            attacker.Flush();
            // Only the member is serviced during this second, so what the server sends to the
            // other connection goes unread until the next round's poll.
            Pause(member, 1_000);
            peak = Math.Max(peak, Rss(pid));
        }

        Report(pid, $"after 300 joins (peak {peak / 1024 / 1024} MB; attacker {(listener.Closed ? $"closed by the server, reason {listener.Reason}" : "still connected")})");
        attacker.Stop();
        // The member stays serviced while the server gets time to let go of the closed
        // connection's memory.
        Pause(member, 8_000);
        Report(pid, "attacker gone");
        member.Dispose();
    }

    private static void Report(int pid, string what) => Console.WriteLine($"server RSS {Rss(pid) / 1024 / 1024} MB: {what}");

    /// <summary>
    /// The kernel gives VmRSS in kB, hence the factor: 51200 becomes 52,428,800 bytes, which Report
    /// prints as 50 MB. A status without that line gives 0; a process that has gone makes the read
    /// throw.
    /// </summary>
    private static long Rss(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
            }
        }

        return 0;
    }

    /// <summary>
    /// Keeps servicing the client about every 5 ms instead of sleeping through, so its connection
    /// stays alive and its queued messages move.
    /// </summary>
    private static void Pause(RoomClient client, int milliseconds)
    {
        var end = Environment.TickCount64 + milliseconds;
        while (Environment.TickCount64 < end)
        {
            client.Service();
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Tests the condition before servicing, so one that already holds returns at once. After 10
    /// seconds without it the run ends with an exception.
    /// </summary>
    private static void Until(Func<bool> done, Action service)
    {
        var end = Environment.TickCount64 + 10_000;
        while (!done())
        {
            if (Environment.TickCount64 > end)
            {
                throw new TimeoutException("the server did not answer");
            }

            service();
            Thread.Sleep(5);
        }
    }

    /// <summary>
    /// Records what the callbacks report during Poll, for the loops in Execute to test. Reason has
    /// meaning only once Closed is true.
    /// </summary>
    private sealed class Listener : ITransportListener
    {
        public bool Connected { get; private set; }

        public bool Welcomed { get; private set; }

        public bool Closed { get; private set; }

        public RoomError Reason { get; private set; }

        public bool OnConnectionRequest(System.Net.IPEndPoint remote, out byte rejectReason)
        {
            rejectReason = 0;
            return false;
        }

        public void OnConnected(int connection, System.Net.IPEndPoint remote) => Connected = true;

        public void OnDisconnected(int connection, DisconnectKind kind, byte reason)
        {
            Closed = true;
            Reason = (RoomError)reason;
        }

        /// <summary>
        /// The first byte is the message type, so data must not be empty. The |= keeps the flag set
        /// when other messages follow the welcome.
        /// </summary>
        public void OnReceived(int connection, ReadOnlySpan<byte> data, TransportChannel channel) => Welcomed |= data[0] == (byte)MessageType.Welcome;

        public void OnUnconnectedReceived(System.Net.IPEndPoint remote, ReadOnlySpan<byte> data)
        {
        }
    }
}
