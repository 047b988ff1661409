/*
 * Decodes one message held in memory, walking it front to back with a cursor that all reads share.
 * Small reads build the larger ones: single bytes make variable-length integers, those give counts
 * and lengths, and these bound the strings, arrays, tagged values and property tables. Failure is
 * sticky, so a caller can run a whole sequence of reads and test the outcome once at the end,
 * before acting on any result. The fields must be read in the order they were written, because
 * only property values carry a type tag. This is a mutable struct, so helpers must take it by ref;
 * a copy would advance its own cursor and keep its own failure flag.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Unicode;

namespace Vexmire.Rooms.Protocol;

/// <summary>
/// Reads the wire format without throwing: a read past the end or an out-of-bounds value sets
/// <see cref="Failed"/> and returns a default, so a hostile message costs a flag check, never an exception.
/// </summary>
internal ref struct PacketReader
{
    private readonly ReadOnlySpan<byte> _data;
    /// <summary>
    /// Offset of the next unread byte. It moves only after a bounds check, so it stays between 0
    /// and the data length.
    /// </summary>
    private int _position;

    public PacketReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _position = 0;
        Failed = false;
    }

    /// <summary>
    /// Once set, nothing clears it. Later reads then return defaults without moving the cursor.
    /// </summary>
    public bool Failed { get; private set; }

    public readonly int Position => _position;

    public readonly int Remaining => _data.Length - _position;

    /// <summary>True when every byte was read and nothing was out of bounds.</summary>
    public readonly bool IsCompleteAndValid => !Failed && _position == _data.Length;

    /// <summary>
    /// Takes absolute offsets into the message, not offsets from the cursor, so values of Position
    /// noted before and after a read or skip cut out exactly the bytes it covered. Offsets outside
    /// the data make the span throw.
    /// </summary>
    public readonly ReadOnlySpan<byte> Slice(int start, int end) => _data[start..end];

    /// <summary>
    /// Lets a caller reject a value that is well formed but wrong for its message, with the same
    /// effect as a failed read.
    /// </summary>
    public void Fail() => Failed = true;

    public byte ReadByte()
    {
        if (Failed || _position >= _data.Length)
        {
            Failed = true;
            return 0;
        }

        return _data[_position++];
    }

    /// <summary>
    /// Accepts just 0 and 1, so a byte of 2 fails rather than counting as true.
    /// </summary>
    public bool ReadBool()
    {
        var b = ReadByte();
        if (b > 1)
        {
            Failed = true;
        }

        return b == 1;
    }

    /// <summary>
    /// Seven bits per byte, lowest group first, with the high bit meaning that more follow. Bytes
    /// AC 02 give 0x2C + (2 &lt;&lt; 7) = 44 + 256 = 300.
    /// </summary>
    public uint ReadVarUInt()
    {
        uint result = 0;
        for (var shift = 0; shift < 35; shift += 7)
        {
            var b = ReadByte();
            if (Failed)
            {
                return 0;
            }

            // The fifth byte starts at bit 28, leaving room for four bits. Anything above 0x0F
            // would overflow 32 bits or announce a sixth byte.
            if (shift == 28 && b > 0x0F)
            {
                Failed = true;
                return 0;
            }

            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                return result;
            }
        }

        Failed = true;
        return 0;
    }

    /// <summary>
    /// Undoes zigzag coding, which keeps small negative numbers short: the low bit holds the sign.
    /// Raw 4 gives 2, and raw 3 gives 1 ^ -1 = -2.
    /// </summary>
    public int ReadVarInt()
    {
        var raw = ReadVarUInt();
        return (int)(raw >> 1) ^ -(int)(raw & 1);
    }

    /// <summary>A non-negative int no larger than <paramref name="max"/>.</summary>
    public int ReadCount(int max)
    {
        // Compared while still unsigned, so a huge raw value cannot turn into a negative int and
        // pass the limit.
        var value = ReadVarUInt();
        if (value > (uint)max)
        {
            Failed = true;
            return 0;
        }

        return (int)value;
    }

    public float ReadFloat()
    {
        if (Failed || Remaining < 4)
        {
            Failed = true;
            return 0;
        }

        var value = BinaryPrimitives.ReadSingleLittleEndian(_data[_position..]);
        _position += 4;
        // NaN and infinities are refused here, so they do not reach game state or arithmetic.
        if (!float.IsFinite(value))
        {
            Failed = true;
            return 0;
        }

        return value;
    }

    /// <summary>
    /// Two bytes instead of four, at lower precision and with a largest magnitude of 65504.
    /// </summary>
    public float ReadHalf()
    {
        if (Failed || Remaining < 2)
        {
            Failed = true;
            return 0;
        }

        var value = (float)BinaryPrimitives.ReadHalfLittleEndian(_data[_position..]);
        _position += 2;
        if (!float.IsFinite(value))
        {
            Failed = true;
            return 0;
        }

        return value;
    }

    /// <summary>
    /// C# evaluates arguments left to right, so the wire order is X, Y, Z, 12 bytes in all.
    /// </summary>
    public Vector3 ReadVector3() => new(ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>
    /// Eight bytes in the order X, Y, Z, W. The length is not normalised here.
    /// </summary>
    public Quaternion ReadRotation() => new(ReadHalf(), ReadHalf(), ReadHalf(), ReadHalf());

    /// <summary>Checks a string's bounds and UTF-8 without decoding it; returns its bytes.</summary>
    public ReadOnlySpan<byte> ReadStringBytes()
    {
        var count = ReadCount(ProtocolLimits.MaxStringBytes);
        if (Failed || Remaining < count)
        {
            Failed = true;
            return default;
        }

        // A view into the message buffer, not a copy, so it must not be used after the buffer is
        // reused.
        var bytes = _data.Slice(_position, count);
        _position += count;
        if (!Utf8.IsValid(bytes))
        {
            Failed = true;
            return default;
        }

        return bytes;
    }

    /// <summary>
    /// Gives an empty string on failure, not null, which NetValue.FromString would reject with an
    /// exception.
    /// </summary>
    public string ReadString()
    {
        var bytes = ReadStringBytes();
        return Failed ? string.Empty : Encoding.UTF8.GetString(bytes);
    }

    /// <summary>A name of 1 to <paramref name="maxLength"/> characters without control characters, or fails.</summary>
    public string ReadName(int maxLength)
    {
        var name = ReadString();
        if (Failed)
        {
            return string.Empty;
        }

        // The length here counts UTF-16 characters, whereas the limit applied while reading the
        // string counts UTF-8 bytes.
        if (name.Length == 0 || name.Length > maxLength || !TextRules.IsValidIdentifier(name))
        {
            Failed = true;
            return string.Empty;
        }

        return name;
    }

    public ReadOnlySpan<byte> ReadBytes(int count)
    {
        // A negative count needs its own test, since it would pass the Remaining check and make
        // Slice throw.
        if (Failed || count < 0 || Remaining < count)
        {
            Failed = true;
            return default;
        }

        var bytes = _data.Slice(_position, count);
        _position += count;
        return bytes;
    }

    /// <summary>
    /// A failed read may still return a value with a valid kind, such as a float of 0, so check
    /// Failed rather than the kind.
    /// </summary>
    public NetValue ReadValue()
    {
        var kind = (NetValueKind)ReadByte();
        switch (kind)
        {
            case NetValueKind.Bool:
                return NetValue.FromBool(ReadBool());
            case NetValueKind.Int:
                return NetValue.FromInt(ReadVarInt());
            case NetValueKind.Float:
                return NetValue.FromFloat(ReadFloat());
            case NetValueKind.String:
                return NetValue.FromString(ReadString());
            case NetValueKind.BoolArray:
                {
                    var count = ReadCount(ProtocolLimits.MaxArrayLength);
                    // Each element takes at least one byte, so a count above the bytes left cannot
                    // be honest and is refused before the array is allocated.
                    if (Failed || Remaining < count)
                    {
                        Failed = true;
                        return default;
                    }

                    var array = new bool[count];
                    for (var i = 0; i < count; i++)
                    {
                        array[i] = ReadBool();
                    }

                    return NetValue.FromBoolArray(array);
                }

            case NetValueKind.IntArray:
                {
                    var count = ReadCount(ProtocolLimits.MaxArrayLength);
                    if (Failed || Remaining < count)
                    {
                        Failed = true;
                        return default;
                    }

                    var array = new int[count];
                    for (var i = 0; i < count; i++)
                    {
                        array[i] = ReadVarInt();
                    }

                    return NetValue.FromIntArray(array);
                }

            default:
                Failed = true;
                return default;
        }
    }

    /// <summary>Walks one value without allocating, for the server, which forwards arguments it never needs to see.</summary>
    public void SkipValue()
    {
        // Must accept and consume the same bytes as ReadValue, so a new kind has to be added to
        // both.
        var kind = (NetValueKind)ReadByte();
        switch (kind)
        {
            case NetValueKind.Bool:
                ReadBool();
                break;
            case NetValueKind.Int:
                // Zigzag changes neither the length nor the validity of an integer, so decoding
                // the sign is unnecessary.
                ReadVarUInt();
                break;
            case NetValueKind.Float:
                ReadFloat();
                break;
            case NetValueKind.String:
                ReadStringBytes();
                break;
            case NetValueKind.BoolArray:
                {
                    var count = ReadCount(ProtocolLimits.MaxArrayLength);
                    // Nothing is allocated here, so stopping at the first failed element is enough
                    // to bound the work.
                    for (var i = 0; i < count && !Failed; i++)
                    {
                        ReadBool();
                    }

                    break;
                }

            case NetValueKind.IntArray:
                {
                    var count = ReadCount(ProtocolLimits.MaxArrayLength);
                    for (var i = 0; i < count && !Failed; i++)
                    {
                        ReadVarUInt();
                    }

                    break;
                }

            default:
                Failed = true;
                break;
        }
    }

    /// <summary>Reads a property table; duplicate keys and invalid keys fail the whole message.</summary>
    public Dictionary<string, NetValue>? ReadProperties()
    {
        var count = ReadCount(ProtocolLimits.MaxProperties);
        if (Failed)
        {
            return null;
        }

        var result = new Dictionary<string, NetValue>(count, StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var key = ReadName(ProtocolLimits.MaxNameLength);
            var value = ReadValue();
            // Failed is tested first so that the default key and value of a failed read are not
            // added. Keys compare ordinally, so "Hp" and "hp" are two entries.
            if (Failed || !result.TryAdd(key, value))
            {
                Failed = true;
                return null;
            }
        }

        // A count of 0 gives an empty table; null is returned only on failure.
        return result;
    }
}
