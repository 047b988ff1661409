/*
 * Reads a serialized save strictly forward through one reader: header, library, class record,
 * member values, then array records up to the end marker. Walk returns a WalkedStream of decoded
 * values and byte offsets, and each step relies on the one before having consumed exactly its own
 * bytes. Members are described in three passes over one list (names, binary types, primitive
 * types), and their values follow in the same order. A member that refers to an array holds only
 * an id, which ArrayOf matches against the arrays read afterwards. A failed check throws
 * InvalidDataException, so no partly read result is returned.
 */
using System.Text;

namespace Vexmire.Tests.Game.State;

/// <summary>
/// A second, deliberately plain reading of the save layout for the tests: it walks the records with a
/// <see cref="BinaryReader"/> and notes where everything sits, so layout tests compare the writer against an
/// independent parser rather than against the game's own reader.
/// </summary>
internal static class SaveStreamWalker
{
    public static WalkedStream Walk(byte[] bytes)
    {
        // The encoding is set to throw on malformed UTF-8, so a bad string fails the walk instead
        // of coming back with replacement characters.
        using var reader = new BinaryReader(new MemoryStream(bytes), new UTF8Encoding(false, true));
        var walked = new WalkedStream { Length = bytes.Length };

        Check(reader.ReadByte() == 0, "header record type");
        walked.RootId = reader.ReadInt32();
        Check(reader.ReadInt32() == -1, "header id");
        walked.MajorVersion = reader.ReadInt32();
        walked.MinorVersion = reader.ReadInt32();

        walked.LibraryRecordOffset = Pos(reader);
        Check(reader.ReadByte() == 12, "library record type");
        walked.LibraryId = reader.ReadInt32();
        walked.LibraryName = reader.ReadString();

        walked.ClassRecordOffset = Pos(reader);
        Check(reader.ReadByte() == 5, "class record type");
        walked.ClassObjectId = reader.ReadInt32();
        walked.ClassName = reader.ReadString();
        int count = reader.ReadInt32();
        // Stops a misread count, such as a negative one, before the loop below tries to read that
        // many names.
        Check(count is >= 0 and < 1000, "member count");
        walked.MemberNamesOffset = Pos(reader);
        var members = new List<WalkedMember>();
        for (int i = 0; i < count; i++)
        {
            members.Add(new WalkedMember { Name = reader.ReadString() });
        }

        walked.BinaryTypesOffset = Pos(reader);
        foreach (var member in members)
        {
            member.BinaryType = reader.ReadByte();
            Check(member.BinaryType is 0 or 1 or 7, "binary type");
        }

        walked.AdditionalInfoOffset = Pos(reader);
        // Type 1 has no byte in this block, so its Primitive stays null. Members of types 0, 1 and
        // 7 thus take two bytes here, not three; reading a third would shift everything after it.
        foreach (var member in members.Where(m => m.BinaryType != 1))
        {
            member.Primitive = reader.ReadByte();
        }

        walked.ClassLibraryIdOffset = Pos(reader);
        walked.ClassLibraryId = reader.ReadInt32();
        walked.ValuesOffset = Pos(reader);

        foreach (var member in members)
        {
            member.ValueOffset = Pos(reader);
            // Type 0 stores its value inline and needs the primitive type to know its width. Types
            // 1 and 7 begin with a record type byte of their own, so their primitive is ignored
            // here.
            switch (member.BinaryType, member.Primitive)
            {
                case (0, 8):
                    member.Value = reader.ReadInt32();
                    break;
                case (0, 11):
                    member.Value = reader.ReadSingle();
                    break;
                case (0, 1):
                    byte flag = reader.ReadByte();
                    Check(flag <= 1, "Boolean byte");
                    member.Value = flag == 1;
                    break;
                case (1, _):
                    byte stringType = reader.ReadByte();
                    if (stringType == 6)
                    {
                        member.ObjectId = reader.ReadInt32();
                        member.Value = reader.ReadString();
                    }
                    else
                    {
                        // A 10 stands alone with no bytes after it, so both ObjectId and Value
                        // stay null.
                        Check(stringType == 10, "string or null");
                    }

                    break;
                case (7, _):
                    byte arrayType = reader.ReadByte();
                    if (arrayType == 9)
                    {
                        // Just the id is stored here; the elements come in a later array record,
                        // so Value stays null.
                        member.ObjectId = reader.ReadInt32();
                    }
                    else
                    {
                        Check(arrayType == 10, "reference or null");
                    }

                    break;
                default:
                    throw new InvalidDataException($"member {member.Name}: unexpected type");
            }
        }

        while (true)
        {
            // Taken before the type byte is read, so the offset points at the start of the record
            // rather than at its id.
            int at = Pos(reader);
            byte type = reader.ReadByte();
            if (type == 11)
            {
                walked.MessageEndOffset = at;
                break;
            }

            Check(type == 15, "array record type");
            var array = new WalkedArray { Offset = at, Id = reader.ReadInt32() };
            int length = reader.ReadInt32();
            // An element takes at least one byte, so a length above the whole stream's size cannot
            // be genuine and is refused before anything is allocated for it.
            Check(length >= 0 && length <= bytes.Length, "array length");
            array.Primitive = reader.ReadByte();
            // ToArray runs the reads at once and in order. Left lazy, they would happen after the
            // reader had moved on to the next record.
            array.Elements = array.Primitive switch
            {
                1 => Enumerable.Range(0, length).Select(_ => (object)ReadFlag(reader)).ToArray(),
                8 => Enumerable.Range(0, length).Select(_ => (object)reader.ReadInt32()).ToArray(),
                _ => throw new InvalidDataException("array primitive type"),
            };
            walked.Arrays.Add(array);
        }

        // The end marker must be the last byte; anything trailing it fails the walk.
        Check(Pos(reader) == bytes.Length, "nothing after the message end");
        walked.Members = members;
        return walked;
    }

    /// <summary>
    /// Accepts 0 and 1 alone, so a reader that has lost its place is noticed rather than taking any
    /// non-zero byte as true.
    /// </summary>
    private static bool ReadFlag(BinaryReader reader)
    {
        byte flag = reader.ReadByte();
        Check(flag <= 1, "Boolean element");
        return flag == 1;
    }

    private static int Pos(BinaryReader reader) => (int)reader.BaseStream.Position;

    private static void Check(bool condition, string what)
    {
        if (!condition)
        {
            throw new InvalidDataException(what);
        }
    }
}

internal sealed class WalkedStream
{
    public int Length { get; set; }

    public int RootId { get; set; }

    public int MajorVersion { get; set; }

    public int MinorVersion { get; set; }

    public int LibraryRecordOffset { get; set; }

    public int LibraryId { get; set; }

    public string LibraryName { get; set; } = "";

    public int ClassRecordOffset { get; set; }

    public int ClassObjectId { get; set; }

    public string ClassName { get; set; } = "";

    public int MemberNamesOffset { get; set; }

    public int BinaryTypesOffset { get; set; }

    public int AdditionalInfoOffset { get; set; }

    public int ClassLibraryIdOffset { get; set; }

    public int ClassLibraryId { get; set; }

    public int ValuesOffset { get; set; }

    public int MessageEndOffset { get; set; }

    public List<WalkedMember> Members { get; set; } = [];

    public List<WalkedArray> Arrays { get; } = [];

    /// <summary>
    /// Throws if the name is missing or occurs twice, so a test never inspects the wrong member.
    /// </summary>
    public WalkedMember Member(string name) => Members.Single(m => m.Name == name);

    /// <summary>
    /// A null array member has a null ObjectId, which equals no array's id, so this throws for it
    /// just as for a dangling reference.
    /// </summary>
    public WalkedArray ArrayOf(string member) => Arrays.Single(a => a.Id == Member(member).ObjectId);
}

internal sealed class WalkedMember
{
    public string Name { get; set; } = "";

    public byte BinaryType { get; set; }

    public byte? Primitive { get; set; }

    /// <summary>
    /// For types 1 and 7 this is the position of the nested record type byte, not of the id or text
    /// behind it.
    /// </summary>
    public int ValueOffset { get; set; }

    public int? ObjectId { get; set; }

    public object? Value { get; set; }
}

internal sealed class WalkedArray
{
    public int Offset { get; set; }

    public int Id { get; set; }

    public byte Primitive { get; set; }

    public object[] Elements { get; set; } = [];
}
