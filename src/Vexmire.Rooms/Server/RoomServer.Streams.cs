using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Transport;

namespace Vexmire.Rooms.Server;

/// <summary>Transform streams: unreliable, owner-only, gathered per receiver into one datagram.</summary>
public sealed partial class RoomServer
{
    // Unreliable datagrams cannot be fragmented: stay well under any path's MTU.
    private const int StreamBatchBytes = 1_000;

    // Receivers whose batches go out between two reads of the socket. With a thousand clients one update gathers a
    // batch for each of them, and sending those in one go is a burst of a thousand sends while nobody reads: the
    // socket's receive buffer overflows, and reliable messages that were dropped wait for a resend.
    private const int StreamSendSlice = 128;

    /// <summary>
    /// Sends the batches gathered so far, a slice at a time, reading the socket between slices. Batches that fill
    /// up during those reads are sent by the next update.
    /// </summary>
    private void SendStreamBatches()
    {
        var due = _streamTargets.Count;
        var sent = 0;
        while (sent < due)
        {
            var end = Math.Min(due, sent + StreamSendSlice);
            for (; sent < end; sent++)
            {
                FlushStreams(_streamTargets[sent]);
            }

            if (sent < due)
            {
                _transport.Flush();
                _transport.Poll(this);
            }
        }

        _streamTargets.RemoveRange(0, due);
    }

    private void HandleStream(ServerSession session, ReadOnlySpan<byte> payload)
    {
        var reader = new PacketReader(payload);
        var viewId = reader.ReadVarInt();
        var position = reader.ReadVector3();
        var rotation = reader.ReadRotation();
        var extra = reader.ReadCount(ProtocolLimits.MaxStreamExtraBytes);
        reader.ReadBytes(extra);
        if (!reader.IsCompleteAndValid)
        {
            Malformed(session, "malformed stream update");
            return;
        }

        // Not the in-room guard: a stream gets no answer. Updates keep coming many times a second, often just after
        // their object went away, and a refusal for each would be traffic for nothing.
        if (session.Player is not { } player || !player.Room.Views.TryGetValue(viewId, out var view))
        {
            Counters.CountRefused();
            return;
        }

        if (view.Owner != player.ActorNumber)
        {
            Counters.CountRefused();
            LogClient(session, RoomsLogLevel.Warning, $"streamed object {viewId}, which it does not own; dropped");
            return;
        }

        view.Position = position;
        view.Rotation = rotation;

        // The update is forwarded as it came (the view id already names the owner), gathered per receiver so that
        // one datagram carries everything a client gets in one server update: sends, not bytes, cost the most.
        var members = player.Room.Players.Values;
        for (var m = 0; m < members.Count; m++)
        {
            var member = members[m];
            if (member.ActorNumber != player.ActorNumber && member.Session is { } target)
            {
                var batch = target.StreamBatch ??= new PacketWriter(StreamBatchBytes);
                if (batch.Length > 0 && batch.Length + payload.Length > StreamBatchBytes)
                {
                    FlushStreams(target);
                }

                if (batch.Length == 0)
                {
                    batch.Start(MessageType.StreamBatch);
                    _streamTargets.Add(target);
                }

                batch.WriteBytes(payload);
            }
        }
    }

    private void FlushStreams(ServerSession session)
    {
        if (session.StreamBatch is { Length: > 1 } batch && !session.Closing)
        {
            Send(session, batch.Span, TransportChannel.Sequenced);
        }

        session.StreamBatch?.Reset();
    }
}
