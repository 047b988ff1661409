/*
 * Builds .NET binary serialization streams by hand and checks that SaveFormat reads them as the
 * record they were made from. Foreign walks the members of SaveLayouts.PlayerData and writes a
 * header, an optional library, the class description, the values, then the strings and arrays that
 * references point at. Words in the form's text choose which record shapes it uses. Loaded records
 * are compared by writing them with SaveFormat, so differences in ids and record shapes drop out
 * and only the values count.
 */
using System.Text;
using Vexmire.Game.State;
using Vexmire.Game.State.Serialization;

namespace Vexmire.Tests.Game.State;

/// <summary>
/// Save files as another conforming writer may lay them out: other ids and library, other class and array record
/// forms, values reached through references. Each must load exactly the record it describes.
/// </summary>
public sealed class SaveForeignWriterTests
{
    /// <summary>
    /// The texts also act as switches: Foreign looks for "system", "object", "general" and
    /// "references", and the test for "shared". Rewording a row can therefore change the stream it
    /// produces.
    /// </summary>
    public static TheoryData<string> Forms() => new()
    {
        "another library, a namespace and other ids",
        "a class of the system library",
        "members declared as object",
        "arrays as general array records",
        "a string and a shared array behind references",
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void FilesFromOtherConformingWritersLoad(string form)
    {
        var data = SaveFixtures.Progress("Level7", guns: 5, companions: 3);
        data.xPoints = 4321;
        if (form.Contains("shared", StringComparison.Ordinal))
        {
            // The shared form writes one array for both Boolean members, so the expected record
            // needs equal contents in both. With five guns that is true, false, false, true,
            // false.
            data.companionsAvailable = [.. data.gunsAvailable!];
        }

        byte[] file = Foreign(form, data);

        Assert.True(SaveFormat.TryRead(file, out PlayerData? read, out string? error), error);
        Assert.Equal(SaveFormat.Write(data), SaveFormat.Write(read));
        // Even when both members refer to one array in the file, the loaded record must hold two,
        // or changing a gun flag would change a companion flag.
        Assert.NotSame(read.gunsAvailable, read.companionsAvailable);
    }

    [Fact]
    public void AForeignFileOfTheOtherClassIsStillRefused()
    {
        byte[] file = Foreign("another library, a namespace and other ids", SaveFixtures.Progress());

        Assert.False(SaveFormat.TryRead(file, out PlayerData_Multiplayer? _, out string? error));
        // The class name is reported with its namespace, although the namespace alone does not
        // stop a file from loading.
        Assert.Contains("class is 'Elsewhere.Saves.PlayerData', expected 'PlayerData_Multiplayer'", error);
    }

    private static byte[] Foreign(string form, PlayerData data)
    {
        // Ids only have to be unique within the stream. Values are numbered from 100, clear of
        // these two.
        const int RootId = 7, LibraryId = 40;
        bool system = form.Contains("system", StringComparison.Ordinal);
        bool asObject = form.Contains("object", StringComparison.Ordinal);
        bool generalArrays = form.Contains("general", StringComparison.Ordinal);
        bool references = form.Contains("references", StringComparison.Ordinal);
        var members = SaveLayouts.PlayerData.Members;

        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream, new UTF8Encoding(false));
        // Stream header: record type 0, the id of the root object, the header id, then major
        // version 1 and minor version 0.
        w.Write((byte)0);
        w.Write(RootId);
        w.Write(-1);
        w.Write(1);
        w.Write(0);
        // The library record has to come before the class that names it. A system class has no
        // library, so this record and the library id after the member types are left out together.
        if (!system)
        {
            w.Write((byte)12);
            w.Write(LibraryId);
            w.Write("Elsewhere.Saves, Version=3.1.0.0, Culture=neutral, PublicKeyToken=null");
        }

        w.Write(system ? (byte)4 : (byte)5);
        w.Write(RootId);
        w.Write(system ? "PlayerData" : "Elsewhere.Saves.PlayerData");
        w.Write(members.Count);
        foreach (var member in members)
        {
            w.Write(member.Name);
        }

        // The names, the types and the element types are three separate runs in member order, not
        // one group per member, hence the repeated loops.
        foreach (var member in members)
        {
            w.Write(member.Kind switch
            {
                SaveValueKind.String => (byte)1,
                SaveValueKind.BooleanArray or SaveValueKind.Int32Array => (byte)7,
                _ => asObject ? (byte)2 : (byte)0,
            });
        }

        // Primitives and primitive arrays name their element type; strings and object members carry none.
        foreach (var member in members.Where(m => m.Kind != SaveValueKind.String && !(asObject && !m.IsReferenceKind)))
        {
            w.Write(Primitive(member.Kind));
        }

        if (!system)
        {
            w.Write(LibraryId);
        }

        // Values in member order; what a reference points at is written after the class, in reference order.
        int nextId = 100;
        // Values written as references wait here with their ids until the class record is
        // complete, because its member values must follow one another without a break.
        var later = new List<(int Id, object Value)>();
        int? sharedArrayId = null;
        foreach (var member in members)
        {
            switch (member.Kind)
            {
                case SaveValueKind.Int32 or SaveValueKind.Single or SaveValueKind.Boolean:
                    if (asObject)
                    {
                        // A member declared as object has no primitive type in the class
                        // description, so its value is wrapped in a record that names the type.
                        // Otherwise the bare value is enough.
                        w.Write((byte)8);
                        w.Write(Primitive(member.Kind));
                    }

                    WritePrimitive(w, member, data);
                    break;
                // The pattern also requires a value that is not null. A null string or array
                // matches no case here and ends in the default, which writes the null record.
                case SaveValueKind.String when member.GetString!(data) is { } text:
                    if (references)
                    {
                        w.Write((byte)9);
                        w.Write(nextId);
                        later.Add((nextId++, text));
                    }
                    else
                    {
                        w.Write((byte)6);
                        w.Write(nextId++);
                        w.Write(text);
                    }

                    break;
                case SaveValueKind.BooleanArray or SaveValueKind.Int32Array when ArrayOf(member, data) is { } array:
                    bool share = references && member.Kind == SaveValueKind.BooleanArray;
                    w.Write((byte)9);
                    // The first Boolean array takes a new id, say 100, and is queued. The next one
                    // writes 100 again and leaves the switch, so no second array is queued and no
                    // id is used up.
                    if (share && sharedArrayId is int shared)
                    {
                        w.Write(shared);
                        break;
                    }

                    w.Write(nextId);
                    sharedArrayId = share ? nextId : sharedArrayId;
                    later.Add((nextId++, array));
                    break;
                default:
                    w.Write((byte)10);
                    break;
            }
        }

        foreach (var (id, value) in later)
        {
            switch (value)
            {
                case string text:
                    w.Write((byte)6);
                    w.Write(id);
                    w.Write(text);
                    break;
                case Array array:
                    WriteArray(w, id, array, generalArrays);
                    break;
            }
        }

        // Record 11 ends the stream.
        w.Write((byte)11);
        w.Flush();
        return stream.ToArray();
    }

    /// <summary>
    /// The default covers Boolean and Boolean arrays. A string would get 1 as well, so callers must
    /// filter strings out first.
    /// </summary>
    private static byte Primitive(SaveValueKind kind) => kind switch
    {
        SaveValueKind.Int32 or SaveValueKind.Int32Array => 8,
        SaveValueKind.Single => 11,
        _ => 1,
    };

    private static void WritePrimitive(BinaryWriter w, SaveMember<PlayerData> member, PlayerData data)
    {
        switch (member.Kind)
        {
            case SaveValueKind.Int32:
                w.Write(member.GetInt32!(data));
                break;
            case SaveValueKind.Single:
                w.Write(member.GetSingle!(data));
                break;
            default:
                w.Write(member.GetBoolean!(data));
                break;
        }
    }

    /// <summary>
    /// Call it only for the two array kinds: anything but a Boolean array is read through the Int32
    /// getter. Null means the record has no array there.
    /// </summary>
    private static Array? ArrayOf(SaveMember<PlayerData> member, PlayerData data) =>
        member.Kind == SaveValueKind.BooleanArray ? member.GetBooleanArray!(data) : member.GetInt32Array!(data);

    private static void WriteArray(BinaryWriter w, int id, Array array, bool general)
    {
        byte primitive = array is int[]? (byte)8 : (byte)1;
        if (general)
        {
            // A one-dimensional array of a primitive type, spelled as the general array record.
            w.Write((byte)7);
            w.Write(id);
            // After the id come the array kind (0, single), the rank 1, its one length, the
            // element's binary type (0, primitive) and the primitive code.
            w.Write((byte)0);
            w.Write(1);
            w.Write(array.Length);
            w.Write((byte)0);
            w.Write(primitive);
        }
        else
        {
            // The compact form has the same content with kind and rank implied: id, length,
            // primitive code.
            w.Write((byte)15);
            w.Write(id);
            w.Write(array.Length);
            w.Write(primitive);
        }

        // Elements follow without separators, four bytes for an int and one for a Boolean, so the
        // length and code above are all a reader has to find the end.
        foreach (object element in array)
        {
            if (element is int number)
            {
                w.Write(number);
            }
            else
            {
                w.Write((bool)element);
            }
        }
    }
}
