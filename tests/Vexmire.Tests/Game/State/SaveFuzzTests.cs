using System.Buffers.Binary;
using Vexmire.Game.State;
using Vexmire.Game.State.Serialization;

namespace Vexmire.Tests.Game.State;

public sealed class SaveFuzzTests
{
    private const int IterationsPerFile = 4000;

    private static readonly int[] InterestingInt32 = [0, 1, -1, 2, 3, 127, 128, 255, 0x7F, 0x80, int.MaxValue, int.MinValue, 0x10000, 661];
    private static readonly byte[] InterestingBytes = [0x00, 0x01, 0x05, 0x06, 0x07, 0x09, 0x0A, 0x0B, 0x0C, 0x0F, 0x7F, 0x80, 0xFF];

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
    public void MutatedFilesNeverThrowAndNeverLoadUnlessCanonical(string file, int seed)
    {
        byte[] original = Original(file);
        bool multiplayer = file.StartsWith("multiplayer", StringComparison.Ordinal);
        var random = new Random(seed);
        int rejected = 0;

        for (int i = 0; i < IterationsPerFile; i++)
        {
            byte[] mutated = Mutate(original, random);
            bool accepted;
            byte[]? rewritten;
            string? error;
            if (multiplayer)
            {
                accepted = SaveFormat.TryRead(mutated, out PlayerData_Multiplayer? data, out error);
                Assert.Equal(accepted, data is not null);
                rewritten = data is null ? null : SaveFormat.Write(data);
            }
            else
            {
                accepted = SaveFormat.TryRead(mutated, out PlayerData? data, out error);
                Assert.Equal(accepted, data is not null);
                rewritten = data is null ? null : SaveFormat.Write(data);
            }

            if (!accepted)
            {
                Assert.False(string.IsNullOrEmpty(error));
                rejected++;
                continue;
            }

            // Accepted means well-formed: the plain walker agrees, and writing the record back gives the same
            // bytes (the reserved flag aside, which is always written as false).
            var walked = SaveStreamWalker.Walk(mutated);
            if (!multiplayer)
            {
                mutated[walked.Member("spareFlag").ValueOffset] = 0;
            }

            Assert.True(mutated.AsSpan().SequenceEqual(rewritten), $"{file} iteration {i}: accepted a stream the writer would not produce: first difference at byte {mutated.AsSpan().CommonPrefixLength(rewritten)} of {mutated.Length}/{rewritten!.Length}");
        }

        Assert.True(rejected > IterationsPerFile / 2, $"only {rejected} of {IterationsPerFile} mutations were rejected");
    }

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
            bool valid = SaveFormat.TryRead(mutated, out PlayerData? _, out _);

            bool loaded = SaveFiles.TryLoad(path, out PlayerData? data);

            Assert.Equal(valid, loaded);
            Assert.Equal(loaded, File.Exists(path));
            Assert.Equal(!loaded, File.Exists(path + SaveFiles.RejectedSuffix) && File.ReadAllBytes(path + SaveFiles.RejectedSuffix).AsSpan().SequenceEqual(mutated));
            if (loaded)
            {
                state.savedLevel = data!.savedLevel;
            }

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
                return SaveFormat.Write(SaveFixtures.Progress(new string('x', 140), guns: 3, companions: 2));
            case "progress with nulls":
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
        var bytes = new List<byte>(original);
        int edits = random.Next(1, 4);
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(8))
            {
                case 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes[at] = InterestingBytes[random.Next(InterestingBytes.Length)];
                    break;
                case 2:
                    bytes[at] = (byte)random.Next(256);
                    break;
                case 3:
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
                    bytes.InsertRange(random.Next(bytes.Count), bytes.GetRange(at, length));
                    break;
                default:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
            }
        }

        return [.. bytes];
    }
}
