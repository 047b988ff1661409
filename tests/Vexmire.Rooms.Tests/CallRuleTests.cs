/*
 * Checks that a server given a table of call rules stops a bad call itself, both for players in
 * the room and for later joiners. Player b sends one forbidden call and then one allowed call on a
 * hero that a owns; only the second may show up at a. The clients register every method with open
 * access, so a missing call can only be the server's doing.
 */
using System.Numerics;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;

namespace Vexmire.Rooms.Tests;

/// <summary>A server that knows the game's networked methods refuses calls outside them before anyone sees them.</summary>
public sealed class CallRuleTests
{
    /// <summary>
    /// Each row breaks one rule. Health value 1 is within 0 to 10000, so only ownership is wrong;
    /// 5000 exceeds 1000; 1.5f is the wrong kind; [1, 2] has one argument too many; the
    /// 30-character name exceeds 10.
    /// </summary>
    public static TheoryData<string, object[], RoomError> Refused => new()
    {
        { "GiveMeAllTheGuns", [], RoomError.UnknownMethod },
        { "SyncPlayerHealth", [1], RoomError.NotOwner },
        { "AddSyncPoints", [5000], RoomError.InvalidArguments },
        { "AddSyncPoints", [1.5f], RoomError.InvalidArguments },
        { "AddSyncPoints", [1, 2], RoomError.InvalidArguments },
        { "SetName", ["a name far too long for anyone"], RoomError.InvalidArguments },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void CallsOutsideTheRulesReachNobody(string method, object[] arguments, RoomError error)
    {
        using var net = TestNet.InMemory(settings =>
        {
            settings.Calls["AddSyncPoints"] = new CallRule(false, [NetValueKind.Int], [(1, 1000)]);
            settings.Calls["SyncPlayerHealth"] = new CallRule(true, [NetValueKind.Int], [(0, 10_000)]);
            settings.Calls["SetName"] = new CallRule(false, [NetValueKind.String], [(1, 10)]);
        });
        var a = net.AddPlayer("a", "Room", create: true);
        var b = net.AddPlayer("b", "Room");
        var hero = a.Client.Spawn("Player", Vector3.Zero, Quaternion.Identity)!;
        net.RunUntil(() => b.Client.Views.ContainsKey(hero.ViewId), "b sees a's hero");
        var heroOnB = b.Client.Views[hero.ViewId];
        foreach (var x in new[] { a, b })
        {
            x.RegisterRecorder("GiveMeAllTheGuns");
            x.RegisterRecorder("SyncPlayerHealth", CallAccess.AnyMember, false, NetValueKind.Int);
            x.RegisterRecorder("AddSyncPoints", CallAccess.AnyMember, false, NetValueKind.Int);
            x.RegisterRecorder("SetName", CallAccess.AnyMember, false, NetValueKind.String);
        }

        // Sent as buffered, so that a refused call wrongly kept would have a way to reach the late
        // joiner c.
        b.Client.Call(heroOnB, method, CallTarget.Others, buffered: true, [.. arguments.Select(Value)]);
        // Marks the end of the wait: it is sent after the forbidden call, and its arrival shows
        // that b is still being served.
        b.Client.Call(heroOnB, "AddSyncPoints", CallTarget.Others, false, 7);
        net.RunUntil(() => a.Received.Count > 0, "the call within the rules arrives");
        net.Settle();

        // Even a client that would run anything it is sent gets only the one call within the rules.
        Assert.Equal(["AddSyncPoints@100001(2;7)"], a.Received);
        Assert.True(b.Has("Refused:" + error), string.Join(" ", b.Events));

        // Nor does a late joiner get the refused call from the buffer.
        var c = net.AddPlayer("c", "Room");
        foreach (var name in new[] { "GiveMeAllTheGuns", "SyncPlayerHealth", "AddSyncPoints", "SetName" })
        {
            c.RegisterRecorder(name, CallAccess.AnyMember, false, name == "SetName" ? [NetValueKind.String] : name == "GiveMeAllTheGuns" ? [] : [NetValueKind.Int]);
        }

        net.Settle();
        Assert.Empty(c.Received);
    }

    /// <summary>
    /// The theory data holds plain objects, and the conversion to NetValue is picked by static
    /// type, so each kind needs its own arm. A new argument type in the table throws here until it
    /// gets one.
    /// </summary>
    private static NetValue Value(object value) => value switch
    {
        int n => n,
        float f => f,
        string s => s,
        _ => throw new ArgumentOutOfRangeException(nameof(value)),
    };
}
