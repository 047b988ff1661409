/*
 * Simulates one network endpoint by turning sends, connects and closes into timed events in the
 * receiving endpoint's inbox. Poll takes out the events the network clock says are due: Accept
 * updates the link tables under the network's gate, then Deliver calls the listener with the gate
 * released. Connecting takes two steps: a ConnectRequest goes to the target, and if its listener
 * agrees, a Connected event comes back and opens the pending link. Endpoints write straight into
 * one another's inboxes, which is why they share one gate. An endpoint that is not polled neither
 * receives data nor answers requests.
 */
using System.Net;

namespace Vexmire.Rooms.Transport;

/// <summary>One endpoint of an <see cref="InMemoryNetwork"/>.</summary>
public sealed class InMemoryTransport : ITransport
{
    private readonly InMemoryNetwork _network;
    private readonly IPAddress _address;
    /// <summary>
    /// Ordered by due time, then by a network-wide sequence number. PriorityQueue promises no order
    /// among equal priorities, so the number is what keeps events due in the same millisecond in
    /// the order they were queued.
    /// </summary>
    private readonly PriorityQueue<Event, (long Time, long Sequence)> _inbox = new();
    /// <summary>
    /// Keyed by this endpoint's own connection ids. The peer knows the same connection by a
    /// different id, held in Link.PeerConnection.
    /// </summary>
    private readonly Dictionary<int, Link> _links = [];
    private IPEndPoint? _endPoint;
    /// <summary>
    /// Starts at 1, leaving 0 for events that belong to no connection yet.
    /// </summary>
    private int _nextId = 1;

    internal InMemoryTransport(InMemoryNetwork network, IPAddress address)
    {
        _network = network;
        _address = address;
    }

    /// <inheritdoc />
    public int LocalPort => _endPoint?.Port ?? 0;

    /// <summary>Open connections of this endpoint.</summary>
    public int ConnectionCount
    {
        get
        {
            lock (_network.Gate)
            {
                return _links.Count;
            }
        }
    }

    private IPEndPoint EndPoint => _endPoint ?? throw new InvalidOperationException("not started");

    /// <inheritdoc />
    public bool Listen(IPAddress address, int port)
    {
        lock (_network.Gate)
        {
            // Once bound, a further call succeeds without looking at its arguments, which lets
            // StartClient be called before every operation that needs an address.
            if (_endPoint is not null)
            {
                return true;
            }

            // Binds the address given at construction. Port 0 draws from the network's counter, so
            // the first such endpoint gets 40000 and the next 40001.
            var endPoint = new IPEndPoint(_address, port == 0 ? _network.AllocatePort() : port);
            // Fails when another endpoint holds the same address and port. _endPoint stays null
            // then, so a later call may try again.
            if (!_network.TryBind(this, endPoint))
            {
                return false;
            }

            _endPoint = endPoint;
            return true;
        }
    }

    /// <inheritdoc />
    public bool StartClient() => Listen(_address, 0);

    /// <inheritdoc />
    public int Connect(string host, int port)
    {
        lock (_network.Gate)
        {
            // Gives this endpoint an address first, since the request below carries EndPoint,
            // which throws while unbound. Taking the gate again inside is fine because a C# lock
            // is reentrant.
            StartClient();
            // Names are not resolved: anything but "localhost" or a literal IP address yields -1,
            // and no link or event is created.
            var address = host == "localhost" ? IPAddress.Loopback : IPAddress.TryParse(host, out var parsed) ? parsed : null;
            if (address is null)
            {
                return -1;
            }

            var id = _nextId++;
            var link = new Link(id, new IPEndPoint(address, port)) { Pending = true };
            _links[id] = link;
            var target = _network.Find(link.Remote);
            var at = _network.DeliveryTime();
            if (target is null)
            {
                // The refusal goes into this endpoint's own inbox, so the caller gets an id now
                // and hears of the failure from a later step of Poll. Closing makes Accept remove
                // the pending link, or drop the event if the caller has already disconnected.
                Enqueue(at, new Event(EventKind.Disconnected, id) { Kind = DisconnectKind.ConnectionFailed, Closing = true });
            }
            else
            {
                target.Enqueue(at, new Event(EventKind.ConnectRequest, 0) { From = this, FromConnection = id, Remote = EndPoint });
            }

            return id;
        }
    }

    /// <inheritdoc />
    public void Send(int connection, ReadOnlySpan<byte> data, TransportChannel channel)
    {
        lock (_network.Gate)
        {
            // Messages for an unknown, closed or still pending connection are dropped silently and
            // counted nowhere.
            if (!_links.TryGetValue(connection, out var link) || link.Pending || link.Peer is null)
            {
                return;
            }

            link.BytesSent += data.Length;
            // Addressed with the receiver's id for the link. The bytes are copied because the span
            // is the caller's memory, while the event waits in the queue.
            var message = new Event(EventKind.Data, link.PeerConnection) { Data = data.ToArray(), Channel = channel, Origin = link };
            long at;
            if (channel == TransportChannel.Reliable)
            {
                // Jitter must not reorder reliable messages. If the last one is due at 130 and
                // this one draws 110, it is moved to 130, and its later sequence number places it
                // second.
                at = Math.Max(_network.DeliveryTime(), link.LastReliableAt);
                link.LastReliableAt = at;
                link.Unacknowledged += data.Length + ITransport.MessageOverheadBytes;
            }
            else
            {
                if (_network.Lose())
                {
                    link.Lost++;
                    return;
                }

                // With delay 50 and jitter 10, a packet sent at 1000 normally lands between 1050
                // and 1060. A held one lands at 1111 at the earliest, so a packet sent up to 50 ms
                // later (due by 1110) overtakes it, and the receiver then drops the held one as
                // stale.
                at = _network.DeliveryTime() + (_network.Reorder() ? 1 + _network.Conditions.DelayMilliseconds + _network.Conditions.JitterMilliseconds : 0);
                // Counts from 1, so the first packet passes the receiver's initial SequenceIn of
                // 0.
                message.Sequence = ++link.SequenceOut;
            }

            link.Sent++;
            link.Peer.Enqueue(at, message);
        }
    }

    /// <inheritdoc />
    /// <remarks>A message counts as acknowledged once the receiving side has polled it: a peer that never polls is a reader that never reads.</remarks>
    public long UnacknowledgedBytes(int connection)
    {
        lock (_network.Gate)
        {
            return _links.TryGetValue(connection, out var link) ? link.Unacknowledged : 0;
        }
    }

    /// <inheritdoc />
    public void Disconnect(int connection, byte reason)
    {
        lock (_network.Gate)
        {
            if (!_links.Remove(connection, out var link))
            {
                return;
            }

            // Not marked Closing, because the link is already gone and Accept would otherwise drop
            // the notice. The listener hears of it from Poll, not from inside this call.
            Enqueue(_network.Clock.NowMilliseconds, new Event(EventKind.Disconnected, connection) { Kind = DisconnectKind.ClosedLocally });
            // The close is not due before the last reliable message, so the peer receives what was
            // sent before it. Peer is null while the connection is pending.
            link.Peer?.Close(link.PeerConnection, Math.Max(_network.DeliveryTime(), link.LastReliableAt), DisconnectKind.Closed, reason);
        }
    }

    /// <summary>Cuts one connection without a word to either side, as a pulled cable would: both see a timeout.</summary>
    public void Sever(int connection)
    {
        lock (_network.Gate)
        {
            if (!_links.Remove(connection, out var link))
            {
                return;
            }

            Enqueue(_network.Clock.NowMilliseconds, new Event(EventKind.Disconnected, connection) { Kind = DisconnectKind.Timeout });
            // Due at once, without delay or regard for LastReliableAt, so data still in flight
            // arrives after the link is gone and is dropped.
            link.Peer?.Close(link.PeerConnection, _network.Clock.NowMilliseconds, DisconnectKind.Timeout, 0);
        }
    }

    /// <summary>Cuts every connection of this endpoint (see <see cref="Sever(int)"/>).</summary>
    public void SeverAll()
    {
        lock (_network.Gate)
        {
            // Walks a copy of the ids, since Sever removes entries from the table.
            foreach (var id in _links.Keys.ToArray())
            {
                Sever(id);
            }
        }
    }

    /// <inheritdoc />
    public void SendUnconnected(IPEndPoint remote, ReadOnlySpan<byte> data)
    {
        lock (_network.Gate)
        {
            StartClient();
            // Binding first gives the receiver an address to reply to. A datagram to an address
            // nobody holds simply vanishes; loss and reordering are not applied here.
            _network.Find(remote)?.Enqueue(_network.DeliveryTime(), new Event(EventKind.Unconnected, 0) { Data = data.ToArray(), Remote = EndPoint });
        }
    }

    /// <inheritdoc />
    public void Broadcast(int port, ReadOnlySpan<byte> data)
    {
        lock (_network.Gate)
        {
            StartClient();
            foreach (var listener in _network.ListenersOnPort(port).ToArray())
            {
                if (listener != this)
                {
                    listener.Enqueue(_network.DeliveryTime(), new Event(EventKind.Unconnected, 0) { Data = data.ToArray(), Remote = EndPoint });
                }
            }
        }
    }

    /// <inheritdoc />
    public void Poll(ITransportListener listener)
    {
        while (true)
        {
            Event next;
            lock (_network.Gate)
            {
                // The head is the earliest event, so if it is not due, nothing behind it is. An
                // event that listener code adds with a due time of now is handled in this same
                // call.
                if (!_inbox.TryPeek(out next!, out var key) || key.Time > _network.Clock.NowMilliseconds)
                {
                    return;
                }

                _inbox.Dequeue();
                if (!Accept(next))
                {
                    continue;
                }
            }

            // Listener code runs outside the lock: it sends, and a send must not find the gate held by a poll.
            Deliver(listener, next);
        }
    }

    /// <inheritdoc />
    public void Flush()
    {
    }

    /// <inheritdoc />
    public NetworkQuality GetQuality(int connection)
    {
        lock (_network.Gate)
        {
            if (!_links.TryGetValue(connection, out var link))
            {
                return default;
            }

            var c = _network.Conditions;
            // A percentage: 3 sent and 1 lost gives 25. Sent excludes lost packets but includes
            // reliable ones, and the zero check avoids dividing by zero.
            var loss = link.Sent + link.Lost == 0 ? 0 : 100f * link.Lost / (link.Sent + link.Lost);
            // The round trip is computed from the current conditions, not measured: delay 50 and
            // jitter 10 report 110.
            return new NetworkQuality(2 * c.DelayMilliseconds + c.JitterMilliseconds, c.JitterMilliseconds, loss, link.BytesSent, link.BytesReceived);
        }
    }

    /// <inheritdoc />
    public void Stop()
    {
        lock (_network.Gate)
        {
            foreach (var link in _links.Values)
            {
                // Peers are told, but this endpoint queues no event for itself, so its own
                // listener gets no OnDisconnected from a stop.
                link.Peer?.Close(link.PeerConnection, _network.DeliveryTime(), DisconnectKind.Closed, 0);
            }

            _links.Clear();
            if (_endPoint is not null)
            {
                _network.Unbind(_endPoint, this);
            }
        }
    }

    /// <inheritdoc />
    public void Dispose() => Stop();

    /// <summary>
    /// Callers must hold the gate, which guards both the inbox and the sequence counter.
    /// </summary>
    private void Enqueue(long at, Event e) => _inbox.Enqueue(e, (at, _network.NextSequence()));

    /// <summary>
    /// Called on the endpoint being told. Its link stays open until the event comes due, so
    /// messages due earlier still get through.
    /// </summary>
    private void Close(int connection, long at, DisconnectKind kind, byte reason) =>
        Enqueue(at, new Event(EventKind.Disconnected, connection) { Kind = kind, Reason = reason, Closing = true });

    /// <summary>Bookkeeping done under the lock as an event comes due; false drops the event.</summary>
    private bool Accept(Event e)
    {
        switch (e.Type)
        {
            case EventKind.Data:
                {
                    // Runs before the link check, so the sender's count falls even if the receiver
                    // has closed the connection and the data is dropped.
                    if (e.Channel == TransportChannel.Reliable && e.Origin is { } origin)
                    {
                        origin.Unacknowledged -= e.Data!.Length + ITransport.MessageOverheadBytes;
                    }

                    if (!_links.TryGetValue(e.Connection, out var link) || link.Pending)
                    {
                        return false;
                    }

                    if (e.Channel == TransportChannel.Sequenced)
                    {
                        // Gaps are accepted, older numbers are not: after 5, a 7 passes and a 6
                        // arriving later is dropped.
                        if (e.Sequence <= link.SequenceIn)
                        {
                            return false;
                        }

                        link.SequenceIn = e.Sequence;
                    }

                    link.BytesReceived += e.Data!.Length;
                    return true;
                }

            case EventKind.Disconnected:
                // A close from the peer arrives for a link still open; a local close already removed it.
                return !e.Closing || _links.Remove(e.Connection);
            case EventKind.Connected:
                // The link is missing if the caller disconnected while waiting. Otherwise Send
                // starts to work from here on.
                if (_links.TryGetValue(e.Connection, out var pending))
                {
                    pending.Pending = false;
                    pending.Peer = e.From;
                    pending.PeerConnection = e.FromConnection;
                    return true;
                }

                return false;
            default:
                return true;
        }
    }

    private void Deliver(ITransportListener listener, Event e)
    {
        switch (e.Type)
        {
            case EventKind.ConnectRequest:
                {
                    if (!listener.OnConnectionRequest(e.Remote!, out var reason))
                    {
                        lock (_network.Gate)
                        {
                            // The requester's pending link is removed when this event comes due on
                            // its side.
                            e.From!.Close(e.FromConnection, _network.DeliveryTime(), DisconnectKind.Rejected, reason);
                        }

                        return;
                    }

                    int id;
                    lock (_network.Gate)
                    {
                        id = _nextId++;
                        var at = _network.DeliveryTime();

                        // Nothing this side sends may overtake the news that the connection is up.
                        _links[id] = new Link(id, e.Remote!) { Peer = e.From, PeerConnection = e.FromConnection, LastReliableAt = at };
                        // This side is open already, while the requester stays pending until the
                        // event is due. A sequenced packet that arrives there sooner is dropped by
                        // Accept.
                        e.From!.Enqueue(at, new Event(EventKind.Connected, e.FromConnection) { From = this, FromConnection = id });
                    }

                    listener.OnConnected(id, e.Remote!);
                    break;
                }

            case EventKind.Connected:
                listener.OnConnected(e.Connection, _links.TryGetValue(e.Connection, out var link) ? link.Remote : e.Remote!);
                break;
            case EventKind.Disconnected:
                listener.OnDisconnected(e.Connection, e.Kind, e.Reason);
                break;
            case EventKind.Data:
                listener.OnReceived(e.Connection, e.Data!, e.Channel);
                break;
            case EventKind.Unconnected:
                listener.OnUnconnectedReceived(e.Remote!, e.Data!);
                break;
        }
    }

    private enum EventKind
    {
        ConnectRequest,
        Connected,
        Disconnected,
        Data,
        Unconnected,
    }

    /// <summary>
    /// Type decides which of the optional properties are filled in.
    /// </summary>
    private sealed class Event(EventKind type, int connection)
    {
        public EventKind Type { get; } = type;

        public int Connection { get; } = connection;

        public byte[]? Data { get; init; }

        public TransportChannel Channel { get; init; }

        public long Sequence { get; set; }

        public DisconnectKind Kind { get; init; }

        public byte Reason { get; init; }

        /// <summary>
        /// True when Accept must still remove the link. If both sides close at once, the peer's
        /// notice finds no link and is dropped, so the listener hears of one close.
        /// </summary>
        public bool Closing { get; init; }

        public InMemoryTransport? From { get; init; }

        public int FromConnection { get; init; }

        public IPEndPoint? Remote { get; init; }

        /// <summary>The sender's side of the link, whose unacknowledged count this message is part of.</summary>
        public Link? Origin { get; init; }
    }

    /// <summary>
    /// One side's half of a connection. The two endpoints hold separate Link objects with their own
    /// counters, joined through Peer and PeerConnection.
    /// </summary>
    private sealed class Link(int id, IPEndPoint remote)
    {
        public int Id { get; } = id;

        public IPEndPoint Remote { get; } = remote;

        public bool Pending { get; set; }

        public InMemoryTransport? Peer { get; set; }

        public int PeerConnection { get; set; }

        public long LastReliableAt { get; set; }

        public long SequenceOut { get; set; }

        public long SequenceIn { get; set; }

        public long Sent { get; set; }

        public long Lost { get; set; }

        public long BytesSent { get; set; }

        public long BytesReceived { get; set; }

        public long Unacknowledged { get; set; }
    }
}
