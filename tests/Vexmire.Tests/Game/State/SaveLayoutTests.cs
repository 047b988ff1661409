/*
 * Pins the bytes that SaveFormat.Write produces for the two save records, PlayerData and
 * PlayerData_Multiplayer, in the .NET binary serialization record format. The tests build a record
 * directly or through SaveFixtures, write it, then compare raw offsets or let SaveStreamWalker
 * report the ids, offsets and values it finds. Some also load the bytes again with
 * SaveFormat.TryRead to prove the round trip. The numeric offsets hang together: a member added,
 * or given a name of another length, moves the values behind it, so a layout change touches many
 * of these constants at once.
 */
using System.Buffers.Binary;
using System.Reflection;
using System.Text;
using Vexmire.Game.State;
using Vexmire.Game.State.Serialization;

namespace Vexmire.Tests.Game.State;

public sealed class SaveLayoutTests
{
    /// <summary>
    /// Record type 0, root id 1, header id -1, major version 1 and minor version 0, with
    /// little-endian integers: 1 + 4 × 4 = 17 bytes, which is why the library record starts at
    /// offset 17.
    /// </summary>
    private static readonly byte[] Header = [0x00, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0];

    [Fact]
    public void SettingsFileIsExactlyTheKnownBytes()
    {
        byte[] file = SaveFormat.Write(SaveFixtures.Settings());

        // Library record 0x0C with id 2. Its length byte 0x46 announces a 70-byte name, so the
        // class record begins at 17 + 6 + 70 = 93.
        var expected = new List<byte>(Header) { 0x0C, 2, 0, 0, 0, 0x46 };
        expected.AddRange(Encoding.ASCII.GetBytes(SaveFixtures.Library));
        // Class record 0x05 carries id 1, the root id named in the header, and a 10-byte class
        // name.
        expected.AddRange([0x05, 1, 0, 0, 0, 0x0A]);
        expected.AddRange(Encoding.ASCII.GetBytes("PlayerData"));
        expected.AddRange([32, 0, 0, 0]);
        foreach (var (name, _, _) in SaveFixtures.PlayerDataMembers)
        {
            // A single length byte holds only up to 127; a longer name would need the multi-byte
            // prefix that LongMemberAndClassNamesRoundTrip exercises.
            expected.Add((byte)name.Length);
            expected.AddRange(Encoding.ASCII.GetBytes(name));
        }

        expected.AddRange(SaveFixtures.PlayerDataMembers.Select(m => m.BinaryType));
        // A string member (type 1) has no extra type byte, so the 32 members yield 31 bytes here,
        // at offsets 554 to 584.
        expected.AddRange(SaveFixtures.PlayerDataMembers.Where(m => m.BinaryType != 1).Select(m => m.Primitive));
        // The class points back to library id 2; a different number would refer to a library the
        // stream never declares.
        expected.AddRange([2, 0, 0, 0]);
        // Checks the metadata length before any value is added, so a wrong member table fails here
        // and not as a puzzling mismatch further on: 554 + 31 + 4 = 589.
        Assert.Equal(589, expected.Count);

        // The values, spelled out run by run.
        expected.AddRange(Zeros(12));
        // 1234 in little-endian order, the xPoints value at 589 + 12 = 601.
        expected.AddRange([0xD2, 0x04, 0x00, 0x00]);
        expected.AddRange(Zeros(4));
        // Null references take one byte each: gunsAvailable and savedLevel here at 609 and 610,
        // companionsAvailable and compHealthPoints below at 616 and 617.
        expected.AddRange([0x0A, 0x0A]);
        expected.AddRange(Zeros(5));
        expected.AddRange([0x0A, 0x0A]);
        expected.Add(0);
        expected.AddRange(Zeros(4));
        expected.Add(0);
        // 1.0f for sounds, at offset 624; the next three bytes are soundsOff, music and musicOff.
        expected.AddRange([0x00, 0x00, 0x80, 0x3F]);
        expected.AddRange([0x00, 0x01, 0x00]);
        expected.AddRange(Zeros(9));
        // joystickStaysInFixedPosition, at offset 640.
        expected.Add(0x01);
        expected.AddRange(Zeros(19));
        // Message end record at offset 660, the last byte: 589 bytes of metadata plus 72 from here
        // and above make 661.
        expected.Add(0x0B);

        Assert.Equal(661, file.Length);
        Assert.Equal(expected.ToArray(), file);
    }

    [Fact]
    public void SettingsValuesSitAtTheirFixedOffsets()
    {
        // The four bytes of each integer differ, so a swapped byte order or an offset that is off
        // by one changes the number read back. The flags are set so that a zero at their offset
        // shows a misplaced member.
        var data = new PlayerData
        {
            xPoints = 0x01020304,
            qualityLevel = 0x05060708,
            graphicsOptimized = true,
            sounds = -2.5f,
            soundsOff = true,
            music = true,
            musicOff = true,
            hardcoreON = true,
            appLaunches = 0x0A0B0C0D,
            joystickStaysInFixedPosition = true,
            addRevives = 0x11121314,
            showAllMaps = true,
        };
        byte[] file = SaveFormat.Write(data);

        Assert.Equal(661, file.Length);
        Assert.Equal(0x01020304, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(601)));
        Assert.Equal(0x05060708, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(619)));
        Assert.Equal(-2.5f, BinaryPrimitives.ReadSingleLittleEndian(file.AsSpan(624)));
        Assert.Equal(0x0A0B0C0D, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(635)));
        Assert.Equal(0x11121314, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(645)));
        // In order: graphicsOptimized, soundsOff, music, musicOff, hardcoreON,
        // joystickStaysInFixedPosition and showAllMaps.
        foreach (int flag in new[] { 623, 628, 629, 630, 633, 640, 649 })
        {
            Assert.Equal(1, file[flag]);
        }

        Assert.All(new[] { 609, 610, 616, 617 }, at => Assert.Equal(0x0A, file[at]));
        Assert.Equal(0x0B, file[660]);
    }

    [Fact]
    public void ClassRecordsSitWhereTheFormatPutsThem()
    {
        var single = SaveStreamWalker.Walk(SaveFormat.Write(new PlayerData()));
        var multi = SaveStreamWalker.Walk(SaveFormat.Write(new PlayerData_Multiplayer()));

        // Both streams agree up to the class name: the same 17-byte header and library record put
        // the class record at 93 in each.
        foreach (var walked in new[] { single, multi })
        {
            Assert.Equal((1, 1, 0), (walked.RootId, walked.MajorVersion, walked.MinorVersion));
            Assert.Equal((17, 2, SaveFixtures.Library), (walked.LibraryRecordOffset, walked.LibraryId, walked.LibraryName));
            Assert.Equal((93, 1, 2), (walked.ClassRecordOffset, walked.ClassObjectId, walked.ClassLibraryId));
        }

        Assert.Equal("PlayerData", single.ClassName);
        // Each offset follows from the one before: 522 + 32 type codes = 554, + 31 extra type
        // bytes = 585, + 4 for the library id = 589.
        Assert.Equal((113, 522, 554, 585, 589), (single.MemberNamesOffset, single.BinaryTypesOffset, single.AdditionalInfoOffset, single.ClassLibraryIdOffset, single.ValuesOffset));
        // The walker reports no primitive for a string member, while the fixture table holds 0
        // there, hence the fallback to 0.
        Assert.Equal(SaveFixtures.PlayerDataMembers, single.Members.Select(m => (m.Name, m.BinaryType, m.Primitive ?? 0)));

        Assert.Equal("PlayerData_Multiplayer", multi.ClassName);
        // The class name is 12 bytes longer than "PlayerData", so the names start at 113 + 12 =
        // 125. Nine members without a string among them give nine type codes and nine extra bytes.
        Assert.Equal((125, 364, 373, 382, 386), (multi.MemberNamesOffset, multi.BinaryTypesOffset, multi.AdditionalInfoOffset, multi.ClassLibraryIdOffset, multi.ValuesOffset));
        Assert.Equal(SaveFixtures.MultiplayerMembers, multi.Members.Select(m => (m.Name, m.BinaryType, m.Primitive ?? 0)));
    }

    /// <summary>
    /// Compares the public fields found by reflection with the fixture table by name, order and
    /// type, so a field that is renamed, moved or retyped fails here without any file being
    /// written.
    /// </summary>
    [Theory]
    [InlineData(typeof(PlayerData))]
    [InlineData(typeof(PlayerData_Multiplayer))]
    public void RecordClassesDeclareTheFileMembersInOrder(Type type)
    {
        var table = type == typeof(PlayerData) ? SaveFixtures.PlayerDataMembers : SaveFixtures.MultiplayerMembers;
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance);

        Assert.Equal(table.Select(m => m.Name), fields.Select(f => f.Name));
        Assert.Equal(table.Select(m => ClrType(m.BinaryType, m.Primitive)), fields.Select(f => f.FieldType));
    }

    [Theory]
    [InlineData("Level0", 22, 4)]
    [InlineData("Level18", 22, 4)]
    [InlineData("", 0, 0)]
    [InlineData("Multiplayer_Level15", 1, 1)]
    [InlineData("Уровень 2 ✓", 30, 9)] // multi-byte characters: the length counts UTF-8 bytes
    public void ProgressFileLengthAndObjectIds(string level, int guns, int companions)
    {
        var data = SaveFixtures.Progress(level, guns, companions);
        byte[] file = SaveFormat.Write(data);
        int levelBytes = Encoding.UTF8.GetByteCount(level);

        // 708 is the 661-byte settings size, plus 4 for each of three nulls that become 5-byte
        // references, plus 5 for the null that becomes a string record, plus 10 for each of three
        // array headers. A gun adds one byte; a companion adds one Boolean and one four-byte
        // Int32. "Level0" with 22 guns and 4 companions gives 708 + 6 + 22 + 20 = 756.
        Assert.Equal(708 + levelBytes + guns + (5 * companions), file.Length);

        var walked = SaveStreamWalker.Walk(file);
        // Ids 1 and 2 belong to the class and the library, so references count from 3 in member
        // order.
        Assert.Equal((int?)3, walked.Member("gunsAvailable").ObjectId);
        Assert.Equal((int?)4, walked.Member("savedLevel").ObjectId);
        Assert.Equal((int?)5, walked.Member("companionsAvailable").ObjectId);
        Assert.Equal((int?)6, walked.Member("compHealthPoints").ObjectId);
        // Id 4 is missing because the string sits inline among the member values; only arrays
        // follow as separate records after the class.
        Assert.Equal([3, 5, 6], walked.Arrays.Select(a => a.Id));
        Assert.Equal(level, walked.Member("savedLevel").Value);
        Assert.Equal(data.gunsAvailable!.Cast<object>(), walked.ArrayOf("gunsAvailable").Elements);
        Assert.Equal(data.companionsAvailable!.Cast<object>(), walked.ArrayOf("companionsAvailable").Elements);
        Assert.Equal(data.compHealthPoints!.Cast<object>(), walked.ArrayOf("compHealthPoints").Elements);
        Assert.Equal((byte)1, walked.ArrayOf("companionsAvailable").Primitive);
        Assert.Equal((byte)8, walked.ArrayOf("compHealthPoints").Primitive);

        // The settings members of a progress file stay at their defaults.
        foreach (string member in new[] { "xPoints", "qualityLevel", "appLaunches", "addRevives" })
        {
            Assert.Equal(0, walked.Member(member).Value);
        }

        Assert.Equal(0f, walked.Member("sounds").Value);
        foreach (string member in new[] { "graphicsOptimized", "soundsOff", "music", "musicOff", "hardcoreON", "joystickStaysInFixedPosition", "showAllMaps", "spareFlag" })
        {
            Assert.Equal(false, walked.Member(member).Value);
        }
    }

    [Theory]
    [InlineData(12)]
    [InlineData(1)]
    [InlineData(0)]
    public void MultiplayerSettingsFileLayout(int guns)
    {
        var data = SaveFixtures.MultiplayerProgress(guns);
        byte[] file = SaveFormat.Write(data);

        // Values start at 386, the array record at 414 and its elements at 424; the end record
        // adds one byte, hence 425 plus one per gun.
        Assert.Equal(425 + guns, file.Length);
        Assert.Equal(new byte[] { 0x09, 3, 0, 0, 0 }, file[402..407]);
        Assert.Equal(0x0A, file[407]);
        Assert.Equal(9, BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(408)));
        Assert.Equal((1, 1), (file[412], file[413]));
        // Array record 0x0F with id 3, matching the reference above, then the count and primitive
        // code 1 for Boolean. The cast keeps just the low byte of the count, so this check suits
        // counts below 256.
        Assert.Equal(new byte[] { 0x0F, 3, 0, 0, 0, (byte)guns, 0, 0, 0, 1 }, file[414..424]);
        Assert.Equal(data.gunsAvailable_Multiplayer!.Select(f => f ? (byte)1 : (byte)0), file[424..^1]);
        Assert.Equal(0x0B, file[^1]);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(31)]
    [InlineData(0)]
    public void MultiplayerCharacterFileLayout(int characters)
    {
        byte[] file = SaveFormat.Write(SaveFixtures.MultiplayerCharacters(characters));

        Assert.Equal(425 + characters, file.Length);
        Assert.All(file[386..402], b => Assert.Equal(0, b));
        // Null now comes before the reference, the reverse of the settings file. One byte plus
        // five fills the same six bytes either way, so the members from 408 on keep their offsets.
        Assert.Equal(0x0A, file[402]);
        Assert.Equal(new byte[] { 0x09, 3, 0, 0, 0 }, file[403..408]);
        Assert.All(file[408..414], b => Assert.Equal(0, b));
        Assert.Equal(new byte[] { 0x0F, 3, 0, 0, 0, (byte)characters, 0, 0, 0, 1 }, file[414..424]);
        Assert.Equal(0x0B, file[^1]);
    }

    /// <summary>
    /// The sums are the bytes the member occupies in the default progress file: a 5-byte reference,
    /// a 10-byte array header and the elements, or for savedLevel a 6-byte prefix and 6 bytes of
    /// text.
    /// </summary>
    [Theory]
    [InlineData("gunsAvailable", 5 + 10 + 22)]
    [InlineData("savedLevel", 6 + 6)]
    [InlineData("companionsAvailable", 5 + 10 + 4)]
    [InlineData("compHealthPoints", 5 + 10 + 16)]
    public void NullMemberTakesOneByteAndUsesNoId(string member, int bytesWhenPresent)
    {
        var full = SaveStreamWalker.Walk(SaveFormat.Write(SaveFixtures.Progress()));
        var data = SaveFixtures.Progress();
        typeof(PlayerData).GetField(member)!.SetValue(data, null);
        byte[] file = SaveFormat.Write(data);
        var walked = SaveStreamWalker.Walk(file);

        // All of those bytes give way to a single null byte: without gunsAvailable, 756 - 37 + 1 =
        // 720.
        Assert.Equal(full.Length - bytesWhenPresent + 1, file.Length);
        Assert.Equal(0x0A, file[walked.Member(member).ValueOffset]);
        Assert.Null(walked.Member(member).ObjectId);
        Assert.Equal(3, walked.Arrays.Count + (member == "savedLevel" ? 0 : 1));

        // Ids stay consecutive from 3 in member order, skipping only the null member.
        var ids = walked.Members.Where(m => m.ObjectId is not null).Select(m => m.ObjectId!.Value);
        Assert.Equal(Enumerable.Range(3, ids.Count()), ids);

        int index = full.Members.FindIndex(m => m.Name == member);
        // Later members move only by what shrinks among the values. An array reference goes from 5
        // bytes to 1, as its record lies behind the class; the string is inline, so 12 bytes
        // become 1 and the shift is 11.
        int valueShift = member == "savedLevel" ? bytesWhenPresent - 1 : 4;
        for (int i = index + 1; i < full.Members.Count; i++)
        {
            Assert.Equal(full.Members[i].ValueOffset - valueShift, walked.Members[i].ValueOffset);
        }
    }

    [Fact]
    public void EmptyArraysArePresentWithCountZero()
    {
        var data = SaveFixtures.Progress("Level1", guns: 0, companions: 0);
        byte[] file = SaveFormat.Write(data);
        var walked = SaveStreamWalker.Walk(file);

        Assert.Equal(708 + 6, file.Length);
        Assert.Equal(3, walked.Arrays.Count);
        Assert.All(walked.Arrays, a => Assert.Empty(a.Elements));
        Assert.True(SaveFormat.TryRead(file, out PlayerData? read, out _));
        Assert.NotNull(read.gunsAvailable);
        Assert.Empty(read.gunsAvailable);
        Assert.Empty(read.compHealthPoints!);
    }

    /// <summary>
    /// Each length byte carries seven bits, so the prefix grows at 128 and at 16,384; the cases sit
    /// on both sides of those limits.
    /// </summary>
    [Theory]
    [InlineData(127, 1)]
    [InlineData(128, 2)]
    [InlineData(300, 2)]
    [InlineData(16_383, 2)]
    [InlineData(16_384, 3)]
    [InlineData(70_000, 3)]
    public void LongStringsTakeAMultiByteLength(int length, int prefixBytes)
    {
        string level = new('L', length);
        var data = SaveFixtures.Progress(level);
        byte[] file = SaveFormat.Write(data);
        var walked = SaveStreamWalker.Walk(file);

        // 707 is the fixed 708 without its one-byte string length, which is counted separately as
        // prefixBytes.
        Assert.Equal(707 + prefixBytes + length + 22 + 20, file.Length);
        Assert.Equal(level, walked.Member("savedLevel").Value);
        Assert.True(SaveFormat.TryRead(file, out PlayerData? read, out string? error), error);
        Assert.Equal(level, read.savedLevel);
    }

    [Fact]
    public void LongMemberAndClassNamesRoundTrip()
    {
        // The game's own names are short, but the reader must not depend on that.
        string className = "Record" + new string('C', 150);
        string longName = new('n', 200);
        var layout = new SaveLayout<StrongBox>(
            className,
            static () => new StrongBox(),
            SaveMember<StrongBox>.Int32(longName, static b => b.Number, static (b, v) => b.Number = v),
            SaveMember<StrongBox>.String("text" + new string('t', 130), static b => b.Text, static (b, v) => b.Text = v));

        byte[] file = SaveWriter.Write(layout, new StrongBox { Number = -7, Text = "é" });
        var walked = SaveStreamWalker.Walk(file);

        Assert.Equal(className, walked.ClassName);
        Assert.Equal(longName, walked.Members[0].Name);
        Assert.Equal(-7, walked.Members[0].Value);
        Assert.True(SaveFormat.TryRead(layout, file, out var read, out string? error), error);
        Assert.Equal((-7, "é"), (read.Number, read.Text));
    }

    [Fact]
    public void EveryFieldSurvivesARoundTrip()
    {
        // spareFlag is left alone because the writer stores false for it whatever the record
        // holds.
        var data = SaveFixtures.Progress("Level7");
        data.xPoints = int.MaxValue;
        data.qualityLevel = int.MinValue;
        data.graphicsOptimized = data.soundsOff = data.musicOff = data.hardcoreON = data.showAllMaps = true;
        data.joystickStaysInFixedPosition = data.music = true;
        data.sounds = float.NegativeZero;
        data.moveSpeed = float.NaN;
        data.appLaunches = 3;
        data.addRevives = 2;

        Assert.True(SaveFormat.TryRead(SaveFormat.Write(data), out PlayerData? read, out string? error), error);
        foreach (var field in typeof(PlayerData).GetFields())
        {
            object? expected = field.GetValue(data);
            object? actual = field.GetValue(read);
            if (expected is float f)
            {
                // Bits are compared because -0.0 and 0.0 count as equal floats; an ordinary check
                // would miss a lost sign.
                Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits((float)actual!));
            }
            else
            {
                Assert.Equal(expected, actual);
            }
        }

        var multi = SaveFixtures.MultiplayerProgress();
        multi.playersAvailable_Multiplayer = [true, false, true];
        Assert.True(SaveFormat.TryRead(SaveFormat.Write(multi), out PlayerData_Multiplayer? readMulti, out error), error);
        foreach (var field in typeof(PlayerData_Multiplayer).GetFields())
        {
            Assert.Equal(field.GetValue(multi), field.GetValue(readMulti));
        }
    }

    [Fact]
    public void ReservedFlagIsAlwaysWrittenFalse()
    {
        var data = SaveFixtures.Settings();
        data.spareFlag = true;

        byte[] file = SaveFormat.Write(data);

        // Offset 639 is the flag's own byte; comparing the whole file then shows that setting it
        // changes nothing elsewhere.
        Assert.Equal(0, file[639]);
        Assert.Equal(SaveFormat.Write(SaveFixtures.Settings()), file);
    }

    private static IEnumerable<byte> Zeros(int count) => Enumerable.Repeat((byte)0, count);

    /// <summary>
    /// Maps a member's type code and primitive code to the field type it needs. Code 0 is a plain
    /// primitive, 1 a string, whose primitive is ignored, and 7 an array of primitives. An unlisted
    /// pair throws, so a new kind of member needs an arm here.
    /// </summary>
    private static Type ClrType(byte binaryType, byte primitive) => (binaryType, primitive) switch
    {
        (0, 8) => typeof(int),
        (0, 11) => typeof(float),
        (0, 1) => typeof(bool),
        (1, _) => typeof(string),
        (7, 1) => typeof(bool[]),
        (7, 8) => typeof(int[]),
        _ => throw new ArgumentOutOfRangeException(nameof(binaryType)),
    };

    /// <summary>
    /// Small record for a layout built by hand; it shows that SaveLayout reaches values through the
    /// delegates it is given and needs no public fields.
    /// </summary>
    internal sealed class StrongBox
    {
        public int Number { get; set; }

        public string? Text { get; set; }
    }
}
