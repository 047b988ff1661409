/*
 * Turns a record into bytes in three passes over the layout's members: the first measures, the
 * second writes the member values after the layout's fixed prefix, and the third appends the
 * contents of the arrays. A string is written in place, while an array leaves only a reference
 * whose id its later record repeats, so the two writing passes must count ids alike. The record is
 * read afresh in each pass and must not change during the call. A single end marker closes the
 * output.
 */
using System.Buffers.Binary;
using System.Text;

namespace Vexmire.Game.State.Serialization;

/// <summary>Encodes one save record into the exact bytes of a save file.</summary>
internal static class SaveWriter
{
    public static byte[] Write<T>(SaveLayout<T> layout, T record)
        where T : class
    {
        var members = layout.Members;

        // Measure first so the file is one exact allocation; strings are measured once and encoded in place later.
        int size = layout.Prefix.Length + 1;
        for (int i = 0; i < members.Count; i++)
        {
            var member = members[i];
            switch (member.Kind)
            {
                case SaveValueKind.Int32:
                case SaveValueKind.Single:
                    size += 4;
                    break;
                case SaveValueKind.Boolean:
                    size += 1;
                    break;
                case SaveValueKind.String:
                    string? text = member.GetString!(record);
                    if (text is null)
                    {
                        size += 1;
                    }
                    else
                    {
                        int length = Encoding.UTF8.GetByteCount(text);
                        // One byte of record type, four of object id, the length prefix, then the
                        // text: with a one-byte prefix, 5 bytes of text take 1 + 4 + 1 + 5 = 11.
                        size += 1 + 4 + Nrbf.VarIntSize(length) + length;
                    }

                    break;
                case SaveValueKind.BooleanArray:
                    bool[]? flags = member.GetBooleanArray!(record);
                    // Five bytes are the reference left among the member values (type and id), ten
                    // are the header that PutArrayHeader writes. Three flags take 5 + 10 + 3 = 18
                    // bytes, an empty array 15, a null one just its null marker.
                    size += flags is null ? 1 : 5 + 10 + flags.Length;
                    break;
                case SaveValueKind.Int32Array:
                    int[]? numbers = member.GetInt32Array!(record);
                    size += numbers is null ? 1 : 5 + 10 + (4 * numbers.Length);
                    break;
            }
        }

        var bytes = new byte[size];
        var span = bytes.AsSpan();
        layout.Prefix.CopyTo(span);
        int at = layout.Prefix.Length;
        int nextId = Nrbf.FirstValueObjectId;

        for (int i = 0; i < members.Count; i++)
        {
            var member = members[i];
            switch (member.Kind)
            {
                case SaveValueKind.Int32:
                    BinaryPrimitives.WriteInt32LittleEndian(span[at..], member.GetInt32!(record));
                    at += 4;
                    break;
                case SaveValueKind.Single:
                    BinaryPrimitives.WriteSingleLittleEndian(span[at..], member.GetSingle!(record));
                    at += 4;
                    break;
                case SaveValueKind.Boolean:
                    span[at++] = member.GetBoolean!(record) ? (byte)1 : (byte)0;
                    break;
                case SaveValueKind.String:
                    string? text = member.GetString!(record);
                    if (text is null)
                    {
                        span[at++] = Nrbf.ObjectNull;
                        break;
                    }

                    span[at++] = Nrbf.BinaryObjectString;
                    // Ids go only to strings and arrays that are not null, in member order; a null
                    // takes one byte and uses up no id.
                    BinaryPrimitives.WriteInt32LittleEndian(span[at..], nextId++);
                    at += 4;
                    // The length stands before the text, so it has to be known before the text is
                    // encoded.
                    int length = Encoding.UTF8.GetByteCount(text);
                    SaveLayout<T>.PutVarInt(span, ref at, length);
                    at += Encoding.UTF8.GetBytes(text, span[at..]);
                    break;
                // Both array kinds land here. A kind added to the enum needs its own case in this
                // switch and in the measuring one, or IsNullArray would read it as an Int32 array.
                default:
                    if (IsNullArray(member, record))
                    {
                        span[at++] = Nrbf.ObjectNull;
                        break;
                    }

                    span[at++] = Nrbf.MemberReference;
                    BinaryPrimitives.WriteInt32LittleEndian(span[at..], nextId++);
                    at += 4;
                    break;
            }
        }

        // The array records follow the member values, in the order their ids were handed out above.
        nextId = Nrbf.FirstValueObjectId;
        for (int i = 0; i < members.Count; i++)
        {
            var member = members[i];
            if (member.Kind == SaveValueKind.String)
            {
                if (member.GetString!(record) is not null)
                {
                    // The text is already written, but its id must still be skipped. If a string
                    // took the first id and an array the second, the array's record has to carry
                    // the second to match its reference.
                    nextId++;
                }

                continue;
            }

            if (member.Kind == SaveValueKind.BooleanArray && member.GetBooleanArray!(record) is { } flags)
            {
                PutArrayHeader(span, ref at, nextId++, flags.Length, Nrbf.PrimitiveBoolean);
                foreach (bool flag in flags)
                {
                    span[at++] = flag ? (byte)1 : (byte)0;
                }
            }
            else if (member.Kind == SaveValueKind.Int32Array && member.GetInt32Array!(record) is { } numbers)
            {
                PutArrayHeader(span, ref at, nextId++, numbers.Length, Nrbf.PrimitiveInt32);
                foreach (int number in numbers)
                {
                    BinaryPrimitives.WriteInt32LittleEndian(span[at..], number);
                    at += 4;
                }
            }
        }

        span[at++] = Nrbf.MessageEnd;
        // Measuring and writing must agree to the byte. A shortfall would leave stray zeros at the
        // end and is caught here; an overrun fails earlier, on the bounds of the span.
        return at == size ? bytes : throw new InvalidOperationException($"{layout.ClassName} measured {size} bytes but wrote {at}");
    }

    private static bool IsNullArray<T>(SaveMember<T> member, T record)
        where T : class =>
        member.Kind == SaveValueKind.BooleanArray ? member.GetBooleanArray!(record) is null : member.GetInt32Array!(record) is null;

    /// <summary>
    /// Writes ten bytes: record type, id, element count and primitive code. The elements must
    /// follow directly, written by the caller.
    /// </summary>
    private static void PutArrayHeader(Span<byte> span, ref int at, int id, int count, byte primitive)
    {
        span[at++] = Nrbf.ArraySinglePrimitive;
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], id);
        BinaryPrimitives.WriteInt32LittleEndian(span[(at + 4)..], count);
        at += 8;
        span[at++] = primitive;
    }
}
