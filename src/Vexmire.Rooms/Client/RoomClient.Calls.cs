using Vexmire.Rooms.Protocol;

namespace Vexmire.Rooms.Client;

/// <summary>Calls on networked objects, sent by name and dispatched through <see cref="Calls"/>.</summary>
public sealed partial class RoomClient
{
    /// <summary>Calls a method by name on a networked object's copies.</summary>
    /// <param name="view">The object.</param>
    /// <param name="method">A method the game registered in <see cref="Calls"/>.</param>
    /// <param name="target">Who runs it.</param>
    /// <param name="buffered">Keep it for players who join later.</param>
    /// <param name="arguments">None, or ints, floats, bools, strings, bool[] and int[].</param>
    /// <returns>False when the call breaks the limits or cannot be sent.</returns>
    public bool Call(NetworkView view, string method, CallTarget target, bool buffered, params NetValue[] arguments)
    {
        if (Room is null || !view.IsAlive)
        {
            _log(RoomsLogLevel.Warning, $"call '{method}' not sent: not in a room, or the object is gone");
            return false;
        }

        if (!TextRules.IsValidIdentifier(method) || arguments.Length > ProtocolLimits.MaxCallArguments || !ArgumentsFit(arguments))
        {
            _log(RoomsLogLevel.Warning, $"call '{method}' not sent: bad name or arguments over the limits");
            return false;
        }

        _writer.Start(MessageType.Call);
        _writer.WriteVarInt(view.ViewId);
        _writer.WriteString(method);
        _writer.WriteByte((byte)target);
        _writer.WriteByte((byte)((buffered ? 1 : 0) | (buffered && Calls.IsStateCall(method) ? 2 : 0)));
        _writer.WriteVarUInt((uint)arguments.Length);
        foreach (var argument in arguments)
        {
            _writer.WriteValue(argument);
        }

        if (_writer.Length > ProtocolLimits.MaxMessageBytes - 8)
        {
            _log(RoomsLogLevel.Warning, $"call '{method}' not sent: {_writer.Length} bytes is over the message limit");
            return false;
        }

        if (!SendReliable(_writer.Span))
        {
            return false;
        }

        if (target == CallTarget.All)
        {
            Calls.Dispatch(view, view.ViewId, method, LocalPlayer.ActorNumber, arguments);
        }

        return true;
    }

    private static bool ArgumentsFit(NetValue[] arguments)
    {
        foreach (var argument in arguments)
        {
            if (!ValueFits(argument))
            {
                return false;
            }
        }

        return true;
    }

    private bool ApplyCall(ref PacketReader reader)
    {
        var sender = reader.ReadVarInt();
        var viewId = reader.ReadVarInt();
        var method = reader.ReadName(ProtocolLimits.MaxNameLength);
        var count = reader.ReadCount(ProtocolLimits.MaxCallArguments);
        _arguments.Clear();
        for (var i = 0; i < count && !reader.Failed; i++)
        {
            _arguments.Add(reader.ReadValue());
        }

        if (!reader.IsCompleteAndValid)
        {
            return false;
        }

        // The dispatcher may be re-entered by a handler that calls with target All; hand it a copy.
        Calls.Dispatch(_views.GetValueOrDefault(viewId), viewId, method, sender, _arguments.ToArray());
        return true;
    }
}
