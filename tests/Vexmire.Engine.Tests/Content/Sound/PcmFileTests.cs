/*
 * Checks PcmFile, which serves a cached WAV file piece by piece. One test goes through
 * SoundLibrary twice with the same cache folder and compares the streamed samples with the
 * rendered ones. The other damages an encoded file in several ways and expects PcmFile.Open to
 * return null.
 */
using Vexmire.Engine.Content;
using Vexmire.Engine.Content.Sound;

namespace Vexmire.Engine.Tests.Content.Sound;

public sealed class PcmFileTests
{
    /// <summary>Over 10 s, so a cached render of it streams: the intro, then the main pattern five times.</summary>
    private static readonly string LongTrack = SoundLibraryTests.SmallTrack
        .Replace("\"tempo\": 120", "\"tempo\": 119", StringComparison.Ordinal)
        .Replace("\"order\": [ \"intro\", \"main\" ]", "\"order\": [ \"intro\", \"main\", \"main\", \"main\", \"main\", \"main\" ]", StringComparison.Ordinal);

    [Fact]
    public void ACachedLongTrackStreamsTheSamplesItWasRenderedWith()
    {
        using var folder = new SoundFolder();
        folder.Track("long.json", LongTrack);
        var errors = new List<ContentException>();
        // GetClip makes the library render the track, which leaves a file in the cache folder for
        // the second load.
        var rendered = SoundLibrary.LoadDirectory(folder.Sounds, folder.Music, errors, folder.Cache).GetClip("long")!;
        RenderCache.Clear();

        var asset = SoundLibrary.LoadDirectory(folder.Sounds, folder.Music, errors, folder.Cache).Find("long")!;
        var clip = new Vexmire.Engine.Audio.AudioClip(asset);

        Assert.Empty(errors);
        var stream = Assert.IsType<PcmFile>(clip.Stream);
        Assert.True(clip.IsReady);
        Assert.True(clip.HasAudio);
        Assert.Equal(rendered.Length, clip.Length, 4);
        Assert.Equal((rendered.FrameCount, rendered.LoopStartFrame, true), (stream.FrameCount, stream.LoopStartFrame, stream.Loop));

        // Read in odd-sized pieces past the end, as a device would: the whole track, then the loop again.
        var played = new List<short>();
        // The total length is unlikely to be a multiple of 3001, so the last read before the end
        // comes back short.
        var piece = new short[3001];
        using (var reader = stream.OpenReader())
        {
            while (played.Count < rendered.Samples.Length + 10_000)
            {
                // Only the first got samples are new; the rest of the buffer still holds the
                // previous piece.
                int got = reader.Read(piece);
                played.AddRange(piece.Take(got));
                if (got < piece.Length)
                {
                    // Goes back to the loop start and not to frame 0, as the second comparison
                    // below shows.
                    reader.Rewind();
                }
            }
        }

        Assert.Equal(rendered.Samples, played.Take(rendered.Samples.Length));
        Assert.Equal(rendered.Samples.Skip(rendered.LoopStartFrame).Take(5_000), played.Skip(rendered.Samples.Length).Take(5_000));
        // Asked for whole, the samples are still there.
        Assert.Equal(rendered.Samples, asset.Clip!.Samples);
    }

    /// <summary>
    /// Each function turns the bytes of a good file into a broken one. Byte 34 holds the bits per
    /// sample, and the data chunk starts at byte 36, so the empty LIST chunk inserted there shifts
    /// the samples away from their usual place.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "cut short", b => b[..^3] },
        { "longer than its header says", b => [.. b, 0, 0] },
        { "8-bit", b => { b[34] = 8; return b; } },
        { "not RIFF", b => { b[0] = (byte)'X'; return b; } },
        { "an extra chunk before the data", b => [.. b[..36], .. "LIST"u8, 0, 0, 0, 0, .. b[36..]] },
        { "empty", _ => [] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void AnythingButAWholeCacheFileIsLeftToTheDecoder(string what, Func<byte[], byte[]> damage)
    {
        string path = Path.Combine(Path.GetTempPath(), $"vexmire-pcmfile-{Guid.NewGuid():N}.wav");
        try
        {
            var clip = new PcmClip("t", 44100, 1, [.. Enumerable.Range(0, 1000).Select(i => (short)i)], true, 10);
            File.WriteAllBytes(path, WavCodec.Encode(clip));
            // The whole file must open first; otherwise a null after the damage would prove
            // nothing.
            Assert.NotNull(PcmFile.Open(path, true, 10));

            File.WriteAllBytes(path, damage(WavCodec.Encode(clip)));

            // The row's description becomes the failure message, since the function itself has no
            // readable name.
            Assert.True(PcmFile.Open(path, true, 10) is null, what);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
