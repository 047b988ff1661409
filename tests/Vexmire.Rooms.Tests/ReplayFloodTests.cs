/*
 * Drives a room server with a peer that joins and then stops reading, and checks through HeldBytes
 * and OpenReplays how much the server keeps for it. The fixture TestNet advances server and
 * clients in steps, so each test sends, steps or waits with RunUntil, and then compares counters
 * and recorded calls. Fill supplies bulky numbered calls and RegisterFill makes a client record
 * them, so order and gaps can be read back from Received. ConnectSilentReader, Join and Leave work
 * below the client library, with raw messages. Later tests shrink the send window to catch a
 * replay half sent.
 */
using System.Numerics;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;

namespace Vexmire.Rooms.Tests;

/// <summary>Late joiners' replays and slow readers: what the server holds for one connection stays bounded.</summary>
public sealed class ReplayFloodTests
{
    /// <summary>
    /// Fill and RegisterFill share this count, so that the registered signature matches the call.
    /// Each argument is four digits plus 246 letters, so 15 of them make 3,750 characters; raising
    /// it pushes the call towards the message cap.
    /// </summary>
    private const int FillArguments = 15;

    /// <summary>A call of about 3.8 KB, near the message cap.</summary>
    private static NetValue[] Fill(int i) =>
        [.. Enumerable.Range(0, FillArguments).Select(n => (NetValue)$"{i:D4}{new string('x', 246)}")];

    /// <summary>
    /// Call this before the client joins, so that replayed calls find a handler. SyncPlayerHealth
    /// alone is marked as state, which lets a newer value replace a buffered one; a sender has to
    /// register it too for its mark to count when the room has no rule for the call.
    /// </summary>
    private static void RegisterFill(TestClient client)
    {
        client.RegisterRecorder("Fill", CallAccess.AnyMember, false, [.. Enumerable.Repeat(NetValueKind.String, FillArguments)]);
        client.RegisterRecorder("AddSyncPoints", CallAccess.AnyMember, false, NetValueKind.Int);
        client.RegisterRecorder("SyncPlayerHealth", CallAccess.OwnerOnly, true, NetValueKind.Int);
        client.RegisterRecorder("SndMessage", CallAccess.AnyMember, false, NetValueKind.String);
    }

    /// <summary>A connection that says hello, reads its welcome and then never reads again.</summary>
    private static RawPeer ConnectSilentReader(TestNet net)
    {
        var raw = new RawPeer(net.Network!.CreateTransport(), net.Server.Port);
        // The condition polls the raw peer itself. Once this method returns nothing polls it until
        // a test does so again, and that is what makes it silent.
        net.RunUntil(() => { raw.Poll(); return raw.IsConnected; }, "the silent reader connects");
        raw.Send(RawPeer.Hello("silent"));
        net.RunUntil(() => { raw.Poll(); return raw.Types.Contains(MessageType.Welcome); }, "the silent reader is welcomed");
        return raw;
    }

    /// <summary>
    /// The raw message asks for the room by name and goes straight to the transport, so the join
    /// needs no reading client behind it.
    /// </summary>
    private static byte[] Join(string room) => AuthorityTests.Message(MessageType.JoinRoom, w => w.WriteString(room));

    private static byte[] Leave() => AuthorityTests.Message(MessageType.LeaveRoom, _ => { });

    /// <summary>
    /// With 300 cycles, queuing the full replay at each join would come to about 285 MB, while the
    /// bound below grows by just 512 bytes a cycle, about 154 KB.
    /// </summary>
    public static TheoryData<int> JoinCycles => [1, 30, 300];

    [Theory]
    [MemberData(nameof(JoinCycles))]
    public void JoiningAgainAndAgainWithoutReadingHoldsNoMoreThanOneConnectionsCap(int cycles)
    {
        using var net = TestNet.InMemory();
        var a = net.AddPlayer("a", "Room", create: true);
        var hero = a.Client.Spawn("Player", Vector3.Zero, Quaternion.Identity)!;
        // 250 buffered calls of about 3.8 KB give the room its 950 KB replay. Stepping after each
        // one spreads the load over many updates.
        for (var i = 0; i < 250; i++)
        {
            Assert.True(a.Client.Call(hero, "Fill", CallTarget.Others, true, Fill(i)));
            net.Step();
        }

        net.Settle(5);
        Assert.DoesNotContain("Refused:BufferFull", a.Events);
        // The baseline is taken after settling and before the silent peer connects, so any later
        // growth belongs to that peer.
        var honest = net.Server.HeldBytes;

        var silent = ConnectSilentReader(net);
        for (var i = 0; i < cycles; i++)
        {
            // The step between join and leave gives the server a turn to start a replay before it
            // is told to drop it.
            silent.Send(Join("Room"));
            net.Step();
            silent.Send(Leave());
            net.Step();
        }

        net.Settle(5);

        // Each join used to queue the whole buffer (some 950 KB) again; now the window, a few small messages a
        // join, and nothing more.
        var held = net.Server.HeldBytes - honest;
        // The bound allows a full send window, one whole message beyond it, and 512 bytes of small
        // messages for each cycle.
        Assert.InRange(held, 0, net.Settings.SendWindowBytes + ProtocolLimits.MaxMessageBytes + (cycles * 512));
        Assert.InRange(held, 0, net.Settings.MaxQueuedBytesPerSession);
        // The last message sent was a leave, so no replay may stay open for a peer that is no
        // longer in the room.
        Assert.Equal(0, net.Server.OpenReplays);

        silent.Close((byte)RoomError.ClientQuit);
        net.Settle(5);
        // Equality, not a range: closing the connection must release all that was held for it.
        Assert.Equal(honest, net.Server.HeldBytes);

        // The room is none the worse: a joiner who reads gets the whole replay.
        var c = net.AddClient("c");
        RegisterFill(c);
        c.Client.JoinRoom("Room");
        net.RunUntil(() => c.Received.Count == 250, "c has the whole replay");
        // An entry reads name@view(sender;arguments). Past the semicolon one character is skipped
        // and four are taken, giving 0007 for call 7, so the comparison catches a lost, doubled or
        // reordered call.
        Assert.Equal(Enumerable.Range(0, 250).Select(i => $"{i:D4}"), c.Received.Select(r => r.Split(';')[1][1..5]));
        net.Settle(5);
        Assert.Equal(honest, net.Server.HeldBytes);
    }

    [Fact]
    public void AReaderThatFallsTooFarBehindIsDisconnectedAndTheOthersGetEverything()
    {
        using var net = TestNet.InMemory();
        var a = net.AddPlayer("a", "Room", create: true);
        var b = net.AddPlayer("b", "Room");
        RegisterFill(b);
        var hero = a.Client.Spawn("Player", Vector3.Zero, Quaternion.Identity)!;
        var silent = ConnectSilentReader(net);
        silent.Send(Join("Room"));
        // The silent peer joins third and so is actor 3. Waiting for its entry makes sure that all
        // the calls below are addressed to it as well.
        net.RunUntil(() => a.Has("Entered:3"), "the silent reader is in the room");

        // Live traffic only: the silent reader's share piles up until it passes the cap.
        const int calls = 400;
        // The calls are unbuffered, so no replay is involved. 400 of them at about 3.8 KB put some
        // 1.5 MB in line for the peer that does not read.
        for (var i = 0; i < calls; i++)
        {
            Assert.True(a.Client.Call(hero, "Fill", CallTarget.Others, false, Fill(i)));
            // One step after every eighth call, at i = 7, 15 and so on, sends bursts of about 30
            // KB that b must keep up with.
            if (i % 8 == 7)
            {
                net.Step();
            }
        }

        net.RunUntil(() => b.Received.Count == calls, "b gets every call");
        net.RunUntil(() => a.Has("Left:3"), "the silent reader is out of the room");
        // Exactly one: b took the same traffic and must not be counted as slow.
        Assert.Equal(1, net.Server.Counters.SlowReaders);
        Assert.Equal(0, b.Count("Disconnected"));
        Assert.Equal(Enumerable.Range(0, calls).Select(i => $"{i:D4}"), b.Received.Select(r => r.Split(';')[1][1..5]));

        // The peer has not been polled since its welcome, so it has to be polled again to learn of
        // the close and its reason.
        net.RunUntil(() => { silent.Poll(); return silent.IsClosed; }, "the silent reader hears it is closed");
        Assert.Equal((byte)RoomError.TooSlow, silent.CloseReason);
        net.Settle(5);
        Assert.Equal(0, net.Server.HeldBytes);
    }

    [Fact]
    public void AReplaySentInPiecesMatchesOneSentWholeWhateverChangesWhileItIsRead()
    {
        // A 200-byte window cannot take the whole replay at once, so c is still reading when the
        // buffer changes under it.
        using var net = TestNet.InMemory(s => s.SendWindowBytes = 200);
        var a = net.AddPlayer("a", "Room", create: true);
        RegisterFill(a);
        var hero = a.Client.Spawn("Player", Vector3.Zero, Quaternion.Identity)!;
        var bullet = a.Client.Spawn("Bullet", Vector3.One, Quaternion.Identity)!;
        a.Client.Call(hero, "SyncPlayerHealth", CallTarget.Others, true, 500);
        for (var i = 0; i < 20; i++)
        {
            a.Client.Call(bullet, "SndMessage", CallTarget.Others, true, $"bullet {i}");
            a.Client.Call(hero, "AddSyncPoints", CallTarget.Others, true, i);
        }

        net.Settle(5);
        var c = net.AddClient("c");
        RegisterFill(c);
        c.Client.JoinRoom("Room");
        net.RunUntil(() => c.Client.Room is not null, "c is in the room");
        // Guards the premise: had the replay already finished, the changes below would arrive as
        // plain live traffic and prove nothing.
        Assert.Equal(1, net.Server.OpenReplays);

        // While c is still catching up: a destroy, a state that supersedes a buffered one, and new buffered calls.
        Assert.True(a.Client.Destroy(bullet));
        a.Client.Call(hero, "SyncPlayerHealth", CallTarget.Others, true, 420);
        a.Client.Call(hero, "AddSyncPoints", CallTarget.Others, true, 77);
        // 77 is the last call made, so its arrival marks the end of the catching up.
        net.RunUntil(() => c.Received.Contains("AddSyncPoints@100001(1;77)"), "c catches up");
        Assert.Equal(0, net.Server.OpenReplays);

        var d = net.AddClient("d");
        RegisterFill(d);
        d.Client.JoinRoom("Room");
        net.RunUntil(() => d.Received.Contains("AddSyncPoints@100001(1;77)"), "d has the replay");
        net.Settle();

        // c may have seen the superseded health before its successor; otherwise it saw what a later joiner sees.
        string Hero(string r) => r.Contains("@100001", StringComparison.Ordinal) ? r : string.Empty;
        // The hero was the first object spawned by actor 1, hence view 100001. Calls on the bullet
        // are left out, since c may have received some before the destroy and d must have none.
        Assert.Equal(d.Received.Select(Hero).Where(r => r.Length > 0), c.Received.Select(Hero).Where(r => r.Length > 0 && r != "SyncPlayerHealth@100001(1;500)"));
        Assert.Equal(["SyncPlayerHealth@100001(1;420)", "AddSyncPoints@100001(1;77)"], c.Received.Where(r => r.Contains("@100001", StringComparison.Ordinal)).TakeLast(2));
        // Whether or not c was ever sent the bullet, the destroy must leave it with the hero
        // alone.
        Assert.Equal([hero.ViewId], c.Client.Views.Keys);
        Assert.Equal([hero.ViewId], d.Client.Views.Keys);
        Assert.DoesNotContain(d.Received, r => r.StartsWith("SndMessage", StringComparison.Ordinal));
    }

    [Fact]
    public void APlayerDroppedInTheMiddleOfItsReplayGetsTheRestWhenItComesBack()
    {
        using var net = TestNet.InMemory(s => s.SendWindowBytes = 100);
        var a = net.AddPlayer("a", "Room", create: true);
        var hero = a.Client.Spawn("Player", Vector3.Zero, Quaternion.Identity)!;
        for (var i = 0; i < 30; i++)
        {
            a.Client.Call(hero, "AddSyncPoints", CallTarget.Others, true, i);
        }

        net.Settle(5);
        var b = net.AddClient("b");
        RegisterFill(b);
        b.Client.JoinRoom("Room");
        // Three of thirty values are enough to show the replay has begun, and the 100-byte window
        // keeps the rest waiting at the server.
        net.RunUntil(() => b.Received.Count >= 3, "b is partway through its replay");
        Assert.Equal(1, net.Server.OpenReplays);

        // What was in flight is lost with the link; what still waited at the server is not.
        ((Rooms.Transport.InMemoryTransport)b.Transport).SeverAll();
        // Only a is driven here, so b cannot reconnect before the server has marked it away.
        net.RunUntil(() => a.Has("Activity:2:away"), "the server holds b's place", only: [a]);
        // Sent while b is away, 99 must queue behind the unsent rest of the replay.
        a.Client.Call(hero, "AddSyncPoints", CallTarget.Others, true, 99);
        net.RunUntil(() => b.Has("Reconnected") && b.Received.Contains("AddSyncPoints@100001(1;99)"), "b is back and caught up");

        var values = b.Received.Select(r => int.Parse(r.Split(';')[1].TrimEnd(')'), System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Ascending order tolerates a gap where calls in flight were lost, but not a late value
        // overtaking an earlier one.
        Assert.Equal(values.Order(), values);
        Assert.Equal([27, 28, 29, 99], values[^4..]);
        Assert.Equal(0, net.Server.OpenReplays);
        net.Settle(5);
        // The thirty-one calls stay buffered in the room, yet the count is zero: HeldBytes
        // measures what waits for connections, not the room's own buffer.
        Assert.Equal(0, net.Server.HeldBytes);
    }

    [Fact]
    public void OverRealSocketsWhatIsAcknowledgedIsNoLongerHeld()
    {
        using var net = TestNet.Loopback();
        var a = net.AddPlayer("a", "Room", create: true);
        var hero = a.Client.Spawn("Player", Vector3.Zero, Quaternion.Identity)!;
        for (var i = 0; i < 40; i++)
        {
            a.Client.Call(hero, "Fill", CallTarget.Others, true, Fill(i));
        }

        var b = net.AddClient("b");
        RegisterFill(b);
        b.Client.JoinRoom("Room");
        net.RunUntil(() => b.Received.Count == 40, "b has the replay", maxSteps: 20_000);
        // Receipt by b comes before its acknowledgements reach the server, so the count needs a
        // wait of its own.
        net.RunUntil(() => net.Server.HeldBytes == 0, $"every message is acknowledged ({net.Server.HeldBytes} bytes held)", maxSteps: 3_000);
    }
}
