/*
 * Follows music from note text to finished samples: MusicStep.TryParseNote reads single notes,
 * MusicTrack parses a JSON track, and MusicRenderer.Render turns it into a clip. The render tests
 * use short tracks with round tempos, so that lengths and loop points can be worked out by hand at
 * 44100 frames a second, with one sample per frame. The table of mistakes goes through
 * MusicTrack.TryParse, with each track built by Valid from a working one. SmallTrack and WindowRms
 * are borrowed from neighbouring test classes.
 */
using Vexmire.Engine.Content;
using Vexmire.Engine.Content.Sound;

namespace Vexmire.Engine.Tests.Content.Sound;

public sealed class MusicTests
{
    /// <summary>
    /// The number is (octave + 1) * 12 plus the semitone within the octave: D#5 is 6 * 12 + 3 = 75.
    /// A flat may cross into the octave below, as Cb4 does with 60 - 1 = 59.
    /// </summary>
    [Theory]
    [InlineData("C4", 60)]
    [InlineData("A4", 69)]
    [InlineData("D#5", 75)]
    [InlineData("Eb3", 51)]
    [InlineData("C0", 12)]
    [InlineData("B8", 119)]
    [InlineData("Cb4", 59)]
    public void NoteNamesGiveMidiNumbers(string name, int midi)
    {
        Assert.True(MusicStep.TryParseNote(name, out var step));
        Assert.Equal(MusicStepKind.Note, step.Kind);
        Assert.Equal(midi, step.Note);
    }

    /// <summary>
    /// Each character after ^ is one offset in semitones, with b standing for 11.
    /// </summary>
    [Theory]
    [InlineData("A2^037", new[] { 0, 3, 7 })]
    [InlineData("F3^047b", new[] { 0, 4, 7, 11 })]
    public void ArpeggioSuffixGivesSemitoneOffsets(string name, int[] offsets)
    {
        Assert.True(MusicStep.TryParseNote(name, out var step));
        Assert.Equal(offsets, step.Arpeggio);
    }

    /// <summary>
    /// Covers a letter outside the scale, a lower-case letter, an octave above 8, a missing octave,
    /// a doubled sharp, an empty arpeggio and an arpeggio character that is no digit.
    /// </summary>
    [Theory]
    [InlineData("H4")]
    [InlineData("c4")]
    [InlineData("C9")]
    [InlineData("C#")]
    [InlineData("C")]
    [InlineData("C##4")]
    [InlineData("C4^")]
    [InlineData("C4^0x")]
    public void BadNoteNamesAreRejected(string name) => Assert.False(MusicStep.TryParseNote(name, out _));

    [Fact]
    public void RendersOnePassWithTheLoopPointAndDeterministically()
    {
        var track = MusicTrack.Parse(SoundLibraryTests.SmallTrack, "t.json");
        var clip = MusicRenderer.Render(track);

        // The intro lasts one second and the main pattern two. The loop starts at the main
        // pattern, hence at frame 44100.
        Assert.Equal(3 * 44100, clip.FrameCount);
        Assert.True(clip.Loop);
        Assert.Equal(44100, clip.LoopStartFrame);
        // Parses and renders again from scratch and compares every sample, so any random or
        // leftover state in the renderer would show.
        Assert.Equal(clip.Samples, MusicRenderer.Render(MusicTrack.Parse(SoundLibraryTests.SmallTrack, "t.json")).Samples);
        // The expected peak is about 14598, with 2 units of slack for rounding. The cast to int
        // matters because Math.Abs throws on the lowest short.
        Assert.InRange(clip.Samples.Max(s => Math.Abs((int)s)), (0.5 * 0.891 * 32767) - 2, (0.5 * 0.891 * 32767) + 2);
    }

    [Fact]
    public void AReusedScratchRendersEachTrackAsAFreshOneWould()
    {
        // A long looping track leaves its buffers full of sound; a shorter one after it, and the long one again
        // after that, must not hear any of what the other left behind.
        var small = MusicTrack.Parse(SoundLibraryTests.SmallTrack, "t.json");
        // The search text must match SmallTrack to the character, since Replace returns the string
        // unchanged when it finds nothing.
        var longer = MusicTrack.Parse(SoundLibraryTests.SmallTrack.Replace("\"order\": [ \"intro\", \"main\" ]", "\"order\": [ \"intro\", \"main\", \"main\", \"main\" ]", StringComparison.Ordinal), "t.json");
        var open = MusicTrack.Parse(SoundLibraryTests.SmallTrack.Replace("\"loopStart\": 1", "\"loop\": false", StringComparison.Ordinal), "t.json");
        var scratch = new MusicRenderer.Scratch();

        // The long track goes first, so the shared buffers are already larger than the next track
        // needs and full of old samples.
        var first = MusicRenderer.Render(longer, scratch);
        // The left side renders without a shared scratch and so serves as the reference for the
        // reused one.
        Assert.Equal(MusicRenderer.Render(small).Samples, MusicRenderer.Render(small, scratch).Samples);
        Assert.Equal(MusicRenderer.Render(open).Samples, MusicRenderer.Render(open, scratch).Samples);
        Assert.Equal(first.Samples, MusicRenderer.Render(longer, scratch).Samples);
        // Proves that the longer order took effect; otherwise the test would reuse the scratch at
        // one size only.
        Assert.True(first.FrameCount > MusicRenderer.Render(small).FrameCount);
    }

    [Fact]
    public void NotesSoundWhileHeldAndStopAfterTheirRelease()
    {
        // Rows of 0.125 s: a note held for four rows, then rests. Release is 0.05 s.
        string json = """
            {
              "tempo": 120, "rowsPerBeat": 4, "loop": false,
              "instruments": { "v": { "wave": "triangle", "attack": 0, "decay": 0, "sustain": 1, "release": 0.05 } },
              "channels": [ { "name": "a", "instrument": "v" } ],
              "patterns": { "p": { "a": "A4 . . . - - - -" } },
              "order": [ "p" ]
            }
            """;
        var clip = MusicRenderer.Render(MusicTrack.Parse(json, "t.json"));
        // A row is 0.125 s or 5512.5 samples, so each window covers one row almost exactly, and
        // the 44100 samples give 8 full windows.
        double[] rms = SynthesizerTests.WindowRms(clip.Samples, 5512);

        Assert.Equal(8, rms.Length);
        // With no attack or decay and a sustain of 1 the level stays flat while the note is held,
        // so windows 1 to 3 must match window 0 within a tenth.
        for (int i = 1; i < 4; i++)
        {
            Assert.InRange(rms[i] / rms[0], 0.9, 1.1);
        }

        Assert.True(rms[4] < rms[0] * 0.4, "the release is under way in the first rest");
        // The release ends 0.05 s into the first rest, so windows 5 to 7 lie wholly after it.
        Assert.All(rms[5..], r => Assert.True(r < rms[0] * 0.01));
    }

    [Fact]
    public void LoopingFoldsTailsOntoTheLoopStartAndNonLoopingKeepsThem()
    {
        // Two rows of one second each: a rest, then a note whose release lasts another second. The
        // doubled dollar sign makes only double braces interpolate, so the JSON's own braces stay
        // literal.
        string Track(bool loop) => $$"""
            {
              "tempo": 60, "rowsPerBeat": 1, "loop": {{(loop ? "true" : "false")}},
              "instruments": { "v": { "wave": "sine", "release": 1.0 } },
              "channels": [ { "name": "a", "instrument": "v" } ],
              "patterns": { "p": { "a": "- A4" } },
              "order": [ "p" ]
            }
            """;
        var looped = MusicRenderer.Render(MusicTrack.Parse(Track(true), "t.json"));
        var open = MusicRenderer.Render(MusicTrack.Parse(Track(false), "t.json"));

        // Looped, the clip is just the two rows, and the tail has to fit inside them. Unlooped, it
        // runs on for the release, to nearly three seconds.
        Assert.Equal(2 * 44100, looped.FrameCount);
        Assert.True(open.FrameCount > 2.9 * 44100);

        // The release of the last note rings on at the start of the loop, so the jump back does not cut it off.
        double[] rms = SynthesizerTests.WindowRms(looped.Samples, 11025);
        // Windows are a quarter second long, so window 0 lies in the opening rest and can hold
        // only the folded tail. The strict comparison also fails if both windows are silent.
        Assert.True(rms[0] > rms[3] * 0.3);
    }

    /// <summary>
    /// Loops once from the very start and once from the second pattern, where the intro's own tail
    /// and echo run into the loop.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void TheJumpFromTheEndToTheLoopStartIsSmooth(int loopStart)
    {
        // A low pulse with an echo rings across the loop point: a seam in the tails or in the DC filter would show
        // as one step far larger than the wave's own.
        string json = $$"""
            {
              "tempo": 100, "loopStart": {{loopStart}},
              "instruments": { "v": { "wave": "square", "duty": 0.2, "lowPass": 800, "attack": 0.3, "release": 1.5 } },
              "channels": [ { "name": "a", "instrument": "v", "echoRows": 3, "echoFeedback": 0.5, "echoMix": 0.5 } ],
              "patterns": { "intro": { "a": "E2 . . . . . . ." }, "p": { "a": "A1 . . . . . . . . . . . . . . ." } },
              "order": [ "intro", "p" ]
            }
            """;
        var clip = MusicRenderer.Render(MusicTrack.Parse(json, "t.json"));
        var s = clip.Samples;
        int largestStep = 0;
        // Starts one past the loop start because each step looks back one sample; the jump into
        // the loop start itself is measured separately below.
        for (int i = clip.LoopStartFrame + 1; i < s.Length; i++)
        {
            largestStep = Math.Max(largestStep, Math.Abs(s[i] - s[i - 1]));
        }

        // This is the step a player makes on looping, from the last sample to the loop's first.
        int seam = Math.Abs(s[clip.LoopStartFrame] - s[^1]);
        Assert.True(seam <= largestStep, $"the seam jumps by {seam}, the loop's largest step is {largestStep}");
    }

    /// <summary>
    /// The first value is one top-level field with a single mistake; Valid supplies the rest of the
    /// track. Paths count from 0 and tokens in a message from 1, so $.order[1] is the second entry
    /// and "token 2" the second note. With one pattern in the order, loopStart may only be 0. The
    /// row with 17 channels is 15 generated ones plus lead and drums, which the pattern still
    /// needs.
    /// </summary>
    public static TheoryData<string, string, string> Mistakes => new()
    {
        { """ "patterns": { "p": { "leed": "C4" } } """, "$.patterns.p.leed", "no channel 'leed' (did you mean 'lead'?)" },
        { """ "patterns": { "p": { "lead": "C4 . .", "drums": "k" } } """, "$.patterns.p.drums", "1 rows, but channel 'lead' of this pattern has 3" },
        { """ "patterns": { "p": { "lead": "C4 H4 ." } } """, "$.patterns.p.lead", "token 2 'H4': not a note" },
        { """ "patterns": { "p": { "drums": "k sn" } } """, "$.patterns.p.drums", "token 2 'sn': no drum 'sn' in the kit (did you mean 's'?)" },
        { """ "patterns": { "p": { "lead": 5 } } """, "$.patterns.p.lead", "expected a string" },
        { """ "patterns": { "p": { "lead": "", "drums": "| |" } } """, "$.patterns.p", "the pattern has no rows" },
        { """ "order": [ "p", "q" ] """, "$.order[1]", "no pattern 'q' (did you mean 'p'?)" },
        { """ "loopStart": 3 """, "$.loopStart", "3 is out of range: it must be between 0 and 0" },
        { """ "tempo": "fast" """, "$.tempo", "expected a number" },
        {
            "\"channels\": [" + string.Join(",", Enumerable.Range(0, 15).Select(i => $$"""{ "name": "c{{i}}", "instrument": "lead" }""").Concat(["""{ "name": "lead", "instrument": "lead" }""", """{ "name": "drums", "instrument": "kit" }"""])) + "]",
            "$.channels",
            "17 channels; at most 16 are allowed"
        },
        { """ "channels": [ { "name": "lead", "instrument": "leed" }, { "name": "drums", "instrument": "kit" } ] """, "$.channels[0].instrument", "no instrument 'leed' (did you mean 'lead'?)" },
        { """ "channels": [ { "name": "lead", "instrument": "lead", "pan": 1 }, { "name": "drums", "instrument": "kit" } ] """, "$.channels[0].pan", "no field 'pan' on a channel" },
        { """ "instruments": { "lead": { "wave": "square", "atack": 0.1 }, "kit": { "kit": { "k": { "decay": 0.1 }, "s": { } } } } """, "$.instruments.lead.atack", "(did you mean 'attack'?)" },
        { """ "instruments": { "lead": { }, "kit": { "kit": { "k": { "decay": -1 }, "s": { } } } } """, "$.instruments.kit.kit.k.decay", "out of range" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void MistakesNameThePathAndTheField(string replacement, string where, string problem)
    {
        var errors = new List<ContentException>();
        var track = MusicTrack.TryParse(Valid(replacement), "content/music/m.json", errors);

        // Unlike a project file, a track with an error yields nothing at all.
        Assert.Null(track);
        var error = Assert.Single(errors);
        Assert.Equal("content/music/m.json", error.File);
        Assert.Equal(where, error.Where);
        Assert.Contains(problem, error.Problem);
    }

    /// <summary>
    /// Guards the table above: if the base track had an error of its own, the rows could not show
    /// that their field caused theirs.
    /// </summary>
    [Fact]
    public void TheValidFixtureOfTheMistakeTableLoads() => Assert.NotNull(MusicTrack.Parse(Valid(""), "m.json"));

    /// <summary>A small valid track with one top-level field replaced (or, if it is new, added).</summary>
    private static string Valid(string replacement)
    {
        var fields = new Dictionary<string, string>
        {
            ["tempo"] = "\"tempo\": 100",
            ["instruments"] = """ "instruments": { "lead": { "wave": "square" }, "kit": { "kit": { "k": { "decay": 0.1 }, "s": { "wave": "noise", "decay": 0.1 } } } } """,
            ["channels"] = """ "channels": [ { "name": "lead", "instrument": "lead" }, { "name": "drums", "instrument": "kit" } ] """,
            ["patterns"] = """ "patterns": { "p": { "lead": "C4 . -", "drums": "k s k" } } """,
            ["order"] = """ "order": [ "p" ] """,
        };
        if (replacement.Length > 0)
        {
            // Takes the text between the first two quotes, so "tempo": "fast" gives the key tempo.
            string key = replacement.Trim().Split('"')[1];
            // Replaces the field of that name, or adds it when the base track lacks it, as with
            // loopStart.
            fields[key] = replacement;
        }

        return "{" + string.Join(",", fields.Values) + "}";
    }
}
