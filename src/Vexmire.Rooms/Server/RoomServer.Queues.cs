using Vexmire.Rooms.Transport;

namespace Vexmire.Rooms.Server;

/// <summary>
/// Each connection's send queue. Reliable traffic goes straight to the transport while the connection keeps up;
/// once it has <see cref="RoomServerSettings.SendWindowBytes"/> unacknowledged, the rest waits here and goes out
/// as acknowledgements come back. A join's replay waits as a cursor into the room's buffer, so however often a
/// connection joins, what the server holds for it stays within the window plus the queue's cap.
/// </summary>
public sealed partial class RoomServer
{
    // A queued item costs the server something even when its bytes belong to the room's buffer.
    private const int QueuedItemOverhead = ITransport.MessageOverheadBytes;

    private readonly List<ServerSession> _queued = [];
    private readonly List<ServerSession> _slow = [];

    /// <summary>What the server holds for its connections: their queues, unacknowledged bytes and messages kept for away players.</summary>
    internal long HeldBytes
    {
        get
        {
            long total = 0;
            foreach (var session in _sessions.Values)
            {
                total += session.QueuedBytes + _transport.UnacknowledgedBytes(session.Connection);
            }

            foreach (var player in _away.Values)
            {
                total += player.PendingBytes;
            }

            return total;
        }
    }

    /// <summary>Joiners of any room still reading their replay.</summary>
    internal int OpenReplays => _rooms.Values.Sum(r => r.Buffer.CursorCount);

    private void Send(ServerSession session, ReadOnlySpan<byte> message, TransportChannel channel = TransportChannel.Reliable)
    {
        if (channel == TransportChannel.Reliable && MustWait(session))
        {
            Hold(session, new Outgoing(message.ToArray(), null, null));
            return;
        }

        SendNow(session, message, channel);
    }

    /// <summary>As <see cref="Send"/>, for a message the caller will not touch again, so waiting needs no copy.</summary>
    private void Send(ServerSession session, byte[] message)
    {
        if (MustWait(session))
        {
            Hold(session, new Outgoing(message, null, null));
            return;
        }

        SendNow(session, message, TransportChannel.Reliable);
    }

    private void SendNow(ServerSession session, ReadOnlySpan<byte> message, TransportChannel channel)
    {
        Counters.CountOut();
        _bytesOut += message.Length;
        _transport.Send(session.Connection, message, channel);
    }

    /// <summary>Order is kept: once anything waits, everything after it waits too.</summary>
    private bool MustWait(ServerSession session) =>
        session.Queue.Count > 0 || _transport.UnacknowledgedBytes(session.Connection) >= _settings.SendWindowBytes;

    /// <summary>Queues the replay of what <paramref name="room"/> buffered so far, behind whatever already waits.</summary>
    private void QueueReplay(ServerSession session, ServerRoom room)
    {
        var cursor = room.Buffer.OpenCursor();
        if (!cursor.IsDone)
        {
            Hold(session, new Outgoing(null, cursor, room));
        }
    }

    private void Hold(ServerSession session, Outgoing item)
    {
        if (session.Closing || session.TooSlow)
        {
            item.Replay?.Close();
            return;
        }

        if (!session.InSendList)
        {
            session.InSendList = true;
            _queued.Add(session);
        }

        session.Queue.Enqueue(item);
        session.QueuedBytes += QueuedItemOverhead + (item.Message?.Length ?? 0);
        if (session.QueuedBytes + _transport.UnacknowledgedBytes(session.Connection) > _settings.MaxQueuedBytesPerSession)
        {
            session.TooSlow = true;
            _slow.Add(session);
            EmptyQueue(session);
        }
    }

    /// <summary>Stops the replays still waiting for this connection: it left the room they belong to.</summary>
    private static void EndReplays(ServerSession session)
    {
        foreach (var item in session.Queue)
        {
            item.Replay?.Close();
        }
    }

    /// <summary>A dropped player keeps what still waited for it, replay included, for when it comes back.</summary>
    private static void CarryQueue(ServerSession session, ServerPlayer player)
    {
        foreach (var item in session.Queue)
        {
            player.Carried.Add(item);
            player.PendingBytes += item.Message?.Length ?? 0;
        }

        session.Queue.Clear();
        session.QueuedBytes = 0;
    }

    /// <summary>Queues what a returning player's old connection never sent, ahead of what was held while it was away.</summary>
    private void Resume(ServerSession session, ServerPlayer player)
    {
        foreach (var item in player.Carried)
        {
            Hold(session, item);
        }

        player.Carried.Clear();
    }

    private static void DropCarried(ServerPlayer player)
    {
        foreach (var item in player.Carried)
        {
            item.Replay?.Close();
        }

        player.Carried.Clear();
    }

    private static void EmptyQueue(ServerSession session)
    {
        EndReplays(session);
        session.Queue.Clear();
        session.QueuedBytes = 0;
    }

    /// <summary>Sends what the connections' windows allow, then drops the readers that fell too far behind.</summary>
    private void PumpQueues()
    {
        for (var i = _queued.Count - 1; i >= 0; i--)
        {
            var session = _queued[i];
            if (session.Closing || session.TooSlow || _sessions.GetValueOrDefault(session.Connection) != session)
            {
                EmptyQueue(session);
            }
            else
            {
                Pump(session);
            }

            if (session.Queue.Count == 0)
            {
                session.InSendList = false;
                _queued.RemoveAt(i);
            }
        }

        // Closing one can push another over its cap (the room hears it left): by index, so the list may grow.
        for (var i = 0; i < _slow.Count; i++)
        {
            var session = _slow[i];
            Counters.CountSlowReader();
            LogClient(session, RoomsLogLevel.Warning, $"over {_settings.MaxQueuedBytesPerSession} bytes behind; disconnecting");
            Close(session, Protocol.RoomError.TooSlow);
        }

        _slow.Clear();
    }

    private void Pump(ServerSession session)
    {
        var queue = session.Queue;
        while (queue.TryPeek(out var item) && _transport.UnacknowledgedBytes(session.Connection) < _settings.SendWindowBytes)
        {
            if (item.Message is { } message)
            {
                queue.Dequeue();
                session.QueuedBytes -= QueuedItemOverhead + message.Length;
                SendNow(session, message, TransportChannel.Reliable);
            }
            else if (!item.Replay!.TryTake(out var entry))
            {
                queue.Dequeue();
                session.QueuedBytes -= QueuedItemOverhead;
            }
            else if (entry.Message is { } call)
            {
                SendNow(session, call, TransportChannel.Reliable);
            }
            else if (item.Room!.Views.TryGetValue(entry.ViewId, out var view))
            {
                // Written now, not at the join: the joiner gets the object's current owner and place.
                WriteSpawned(view);
                SendNow(session, _writer.Span, TransportChannel.Reliable);
            }
        }
    }
}
