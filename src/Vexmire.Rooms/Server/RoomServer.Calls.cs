using Vexmire.Rooms.Protocol;

namespace Vexmire.Rooms.Server;

/// <summary>Calls on networked objects, stamped with their true sender and buffered on request.</summary>
public sealed partial class RoomServer
{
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
        if (!room.Views.ContainsKey(viewId))
        {
            Refuse(session, MessageType.Call, RoomError.UnknownView, viewId);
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
            var method = System.Text.Encoding.UTF8.GetString(methodBytes);
            if (!room.Buffer.AddCall(viewId, method, _writer.ToArray(), (flags & 2) != 0, _settings.MaxBufferedCallsPerRoom, _settings.MaxBufferedBytesPerRoom))
            {
                // Delivered live all the same; only late joiners will miss it.
                Broadcast(room, _writer.Span, target == CallTarget.AllViaServer ? 0 : player.ActorNumber);
                Refuse(session, MessageType.Call, RoomError.BufferFull, viewId, method);
                return;
            }
        }

        Broadcast(room, _writer.Span, target == CallTarget.AllViaServer ? 0 : player.ActorNumber);
    }
}
