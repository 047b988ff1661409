/*
 * Checks that sound and music folders load into a library of named clips, and that mistakes in the
 * files come back as errors with a file, a place and a problem. A test writes files into a
 * temporary SoundFolder, calls SoundLibrary.LoadDirectory with an error list that the loader
 * fills, then looks at that list and at the library. Shot and SmallTrack are the shared valid
 * inputs, and some tests vary them by text replacement. The later tests pass a cache folder too,
 * and there the order matters: the in-memory RenderCache must be cleared between loads for the
 * disk copy to be exercised.
 */
using System.Globalization;
using Vexmire.Engine.Content;
using Vexmire.Engine.Content.Sound;

namespace Vexmire.Engine.Tests.Content.Sound;

public sealed class SoundLibraryTests
{
    /// <summary>
    /// The text 880.5 is also what the footstep files replace, so a change here must be made there
    /// too or the replacements quietly do nothing. Both 880.5 and -6.25 are exact as floats, which
    /// lets the culture test compare them without a tolerance.
    /// </summary>
    private const string Shot = """{ "wave": "square", "frequency": 880.5, "slide": -6.25, "duty": 0.25, "sustain": 0.05, "decay": 0.1, "volume": 0.75 }""";

    /// <summary>
    /// At 0.25 s a row, intro has 4 rows (1 s) and main has 8 (2 s), so the track lasts 3 s and
    /// loops back to 1 s, where main begins. Tests assert those numbers, and one replaces the exact
    /// text of the tempo field. The comment inside the JSON means the track parser has to accept
    /// comments.
    /// </summary>
    internal const string SmallTrack = """
        {
          // Two rows per beat at 120 bpm: each row is a quarter of a second.
          "tempo": 120, "rowsPerBeat": 2, "volume": 0.5, "loopStart": 1,
          "instruments": {
            "lead": { "wave": "square", "duty": 0.25, "release": 0.5, "volume": 0.6 },
            "kit": { "kit": { "k": { "wave": "sine", "frequency": 120, "slide": -3, "decay": 0.2 } } }
          },
          "channels": [ { "name": "lead", "instrument": "lead", "echoRows": 1 }, { "name": "drums", "instrument": "kit" } ],
          "patterns": {
            "intro": { "drums": "k - k -" },
            "main": { "lead": "C4 . E4 - | G4^037 . . -", "drums": "k - - - | k - k k" }
          },
          "order": [ "intro", "main" ]
        }
        """;

    [Fact]
    public void LoadsEveryKindOfFileByName()
    {
        using var folder = new SoundFolder();
        folder.Sound("shot_pistol.json", Shot);
        folder.Sound("footstep_1.json", Shot.Replace("880.5", "300", StringComparison.Ordinal));
        folder.Sound("footstep_2.json", Shot.Replace("880.5", "320", StringComparison.Ordinal));
        // The data bytes are little-endian 16-bit pairs, so 1, 0, 2, 0 must come back as the
        // samples 1 and 2.
        File.WriteAllBytes(Path.Combine(folder.Sounds, "beep.wav"), WavCodecTests.Wav(1, 1, 22050, 16, [1, 0, 2, 0]));
        File.WriteAllBytes(Path.Combine(folder.Music, "theme.ogg"), [0x4F, 0x67, 0x67, 0x53]);
        folder.Track("battle_1.json", SmallTrack);
        var errors = new List<ContentException>();

        var library = SoundLibrary.LoadDirectory(folder.Sounds, folder.Music, errors);

        Assert.Empty(errors);
        // Names come from file names without their extension, and both folders share one list
        // sorted by name rather than by folder or kind.
        Assert.Equal(["battle_1", "beep", "footstep_1", "footstep_2", "shot_pistol", "theme"], library.Names);
        Assert.Equal(SoundAssetKind.Synth, library.Find("shot_pistol")!.Kind);
        Assert.Equal("shot_pistol", library.GetClip("shot_pistol")!.Name);
        Assert.Equal(new short[] { 1, 2 }, library.GetClip("beep")!.Samples);

        // An ogg file is listed with its path but has no decoded clip, so code that reads Clip has
        // to cope with null.
        var ogg = library.Find("theme")!;
        Assert.Null(ogg.Clip);
        Assert.True(ogg.IsMusic);
        Assert.Equal($"ogg file, {Path.Combine(folder.Music, "theme.ogg")}", ogg.ToString());

        var music = library.GetClip("battle_1")!;
        Assert.True(music.Loop);
        Assert.Equal(1f, music.LoopStart, 3);
        Assert.Equal(3f, music.Length, 3);
        // A base name finds its numbered files in order, while a name that exists as it stands
        // gives just itself.
        Assert.Equal(["footstep_1", "footstep_2"], library.Variants("footstep").Select(a => a.Name));
        Assert.Equal(["shot_pistol"], library.Variants("shot_pistol").Select(a => a.Name));
        Assert.Null(library.Find("shot_rifle"));
    }

    /// <summary>
    /// A row holds the file's text, the place the error must name and a part of its message. The
    /// place is a JSON path, with $ for the whole sound, except in the last row: text that does not
    /// parse has no path, so a line number stands in for it.
    /// </summary>
    public static TheoryData<string, string, string> Mistakes => new()
    {
        { """{ "wave": "square", "dutty": 0.3 }""", "$.dutty", "no field 'dutty' on a sound (did you mean 'duty'?)" },
        { """{ "frequency": 50000 }""", "$.frequency", "50000 is out of range: it must be between 10 and 20000" },
        { """{ "decay": "long" }""", "$.decay", "expected a number, found the string \"long\"" },
        { """{ "wave": "sqare" }""", "$.wave", "unknown wave 'sqare': use one of square, saw, sine, triangle, noise (did you mean 'square'?)" },
        { """{ "seed": 1.5 }""", "$.seed", "expected a whole number" },
        { """{ "loop": 1 }""", "$.loop", "expected true or false" },
        { """{ "attack": 0, "sustain": 0, "decay": 0 }""", "$", "the sound has no length" },
        { """{ "duty": 0.5, "duty": 0.6 }""", "$.duty", "appears more than once" },
        { "[1, 2]", "$", "expected an object, found an array" },
        { """{ "layers": [ { "wave": "sine" }, { "dutty": 0.3 } ] }""", "$.layers[1].dutty", "no field 'dutty' on a layer (did you mean 'duty'?)" },
        { """{ "layers": [ { "layers": [] } ] }""", "$.layers[0].layers", "no field 'layers' on a layer" },
        { """{ "layers": { "wave": "sine" } }""", "$.layers", "expected an array of layers, found an object" },
        { """{ "layers": [ {}, {}, {}, {}, {} ] }""", "$.layers", "5 layers; at most 4 are allowed" },
        { "{ \"wave\": \"square\",\n  \"duty\": }", "line 2", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void MistakesNameTheFileThePathAndTheField(string text, string where, string problem)
    {
        using var folder = new SoundFolder();
        folder.Sound("bad.json", text);
        var errors = new List<ContentException>();

        var library = SoundLibrary.LoadDirectory(folder.Sounds, folder.Music, errors);

        // Exactly one error is wanted, so a mistake must not set off follow-up errors, such as a
        // second complaint about a field that was already rejected.
        var error = Assert.Single(errors);
        Assert.Equal("content/sounds/bad.json", error.File);
        Assert.Equal(where, error.Where);
        Assert.Contains(problem, error.Problem);
        Assert.StartsWith($"content/sounds/bad.json {where}: ", error.Message);
        // A file with a mistake is left out of the library altogether, not loaded with defaults in
        // place of the bad field.
        Assert.Null(library.Find("bad"));
    }

    [Fact]
    public void CollectsEveryMistakeOfEveryFileAndKeepsTheGoodOnes()
    {
        using var folder = new SoundFolder();
        // Two separate mistakes, a volume out of range and an unknown field, so the count of 2
        // below shows that checking goes on after the first one.
        folder.Sound("a.json", """{ "volume": 2, "pitch": 1 }""");
        folder.Sound("b.wav", "not a wav");
        folder.Sound("good.json", Shot);
        // The track takes the same name as the sound. The sound keeps it, as the Synth kind below
        // shows, and the error is put on the music file.
        folder.Track("good.json", SmallTrack);
        folder.Track("c.json", """{ "tempo": 120 }""");
        var errors = new List<ContentException>();

        var library = SoundLibrary.LoadDirectory(folder.Sounds, folder.Music, errors);

        Assert.Equal(2, errors.Count(e => e.File == "content/sounds/a.json"));
        Assert.Single(errors, e => e.File == "content/sounds/b.wav");
        Assert.Contains(errors, e => e.File == "content/music/c.json" && e.Problem == "no 'instruments'");
        Assert.Contains(errors, e => e.File == "content/music/good.json" && e.Problem.Contains("already taken by content/sounds/good.json", StringComparison.Ordinal));
        Assert.NotNull(library.GetClip("good"));
        Assert.Equal(SoundAssetKind.Synth, library.Find("good")!.Kind);
    }

    [Fact]
    public void ABackgroundLoadNamesMistakesAtOnceAndGivesTheSameClipsOnceRendered()
    {
        using var folder = new SoundFolder();
        folder.Sound("shot.json", Shot);
        folder.Sound("bad.json", """{ "volume": 2 }""");
        // A tempo no other test uses, so no render of it is in memory yet and this one really runs behind.
        folder.Track("track.json", SmallTrack.Replace("\"tempo\": 120", "\"tempo\": 121", StringComparison.Ordinal));
        var errors = new List<ContentException>();

        // The names handed to BackgroundRender choose what is rendered behind the load. "missing"
        // matches no file here, and the single error below shows that such a name is not reported.
        var library = SoundLibrary.LoadDirectory(folder.Sounds, folder.Music, errors, folder.Cache, new BackgroundRender(["track", "missing"]));

        Assert.Equal("content/sounds/bad.json", Assert.Single(errors).File);
        Assert.Equal(["shot", "track"], library.Names);
        // The length is compared before the samples are read. IsReady is checked after Pcm has
        // been used, so it says nothing about whether the clip was ready straight after the load.
        var clip = new Vexmire.Engine.Audio.AudioClip(library.Find("track")!);
        var expected = MusicRenderer.Render(MusicTrack.Parse(File.ReadAllText(Path.Combine(folder.Music, "track.json")), "t.json"));
        Assert.Equal(expected.Length, clip.Length, 4);
        Assert.Equal(expected.Samples, clip.Pcm!.Samples);
        Assert.True(clip.IsReady);
        Assert.Equal(Synthesizer.Render(SynthParams.Parse(Shot, "shot.json")).Samples, library.GetClip("shot")!.Samples);
    }

    [Fact]
    public void MissingFoldersAreReported()
    {
        using var folder = new SoundFolder();
        var errors = new List<ContentException>();
        // The music folder does exist, so the one error can come only from the missing sounds
        // folder.
        SoundLibrary.LoadDirectory(Path.Combine(folder.Root, "nope"), folder.Music, errors);
        Assert.Equal("folder not found", Assert.Single(errors).Problem);
    }

    [Fact]
    public void LoadsTheSameUnderACultureWithDecimalCommas()
    {
        using var folder = new SoundFolder();
        folder.Sound("shot.json", Shot);
        folder.Track("track.json", SmallTrack);
        // Parsed before the culture is switched, so it can serve as the reference for the clip
        // loaded under the other culture.
        var invariant = SynthParams.Parse(Shot, "shot.json");
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // German uses a comma for decimals and a dot to group digits, so a culture-sensitive
            // parse would read 880.5 as 8805 instead of failing.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            var errors = new List<ContentException>();
            var library = SoundLibrary.LoadDirectory(folder.Sounds, folder.Music, errors);
            var parsed = SynthParams.Parse(Shot, "shot.json");

            Assert.Empty(errors);
            Assert.Equal(880.5f, parsed.Frequency);
            Assert.Equal(-6.25f, parsed.Slide);
            Assert.Equal(Synthesizer.Render(invariant).Samples, library.GetClip("shot")!.Samples);
            Assert.Equal(3f, library.GetClip("track")!.Length, 3);
        }
        finally
        {
            // Restored in a finally block so that a failed assertion does not leave the German
            // culture set for whatever runs next on this thread.
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void DiskCacheGivesTheSameClipsAndSurvivesDamage()
    {
        using var folder = new SoundFolder();
        folder.Sound("shot.json", Shot);
        folder.Track("track.json", SmallTrack);
        var errors = new List<ContentException>();
        var first = SoundLibrary.LoadDirectory(folder.Sounds, folder.Music, errors, folder.Cache);
        // Two rendered clips leave four files in the cache. A change to what is stored for a clip
        // has to change this count.
        Assert.Equal(4, Directory.GetFiles(folder.Cache).Length);

        // Without this the next load could be answered from memory, and the comparison would say
        // nothing about the files on disk.
        RenderCache.Clear();
        var cached = SoundLibrary.LoadDirectory(folder.Sounds, folder.Music, errors, folder.Cache);
        Assert.Equal(first.GetClip("shot")!.Samples, cached.GetClip("shot")!.Samples);
        Assert.Equal(first.GetClip("track")!.LoopStartFrame, cached.GetClip("track")!.LoopStartFrame);
        Assert.True(cached.GetClip("track")!.Loop);

        // Spoils just the .wav files and leaves the other cache files as they were, so the next
        // load meets intact companions beside unreadable audio.
        foreach (string file in Directory.GetFiles(folder.Cache, "*.wav"))
        {
            File.WriteAllText(file, "garbage");
        }

        RenderCache.Clear();
        var repaired = SoundLibrary.LoadDirectory(folder.Sounds, folder.Music, errors, folder.Cache);
        // The same list went through three loads, so this also shows that a damaged cache file is
        // replaced by a new render without being reported as a content mistake.
        Assert.Empty(errors);
        Assert.Equal(first.GetClip("track")!.Samples, repaired.GetClip("track")!.Samples);
    }
}
