using System.Buffers.Binary;
using System.Text;

namespace Vexmire.Game.State.Serialization;

/// <summary>
/// Parses the exact record sequence the writer produces and nothing else. Members are bound by name, so the file's
/// member order may differ from ours, but every member we expect must be there with the type we expect, and no other.
/// Object ids, array order and value encodings must be exactly what the writer would produce for that member order.
/// </summary>
/// <remarks>
/// Every count and length is checked against the bytes that remain before anything is allocated for it, so a
/// damaged file can never make us allocate more than its own size. Values go into a fresh record that the caller
/// only sees when the whole stream has been accepted.
/// </remarks>
internal static class SaveReader
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly byte[] LibraryNameBytes = Encoding.UTF8.GetBytes(Nrbf.LibraryName);

    /// <exception cref="SaveFormatException">The stream is not a well-formed save file of this layout.</exception>
    public static T Read<T>(SaveLayout<T> layout, ReadOnlySpan<byte> data)
        where T : class
    {
        if (data.IsEmpty)
        {
            throw new SaveFormatException("the file is empty");
        }

        var cursor = new Cursor(data);
        ReadHeader(ref cursor);
        ReadLibrary(ref cursor);
        var order = ReadClass(layout, ref cursor);

        var record = layout.Create();
        var members = layout.Members;

        // The string and the arrays take ids 3, 4, 5, … in member order, and the array records follow in that
        // order; anything else was not written by us. Arrays still waiting for their record queue up here.
        int nextId = Nrbf.FirstValueObjectId;
        var pending = new Queue<(int Id, int Index)>();

        foreach (int index in order)
        {
            var member = members[index];
            switch (member.Kind)
            {
                case SaveValueKind.Int32:
                    member.SetInt32!(record, cursor.Int32());
                    break;
                case SaveValueKind.Single:
                    member.SetSingle!(record, cursor.Single());
                    break;
                case SaveValueKind.Boolean:
                    member.SetBoolean!(record, cursor.Boolean());
                    break;
                case SaveValueKind.String:
                    member.SetString!(record, ReadStringValue(ref cursor, member.Name, ref nextId));
                    break;
                default:
                    int at = cursor.Position;
                    byte type = cursor.Byte();
                    if (type == Nrbf.ObjectNull)
                    {
                        break;
                    }

                    if (type != Nrbf.MemberReference)
                    {
                        throw new SaveFormatException($"member '{member.Name}' at byte {at} has record type {type}, expected a reference or null");
                    }

                    ExpectObjectId(ref cursor, member.Name, at, nextId);
                    pending.Enqueue((nextId++, index));
                    break;
            }
        }

        while (true)
        {
            int at = cursor.Position;
            byte type = cursor.Byte();
            if (type == Nrbf.MessageEnd)
            {
                break;
            }

            if (type != Nrbf.ArraySinglePrimitive)
            {
                throw new SaveFormatException($"record type {type} at byte {at}, expected an array record or the message end");
            }

            if (!pending.TryDequeue(out var next))
            {
                throw new SaveFormatException($"array record at byte {at}, but no member refers to another array");
            }

            int id = cursor.Int32();
            if (id != next.Id)
            {
                throw new SaveFormatException($"array record at byte {at} has id {id}, expected {next.Id} for member '{members[next.Index].Name}'");
            }

            ReadArray(ref cursor, record, members[next.Index], at);
        }

        if (pending.TryPeek(out var missing))
        {
            throw new SaveFormatException($"the array of member '{members[missing.Index].Name}' is missing");
        }

        if (cursor.Remaining > 0)
        {
            throw new SaveFormatException($"{cursor.Remaining} stray bytes after the message end at byte {cursor.Position - 1}");
        }

        return record;
    }

    private static void ReadHeader(ref Cursor cursor)
    {
        byte type = cursor.Byte();
        if (type != Nrbf.SerializedStreamHeader)
        {
            throw new SaveFormatException($"not a save file: it begins with byte {type}, expected the stream header");
        }

        Expect(ref cursor, Nrbf.RootId, "root object id");
        Expect(ref cursor, Nrbf.HeaderId, "header id");
        Expect(ref cursor, Nrbf.MajorVersion, "major version");
        Expect(ref cursor, Nrbf.MinorVersion, "minor version");
    }

    private static void ReadLibrary(ref Cursor cursor)
    {
        ExpectRecord(ref cursor, Nrbf.BinaryLibrary, "the library record");
        Expect(ref cursor, Nrbf.LibraryId, "library id");
        int at = cursor.Position;
        var name = cursor.StringBytes();
        if (!name.SequenceEqual(LibraryNameBytes))
        {
            throw new SaveFormatException($"library at byte {at} is '{Shorten(Cursor.Decode(name, at))}', expected '{Nrbf.LibraryName}'");
        }
    }

    /// <summary>Reads the class record and returns, in file order, the index of our member each file member binds to.</summary>
    private static int[] ReadClass<T>(SaveLayout<T> layout, ref Cursor cursor)
        where T : class
    {
        ExpectRecord(ref cursor, Nrbf.ClassWithMembersAndTypes, "the class record");
        Expect(ref cursor, Nrbf.RootId, "class object id");
        int at = cursor.Position;
        var className = cursor.StringBytes();
        if (!className.SequenceEqual(layout.ClassNameBytes))
        {
            throw new SaveFormatException($"class at byte {at} is '{Shorten(Cursor.Decode(className, at))}', expected '{layout.ClassName}'");
        }

        at = cursor.Position;
        int count = cursor.Int32();

        // Each member needs at least a one-byte name and a type byte: a larger count cannot be honest.
        if (count < 0 || count > cursor.Remaining / 2)
        {
            throw new SaveFormatException($"member count {count} at byte {at} does not fit in the {cursor.Remaining} bytes left");
        }

        var members = layout.Members;
        var order = new int[count];
        var seen = new bool[members.Count];
        for (int i = 0; i < count; i++)
        {
            at = cursor.Position;
            var raw = cursor.StringBytes();

            // Files we wrote list the members in our order, so the name is nearly always the one expected here;
            // comparing bytes first spares decoding every name into a string.
            int index = i;
            if (i >= members.Count || !raw.SequenceEqual(members[i].NameBytes))
            {
                string decoded = Cursor.Decode(raw, at);
                if (!layout.TryGetIndex(decoded, out index))
                {
                    throw new SaveFormatException($"unknown member '{Shorten(decoded)}' at byte {at}");
                }
            }

            string name = members[index].Name;

            if (seen[index])
            {
                throw new SaveFormatException($"member '{name}' at byte {at} appears twice");
            }

            seen[index] = true;
            order[i] = index;
        }

        for (int i = 0; i < members.Count; i++)
        {
            if (!seen[i])
            {
                throw new SaveFormatException($"missing member '{members[i].Name}'");
            }
        }

        int typesAt = cursor.Position;
        var binaryTypes = cursor.Bytes(count);
        for (int i = 0; i < count; i++)
        {
            var member = members[order[i]];
            byte expected = Nrbf.BinaryTypeOf(member.Kind);
            if (binaryTypes[i] != expected)
            {
                throw new SaveFormatException($"member '{member.Name}' has binary type {binaryTypes[i]} at byte {typesAt + i}, expected {expected}");
            }
        }

        for (int i = 0; i < count; i++)
        {
            var member = members[order[i]];
            if (member.Kind == SaveValueKind.String)
            {
                continue;
            }

            at = cursor.Position;
            byte primitive = cursor.Byte();
            byte expected = Nrbf.PrimitiveTypeOf(member.Kind);
            if (primitive != expected)
            {
                throw new SaveFormatException($"member '{member.Name}' has primitive type {primitive} at byte {at}, expected {expected}");
            }
        }

        Expect(ref cursor, Nrbf.LibraryId, "class library id");
        return order;
    }

    private static string? ReadStringValue(ref Cursor cursor, string member, ref int nextId)
    {
        int at = cursor.Position;
        byte type = cursor.Byte();
        if (type == Nrbf.ObjectNull)
        {
            return null;
        }

        if (type != Nrbf.BinaryObjectString)
        {
            throw new SaveFormatException($"member '{member}' at byte {at} has record type {type}, expected a string or null");
        }

        ExpectObjectId(ref cursor, member, at, nextId++);
        return cursor.String();
    }

    private static void ExpectObjectId(ref Cursor cursor, string member, int at, int expected)
    {
        int id = cursor.Int32();
        if (id != expected)
        {
            throw new SaveFormatException($"member '{member}' at byte {at} has object id {id}, expected {expected}");
        }
    }

    private static void ReadArray<T>(ref Cursor cursor, T record, SaveMember<T> member, int at)
        where T : class
    {
        int countAt = cursor.Position;
        int count = cursor.Int32();
        byte primitive = cursor.Byte();
        byte expected = Nrbf.PrimitiveTypeOf(member.Kind);
        if (primitive != expected)
        {
            throw new SaveFormatException($"array of member '{member.Name}' at byte {at} holds primitive type {primitive}, expected {expected}");
        }

        int elementSize = member.Kind == SaveValueKind.Int32Array ? 4 : 1;
        if (count < 0 || count > cursor.Remaining / elementSize)
        {
            throw new SaveFormatException($"array of member '{member.Name}' claims {count} elements at byte {countAt}, more than the {cursor.Remaining} bytes left");
        }

        if (member.Kind == SaveValueKind.BooleanArray)
        {
            var flags = new bool[count];
            for (int i = 0; i < count; i++)
            {
                flags[i] = cursor.Boolean();
            }

            member.SetBooleanArray!(record, flags);
        }
        else
        {
            var numbers = new int[count];
            for (int i = 0; i < count; i++)
            {
                numbers[i] = cursor.Int32();
            }

            member.SetInt32Array!(record, numbers);
        }
    }

    private static void Expect(ref Cursor cursor, int expected, string what)
    {
        int at = cursor.Position;
        int value = cursor.Int32();
        if (value != expected)
        {
            throw new SaveFormatException($"{what} at byte {at} is {value}, expected {expected}");
        }
    }

    private static void ExpectRecord(ref Cursor cursor, byte expected, string what)
    {
        int at = cursor.Position;
        byte type = cursor.Byte();
        if (type != expected)
        {
            throw new SaveFormatException($"record type {type} at byte {at}, expected {what}");
        }
    }

    // Names from a damaged file can be long and unprintable; a log line needs only enough to recognise them.
    private static string Shorten(string text)
    {
        var shown = text.Length > 60 ? string.Concat(text.AsSpan(0, 60), "…") : text;
        return string.Create(shown.Length, shown, static (span, source) =>
        {
            for (int i = 0; i < source.Length; i++)
            {
                span[i] = char.IsControl(source[i]) ? '?' : source[i];
            }
        });
    }

    private ref struct Cursor(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;

        public int Position { get; private set; }

        public readonly int Remaining => _data.Length - Position;

        public byte Byte()
        {
            Need(1);
            return _data[Position++];
        }

        public bool Boolean()
        {
            int at = Position;
            byte value = Byte();
            return value switch
            {
                0 => false,
                1 => true,
                _ => throw new SaveFormatException($"Boolean value {value} at byte {at}, expected 0 or 1"),
            };
        }

        public int Int32()
        {
            Need(4);
            int value = BinaryPrimitives.ReadInt32LittleEndian(_data[Position..]);
            Position += 4;
            return value;
        }

        public float Single()
        {
            Need(4);
            float value = BinaryPrimitives.ReadSingleLittleEndian(_data[Position..]);
            Position += 4;
            return value;
        }

        public ReadOnlySpan<byte> Bytes(int count)
        {
            Need(count);
            var bytes = _data.Slice(Position, count);
            Position += count;
            return bytes;
        }

        /// <summary>A length-prefixed UTF-8 string: 7-bit variable-length byte count, then the bytes.</summary>
        public string String()
        {
            int at = Position;
            return Decode(StringBytes(), at);
        }

        /// <summary>The bytes of a length-prefixed string, not yet decoded.</summary>
        public ReadOnlySpan<byte> StringBytes()
        {
            int at = Position;
            int length = VarInt();
            if (length > Remaining)
            {
                throw new SaveFormatException($"string of {length} bytes at byte {at} runs past the end of the file ({Remaining} bytes left)");
            }

            return Bytes(length);
        }

        public static string Decode(ReadOnlySpan<byte> bytes, int at)
        {
            try
            {
                return StrictUtf8.GetString(bytes);
            }
            catch (DecoderFallbackException)
            {
                throw new SaveFormatException($"string at byte {at} is not valid UTF-8");
            }
        }

        private int VarInt()
        {
            int at = Position;
            uint value = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                byte b = Byte();
                value |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    // Only the shortest encoding is ours, and a length never exceeds int.MaxValue.
                    if ((b == 0 && shift > 0) || (shift == 28 && b > 0x07))
                    {
                        break;
                    }

                    return (int)value;
                }
            }

            throw new SaveFormatException($"malformed length at byte {at}");
        }

        private readonly void Need(int count)
        {
            if (count > Remaining)
            {
                throw new SaveFormatException($"the file ends at byte {_data.Length}, inside a value that starts at byte {Position}");
            }
        }
    }
}
