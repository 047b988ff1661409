/*
 * Checks which save streams SaveFormat.TryRead accepts and which it rejects, and with what reason.
 * The theory tables name an edit, and Break turns that name into bytes by writing a valid settings
 * or progress file and changing one thing in it, so a new table row needs a matching case there.
 * Further tests cut files short, drop references, reorder members and measure allocation. The
 * patch helpers work on copies, and their fixed offsets are the ones that SaveLayoutTests pins for
 * the settings file.
 */
using System.Buffers.Binary;
using System.Text;
using Vexmire.Game.State;
using Vexmire.Game.State.Serialization;

namespace Vexmire.Tests.Game.State;

public sealed class SaveReaderTests
{
    /// <summary>
    /// Pairs an edit name with text the error must contain. The byte positions tell how far reading
    /// got: a library name length of 71 instead of 70 swallows the class record's type byte at 93,
    /// so reading stops at 94.
    /// </summary>
    public static TheoryData<string, string> BrokenStreams() => new()
    {
        { "empty", "empty" },
        { "text", "not a save file" },
        { "major version", "Invalid value: `2`. (reading stopped at byte 17)" },
        { "library record type", "Invalid value: `13`. (reading stopped at byte 18)" },
        { "library name length", "Invalid assembly name. (reading stopped at byte 94)" },
        { "class record type", "Invalid value: `0`." },
        { "class name", "class is 'PlayerDatA', expected 'PlayerData'" },
        { "multiplayer class", "class is 'PlayerData_Multiplayer', expected 'PlayerData'" },
        { "member count huge", "Duplicate member name." },
        { "member count short", "not a well-formed record stream" },
        { "unknown member", "unknown member 'agf'" },
        { "missing member", "missing member 'age'" },
        { "duplicate member", "Duplicate member name. (reading stopped at byte 173)" },
        { "member typed wrong", "member 'age' holds a Boolean, expected an Int32" },
        { "binary type", "Invalid member reference." },
        { "primitive type", "member 'healthPoints' holds a Single, expected an Int32" },
        { "class library id", "Invalid member reference." },
        { "string record type", "Invalid value: `0`." },
        { "array record type", "Invalid value: `6`. (reading stopped at byte 610)" },
        { "string longer than file", "not valid UTF-8" },
        { "string not UTF-8", "a string is not valid UTF-8 (reading stopped at byte 626)" },
        { "array count huge", "Invalid value: `2147483647`." },
        { "array count negative", "Invalid value: `-1`." },
        { "dangling reference", "Invalid member reference." },
        { "duplicate id", "a stray ArraySinglePrimitive record that no member refers to" },
        { "array record id", "Duplicate Serialization Record Id: `4`." },
        { "extra array record", "a stray ArraySinglePrimitive record that no member refers to" },
        { "array element type", "member 'gunsAvailable' holds an array of Int32, expected an array of Boolean or null" },
        { "missing array", "Invalid member reference." },
        { "unknown record", "the file ends at byte 661, inside a record" },
        { "trailing bytes", "1 stray bytes after the message end at byte 660" },
        { "truncated value", "the file ends at byte 630" },
    };

    /// <summary>Edits that leave a stream any conforming reader takes; each must load the unedited record.</summary>
    public static TheoryData<string, bool> TolerableStreams() => new()
    {
        // Remoting writes its own header ids; the id says nothing about the record.
        { "header id", true },
        { "library name", true },
        { "overlong length", false },
        // The platform reads any non-zero byte as true, in members and in arrays alike.
        { "Boolean byte", true },
        { "array Boolean element", false },
    };

    [Theory]
    [MemberData(nameof(TolerableStreams))]
    public void TolerableEditsLoadTheUneditedRecord(string edit, bool settings)
    {
        // The flag must name the same base file that Break edits for this case, or the comparison
        // below would be against the wrong record.
        var unedited = settings ? SaveFixtures.Settings() : SaveFixtures.Progress("Level3", guns: 4, companions: 2);

        Assert.True(SaveFormat.TryRead(Break(edit), out PlayerData? data, out string? error), error);

        // Writing both records again compares all stored members at once and levels out the edit,
        // since a Boolean read from byte 2 is written as 1.
        Assert.Equal(SaveFormat.Write(unedited), SaveFormat.Write(data));
    }

    [Theory]
    [MemberData(nameof(BrokenStreams))]
    public void BrokenStreamsAreRejectedWithTheirReason(string broken, string reason)
    {
        byte[] file = Break(broken);

        bool read = SaveFormat.TryRead(file, out PlayerData? data, out string? error);

        Assert.False(read);
        Assert.Null(data);
        // A substring match lets a table row leave out the position or the wording around the
        // reason.
        Assert.Contains(reason, error);
    }

    [Theory]
    [InlineData("member count huge")]
    [InlineData("array count huge")]
    [InlineData("string longer than file")]
    [InlineData("text")]
    public void ClaimedSizesNeverDriveAllocation(string broken)
    {
        byte[] file = Break(broken);
        // A first, unmeasured read takes the one-time costs, such as static initialization, out of
        // the measurement below.
        SaveFormat.TryRead(file, out PlayerData? _, out _);

        // The counter covers the current thread alone, so tests running in parallel do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        SaveFormat.TryRead(file, out PlayerData? _, out _);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The exception and its message cost a few kilobytes; a claimed count must cost nothing.
        Assert.InRange(allocated, 0, 32 * 1024 + (8L * file.Length));
    }

    [Fact]
    public void EveryTruncationIsRejected()
    {
        foreach (byte[] file in new[] { SaveFormat.Write(SaveFixtures.Settings()), SaveFormat.Write(SaveFixtures.Progress()) })
        {
            // Runs from the empty span up to one byte short of the file; that last case lacks only
            // the message end record.
            for (int length = 0; length < file.Length; length++)
            {
                Assert.False(SaveFormat.TryRead(file.AsSpan(0, length), out PlayerData? _, out _), $"accepted the first {length} bytes");
            }
        }

        byte[] multi = SaveFormat.Write(SaveFixtures.MultiplayerProgress());
        for (int length = 0; length < multi.Length; length++)
        {
            Assert.False(SaveFormat.TryRead(multi.AsSpan(0, length), out PlayerData_Multiplayer? _, out _), $"accepted the first {length} bytes");
        }
    }

    /// <summary>
    /// Each bit keeps one reference member, from the lowest: gunsAvailable, savedLevel,
    /// companionsAvailable, compHealthPoints. With 0b0101 the two Boolean arrays stay while the
    /// string and the health array are null, so ids and offsets shift differently in each case.
    /// </summary>
    [Theory]
    [InlineData(0b0000)]
    [InlineData(0b0001)]
    [InlineData(0b0010)]
    [InlineData(0b0101)]
    [InlineData(0b1010)]
    [InlineData(0b1100)]
    [InlineData(0b1111)]
    public void AcceptsEveryMixOfPresentAndNullReferences(int presentMask)
    {
        var data = SaveFixtures.Progress("Level12", guns: 5, companions: 3);
        if ((presentMask & 1) == 0) { data.gunsAvailable = null; }
        if ((presentMask & 2) == 0) { data.savedLevel = null; }
        if ((presentMask & 4) == 0) { data.companionsAvailable = null; }
        if ((presentMask & 8) == 0) { data.compHealthPoints = null; }

        Assert.True(SaveFormat.TryRead(SaveFormat.Write(data), out PlayerData? read, out string? error), error);

        Assert.Equal(data.gunsAvailable, read.gunsAvailable);
        Assert.Equal(data.savedLevel, read.savedLevel);
        Assert.Equal(data.companionsAvailable, read.companionsAvailable);
        Assert.Equal(data.compHealthPoints, read.compHealthPoints);
        Assert.Equal(data.killedEnemies, read.killedEnemies);
        // This is the last member of the layout, so a wrong width for any earlier null or
        // reference would show up here.
        Assert.Equal(data.playedGamesCount, read.playedGamesCount);
    }

    [Fact]
    public void MembersBindByNameWhateverTheirOrder()
    {
        var reversed = Layout(SaveLayouts.PlayerData.Members.Reverse());
        var data = SaveFixtures.Progress("Level9");
        data.xPoints = 77;

        byte[] file = SaveWriter.Write(reversed, data);

        // Proves that the file really is reversed; otherwise the load below would pass without
        // testing anything.
        Assert.Equal("playedGamesCount", SaveStreamWalker.Walk(file).Members[0].Name);
        Assert.True(SaveFormat.TryRead(file, out PlayerData? read, out string? error), error);
        Assert.Equal(SaveFormat.Write(data), SaveFormat.Write(read));
    }

    /// <summary>
    /// Builds the altered stream for a table name. Cases on settings use fixed offsets, while cases
    /// on progress ask the walker for theirs because the arrays and the string move them. An
    /// unknown name throws, so a misspelled table row cannot pass unnoticed.
    /// </summary>
    private static byte[] Break(string broken)
    {
        byte[] settings = SaveFormat.Write(SaveFixtures.Settings());
        byte[] progress = SaveFormat.Write(SaveFixtures.Progress("Level3", guns: 4, companions: 2));
        var walked = SaveStreamWalker.Walk(progress);
        int levelAt = walked.Member("savedLevel").ValueOffset;
        var guns = walked.ArrayOf("gunsAvailable");
        var members = SaveLayouts.PlayerData.Members;

        switch (broken)
        {
            case "empty": return [];
            case "text": return Encoding.ASCII.GetBytes("healthPoints=200\nmoveSpeed=6\n");
            // Changes the low byte of the header id, which fills offsets 5 to 8; the major version
            // starts at 9.
            case "header id": return Patch(settings, 5, 0);
            case "major version": return Patch(settings, 9, 2);
            case "library record type": return Patch(settings, 17, 0x0D);
            case "library name": return Patch(settings, 48, (byte)'1');
            case "library name length": return Patch(settings, 22, 0x47);
            // Type 4 is a class record without a library id, so the values are read four bytes
            // early, from 585. The first reference is then expected at 605, where a zero lies, and
            // that gives the reported value `0`.
            case "class record type": return Patch(settings, 93, 4);
            case "class name": return Patch(settings, 108, (byte)'A');
            case "multiplayer class": return SaveFormat.Write(SaveFixtures.MultiplayerProgress());
            // Reading runs on past the 32 real names into the type codes, where a 0 looks like an
            // empty name; the second one is the duplicate.
            case "member count huge": return PatchInt32(settings, 109, int.MaxValue);
            case "member count short": return PatchInt32(settings, 109, 31);
            case "unknown member": return Patch(settings, IndexOf(settings, "age") + 2, (byte)'f');
            case "missing member": return SaveWriter.Write(Layout(members.Where(m => m.Name != "age")), SaveFixtures.Settings());
            // Both names have 12 letters, so the length byte stays right and only the repetition
            // is wrong.
            case "duplicate member": return PatchText(settings, "activatedGun", "healthPoints");
            case "member typed wrong":
                // The replacement writes one false byte for the member and ignores what it would
                // load; the stream is well formed and just the type disagrees.
                var retyped = members.Select(m => m.Name == "age" ? SaveMember<PlayerData>.Boolean("age", _ => false, (_, _) => { }) : m);
                return SaveWriter.Write(Layout(retyped), SaveFixtures.Settings());
            // Marks the first member as a string. Strings have no extra type byte, so the library
            // id is then read one byte too early.
            case "binary type": return Patch(settings, 522, 1);
            // Int32 and Single are both four bytes wide, so nothing shifts and only the comparison
            // of types can catch this.
            case "primitive type": return Patch(settings, 554, 11);
            case "class library id": return PatchInt32(settings, 585, 3);
            case "Boolean byte": return Patch(settings, 640, 2);
            // Type 9 is a reference, whose id comes from the four zero bytes that follow; hence
            // the reported value `0`.
            case "string record type": return Patch(settings, 610, 9);
            case "array record type": return Patch(settings, 609, 6);
            // The length byte follows the record type and a four-byte id, at +5. These five bytes
            // encode 2,147,483,647 in groups of seven bits.
            case "string longer than file": return Splice(progress, levelAt + 5, 1, [0xFF, 0xFF, 0xFF, 0xFF, 0x07]);
            // 0x86 0x00 also means 6, the length of "Level3", but spends two bytes on it.
            case "overlong length": return Splice(progress, levelAt + 5, 1, [0x86, 0x00]);
            case "string not UTF-8": return Patch(progress, levelAt + 6, 0xFF);
            // An array record holds its type at +0, id at +1, count at +5, element type at +9 and
            // elements from +10; the guns cases below use these positions.
            case "array count huge": return PatchInt32(progress, guns.Offset + 5, int.MaxValue);
            case "array count negative": return PatchInt32(progress, guns.Offset + 5, -1);
            case "dangling reference": return PatchInt32(progress, walked.Member("gunsAvailable").ValueOffset + 1, 9);
            // Two members now refer to array 3, which leaves array 5 with no member pointing at
            // it; that is why the reason speaks of a stray record.
            case "duplicate id": return PatchInt32(progress, walked.Member("companionsAvailable").ValueOffset + 1, 3);
            // Id 4 already belongs to the savedLevel string.
            case "array record id": return PatchInt32(progress, guns.Offset + 1, 4);
            // Inserts a complete one-element Boolean array with the unused id 7 just before the
            // message end byte.
            case "extra array record": return Splice(progress, progress.Length - 1, 0, [0x0F, 7, 0, 0, 0, 1, 0, 0, 0, 1, 1]);
            case "array element type": return Patch(progress, guns.Offset + 9, 8);
            case "array Boolean element": return Patch(progress, guns.Offset + 10, 7);
            // Removes the 10-byte header and two Int32 elements, so the member's reference has no
            // record left to find.
            case "missing array": return Splice(progress, walked.ArrayOf("compHealthPoints").Offset, 10 + 8, []);
            case "unknown record": return Patch(settings, 660, 0x10);
            case "trailing bytes": return [.. settings, 0];
            case "truncated value": return settings[..630];
            default: throw new ArgumentOutOfRangeException(nameof(broken), broken, null);
        }
    }

    /// <summary>
    /// Builds a PlayerData layout from a changed member list, so the writer itself can produce
    /// files with a member missing, retyped or in another order.
    /// </summary>
    private static SaveLayout<PlayerData> Layout(IEnumerable<SaveMember<PlayerData>> members) =>
        new("PlayerData", static () => new PlayerData(), [.. members]);

    private static byte[] Patch(byte[] file, int at, byte value)
    {
        byte[] copy = [.. file];
        copy[at] = value;
        return copy;
    }

    private static byte[] PatchInt32(byte[] file, int at, int value)
    {
        byte[] copy = [.. file];
        BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at), value);
        return copy;
    }

    /// <summary>
    /// Overwrites the text in place and leaves its length byte alone, so both strings must have the
    /// same length, and the text sought must be a length-prefixed name in the file.
    /// </summary>
    private static byte[] PatchText(byte[] file, string find, string replace)
    {
        byte[] copy = [.. file];
        Encoding.ASCII.GetBytes(replace).CopyTo(copy, IndexOf(file, find));
        return copy;
    }

    /// <summary>
    /// Replaces a run of bytes with another of any size; removing 0 inserts, and an empty insert
    /// deletes. Everything behind the cut moves by the difference.
    /// </summary>
    private static byte[] Splice(byte[] file, int at, int remove, byte[] insert) => [.. file[..at], .. insert, .. file[(at + remove)..]];

    // Names are length-prefixed, so searching for the length byte too finds the whole name, not a part of a longer one.
    private static int IndexOf(byte[] file, string name) =>
        file.AsSpan().IndexOf([(byte)name.Length, .. Encoding.ASCII.GetBytes(name)]) + 1;
}
