/*
 * Builds one binary message at a time in a byte array that is reused from message to message.
 * Start or Reset sets Length back to zero, each write appends at Length and moves it on, and Span
 * or ToArray hands out the result. Strings, arrays and property lists put their count before their
 * content, and WriteValue puts the kind before the value, so the order of calls is the layout on
 * the wire.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Vexmire.Rooms.Protocol;

/// <summary>A reusable, growable buffer that writes the wire format. One per thread; never shared.</summary>
internal sealed class PacketWriter
{
    private byte[] _buffer;

    public PacketWriter(int capacity = 512) => _buffer = new byte[capacity];

    public int Length { get; private set; }

    /// <summary>
    /// A view into the live buffer, not a copy: a later Start, Reset or write can change or outdate
    /// it, so use it up first or take ToArray.
    /// </summary>
    public ReadOnlySpan<byte> Span => _buffer.AsSpan(0, Length);

    public byte[] ToArray() => Span.ToArray();

    public PacketWriter Reset()
    {
        Length = 0;
        return this;
    }

    public PacketWriter Start(MessageType type)
    {
        Length = 0;
        WriteByte((byte)type);
        return this;
    }

    public void WriteByte(byte value)
    {
        Ensure(1);
        _buffer[Length++] = value;
    }

    /// <summary>
    /// Overwrites in place without moving Length, so only a position below Length changes the
    /// message.
    /// </summary>
    public void SetByte(int position, byte value) => _buffer[position] = value;

    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    public void WriteVarUInt(uint value)
    {
        // Reserves the worst case once: 32 bits in groups of seven need at most five bytes.
        Ensure(5);
        while (value >= 0x80)
        {
            // The low seven bits go first, and the set top bit says more follow: 300 is written as
            // AC 02.
            _buffer[Length++] = (byte)(value | 0x80);
            value >>= 7;
        }

        _buffer[Length++] = (byte)value;
    }

    /// <summary>
    /// Zigzag mapping folds the sign into the lowest bit, so small negatives stay short: 0, -1, 1,
    /// -2 become 0, 1, 2, 3. A plain cast would make -1 take five bytes.
    /// </summary>
    public void WriteVarInt(int value) => WriteVarUInt((uint)((value << 1) ^ (value >> 31)));

    public void WriteFloat(float value)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(Length), value);
        Length += 4;
    }

    /// <summary>
    /// Half keeps about three significant digits and turns magnitudes from 65520 up into infinity,
    /// so it suits small ranges such as the -1 to 1 of a unit quaternion.
    /// </summary>
    public void WriteHalf(float value)
    {
        Ensure(2);
        BinaryPrimitives.WriteHalfLittleEndian(_buffer.AsSpan(Length), (Half)value);
        Length += 2;
    }

    public void WriteVector3(Vector3 value)
    {
        WriteFloat(value.X);
        WriteFloat(value.Y);
        WriteFloat(value.Z);
    }

    /// <summary>Rotations travel as four halves: plenty for a sprite's facing, half the bytes of floats.</summary>
    public void WriteRotation(Quaternion value)
    {
        WriteHalf(value.X);
        WriteHalf(value.Y);
        WriteHalf(value.Z);
        WriteHalf(value.W);
    }

    /// <summary>Writes a length-prefixed UTF-8 string, cut at a character boundary to the string limit.</summary>
    public void WriteString(string value)
    {
        var count = Encoding.UTF8.GetByteCount(value);
        if (count > ProtocolLimits.MaxStringBytes)
        {
            // Senders validate first; this only guards against a caller that forgot.
            var chars = value.Length;
            while (count > ProtocolLimits.MaxStringBytes)
            {
                // Drops one character per round, and a high surrogate left at the end with it.
                // With 255 ASCII letters and a four-byte emoji, 259 bytes, chars goes from 257 to
                // 256 to 255, and 255 bytes remain.
                chars--;
                if (chars > 0 && char.IsHighSurrogate(value[chars - 1]))
                {
                    chars--;
                }

                count = Encoding.UTF8.GetByteCount(value.AsSpan(0, chars));
            }

            value = value[..chars];
        }

        WriteVarUInt((uint)count);
        Ensure(count);
        Length += Encoding.UTF8.GetBytes(value, _buffer.AsSpan(Length));
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(Length));
        Length += bytes.Length;
    }

    public void WriteValue(NetValue value)
    {
        WriteByte((byte)value.Kind);
        switch (value.Kind)
        {
            case NetValueKind.Bool:
                WriteBool(value.AsBool);
                break;
            case NetValueKind.Int:
                WriteVarInt(value.AsInt);
                break;
            case NetValueKind.Float:
                WriteFloat(value.AsFloat);
                break;
            case NetValueKind.String:
                WriteString(value.AsString!);
                break;
            case NetValueKind.BoolArray:
                {
                    var array = value.AsBoolArray!;
                    // Longer arrays are cut without an error; the prefix carries the cut count, so
                    // it matches the elements that follow.
                    var count = Math.Min(array.Length, ProtocolLimits.MaxArrayLength);
                    WriteVarUInt((uint)count);
                    for (var i = 0; i < count; i++)
                    {
                        WriteBool(array[i]);
                    }

                    break;
                }

            case NetValueKind.IntArray:
                {
                    var array = value.AsIntArray!;
                    var count = Math.Min(array.Length, ProtocolLimits.MaxArrayLength);
                    WriteVarUInt((uint)count);
                    for (var i = 0; i < count; i++)
                    {
                        WriteVarInt(array[i]);
                    }

                    break;
                }

            default:
                throw new ArgumentException("A value without a kind cannot be sent.", nameof(value));
        }
    }

    public void WriteProperties(IReadOnlyCollection<KeyValuePair<string, NetValue>> properties)
    {
        WriteVarUInt((uint)properties.Count);
        foreach (var (key, value) in properties)
        {
            WriteString(key);
            WriteValue(value);
        }
    }

    private void Ensure(int extra)
    {
        if (Length + extra > _buffer.Length)
        {
            // Doubling keeps repeated small writes cheap, while the second operand covers one
            // write larger than that, or a capacity of zero.
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + extra));
        }
    }
}
