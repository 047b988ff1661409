using System.Net;

namespace Vexmire.Rooms.Transport;

/// <summary>
/// The room service's whole view of the network: connections that carry messages on a reliable-ordered and an
/// unreliable-sequenced channel, plus unconnected datagrams for LAN discovery. Calls come from one thread.
/// </summary>
public interface ITransport : IDisposable
{
    /// <summary>
    /// What one queued message costs beyond its bytes (its packet and bookkeeping), counted in
    /// <see cref="UnacknowledgedBytes"/> so a flood of tiny messages weighs what it really holds.
    /// </summary>
    const int MessageOverheadBytes = 64;

    /// <summary>The bound local port, once started.</summary>
    int LocalPort { get; }

    /// <summary>Starts listening for connections; false when the port is taken.</summary>
    bool Listen(IPAddress address, int port);

    /// <summary>Starts as a client on an ephemeral port (idempotent).</summary>
    bool StartClient();

    /// <summary>Asks to connect; returns the new connection's id, or -1 when the address cannot be used.</summary>
    int Connect(string host, int port);

    /// <summary>Queues one message. Messages to a closed connection are dropped.</summary>
    void Send(int connection, ReadOnlySpan<byte> data, TransportChannel channel);

    /// <summary>
    /// Reliable bytes handed to <see cref="Send"/> for this connection that the other side has not acknowledged yet,
    /// with <see cref="MessageOverheadBytes"/> for each message; 0 for a connection that is not open. A reader that
    /// stops reading makes this grow.
    /// </summary>
    long UnacknowledgedBytes(int connection);

    /// <summary>Closes a connection, telling the other side <paramref name="reason"/>.</summary>
    void Disconnect(int connection, byte reason);

    /// <summary>Sends one datagram outside any connection.</summary>
    void SendUnconnected(IPEndPoint remote, ReadOnlySpan<byte> data);

    /// <summary>Broadcasts one datagram on the local network.</summary>
    void Broadcast(int port, ReadOnlySpan<byte> data);

    /// <summary>Delivers every event that has arrived, in order.</summary>
    void Poll(ITransportListener listener);

    /// <summary>Pushes queued sends out now instead of at the transport's next tick.</summary>
    void Flush();

    /// <summary>Current figures of one connection.</summary>
    NetworkQuality GetQuality(int connection);

    /// <summary>Closes every connection and the socket.</summary>
    void Stop();
}
