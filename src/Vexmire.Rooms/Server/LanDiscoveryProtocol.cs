/*
 * Encodes and checks the question and answer by which a client finds hosts on the local network.
 * Both begin with a four-byte magic and the protocol version, so foreign datagrams and other
 * versions are turned away before anything else is read. TryReadAnswer reads fields in the order
 * WriteAnswer wrote them, so the two must change together.
 */
using Vexmire.Rooms.Protocol;

namespace Vexmire.Rooms.Server;

/// <summary>The two datagrams of LAN discovery: a client's question and a host's answer.</summary>
internal static class LanDiscoveryProtocol
{
    private static ReadOnlySpan<byte> RequestMagic => "VXRQ"u8;

    private static ReadOnlySpan<byte> AnswerMagic => "VXRA"u8;

    public static bool IsRequest(ReadOnlySpan<byte> data) =>
        data.Length == 5 && data[..4].SequenceEqual(RequestMagic) && data[4] == RoomsInfo.ProtocolVersion;

    public static byte[] Request() => [.. RequestMagic, (byte)RoomsInfo.ProtocolVersion];

    public static ReadOnlySpan<byte> WriteAnswer(PacketWriter writer, string name, int port, int rooms, int players)
    {
        writer.Reset();
        writer.WriteBytes(AnswerMagic);
        writer.WriteByte((byte)RoomsInfo.ProtocolVersion);
        // At 64 characters of at most three UTF-8 bytes each, the name takes up to 192 bytes and
        // stays under WriteString's own limit.
        writer.WriteString(name.Length > ProtocolLimits.MaxNameLength ? name[..ProtocolLimits.MaxNameLength] : name);
        writer.WriteVarInt(port);
        writer.WriteVarInt(rooms);
        writer.WriteVarInt(players);
        return writer.Span;
    }

    public static bool TryReadAnswer(ReadOnlySpan<byte> data, out string name, out int port, out int rooms, out int players)
    {
        name = string.Empty;
        port = rooms = players = 0;
        if (data.Length < 5 || !data[..4].SequenceEqual(AnswerMagic) || data[4] != RoomsInfo.ProtocolVersion)
        {
            return false;
        }

        var reader = new PacketReader(data[5..]);
        name = TextRules.SanitizeNickName(reader.ReadString());
        port = reader.ReadVarInt();
        rooms = reader.ReadVarInt();
        players = reader.ReadVarInt();
        // Judged only after all the reads, so on false the out values may already be filled and
        // must be ignored.
        return reader.IsCompleteAndValid && port is > 0 and < 65536 && rooms >= 0 && players >= 0;
    }
}
