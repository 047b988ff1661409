using System.Net;

namespace Vexmire.Rooms.Transport;

/// <summary>Receives a transport's events, on the thread that calls <see cref="ITransport.Poll"/>.</summary>
public interface ITransportListener
{
    /// <summary>A remote asks to connect; return false to turn it down with <paramref name="rejectReason"/>.</summary>
    bool OnConnectionRequest(IPEndPoint remote, out byte rejectReason);

    /// <summary>A connection is up (either side).</summary>
    void OnConnected(int connection, IPEndPoint remote);

    /// <summary>A connection ended; no more messages arrive from it.</summary>
    void OnDisconnected(int connection, DisconnectKind kind, byte reason);

    /// <summary>One message. The span is valid only during the call.</summary>
    void OnReceived(int connection, ReadOnlySpan<byte> data, TransportChannel channel);

    /// <summary>A datagram outside any connection (LAN discovery).</summary>
    void OnUnconnectedReceived(IPEndPoint remote, ReadOnlySpan<byte> data);
}
