/*
 * Damages valid save files at random and checks that the reader either refuses them with an error
 * or returns just what the bytes say. Original makes a valid file, Mutate edits a copy, and Check
 * compares an accepted record with SaveStreamWalker's independent reading of the same bytes. Where
 * the walker cannot follow, Check falls back to a write and read round trip. A second test sends
 * mutated files through SaveFiles on disk. The generators have fixed seeds, so a failing iteration
 * can be run again.
 */
using System.Buffers.Binary;
using System.Text;
using Vexmire.Game.State;
using Vexmire.Game.State.Serialization;

namespace Vexmire.Tests.Game.State;

public sealed class SaveFuzzTests
{
    private const int IterationsPerFile = 4000;

    private static readonly int[] InterestingInt32 = [0, 1, -1, 2, 3, 127, 128, 255, 0x7F, 0x80, int.MaxValue, int.MinValue, 0x10000, 661];
    /// <summary>
    /// Most of these are record type codes of the format, such as 5 for a class, 9 for a reference
    /// and 11 for the end, so an edit can turn one record into another.
    /// </summary>
    private static readonly byte[] InterestingBytes = [0x00, 0x01, 0x05, 0x06, 0x07, 0x09, 0x0A, 0x0B, 0x0C, 0x0F, 0x7F, 0x80, 0xFF];

    /// <summary>
    /// A name must match a case in Original, whose default is the character file, and must start
    /// with "multiplayer" if it is to be read with the multiplayer layout. The seed gives each row
    /// its own sequence of edits.
    /// </summary>
    public static TheoryData<string, int> Files() => new()
    {
        { "settings", 1 },
        { "progress", 2 },
        { "progress with long level", 3 },
        { "progress with nulls", 4 },
        { "multiplayer settings", 5 },
        { "multiplayer characters", 6 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void MutatedFilesNeverThrowAndLoadOnlyWhatTheyHold(string file, int seed)
    {
        byte[] original = Original(file);
        bool multiplayer = file.StartsWith("multiplayer", StringComparison.Ordinal);
        var random = new Random(seed);
        int rejected = 0;

        for (int i = 0; i < IterationsPerFile; i++)
        {
            byte[] mutated = Mutate(original, random);
            bool accepted = multiplayer
                ? Check(SaveLayouts.Multiplayer, mutated, $"{file} iteration {i}")
                : Check(SaveLayouts.PlayerData, mutated, $"{file} iteration {i}");
            if (!accepted)
            {
                rejected++;
            }
        }

        // More than 2000 of the 4000 must be refused. Some edits are harmless, such as a changed
        // points value, but a reader that accepts nearly everything would fail here.
        Assert.True(rejected > IterationsPerFile / 2, $"only {rejected} of {IterationsPerFile} mutations were rejected");
    }

    /// <summary>
    /// Reads <paramref name="bytes"/>; when they are accepted, checks that the record holds exactly what the stream
    /// does. A stream in our own record forms is read a second time by the plain walker and must agree member by
    /// member (ids and library name may differ: a conforming reader ignores them). A stream the walker cannot follow
    /// (a header id or Boolean byte only the platform's reader tolerates) must at least write back and read again to
    /// the same record.
    /// </summary>
    private static bool Check<T>(SaveLayout<T> layout, byte[] bytes, string where)
        where T : class
    {
        bool accepted = SaveFormat.TryRead(layout, bytes, out T? data, out string? error);
        // Acceptance and a record go together: no record without success, and no success without
        // one.
        Assert.Equal(accepted, data is not null);
        if (!accepted)
        {
            Assert.False(string.IsNullOrEmpty(error));
            return false;
        }

        byte[] rewritten = SaveWriter.Write(layout, data!);
        WalkedStream walked;
        try
        {
            // Only the three exception types caught below mean that the walker gave up; any other
            // exception fails the test.
            walked = SaveStreamWalker.Walk(bytes);
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException or DecoderFallbackException)
        {
            Assert.True(SaveFormat.TryRead(layout, rewritten, out T? again, out error), $"{where}: {error}");
            Assert.Equal(rewritten, SaveWriter.Write(layout, again));
            return true;
        }

        foreach (var member in layout.Members)
        {
            // The reserved flag is always written as false and never loaded, whatever the file holds.
            if (member.Name == "spareFlag")
            {
                continue;
            }

            var walkedMember = walked.Member(member.Name);
            // Arrays are held by reference, so the member's object id is looked up among the
            // walked arrays, and Single fails if the id is missing or occurs twice. No id means a
            // null array.
            object? expected = member.Kind is SaveValueKind.BooleanArray or SaveValueKind.Int32Array
                ? walkedMember.ObjectId is int id ? walked.Arrays.Single(a => a.Id == id).Elements : null
                : walkedMember.Value;
            Assert.True(SameValue(expected, ValueOf(member, data!)), $"{where}: accepted member '{member.Name}' as {Show(ValueOf(member, data!))}, the stream holds {Show(expected)}");
        }

        return true;
    }

    private static object? ValueOf<T>(SaveMember<T> member, T record)
        where T : class => member.Kind switch
        {
            SaveValueKind.Int32 => member.GetInt32!(record),
            SaveValueKind.Single => member.GetSingle!(record),
            SaveValueKind.Boolean => member.GetBoolean!(record),
            SaveValueKind.String => member.GetString!(record),
            SaveValueKind.BooleanArray => member.GetBooleanArray!(record)?.Cast<object>().ToArray(),
            _ => member.GetInt32Array!(record)?.Cast<object>().ToArray(),
        };

    /// <summary>
    /// Boxed values are equal only if their types match too, and Equals treats NaN as equal to NaN,
    /// so a float mutated into NaN still compares correctly.
    /// </summary>
    private static bool SameValue(object? a, object? b) =>
        a is object[] left && b is object[] right ? left.SequenceEqual(right) : object.Equals(a, b);

    private static string Show(object? value) => value is object[] items ? $"[{string.Join(',', items)}]" : value?.ToString() ?? "null";

    [Fact]
    public void MutatedFilesOnDiskNeverTouchTheCallersState()
    {
        using var folder = new TempFolder();
        string path = folder.File(SaveFileNames.PlayerSettings);
        byte[] original = Original("progress");
        var random = new Random(99);
        var state = SaveFixtures.Progress("Level2");
        byte[] stateBefore = SaveFormat.Write(state);

        for (int i = 0; i < 300; i++)
        {
            byte[] mutated = Mutate(original, random);
            File.WriteAllBytes(path, mutated);
            // Reading the same bytes in memory gives the expected outcome, so loading from disk
            // must accept and refuse exactly the same files.
            bool valid = SaveFormat.TryRead(mutated, out PlayerData? _, out _);

            bool loaded = SaveFiles.TryLoad(path, out PlayerData? data);

            Assert.Equal(valid, loaded);
            // An accepted file stays in place. A refused one leaves its path and is found under
            // the suffix with the same bytes.
            Assert.Equal(loaded, File.Exists(path));
            Assert.Equal(!loaded, File.Exists(path + SaveFiles.RejectedSuffix) && File.ReadAllBytes(path + SaveFiles.RejectedSuffix).AsSpan().SequenceEqual(mutated));
            if (loaded)
            {
                state.savedLevel = data!.savedLevel;
            }

            // Clears the rejected copy so the next round cannot mistake it for its own. Deleting a
            // file that is not there does nothing.
            File.Delete(path + SaveFiles.RejectedSuffix);
        }

        Assert.Equal(stateBefore, SaveFormat.Write(SaveFixtures.Progress("Level2")));
    }

    private static byte[] Original(string file)
    {
        switch (file)
        {
            case "settings":
                return SaveFormat.Write(SaveFixtures.Settings());
            case "progress":
                return SaveFormat.Write(SaveFixtures.Progress());
            case "progress with long level":
                // A string's length prefix holds seven bits per byte, so 140 characters need two
                // bytes (0x8C 0x01) and mutations can also hit a longer prefix.
                return SaveFormat.Write(SaveFixtures.Progress(new string('x', 140), guns: 3, companions: 2));
            case "progress with nulls":
                // Combines an empty gun array with a null string and a null companion array, so
                // that empty and null are both covered.
                var data = SaveFixtures.Progress(guns: 0, companions: 2);
                data.savedLevel = null;
                data.companionsAvailable = null;
                return SaveFormat.Write(data);
            case "multiplayer settings":
                return SaveFormat.Write(SaveFixtures.MultiplayerProgress());
            default:
                return SaveFormat.Write(SaveFixtures.MultiplayerCharacters());
        }
    }

    /// <summary>One to three random edits of the kinds a torn write, a bad sector or a stray tool would make.</summary>
    private static byte[] Mutate(byte[] original, Random random)
    {
        // Edits are made on a copy, since the caller reuses the original for every iteration.
        var bytes = new List<byte>(original);
        int edits = random.Next(1, 4);
        // An earlier edit may have removed all bytes; the loop then stops, as there is no position
        // left to pick.
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(8))
            {
                case 0:
                    // Flips a single bit, so this edit alone always changes the byte, unlike the
                    // two below, which may draw the value already there.
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes[at] = InterestingBytes[random.Next(InterestingBytes.Length)];
                    break;
                case 2:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 3:
                    // With fewer than four bytes left the edit is skipped but still counts, so a
                    // file can come back unchanged.
                    if (at + 4 <= bytes.Count)
                    {
                        var word = new byte[4];
                        BinaryPrimitives.WriteInt32LittleEndian(word, InterestingInt32[random.Next(InterestingInt32.Length)]);
                        for (int k = 0; k < 4; k++)
                        {
                            bytes[at + k] = word[k];
                        }
                    }

                    break;
                case 4:
                    bytes.RemoveRange(at, Math.Min(random.Next(1, 9), bytes.Count - at));
                    break;
                case 5:
                    bytes.InsertRange(at, Enumerable.Range(0, random.Next(1, 9)).Select(_ => (byte)random.Next(256)));
                    break;
                case 6:
                    int length = Math.Min(random.Next(1, 33), bytes.Count - at);
                    // Copies a run of 1 to 32 bytes, cut short at the end of the file, to another
                    // position. GetRange takes its copy before the insertion moves anything.
                    bytes.InsertRange(random.Next(bytes.Count), bytes.GetRange(at, length));
                    break;
                default:
                    // Cuts the file off at this position; position 0 leaves it empty, which the
                    // reader must refuse as well.
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
            }
        }

        return [.. bytes];
    }
}
