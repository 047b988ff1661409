/*
 * Describes how one save class maps to file bytes, and prepares the part of the file that is the
 * same for each record of that class. The constructor indexes the members by name and builds the
 * prefix in two passes, one that measures and one that fills. Loading goes through the name index,
 * so file order does not matter there, while the prefix follows the order of the member list. The
 * static put helpers write at a caller-held offset and advance it.
 */
using System.Buffers.Binary;
using System.Text;

namespace Vexmire.Game.State.Serialization;

/// <summary>
/// The on-disk shape of one save record class: its class name and its members in declared order. The first three
/// records of a file (stream header, library, class description) depend only on this, so they are built once.
/// </summary>
internal sealed class SaveLayout<T>
    where T : class
{
    private readonly Dictionary<string, int> _indexByName;

    public SaveLayout(string className, Func<T> create, params SaveMember<T>[] members)
    {
        ClassName = className;
        Create = create;
        Members = members;
        _indexByName = new Dictionary<string, int>(members.Length, StringComparer.Ordinal);
        for (int i = 0; i < members.Length; i++)
        {
            // Reading binds by name, so a duplicate would be ambiguous; it fails here, at
            // construction, instead of during a load.
            if (!_indexByName.TryAdd(members[i].Name, i))
            {
                throw new ArgumentException($"member '{members[i].Name}' appears twice in {className}", nameof(members));
            }
        }

        // Must come last: building the prefix reads the class name and the members set above.
        Prefix = BuildPrefix(Encoding.UTF8.GetBytes(className));
    }

    public string ClassName { get; }

    public Func<T> Create { get; }

    public IReadOnlyList<SaveMember<T>> Members { get; }

    /// <summary>Stream header, library record and class record: the bytes before the first member value.</summary>
    public byte[] Prefix { get; }

    public bool TryGetIndex(string name, out int index) => _indexByName.TryGetValue(name, out index);

    private byte[] BuildPrefix(byte[] className)
    {
        byte[] library = Encoding.UTF8.GetBytes(Nrbf.LibraryName);
        // 17 is one record-type byte plus four Int32 values of the stream header.
        int size = 17
            + 1 + 4 + Nrbf.VarIntSize(library.Length) + library.Length
            + 1 + 4 + Nrbf.VarIntSize(className.Length) + className.Length + 4;
        foreach (var member in Members)
        {
            // Name length prefix, name and binary-type byte; "healthPoints" takes 1 + 12 + 1, then
            // one more for its primitive code.
            size += Nrbf.VarIntSize(member.NameBytes.Length) + member.NameBytes.Length + 1;
            if (member.Kind != SaveValueKind.String)
            {
                size++;
            }
        }

        size += 4;

        var bytes = new byte[size];
        var span = bytes.AsSpan();
        int at = 0;
        span[at++] = Nrbf.SerializedStreamHeader;
        PutInt32(span, ref at, Nrbf.RootId);
        PutInt32(span, ref at, Nrbf.HeaderId);
        PutInt32(span, ref at, Nrbf.MajorVersion);
        PutInt32(span, ref at, Nrbf.MinorVersion);

        span[at++] = Nrbf.BinaryLibrary;
        PutInt32(span, ref at, Nrbf.LibraryId);
        PutBytes(span, ref at, library);

        span[at++] = Nrbf.ClassWithMembersAndTypes;
        PutInt32(span, ref at, Nrbf.RootId);
        PutBytes(span, ref at, className);
        PutInt32(span, ref at, Members.Count);
        foreach (var member in Members)
        {
            PutBytes(span, ref at, member.NameBytes);
        }

        foreach (var member in Members)
        {
            span[at++] = Nrbf.BinaryTypeOf(member.Kind);
        }

        // A separate pass because the format lists the binary types of all members before any
        // additional type information. A string has none, so writing a 0 for it would shift
        // everything after it.
        foreach (var member in Members)
        {
            if (member.Kind != SaveValueKind.String)
            {
                span[at++] = Nrbf.PrimitiveTypeOf(member.Kind);
            }
        }

        PutInt32(span, ref at, Nrbf.LibraryId);
        return at == size ? bytes : throw new InvalidOperationException($"{ClassName} prefix measured {size} bytes but wrote {at}");
    }

    private static void PutInt32(Span<byte> span, ref int at, int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(span[at..], value);
        at += 4;
    }

    /// <summary>A length-prefixed byte string: 7-bit variable-length count, then the bytes.</summary>
    internal static void PutBytes(Span<byte> span, ref int at, ReadOnlySpan<byte> value)
    {
        PutVarInt(span, ref at, value.Length);
        value.CopyTo(span[at..]);
        at += value.Length;
    }

    /// <summary>
    /// Emits seven bits at a time, lowest first, with the high bit set while more follow: 300
    /// becomes AC 02. Must agree with Nrbf.VarIntSize, which measured the space.
    /// </summary>
    internal static void PutVarInt(Span<byte> span, ref int at, int value)
    {
        uint v = (uint)value;
        while (v >= 0x80)
        {
            span[at++] = (byte)(v | 0x80);
            v >>= 7;
        }

        span[at++] = (byte)v;
    }
}
