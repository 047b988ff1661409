using System.Formats.Nrbf;
using System.Runtime.Serialization;
using System.Text;

namespace Vexmire.Game.State.Serialization;

/// <summary>
/// Reads a save file with the platform's NRBF decoder and binds the record it holds to a save class by member name.
/// Any stream the decoder reads loads: members in any order and of any declared type (an Int32 declared as object
/// arrives as a typed primitive record), values shared through member references, any ids, general or single array
/// records, the class in any library or the system one. (Class records without member types are beyond the decoder
/// and refused.) What it must hold is strict: a root object of our class, every member we expect holding the type we
/// expect and no other member, no record that nothing refers to, and nothing after the message end.
/// </summary>
/// <remarks>
/// The decoder never trusts a claimed count or length further than the bytes behind it, so a damaged file cannot
/// make us allocate more than its own size. Values go into a fresh record that the caller only sees when the whole
/// stream has been accepted. Arrays are copied out of the decoded records, so two members that share one array in
/// the file do not share it in the game.
/// </remarks>
internal static class SaveReader
{
    /// <exception cref="SaveFormatException">The stream is not a well-formed save file of this layout.</exception>
    public static T Read<T>(SaveLayout<T> layout, ReadOnlySpan<byte> data)
        where T : class
    {
        if (data.IsEmpty)
        {
            throw new SaveFormatException("the file is empty");
        }

        if (data[0] != (byte)SerializationRecordType.SerializedStreamHeader)
        {
            throw new SaveFormatException($"not a save file: it begins with byte {data[0]}, expected the stream header");
        }

        var (root, records) = Decode(data);
        try
        {
            return Bind(layout, root, records);
        }
        catch (SerializationException e)
        {
            // References are resolved when a member is first read, so a dangling one only shows up here.
            throw new SaveFormatException($"not a well-formed record stream: {e.Message}");
        }
    }

    private static T Bind<T>(SaveLayout<T> layout, SerializationRecord root, IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records)
        where T : class
    {
        if (root is not ClassRecord saved)
        {
            throw new SaveFormatException($"the root record is {root.RecordType}, expected an object of class '{layout.ClassName}'");
        }

        if (saved.TypeName.Name != layout.ClassName)
        {
            throw new SaveFormatException($"class is '{Shorten(saved.TypeName.FullName)}', expected '{layout.ClassName}'");
        }

        foreach (string name in saved.MemberNames)
        {
            if (!layout.TryGetIndex(name, out _))
            {
                throw new SaveFormatException($"unknown member '{Shorten(name)}'");
            }
        }

        var record = layout.Create();
        var reached = new HashSet<SerializationRecordId> { saved.Id };
        foreach (var member in layout.Members)
        {
            if (!saved.HasMember(member.Name))
            {
                throw new SaveFormatException($"missing member '{member.Name}'");
            }

            BindMember(saved, member, record);
            if (member.IsReferenceKind && saved.GetSerializationRecord(member.Name) is { } value)
            {
                reached.Add(value.Id);
            }
        }

        // A conforming writer emits only what the root reaches; anything else is a damaged or spliced file.
        foreach (var (id, stray) in records)
        {
            if (stray.RecordType != SerializationRecordType.BinaryLibrary && !reached.Contains(id))
            {
                throw new SaveFormatException($"a stray {stray.RecordType} record that no member refers to");
            }
        }

        return record;
    }

    private static (SerializationRecord Root, IReadOnlyDictionary<SerializationRecordId, SerializationRecord> Records) Decode(ReadOnlySpan<byte> data)
    {
        using var stream = new MemoryStream(data.ToArray(), writable: false);
        SerializationRecord root;
        IReadOnlyDictionary<SerializationRecordId, SerializationRecord> records;
        try
        {
            root = NrbfDecoder.Decode(stream, out records, leaveOpen: true);
        }
        catch (Exception e) when (e is SerializationException or NotSupportedException or DecoderFallbackException or IOException or ArgumentException or OverflowException)
        {
            // The decoder reads no further than it needs, so where it stopped is where the damage is (or just past it).
            throw new SaveFormatException(e switch
            {
                EndOfStreamException => $"the file ends at byte {data.Length}, inside a record",
                DecoderFallbackException => $"a string is not valid UTF-8 (reading stopped at byte {stream.Position})",
                _ => $"not a well-formed record stream: {e.Message} (reading stopped at byte {stream.Position})",
            });
        }

        long left = data.Length - stream.Position;
        if (left > 0)
        {
            throw new SaveFormatException($"{left} stray bytes after the message end at byte {stream.Position - 1}");
        }

        return (root, records);
    }

    private static void BindMember<T>(ClassRecord saved, SaveMember<T> member, T record)
        where T : class
    {
        object? value = saved.GetRawValue(member.Name);
        switch (member.Kind, value)
        {
            case (SaveValueKind.Int32, int number):
                member.SetInt32!(record, number);
                break;
            case (SaveValueKind.Single, float number):
                member.SetSingle!(record, number);
                break;
            case (SaveValueKind.Boolean, bool flag):
                member.SetBoolean!(record, flag);
                break;
            case (SaveValueKind.String, null or string):
                member.SetString!(record, (string?)value);
                break;
            case (SaveValueKind.BooleanArray, null):
                member.SetBooleanArray!(record, null);
                break;
            case (SaveValueKind.BooleanArray, SZArrayRecord<bool> flags):
                member.SetBooleanArray!(record, [.. flags.GetArray()]);
                break;
            case (SaveValueKind.Int32Array, null):
                member.SetInt32Array!(record, null);
                break;
            case (SaveValueKind.Int32Array, SZArrayRecord<int> numbers):
                member.SetInt32Array!(record, [.. numbers.GetArray()]);
                break;
            default:
                throw new SaveFormatException($"member '{member.Name}' holds {Describe(value)}, expected {Describe(member.Kind)}");
        }
    }

    private static string Describe(SaveValueKind kind) => kind switch
    {
        SaveValueKind.Int32 => "an Int32",
        SaveValueKind.Single => "a Single",
        SaveValueKind.Boolean => "a Boolean",
        SaveValueKind.String => "a string or null",
        SaveValueKind.BooleanArray => "an array of Boolean or null",
        _ => "an array of Int32 or null",
    };

    private static string Describe(object? value) => value switch
    {
        null => "null",
        string => "a string",
        ClassRecord other => $"an object of class '{Shorten(other.TypeName.FullName)}'",
        ArrayRecord array => ElementName(array) is { } element ? $"an array of {element}" : $"a {array.RecordType} record",
        SerializationRecord other => $"a {other.RecordType} record",
        _ => $"a {value.GetType().Name}",
    };

    private static string? ElementName(ArrayRecord array)
    {
        for (var type = array.GetType(); type is not null; type = type.BaseType)
        {
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(SZArrayRecord<>))
            {
                return type.GetGenericArguments()[0].Name;
            }
        }

        return null;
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
}
