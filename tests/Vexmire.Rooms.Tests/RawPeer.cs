/*
 * Speaks the wire protocol by hand over a transport, with none of the client's own checks, so
 * tests can send any bytes and inspect the raw replies. The constructor starts connecting at once,
 * but the peer hears of the result only when Poll hands it to the transport as listener. A test
 * therefore has to keep polling while it waits for the connected or closed flag, or for messages.
 */
using System.Net;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Transport;

namespace Vexmire.Rooms.Tests;

/// <summary>A hand-driven connection that sends whatever bytes a test likes and records what comes back.</summary>
internal sealed class RawPeer : ITransportListener
{
    private readonly ITransport _transport;

    public RawPeer(ITransport transport, int port)
    {
        _transport = transport;
        Connection = transport.Connect("127.0.0.1", port);
    }

    public int Connection { get; }

    public bool IsConnected { get; private set; }

    public bool IsClosed { get; private set; }

    public byte CloseReason { get; private set; }

    public List<byte[]> Messages { get; } = [];

    /// <summary>
    /// Evaluated afresh on each enumeration, so it also covers messages that arrive later. It reads
    /// the first byte and needs every recorded message to have one.
    /// </summary>
    public IEnumerable<MessageType> Types => Messages.Select(m => (MessageType)m[0]);

    public void Poll() => _transport.Poll(this);

    public void Send(byte[] data, TransportChannel channel = TransportChannel.Reliable) => _transport.Send(Connection, data, channel);

    public void Close(byte reason) => _transport.Disconnect(Connection, reason);

    /// <summary>
    /// Builds the greeting in wire order: version, nickname, then one zero byte. Passing another
    /// version produces a greeting that the server turns down.
    /// </summary>
    public static byte[] Hello(string nick = "raw", uint version = RoomsInfo.ProtocolVersion)
    {
        var w = new PacketWriter().Start(MessageType.Hello);
        w.WriteVarUInt(version);
        w.WriteString(nick);
        w.WriteByte(0);
        return w.ToArray();
    }

    /// <summary>
    /// This peer only dials out, so it turns down anyone who tries to connect to it.
    /// </summary>
    public bool OnConnectionRequest(IPEndPoint remote, out byte rejectReason)
    {
        rejectReason = 0;
        return false;
    }

    public void OnConnected(int connection, IPEndPoint remote) => IsConnected = true;

    /// <summary>
    /// IsConnected stays true after a close; it means that the connection was once made, and
    /// IsClosed tells whether it has ended.
    /// </summary>
    public void OnDisconnected(int connection, DisconnectKind kind, byte reason)
    {
        IsClosed = true;
        CloseReason = reason;
    }

    /// <summary>
    /// The span is only good during the callback, so the bytes are copied before they are kept.
    /// </summary>
    public void OnReceived(int connection, ReadOnlySpan<byte> data, TransportChannel channel) => Messages.Add(data.ToArray());

    public void OnUnconnectedReceived(IPEndPoint remote, ReadOnlySpan<byte> data)
    {
    }
}
