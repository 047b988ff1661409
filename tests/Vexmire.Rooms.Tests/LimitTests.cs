/*
 * Checks that the server's costs stay bounded when clients join, leave, connect or fail over and
 * over, and that names which draw nothing are not accepted. Most tests set a small limit, push
 * past it through ordinary clients or hand-driven raw peers, and compare the number let through
 * with the number refused. They then show that the limit is not a dead end: an allowance refills,
 * a freed place can be taken, and those already inside are still served. Time comes from the net's
 * own clock, so a test decides when an allowance refills.
 */
using System.Globalization;
using System.Net;
using System.Numerics;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Server;

namespace Vexmire.Rooms.Tests;

/// <summary>What a hostile client can make the server spend: actor numbers, room changes, log lines, connections.</summary>
public sealed class LimitTests
{
    /// <summary>
    /// Actor numbers run up to MaxActorNumber and then start again from the bottom. A number may be
    /// reused only if its last holder has left nothing in the room, so 1 (still present), 2 (its
    /// crate remains) and 3 (its buffered call remains) must not be given out again.
    /// </summary>
    [Fact]
    public void ActorNumbersWrapAndSkipEveryNumberWhoseHolderLeftSomethingBehind()
    {
        using var net = TestNet.InMemory(s =>
        {
            // This one is about numbering: let the loop run at full speed.
            s.RoomChangesPerSecond = 1e9;
            s.RoomChangeBurst = 1e9;
            s.MaxPlayersPerRoom = 32;
        });
        var honest = net.AddClient("honest");
        // Twenty places cover the honest player, the sixteen cyclers and the late joiner, so no
        // join in the loop can fail because the room is full.
        honest.Client.CreateRoom("Arena", new RoomOptions { MaxPlayers = 20 });
        net.RunUntil(() => honest.Client.Room is not null, "the room is made");
        var hero = honest.Client.Spawn("Player", Vector3.Zero, Quaternion.Identity)!;

        // Actor 2 leaves an object behind (nothing is cleaned up on leave); actor 3 leaves a buffered call on the hero.
        var litterer = net.AddPlayer("litterer", "Arena");
        litterer.Client.Spawn("Crate", Vector3.One, Quaternion.Identity);
        var caller = net.AddPlayer("caller", "Arena");
        caller.RegisterRecorder("AddSyncPoints", CallAccess.AnyMember, false, NetValueKind.Int);
        net.RunUntil(() => caller.Client.Views.ContainsKey(hero.ViewId) && honest.Client.Views.Count == 2, "everyone sees both objects");
        caller.Client.Call(caller.Client.Views[hero.ViewId], "AddSyncPoints", CallTarget.All, true, 7);
        net.Settle(5);
        // The cases below name these three numbers, so the test makes sure of them before the
        // holders leave.
        Assert.Equal([1, 2, 3], new[] { honest, litterer, caller }.Select(c => c.Client.LocalPlayer.ActorNumber));
        litterer.Client.LeaveRoom();
        caller.Client.LeaveRoom();
        net.RunUntil(() => litterer.Client.Room is null && caller.Client.Room is null, "both have left");

        // Sixteen connections join and leave until the numbers have gone round once and a bit.
        var cyclers = Enumerable.Range(0, 16).Select(i => net.AddClient("cycler" + i)).ToList();
        var handedOut = new List<int>();
        foreach (var cycler in cyclers)
        {
            cycler.Client.JoinedRoom += () => handedOut.Add(cycler.Client.LocalPlayer.ActorNumber);
        }

        // Marks a cycler whose join or leave has been sent but has not yet shown in client.Room.
        // Without it, the same request would be sent again on each step until the answer came.
        var pending = new bool[cyclers.Count];
        var wasInRoom = new bool[cyclers.Count];
        // The first cycler gets 4, so one full round takes MaxActorNumber - 3 joins; the target
        // goes about 500 joins into the second round.
        var target = ProtocolLimits.MaxActorNumber + 500;
        for (var step = 0; handedOut.Count < target; step++)
        {
            // A join that is refused leaves its cycler pending for good. This bound ends the loop
            // with a message once progress stops, where it would otherwise spin forever.
            Assert.True(step < target * 4, $"the loop stalled after {handedOut.Count} joins");
            for (var i = 0; i < cyclers.Count; i++)
            {
                var client = cyclers[i].Client;
                var inRoom = client.Room is not null;
                // The request counts as answered when the room state differs from the last step.
                // For example, after a join pending stays true while Room is null, turns false on
                // the step where Room is set, and a leave is sent in that same step.
                pending[i] &= inRoom == wasInRoom[i];
                wasInRoom[i] = inRoom;
                if (!pending[i])
                {
                    pending[i] = inRoom ? client.LeaveRoom() : client.JoinRoom("Arena");
                }
            }

            // Around the wrap the honest player reads nothing: it then meets the reused numbers in one long backlog.
            var slow = Math.Abs(handedOut.Count - ProtocolLimits.MaxActorNumber) < 250;
            // The pause lasts from just under 250 joins before the wrap to just under 250 after
            // it. It ends before the target is reached, so the honest player works through the
            // backlog while the loop still runs.
            net.Step(1, slow ? cyclers : null);
        }

        foreach (var cycler in cyclers.Where(c => c.Client.Room is not null))
        {
            cycler.Client.LeaveRoom();
        }

        net.RunUntil(() => cyclers.All(c => c.Client.Room is null) && honest.Client.Room!.PlayerCount == 1, "the cyclers are all out");
        Assert.Equal([1], honest.Client.Room!.Players.Keys);
        // The litterer and the caller account for the 2; every cycler join adds one. Equal counts
        // of Entered and Left show that no reused number was mistaken for a player still present.
        Assert.Equal(2 + handedOut.Count, honest.Count("Entered:"));
        Assert.Equal(2 + handedOut.Count, honest.Count("Left:"));
        Assert.DoesNotContain(cyclers, c => c.Has("JoinFailed"));
        Assert.DoesNotContain(1, handedOut);
        Assert.DoesNotContain(2, handedOut);
        Assert.DoesNotContain(3, handedOut);
        Assert.All(handedOut, n => Assert.InRange(n, 1, ProtocolLimits.MaxActorNumber));
        // Round once: the first cycler's number has been given out again, to someone who left before.
        Assert.Equal(2, handedOut.Count(n => n == 4));

        // The honest player is still inside, and the room still takes newcomers.
        var late = net.AddPlayer("late", "Arena");
        net.RunUntil(() => late.Client.Views.Count == 2, "the late joiner has the replay");
        Assert.Equal(1, honest.Client.LocalPlayer.ActorNumber);
        // Dividing a view id by ViewIdRange gives the actor number it was made under. The crate
        // still yields 2, so a newcomer given number 2 would draw its ids from the range that the
        // crate is in.
        Assert.Equal(2, late.Client.Views.Values.Single(v => v.ViewId != hero.ViewId).ViewId / ProtocolLimits.ViewIdRange);
    }

    [Fact]
    public void AfterTheNumbersWrapTheLongestStandingMemberBecomesMasterNotTheLowestNumber()
    {
        using var net = TestNet.InMemory();
        var host = net.AddPlayer("host", "Arena", create: true);
        var room = net.Server.FindRoom("Arena")!;

        // The elder takes the last number, and the newcomer after the wrap a low one.
        room.NextActorNumber = ProtocolLimits.MaxActorNumber;
        var elder = net.AddPlayer("elder", "Arena");
        var newcomer = net.AddPlayer("newcomer", "Arena");
        Assert.Equal(ProtocolLimits.MaxActorNumber, elder.Client.LocalPlayer.ActorNumber);
        Assert.Equal(2, newcomer.Client.LocalPlayer.ActorNumber);

        host.Client.LeaveRoom();
        net.RunUntil(() => newcomer.Client.Room!.PlayerCount == 2, "the host has left");
        net.Settle(5);
        // Choosing the lowest number would make the newcomer (2) master; choosing by time in the
        // room makes it the elder, although its number is the highest.
        Assert.True(elder.Client.IsMasterClient);
        Assert.False(newcomer.Client.IsMasterClient);
    }

    [Fact]
    public void JoiningAndLeavingFasterThanTheBudgetIsRefusedButLeavingNeverIs()
    {
        using var net = TestNet.InMemory(s =>
        {
            s.RoomChangesPerSecond = 1;
            s.RoomChangeBurst = 4;
        });
        var honest = net.AddPlayer("honest", "Arena", create: true);
        var flooder = net.AddClient("flooder");

        var joins = 0;
        for (var attempt = 0; attempt < 10; attempt++)
        {
            flooder.Client.JoinRoom("Arena");
            // attempt - joins is the number of failures so far, so the wait ends on a new one. At
            // attempt 3 with 2 joins, one failure is already known and a second is awaited.
            net.RunUntil(() => flooder.Client.Room is not null || flooder.Count("JoinFailed") > attempt - joins, "the join is answered", maxSteps: 100);
            if (flooder.Client.Room is null)
            {
                continue;
            }

            joins++;
            Assert.True(flooder.Client.LeaveRoom());
            net.RunUntil(() => flooder.Client.Room is null, "the leave is honoured even past the budget", maxSteps: 100);
        }

        // A join and a leave each cost one of the four: two cycles, then refusals.
        Assert.Equal(2, joins);
        // Ten attempts less the two that got in leave eight, and all of them must carry the rate
        // limit as their reason.
        Assert.Equal(8, flooder.Count("JoinFailed:" + RoomError.RateLimited));

        // One second at one change a second gives back a single change, just enough for this join.
        net.Clock!.Advance(1_000);
        flooder.Client.JoinRoom("Arena");
        net.RunUntil(() => flooder.Client.Room is not null, "the budget has refilled");
        Assert.Equal(2, honest.Client.Room!.Players.Count);
    }

    [Fact]
    public void JoiningTheLobbyOverAndOverIsOnTheSameBudget()
    {
        using var net = TestNet.InMemory(s =>
        {
            s.RoomChangesPerSecond = 1;
            s.RoomChangeBurst = 4;
        });
        var flooder = net.AddClient("flooder");
        for (var attempt = 0; attempt < 10; attempt++)
        {
            flooder.Client.JoinLobby();
            net.Settle(3);
            flooder.Client.LeaveLobby();
            net.Settle(3);
        }

        // Each join would send the whole room list back; only the budget's worth do.
        Assert.Equal(4, flooder.Count("JoinedLobby"));
        Assert.Equal(6, flooder.Count("Refused:" + RoomError.RateLimited));
        Assert.Equal(4, flooder.RoomListUpdates.Count);
    }

    /// <summary>
    /// The text selects the branch of the switch in the test below; a text without a case of its
    /// own runs the create-and-leave loop.
    /// </summary>
    public static TheoryData<string, int> Floods => new()
    {
        { "connections from an address at its limit", 2_000 },
        { "reconnect tokens guessed", 300 },
        { "rooms created and left", 300 },
    };

    /// <summary>
    /// Runs one kind of flood from a single address and then checks the log. A few lines may be
    /// written one by one; the rest must appear as one summary whose count accounts for them.
    /// </summary>
    [Theory]
    [MemberData(nameof(Floods))]
    public void AFloodFromOneAddressWritesAFewLinesAndSumsUpTheRest(string flood, int attempts)
    {
        const string attacker = "10.0.0.9";
        using var net = TestNet.InMemory(s =>
        {
            s.MaxConnectionsPerAddress = 2;
            s.RoomChangesPerSecond = 1e9;
            s.RoomChangeBurst = 1e9;
        });
        var address = IPAddress.Parse(attacker);
        // Two holders use up both places of the address, so each further connection in the first
        // flood is refused.
        var holders = new[] { net.AddClient("a", address), net.AddClient("b", address) };
        // Moves past the second in which the setup may have logged, then empties the log, so the
        // flood starts with a fresh allowance of lines.
        net.Clock!.Advance(1_000);
        net.Step();
        net.ServerLog.Clear();
        var start = net.Clock.NowMilliseconds;

        switch (flood)
        {
            case "connections from an address at its limit":
                for (var i = 0; i < attempts; i++)
                {
                    var peer = new RawPeer(net.Network!.CreateTransport(address), net.Server.Port);
                    net.Server.Update();
                    peer.Poll();
                    Assert.True(peer.IsClosed);
                }

                break;
            case "reconnect tokens guessed":
                // Opens one place, so a raw peer gets past the address limit and as far as its
                // Hello. Each failed attempt closes its connection, which gives the place back for
                // the next one.
                holders[1].Client.Disconnect();
                net.Settle(5);
                for (var i = 0; i < attempts; i++)
                {
                    var peer = new RawPeer(net.Network!.CreateTransport(address), net.Server.Port);
                    net.Server.Update();
                    peer.Poll();
                    var hello = new PacketWriter().Start(MessageType.Hello);
                    hello.WriteVarUInt(RoomsInfo.ProtocolVersion);
                    hello.WriteString("guess");
                    hello.WriteByte(ProtocolLimits.ReconnectTokenBytes);
                    // The loop counter comes first, so each attempt offers a different token.
                    hello.WriteBytes(BitConverter.GetBytes((long)i).Concat(new byte[16]).ToArray());
                    peer.Send(hello.ToArray());
                    net.Server.Update();
                    peer.Poll();
                    Assert.True(peer.IsClosed);
                }

                break;
            default:
                var looper = holders[0];
                for (var i = 0; i < attempts; i++)
                {
                    // Server and client are driven by hand here, as in the other branches, and not
                    // by net.Step; the whole flood must stay within the one clock second asserted
                    // after the switch.
                    looper.Client.CreateRoom("Loop" + i);
                    net.Server.Update();
                    looper.Client.Service();
                    looper.Client.LeaveRoom();
                    net.Server.Update();
                    looper.Client.Service();
                }

                Assert.Equal(0, net.Server.RoomCount);
                break;
        }

        // The whole flood fits in one second of the service clock; the summary comes with the next.
        Assert.True(net.Clock.NowMilliseconds - start < 1_000, "the flood ran within one second");
        net.Clock.Advance(1_000);
        net.Step();

        var lines = net.ServerLog.Where(l => l.Contains(attacker, StringComparison.Ordinal)).ToList();
        var summaries = lines.Where(l => l.Contains("… ", StringComparison.Ordinal)).ToList();
        // At least one line must name the address, so a flood does not go unnoticed, and the lines
        // written singly may not exceed the allowance for one second.
        Assert.InRange(lines.Count - summaries.Count, 1, net.Settings.LogLinesPerAddressPerSecond);
        var summary = Assert.Single(summaries);
        Assert.EndsWith($"more from {attacker}", summary, StringComparison.Ordinal);
        // Takes the number between "… " and the next space and accepts group separators: "… 1,995
        // more from" gives 1995.
        var heldBack = long.Parse(summary.Split("… ")[1].Split(' ')[0], NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
        Assert.True(heldBack >= attempts - net.Settings.LogLinesPerAddressPerSecond, $"{heldBack} lines summed up for {attempts} attempts");

        // Those already in keep being served.
        holders[0].Client.CreateRoom("After");
        net.RunUntil(() => holders[0].Client.Room is not null, "a holder still gets a room");
    }

    [Fact]
    public void TheServerRefusesConnectionsPastItsOverallCapFromAnyAddress()
    {
        using var net = TestNet.InMemory(s =>
        {
            s.MaxConnections = 3;
            s.MaxConnectionsPerAddress = 2;
        });
        // Each client has its own address, so the limit of 2 per address is not reached and a
        // refusal can come only from the overall cap of 3.
        var inside = Enumerable.Range(1, 3).Select(i => net.AddClient("p" + i, IPAddress.Parse($"10.0.0.{i}"))).ToList();
        Assert.All(inside, c => Assert.True(c.Client.IsConnectedAndReady));

        var refused = net.AddClient("fourth", IPAddress.Parse("10.0.0.4"));
        Assert.Contains("Disconnected:Rejected", refused.Events);
        Assert.Equal(RoomError.ServerFull, refused.Client.LastError);
        Assert.Contains(net.ServerLog, l => l.Contains("refused a connection from 10.0.0.4: the server is full (3 of 3 connections)", StringComparison.Ordinal));

        // A place that frees up is a place again.
        inside[0].Client.Disconnect();
        net.Settle();
        Assert.True(net.AddClient("fifth", IPAddress.Parse("10.0.0.5")).Client.IsConnectedAndReady);
    }

    /// <summary>
    /// Raw text and what must remain of it. Blanks fold to one space and are trimmed at the ends,
    /// while tabs and line breaks are removed without leaving a space, so "a\tb\nc" gives "abc".
    /// Marks survive on a letter but not alone, and an emoji keeps its skin tone.
    /// </summary>
    public static TheoryData<string, string> Names => new()
    {
        { "Rex", "Rex" },
        { "  Rex  ", "Rex" },
        { "Big\u00A0\u3000 Rex", "Big Rex" },               // every blank folds to one space
        { "R\u200Bex", "Rex" },                             // zero-width space
        { "\u202ERex\u202C", "Rex" },                       // right-to-left override and its pop
        { "\u2066Rex\u2069", "Rex" },                       // isolates
        { "\uFEFFRe\u200Dx\u2060", "Rex" },                 // byte-order mark, joiner, word joiner
        { "\u3164\u115FRex", "Rex" },                       // Hangul fillers draw nothing
        { "Zoë\u0301", "Zoë\u0301" },                       // combining marks on a letter stay
        { "👍🏽", "👍🏽" },
        { "   ", "" },
        { "\u202E\u202D\u200B", "" },
        { "\u200B \u00A0\u2800", "" },                      // invisible and blank only
        { "\u0301\u0301", "" },                             // marks on nothing
        { "a\tb\nc", "abc" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void NamesLoseWhatDrawsNothingAndNothingVisibleIsNoName(string raw, string expected)
    {
        Assert.Equal(expected, TextRules.SanitizeNickName(raw));
        // The two methods share the cleaning but report an empty result differently: "" for a
        // nickname, null for a room name.
        Assert.Equal(expected.Length == 0 ? null : expected, TextRules.NormalizeRoomName(raw));
    }

    [Fact]
    public void TheServerRefusesInvisibleRoomNamesAndNicknamesAndKeepsTheOldNickname()
    {
        using var net = TestNet.InMemory();
        var a = net.AddPlayer("Ada", "Room", create: true);
        var b = net.AddPlayer("Bo", "Room");

        // A hand-written client gets past the client's own check; the server holds the same rules.
        var peer = new RawPeer(net.Network!.CreateTransport(IPAddress.Parse("10.0.0.7")), net.Server.Port);
        net.RunUntil(() => { peer.Poll(); return peer.IsConnected; }, "the raw peer connects");
        // The raw peer joins after Ada (1) and Bo (2), so it becomes actor 3, the number looked up
        // below.
        peer.Send(RawPeer.Hello("raw"));
        var create = new PacketWriter().Start(MessageType.CreateRoom);
        create.WriteString("\u202E\u200B ");
        create.WriteByte(0);
        create.WriteByte(3);
        peer.Send(create.ToArray());
        var join = new PacketWriter().Start(MessageType.JoinRoom);
        join.WriteString("\u2066Room\u2069");
        peer.Send(join.ToArray());
        var rename = new PacketWriter().Start(MessageType.SetNickName);
        rename.WriteString("\u200B\u3164 ");
        peer.Send(rename.ToArray());
        // The rename is sent last, so its refusal is the answer to wait for before looking at
        // those to the create and the join.
        net.RunUntil(() => { peer.Poll(); return peer.Types.Contains(MessageType.Refused); }, "the rename is refused");

        var created = peer.Messages.First(m => (MessageType)m[0] == MessageType.CreateFailed);
        Assert.Equal((byte)RoomError.InvalidName, created[1]);
        // The isolates around a real name are stripped, so it names the room that exists.
        Assert.Contains(MessageType.JoinedRoom, peer.Types);
        var refused = peer.Messages.Last(m => (MessageType)m[0] == MessageType.Refused);
        // After its own type byte, a refusal carries the type of the refused message and then the
        // error.
        Assert.Equal([(byte)MessageType.SetNickName, (byte)RoomError.InvalidName], refused[1..3]);
        // Looked up through a's client, so it shows what other players see: the name from the
        // Hello is still in place.
        Assert.Equal("raw", a.Client.Room!.Players.Values.Single(p => p.ActorNumber == 3).NickName);

        // The client's own setter keeps the name rather than sending nothing visible.
        b.Client.LocalPlayer.NickName = "\u202E\u202C";
        net.Settle();
        Assert.Equal("Bo", b.Client.LocalPlayer.NickName);
        Assert.Equal("Bo", a.Client.Room.Players.Values.Single(p => p.ActorNumber == 2).NickName);
    }
}
