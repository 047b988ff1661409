using Vexmire.Rooms.Protocol;

namespace Vexmire.Rooms.Server;

/// <summary>Calls on networked objects, stamped with their true sender and buffered on request.</summary>
public sealed partial class RoomServer
{
    // A room buffers the same few methods over and over; a name is decoded once and its string shared by every
    // entry. Names are bounded so that a client inventing new ones cannot grow the table without end.
    private const int MaxKnownMethodNames = 1_024;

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

        if (_settings.Calls.Count > 0 && BreaksRule(session, player, view, viewId, methodBytes, reader.Slice(argsStart, reader.Position)))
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

        if ((flags & 1) != 0)
        {
            var method = MethodName(methodBytes);
            var collapse = (flags & 2) != 0;

            // A full buffer refuses a call that replaces nothing: keep its copy from being made only to be dropped.
            var full = !collapse && room.Buffer.CallCount >= _settings.MaxBufferedCallsPerRoom;
            if (full || !room.Buffer.AddCall(viewId, method, _writer.ToArray(), collapse, _settings.MaxBufferedCallsPerRoom, _settings.MaxBufferedBytesPerRoom))
            {
                // Delivered live all the same; only late joiners will miss it.
                Broadcast(room, _writer.Span, target == CallTarget.AllViaServer ? 0 : player.ActorNumber);
                Refuse(session, MessageType.Call, RoomError.BufferFull, viewId, method);
                return;
            }
        }

        Broadcast(room, _writer.Span, target == CallTarget.AllViaServer ? 0 : player.ActorNumber);
    }

    private bool BreaksRule(ServerSession session, ServerPlayer player, ServerView view, int viewId, ReadOnlySpan<byte> methodBytes, ReadOnlySpan<byte> argumentBytes)
    {
        var method = MethodName(methodBytes);
        if (!_settings.Calls.TryGetValue(method, out var rule))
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
