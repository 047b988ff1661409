using System.Globalization;
using Vexmire.Rooms.Protocol;

namespace Vexmire.Rooms.Server;

/// <summary>Calls on networked objects, stamped with their true sender and buffered on request.</summary>
/// <remarks>
/// With the game's rules, a call is checked for what the server can know: the sender (stamped, never taken from the
/// client), the owner (for owner-only calls), the argument types and ranges, and the rate per client and name. What
/// it cannot know is what happened in a client's world: a bullet's owner alone sees its contacts and reports the
/// hits, so a lying client can still claim hits its bullets did not make. Those reports are held to the call's
/// range and rate here; the rest (one report per bullet, damage within the gun's own range) is for the receiving
/// copies to check.
/// </remarks>
public sealed partial class RoomServer
{
    // A room buffers the same few methods over and over; a name is decoded once and its string shared by every
    // entry. Names are bounded so that a client inventing new ones cannot grow the table without end.
    private const int MaxKnownMethodNames = 1_024;

    /// <summary>Names one client gets a rate of its own for; the game has a few dozen.</summary>
    private const int MaxCallRatesPerSession = 256;

    private readonly HashSet<string> _methodNames = new(StringComparer.Ordinal);

    private string MethodName(ReadOnlySpan<byte> utf8)
    {
        Span<char> chars = stackalloc char[ProtocolLimits.MaxNameLength * 4];
        var name = chars[..System.Text.Encoding.UTF8.GetChars(utf8, chars)];
        var known = _methodNames.GetAlternateLookup<ReadOnlySpan<char>>();
        if (known.TryGetValue(name, out var method))
        {
            return method;
        }

        method = name.ToString();
        if (_methodNames.Count < MaxKnownMethodNames)
        {
            _methodNames.Add(method);
        }

        return method;
    }

    private void HandleCall(ServerSession session, ref PacketReader reader)
    {
        var viewId = reader.ReadVarInt();
        var methodStart = reader.Position;
        var methodBytes = reader.ReadStringBytes();
        var methodEnd = reader.Position;
        var target = (CallTarget)reader.ReadByte();
        var flags = reader.ReadByte();
        var argsStart = reader.Position;
        var count = reader.ReadCount(ProtocolLimits.MaxCallArguments);
        for (var i = 0; i < count && !reader.Failed; i++)
        {
            reader.SkipValue();
        }

        if (target > CallTarget.AllViaServer || flags > 3 || methodBytes.Length == 0 || methodBytes.Length > ProtocolLimits.MaxNameLength * 4)
        {
            reader.Fail();
        }

        if (!Complete(session, ref reader, MessageType.Call))
        {
            return;
        }

        if (!InRoom(session, MessageType.Call, out var player, viewId))
        {
            return;
        }

        var room = player.Room;
        if (!room.Views.TryGetValue(viewId, out var view))
        {
            Refuse(session, MessageType.Call, RoomError.UnknownView, viewId);
            return;
        }

        if (!WithinCallRate(session, methodBytes))
        {
            return;
        }

        CallRule? rule = null;
        if (_settings.Calls.Count > 0 && BreaksRule(session, player, view, viewId, methodBytes, reader.Slice(argsStart, reader.Position), out rule))
        {
            return;
        }

        // Stamp the true sender: whatever the client claims, the call goes out under its actor number.
        _writer.Start(MessageType.CallReceived);
        _writer.WriteVarInt(player.ActorNumber);
        _writer.WriteVarInt(viewId);
        _writer.WriteBytes(reader.Slice(methodStart, methodEnd));
        _writer.WriteBytes(reader.Slice(argsStart, reader.Position));
        if (_writer.Length > ProtocolLimits.MaxMessageBytes)
        {
            Malformed(session, "call too large once stamped");
            return;
        }

        if ((flags & 1) != 0 && !Buffer(session, room, viewId, MethodName(methodBytes), rule, (flags & 2) != 0))
        {
            // Delivered live all the same; only late joiners will miss it.
            Broadcast(room, _writer.Span, target == CallTarget.AllViaServer ? 0 : player.ActorNumber);
            Refuse(session, MessageType.Call, RoomError.BufferFull, viewId, MethodName(methodBytes));
            return;
        }

        Broadcast(room, _writer.Span, target == CallTarget.AllViaServer ? 0 : player.ActorNumber);
    }

    /// <summary>Keeps the stamped call in <see cref="_writer"/> for late joiners; false when the room's bound leaves no room.</summary>
    /// <remarks>With the game's rules, the rule says whether a call is a state: a client cannot make its hits pile up
    /// by leaving the mark off, nor wipe others' by putting it on.</remarks>
    private bool Buffer(ServerSession session, ServerRoom room, int viewId, string method, CallRule? rule, bool markedState)
    {
        var collapse = rule?.StateCall ?? markedState;
        if (rule?.Supersedes is { Length: > 0 } superseded)
        {
            room.Buffer.RemoveCalls(viewId, superseded);
        }

        // A full buffer refuses a call that replaces nothing: keep its copy from being made only to be dropped.
        var buffer = room.Buffer;
        var full = !collapse && buffer.CallCount >= _settings.MaxBufferedCallsPerRoom;
        var kept = !full && buffer.AddCall(viewId, method, _writer.ToArray(), collapse, _settings.MaxBufferedCallsPerRoom, _settings.MaxBufferedBytesPerRoom);
        if (!kept && !room.BufferFullLogged)
        {
            room.BufferFullLogged = true;
            LogFrom(session.Address, RoomsLogLevel.Warning, string.Create(CultureInfo.InvariantCulture,
                $"room '{room.Name}': the replay buffer is full ({buffer.CallCount:N0} calls, {buffer.CallBytes:N0} bytes; the bound is {_settings.MaxBufferedCallsPerRoom:N0} calls or {_settings.MaxBufferedBytesPerRoom:N0} bytes); buffered calls now go out live only, and late joiners miss them"));
        }
        else if (kept && room.BufferFullLogged && buffer.CallCount * 4 < _settings.MaxBufferedCallsPerRoom * 3 && buffer.CallBytes * 4 < _settings.MaxBufferedBytesPerRoom * 3)
        {
            // Room again: a buffer that fills a second time says so a second time.
            room.BufferFullLogged = false;
        }

        return kept;
    }

    /// <summary>The per-client, per-name rate: beyond it a call is dropped, counted and (throttled) logged.</summary>
    private bool WithinCallRate(ServerSession session, ReadOnlySpan<byte> methodBytes)
    {
        var method = MethodName(methodBytes);
        var now = _clock.NowMilliseconds;
        if (!session.CallRates.TryGetValue(method, out var bucket))
        {
            // A client inventing names shares one bucket for all of them past the cap, so the table stays small.
            var key = session.CallRates.Count < MaxCallRatesPerSession ? method : string.Empty;
            if (!session.CallRates.TryGetValue(key, out bucket))
            {
                session.CallRates[key] = bucket = new TokenBucket(_settings.CallsPerSecondPerName, _settings.CallBurstPerName, now);
            }
        }

        if (bucket.TryTake(now))
        {
            return true;
        }

        Counters.CountRateLimited();
        LogClient(session, RoomsLogLevel.Warning, string.Create(CultureInfo.InvariantCulture,
            $"over the rate of {_settings.CallsPerSecondPerName:0.#} calls a second to '{method}'; call dropped"));
        return false;
    }

    private bool BreaksRule(ServerSession session, ServerPlayer player, ServerView view, int viewId, ReadOnlySpan<byte> methodBytes, ReadOnlySpan<byte> argumentBytes, out CallRule? rule)
    {
        var method = MethodName(methodBytes);
        if (!_settings.Calls.TryGetValue(method, out rule))
        {
            Refuse(session, MessageType.Call, RoomError.UnknownMethod, viewId, method);
            return true;
        }

        if (rule.OwnerOnly && view.Owner != player.ActorNumber)
        {
            Refuse(session, MessageType.Call, RoomError.NotOwner, viewId, method);
            return true;
        }

        var arguments = new PacketReader(argumentBytes);
        var count = arguments.ReadCount(ProtocolLimits.MaxCallArguments);
        var values = new NetValue[count];
        for (var i = 0; i < count && !arguments.Failed; i++)
        {
            values[i] = arguments.ReadValue();
        }

        var why = arguments.Failed ? "unreadable" : rule.Check(values);
        if (why is not null)
        {
            Refuse(session, MessageType.Call, RoomError.InvalidArguments, viewId, $"{method}: {why}");
            return true;
        }

        return false;
    }
}
