using System.Numerics;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Transport;

namespace Vexmire.Rooms.Client;

/// <summary>Transform streams: sent at the stream rate when they changed, applied to the copies of others' objects.</summary>
public sealed partial class RoomClient
{
    /// <summary>Sets an owned object's transform; it is sent at the stream rate, only when it changed.</summary>
    public bool StreamTransform(NetworkView view, Vector3 position, Quaternion rotation, ReadOnlySpan<byte> extra = default)
    {
        if (!view.IsMine || !view.IsAlive)
        {
            return false;
        }

        if (view.Position != position || view.Rotation != rotation || !extra.SequenceEqual(view.StreamExtra))
        {
            view.Position = position;
            view.Rotation = rotation;
            view.SetStreamExtra(extra);
            view.StreamDirty = true;
        }

        return true;
    }

    /// <summary>Milliseconds after which a streamed object that has stood still is sent again. Streams are
    /// unreliable: without it, the last update of an object that stopped could be lost on the way, and the copies
    /// would stand where the one before it left them for as long as the object stood still.</summary>
    public const int StreamRefreshMilliseconds = 1_000;

    private void SendStreams(long now)
    {
        foreach (var view in _views.Values)
        {
            bool stale = view.LastStreamSentAt > 0 && now - view.LastStreamSentAt >= StreamRefreshMilliseconds;
            if (!(view.StreamDirty || stale) || !view.IsMine)
            {
                continue;
            }

            view.StreamDirty = false;
            view.LastStreamSentAt = now;
            _writer.Start(MessageType.Stream);
            _writer.WriteVarInt(view.ViewId);
            _writer.WriteVector3(view.Position);
            _writer.WriteRotation(view.Rotation);
            _writer.WriteVarUInt((uint)view.StreamExtra.Length);
            _writer.WriteBytes(view.StreamExtra);
            _transport.Send(_connection, _writer.Span, TransportChannel.Sequenced);
        }
    }

    private bool ApplyStreamBatch(ref PacketReader reader)
    {
        while (reader.Remaining > 0)
        {
            if (!ApplyStream(ref reader))
            {
                return false;
            }
        }

        return reader.IsCompleteAndValid;
    }

    private bool ApplyStream(ref PacketReader reader)
    {
        var viewId = reader.ReadVarInt();
        var position = reader.ReadVector3();
        var rotation = reader.ReadRotation();
        var extraLength = reader.ReadCount(ProtocolLimits.MaxStreamExtraBytes);
        var extra = reader.ReadBytes(extraLength);
        if (reader.Failed)
        {
            return false;
        }

        if (_views.TryGetValue(viewId, out var view) && !view.IsMine)
        {
            view.Position = position;
            view.Rotation = rotation;
            view.SetStreamExtra(extra);
            view.LastStreamAt = _clock.NowMilliseconds;
        }

        return true;
    }
}
