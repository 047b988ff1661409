/*
 * Stands in for a network under a server: sends are dropped after their length is added up, and
 * the other operations do nothing or return fixed answers.
 */
using System.Net;
using Vexmire.Rooms.Transport;

namespace Vexmire.Bench.Rooms;

/// <summary>A transport that goes nowhere and counts what it was given, so only the server's own work is timed.</summary>
internal sealed class NullTransport : ITransport
{
    public long BytesSent { get; private set; }

    public int LocalPort => 1;

    public bool Listen(IPAddress address, int port) => true;

    public bool StartClient() => true;

    public int Connect(string host, int port) => -1;

    public void Send(int connection, ReadOnlySpan<byte> data, TransportChannel channel) => BytesSent += data.Length;

    /// <summary>
    /// Zero means a caller never sees a backlog build up here.
    /// </summary>
    public long UnacknowledgedBytes(int connection) => 0;

    public void Disconnect(int connection, byte reason)
    {
    }

    public void SendUnconnected(IPEndPoint remote, ReadOnlySpan<byte> data)
    {
    }

    public void Broadcast(int port, ReadOnlySpan<byte> data)
    {
    }

    /// <summary>
    /// Raises no events, so whoever drives the server must call its listener methods directly, as
    /// RoomChurnBenchmark does.
    /// </summary>
    public void Poll(ITransportListener listener)
    {
    }

    public void Flush()
    {
    }

    public NetworkQuality GetQuality(int connection) => default;

    public void Stop()
    {
    }

    public void Dispose()
    {
    }
}
