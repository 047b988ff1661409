/*
 * Checks that a room member cannot act beyond its rights, in a room with two players on an
 * in-memory network. Player a creates the room and spawns a hero, then one attempt is made, mostly
 * by player b and often as a hand-built message that skips the client's own checks. Some attempts
 * are refused by the server, while others are passed on and dropped by the receiving client's
 * dispatcher, which logs why. After each attempt the test confirms that a's objects are unchanged
 * and b is still connected.
 */
using System.Numerics;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Transport;

namespace Vexmire.Rooms.Tests;

public sealed class AuthorityTests
{
    /// <summary>
    /// Each entry must match a case label in the switch below exactly; one without a case fails
    /// with the default's exception.
    /// </summary>
    public static TheoryData<string> Attempts => new()
    {
        "stream another's object",
        "destroy another's object",
        "spoof the sender",
        "call an unregistered method",
        "call an owner-only method of another's object",
        "call with wrong arguments",
        "call on a missing object",
        "load a scene without being master",
        "change the room without being master",
        "spawn a scene object without being master",
        "spawn a scene-only template as one's own",
        "spawn a scene-only template as one's own, as master",
        "spawn an unknown template",
        "spawn with another actor's view id",
    };

    [Theory]
    [MemberData(nameof(Attempts))]
    public void ServerAndDispatcherStopWhatASenderMayNotDo(string attempt)
    {
        // Listing Enemy as a scene template is what makes the attempts to spawn it as one's own
        // object refusable.
        using var net = TestNet.InMemory(static s => s.SceneTemplates.Add("Enemy"));
        var a = net.AddPlayer("a", "Room", create: true);
        var b = net.AddPlayer("b", "Room");
        // Both players register the same methods, so a call dropped at a is dropped for its access
        // or arguments, except where the method name is deliberately unknown.
        foreach (var x in new[] { a, b })
        {
            x.RegisterRecorder("AddSyncPoints", CallAccess.AnyMember, false, NetValueKind.Int);
            x.RegisterRecorder("SyncPlayerHealth", CallAccess.OwnerOnly, true, NetValueKind.Int);
        }

        // The expected call text further down shows this hero's view id to be 100001. Ids in the
        // 100,000s belong to actor 1, here a, and those in the 200,000s to actor 2, b.
        var hero = a.Client.Spawn("Player", new Vector3(5, 5, 0), Quaternion.Identity)!;
        // b must know the hero before it can aim an attempt at it.
        net.RunUntil(() => b.Client.Views.ContainsKey(hero.ViewId), "b sees a's hero");
        var heroOnB = b.Client.Views[hero.ViewId];
        // Kept so that the stream case can wait for the count to rise, whatever it was before.
        var refusedBefore = net.Server.Counters.Refused;

        switch (attempt)
        {
            case "stream another's object":
                {
                    b.Client.SendRaw(Stream(hero.ViewId, new Vector3(99, 99, 0)), TransportChannel.Sequenced);
                    // This case waits on the server's counter rather than on a refusal reported to
                    // b, then lets the network settle so that a wrongly forwarded move would show.
                    net.RunUntil(() => net.Server.Counters.Refused > refusedBefore, "the server drops the stream");
                    net.Settle();
                    Assert.Equal(new Vector3(5, 5, 0), hero.Position);
                    break;
                }

            case "destroy another's object":
                b.Client.SendRaw(Message(MessageType.Destroy, w => w.WriteVarInt(hero.ViewId)), TransportChannel.Reliable);
                net.RunUntil(() => b.Has("Refused:NotOwner"), "the destroy is refused");
                // The raw message tested the server; this tests that b's own client also declines
                // to destroy an object it does not own.
                Assert.False(b.Client.Destroy(heroOnB));
                Assert.True(hero.IsAlive);
                Assert.True(net.Server.RoomCount == 1 && a.Client.Views.ContainsKey(hero.ViewId));
                break;
            case "spoof the sender":
                // CallReceived is the form in which a call names its sender, and b writes 1, a's
                // actor number, into it.
                b.Client.SendRaw(Message(MessageType.CallReceived, w =>
                {
                    w.WriteVarInt(1);
                    w.WriteVarInt(hero.ViewId);
                    w.WriteString("AddSyncPoints");
                    w.WriteVarUInt(1);
                    w.WriteValue(100);
                }), TransportChannel.Reliable);
                // A genuine call follows as a marker: once it arrives, a's list must hold it
                // alone, with sender 2 and argument 7. The forged one is counted as malformed.
                b.Client.Call(heroOnB, "AddSyncPoints", CallTarget.Others, false, 7);
                net.RunUntil(() => a.Received.Count > 0, "the genuine call arrives");
                Assert.Equal(["AddSyncPoints@100001(2;7)"], a.Received);
                Assert.True(net.Server.Counters.Malformed > 0);
                break;
            case "call an unregistered method":
                b.Client.Call(heroOnB, "GiveMeAllTheGuns", CallTarget.Others, false);
                // Nothing is refused to b here: the call travels to a, whose dispatcher finds no
                // such method and logs it.
                net.RunUntil(() => a.Log.Any(l => l.Contains("GiveMeAllTheGuns", StringComparison.Ordinal) && l.Contains("no such networked method", StringComparison.Ordinal)), "a drops it with a log line");
                Assert.Empty(a.Received);
                break;
            case "call an owner-only method of another's object":
                b.Client.Call(heroOnB, "SyncPlayerHealth", CallTarget.Others, true, 1);
                net.RunUntil(() => a.Log.Any(l => l.Contains("only its owner", StringComparison.Ordinal)), "a drops it with a log line");
                Assert.Empty(a.Received);
                break;
            case "call with wrong arguments":
                // The first call has the wrong kind of argument and the second one too many, as
                // the method is registered with a single Int.
                b.Client.Call(heroOnB, "AddSyncPoints", CallTarget.Others, false, "lots");
                b.Client.Call(heroOnB, "AddSyncPoints", CallTarget.Others, false, 1, 2);
                net.RunUntil(() => a.Log.Count(l => l.Contains("do not match", StringComparison.Ordinal)) == 2, "a drops both with log lines");
                Assert.Empty(a.Received);
                break;
            case "call on a missing object":
                b.Client.SendRaw(CallBytes(999_999, "AddSyncPoints"), TransportChannel.Reliable);
                net.RunUntil(() => b.Has("Refused:UnknownView"), "the server refuses it");
                break;
            case "load a scene without being master":
                b.Client.LoadSceneForRoom("Multiplayer_Level1");
                net.RunUntil(() => b.Has("Refused:NotMaster"), "refused");
                Assert.DoesNotContain(a.Events, e => e.StartsWith("Scene:", StringComparison.Ordinal));
                break;
            case "change the room without being master":
                b.Client.Room!.IsOpen = false;
                b.Client.Room!.IsVisible = false;
                // Each property set sends its own request, so two refusals are expected before a's
                // copy is checked.
                net.RunUntil(() => b.Count("Refused:NotMaster") == 2, "both refused");
                Assert.True(a.Client.Room!.IsOpen && a.Client.Room.IsVisible);
                break;
            case "spawn a scene object without being master":
                b.Client.SendRaw(SpawnBytes(200_001, "Enemy", scene: true), TransportChannel.Reliable);
                net.RunUntil(() => b.Has("Refused:NotMaster"), "refused");
                break;
            case "spawn a scene-only template as one's own":
                // The view id is in b's own range and the scene flag is off, so the template alone
                // is the reason for refusal.
                b.Client.SendRaw(SpawnBytes(200_001, "Enemy", scene: false), TransportChannel.Reliable);
                net.RunUntil(() => b.Has("Refused:NotMaster"), "refused");
                break;
            case "spawn a scene-only template as one's own, as master":
                Assert.True(a.Client.IsMasterClient);
                // Being master does not help: with the scene flag off, Enemy is refused to a as
                // well, under the same NotMaster reason.
                a.Client.SendRaw(SpawnBytes(100_009, "Enemy", scene: false), TransportChannel.Reliable);
                net.RunUntil(() => a.Has("Refused:NotMaster"), "refused");
                break;
            case "spawn an unknown template":
                // The client returns null for a template it does not know, so the server's check
                // is only reached by the raw message that follows.
                Assert.Null(b.Client.Spawn("Nuke", Vector3.Zero, Quaternion.Identity));
                b.Client.SendRaw(SpawnBytes(200_001, "Nuke", scene: false), TransportChannel.Reliable);
                net.RunUntil(() => b.Has("Refused:UnknownTemplate"), "refused");
                break;
            case "spawn with another actor's view id":
                // The template is allowed and the id is unused, but 100_002 lies in a's range.
                b.Client.SendRaw(SpawnBytes(100_002, "Player", scene: false), TransportChannel.Reliable);
                net.RunUntil(() => b.Has("Refused:InvalidViewId"), "refused");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(attempt));
        }

        // Lets messages still on their way arrive, so that a late spawn or destroy would be caught
        // by the checks below.
        net.Settle();
        Assert.Equal([hero.ViewId], a.Client.Views.Keys);
        // a's own spawn of the hero does not appear as a Spawned event, so any such entry would
        // come from the attempt.
        Assert.DoesNotContain(a.Events, e => e.StartsWith("Spawned:", StringComparison.Ordinal) || e.StartsWith("Destroyed:", StringComparison.Ordinal));
        Assert.Equal(ClientState.Ready, b.Client.State);
    }

    /// <summary>
    /// Builds the raw bytes of one message: the type first, then whatever the body writes. The
    /// helpers below must write their fields in the order the server reads them, or a message could
    /// fail as malformed instead of for the reason under test.
    /// </summary>
    internal static byte[] Message(MessageType type, Action<PacketWriter> body)
    {
        var w = new PacketWriter().Start(type);
        body(w);
        return w.ToArray();
    }

    internal static byte[] Stream(int viewId, Vector3 position) => Message(MessageType.Stream, w =>
    {
        w.WriteVarInt(viewId);
        w.WriteVector3(position);
        w.WriteRotation(Quaternion.Identity);
        w.WriteVarUInt(0);
    });

    /// <summary>
    /// The 1 written just before the value is the argument count, so it must change if more values
    /// are added.
    /// </summary>
    internal static byte[] CallBytes(int viewId, string method) => Message(MessageType.Call, w =>
    {
        w.WriteVarInt(viewId);
        w.WriteString(method);
        w.WriteByte(0);
        w.WriteByte(1);
        w.WriteVarUInt(1);
        w.WriteValue(3);
    });

    /// <summary>
    /// The scene flag comes last and decides whether the spawn asks for a scene object or one owned
    /// by the sender.
    /// </summary>
    internal static byte[] SpawnBytes(int viewId, string template, bool scene) => Message(MessageType.Spawn, w =>
    {
        w.WriteVarInt(viewId);
        w.WriteString(template);
        w.WriteVector3(Vector3.Zero);
        w.WriteRotation(Quaternion.Identity);
        w.WriteBool(scene);
    });
}
