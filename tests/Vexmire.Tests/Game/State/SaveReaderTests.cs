using System.Buffers.Binary;
using System.Text;
using Vexmire.Game.State;
using Vexmire.Game.State.Serialization;

namespace Vexmire.Tests.Game.State;

public sealed class SaveReaderTests
{
    public static TheoryData<string, string> BrokenStreams() => new()
    {
        { "empty", "empty" },
        { "text", "not a save file" },
        { "header id", "header id" },
        { "major version", "major version" },
        { "library record type", "expected the library record" },
        { "library name", "library at byte 22 is 'Vexmire-GameLib, Version=1.0.0.0" },
        { "library name length", "library at byte 22" },
        { "class record type", "expected the class record" },
        { "class name", "class at byte 98 is 'PlayerDatA'" },
        { "multiplayer class", "class at byte 98 is 'PlayerData_Multiplayer', expected 'PlayerData'" },
        { "member count huge", "member count 2147483647" },
        { "member count short", "missing member 'playedGamesCount'" },
        { "unknown member", "unknown member 'agf'" },
        { "missing member", "missing member 'age'" },
        { "duplicate member", "member 'healthPoints' at byte 160 appears twice" },
        { "member typed wrong", "member 'age' has primitive type 1" },
        { "binary type", "member 'healthPoints' has binary type 1 at byte 522" },
        { "primitive type", "member 'healthPoints' has primitive type 11 at byte 554" },
        { "class library id", "class library id at byte 585 is 3" },
        { "Boolean byte", "Boolean value 2 at byte 640" },
        { "string record type", "member 'savedLevel' at byte 610 has record type 9" },
        { "array record type", "member 'gunsAvailable' at byte 609 has record type 6" },
        { "string longer than file", "runs past the end of the file" },
        { "overlong length", "malformed length" },
        { "string not UTF-8", "not valid UTF-8" },
        { "array count huge", "claims 2147483647 elements" },
        { "array count negative", "claims -1 elements" },
        { "dangling reference", "member 'gunsAvailable' at byte 609 has object id 9, expected 3" },
        { "duplicate id", "has object id 3, expected 5" },
        { "array record id", "has id 4, expected 3 for member 'gunsAvailable'" },
        { "extra array record", "no member refers to another array" },
        { "array element type", "holds primitive type 8, expected 1" },
        { "array Boolean element", "Boolean value 7" },
        { "missing array", "the array of member 'compHealthPoints' is missing" },
        { "unknown record", "record type 16 at byte 660, expected an array record or the message end" },
        { "trailing bytes", "1 stray bytes after the message end at byte 660" },
        { "truncated value", "the file ends at byte 630" },
    };

    [Theory]
    [MemberData(nameof(BrokenStreams))]
    public void BrokenStreamsAreRejectedWithTheirReason(string broken, string reason)
    {
        byte[] file = Break(broken);

        bool read = SaveFormat.TryRead(file, out PlayerData? data, out string? error);

        Assert.False(read);
        Assert.Null(data);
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
        SaveFormat.TryRead(file, out PlayerData? _, out _);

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
        Assert.Equal(data.playedGamesCount, read.playedGamesCount);
    }

    [Fact]
    public void MembersBindByNameWhateverTheirOrder()
    {
        var reversed = Layout(SaveLayouts.PlayerData.Members.Reverse());
        var data = SaveFixtures.Progress("Level9");
        data.xPoints = 77;

        byte[] file = SaveWriter.Write(reversed, data);

        Assert.Equal("playedGamesCount", SaveStreamWalker.Walk(file).Members[0].Name);
        Assert.True(SaveFormat.TryRead(file, out PlayerData? read, out string? error), error);
        Assert.Equal(SaveFormat.Write(data), SaveFormat.Write(read));
    }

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
            case "header id": return Patch(settings, 5, 0);
            case "major version": return Patch(settings, 9, 2);
            case "library record type": return Patch(settings, 17, 0x0D);
            case "library name": return Patch(settings, 48, (byte)'1');
            case "library name length": return Patch(settings, 22, 0x47);
            case "class record type": return Patch(settings, 93, 4);
            case "class name": return Patch(settings, 108, (byte)'A');
            case "multiplayer class": return SaveFormat.Write(SaveFixtures.MultiplayerProgress());
            case "member count huge": return PatchInt32(settings, 109, int.MaxValue);
            case "member count short": return PatchInt32(settings, 109, 31);
            case "unknown member": return Patch(settings, IndexOf(settings, "age") + 2, (byte)'f');
            case "missing member": return SaveWriter.Write(Layout(members.Where(m => m.Name != "age")), SaveFixtures.Settings());
            case "duplicate member": return PatchText(settings, "activatedGun", "healthPoints");
            case "member typed wrong":
                var retyped = members.Select(m => m.Name == "age" ? SaveMember<PlayerData>.Boolean("age", _ => false, (_, _) => { }) : m);
                return SaveWriter.Write(Layout(retyped), SaveFixtures.Settings());
            case "binary type": return Patch(settings, 522, 1);
            case "primitive type": return Patch(settings, 554, 11);
            case "class library id": return PatchInt32(settings, 585, 3);
            case "Boolean byte": return Patch(settings, 640, 2);
            case "string record type": return Patch(settings, 610, 9);
            case "array record type": return Patch(settings, 609, 6);
            case "string longer than file": return Splice(progress, levelAt + 5, 1, [0xFF, 0xFF, 0xFF, 0xFF, 0x07]);
            case "overlong length": return Splice(progress, levelAt + 5, 1, [0x86, 0x00]);
            case "string not UTF-8": return Patch(progress, levelAt + 6, 0xFF);
            case "array count huge": return PatchInt32(progress, guns.Offset + 5, int.MaxValue);
            case "array count negative": return PatchInt32(progress, guns.Offset + 5, -1);
            case "dangling reference": return PatchInt32(progress, walked.Member("gunsAvailable").ValueOffset + 1, 9);
            case "duplicate id": return PatchInt32(progress, walked.Member("companionsAvailable").ValueOffset + 1, 3);
            case "array record id": return PatchInt32(progress, guns.Offset + 1, 4);
            case "extra array record": return Splice(progress, progress.Length - 1, 0, [0x0F, 7, 0, 0, 0, 1, 0, 0, 0, 1, 1]);
            case "array element type": return Patch(progress, guns.Offset + 9, 8);
            case "array Boolean element": return Patch(progress, guns.Offset + 10, 7);
            case "missing array": return Splice(progress, walked.ArrayOf("compHealthPoints").Offset, 10 + 8, []);
            case "unknown record": return Patch(settings, 660, 0x10);
            case "trailing bytes": return [.. settings, 0];
            case "truncated value": return settings[..630];
            default: throw new ArgumentOutOfRangeException(nameof(broken), broken, null);
        }
    }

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

    private static byte[] PatchText(byte[] file, string find, string replace)
    {
        byte[] copy = [.. file];
        Encoding.ASCII.GetBytes(replace).CopyTo(copy, IndexOf(file, find));
        return copy;
    }

    private static byte[] Splice(byte[] file, int at, int remove, byte[] insert) => [.. file[..at], .. insert, .. file[(at + remove)..]];

    // Names are length-prefixed, so searching for the length byte too finds the whole name, not a part of a longer one.
    private static int IndexOf(byte[] file, string name) =>
        file.AsSpan().IndexOf([(byte)name.Length, .. Encoding.ASCII.GetBytes(name)]) + 1;
}
