/*
 * Reads a JSON music file into a track that MusicRenderer can play, checking it on the way. Parse
 * wraps TryParse, which reads the sections in order of dependence: instruments, channels,
 * patterns, order, then the loop start. The helpers share one ContentJson reader that gathers the
 * mistakes; after a mistake they return what they could read, so one pass can report several. Only
 * at the end does the reader's Failed flag decide between the track and null. The row length, row
 * count and duration are computed from the settings on each call, for the length check here and
 * for the renderer.
 */
using System.Text.Json;

namespace Vexmire.Engine.Content.Sound;

/// <summary>
/// A pattern-based music track, as read from <c>content/music/NAME.json</c>: a tempo, instruments, channels,
/// named patterns of note rows and the order the patterns play in. See docs/sound/FORMAT.md.
/// </summary>
public sealed class MusicTrack
{
    /// <summary>The longest track the renderer accepts, in seconds.</summary>
    public const float MaxLength = 600f;

    /// <summary>The most channels a track may have.</summary>
    public const int MaxChannels = 16;

    /// <summary>
    /// The names allowed in the root object. A setting read by TryParse or one of its helpers must
    /// be listed here too, since CheckKeys compares the file with this list.
    /// </summary>
    private static readonly string[] TrackKeys = ["tempo", "rowsPerBeat", "volume", "loop", "loopStart", "instruments", "channels", "patterns", "order"];
    /// <summary>
    /// Names for a melodic instrument. One that has "kit" takes the other branch of ReadInstruments
    /// and is checked against KitKeys instead.
    /// </summary>
    private static readonly string[] VoiceKeys =
    [
        "wave", "duty", "pwmDepth", "pwmSpeed", "attack", "decay", "sustain", "release", "volume",
        "vibratoDepth", "vibratoSpeed", "vibratoDelay", "lowPass", "arpRate", "transpose", "kit",
    ];

    /// <summary>
    /// A kit takes only a volume beside its drums: envelope, vibrato and the like are not read for
    /// it, because each drum carries its own SynthParams.
    /// </summary>
    private static readonly string[] KitKeys = ["kit", "volume"];
    private static readonly string[] ChannelKeys = ["name", "instrument", "volume", "echoRows", "echoFeedback", "echoMix"];

    /// <summary>The track's name; content files take it from the file name.</summary>
    public string Name { get; set; } = "music";

    /// <summary>Beats per minute.</summary>
    public float Tempo { get; set; } = 120f;

    /// <summary>Pattern rows per beat (4: each row is a sixteenth note in 4/4).</summary>
    public int RowsPerBeat { get; set; } = 4;

    /// <summary>The peak level of the rendered mix, 0 to 1 (1 is -1 dBFS).</summary>
    public float Volume { get; set; } = 0.7f;

    /// <summary>Whether the track loops.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>The index in <see cref="Order"/> the loop returns to.</summary>
    public int LoopStart { get; set; }

    /// <summary>Instruments by name.</summary>
    public IReadOnlyDictionary<string, MusicInstrument> Instruments { get; set; } = new Dictionary<string, MusicInstrument>();

    /// <summary>The channels, mixed together.</summary>
    public IReadOnlyList<MusicChannel> Channels { get; set; } = [];

    /// <summary>Patterns by name.</summary>
    public IReadOnlyDictionary<string, MusicPattern> Patterns { get; set; } = new Dictionary<string, MusicPattern>();

    /// <summary>Pattern names in playing order.</summary>
    public IReadOnlyList<string> Order { get; set; } = [];

    /// <summary>Seconds per row.</summary>
    public double RowSeconds => 60.0 / (Tempo * RowsPerBeat);

    /// <summary>Rows in one pass through <see cref="Order"/>.</summary>
    public int TotalRows => Order.Sum(name => Patterns.TryGetValue(name, out var p) ? p.Rows : 0);

    /// <summary>Seconds in one pass through <see cref="Order"/>.</summary>
    public double Duration => TotalRows * RowSeconds;

    /// <summary>Reads a music file. Throws the first mistake; use <see cref="TryParse"/> to collect them all.</summary>
    /// <exception cref="ContentException">The file is malformed.</exception>
    public static MusicTrack Parse(string json, string file)
    {
        // The list is needed only to find the first mistake. The throw relies on TryParse having
        // added at least one error whenever it returns null.
        var errors = new List<ContentException>();
        return TryParse(json, file, errors) ?? throw errors[0];
    }

    /// <summary>Reads a music file, adding every mistake to <paramref name="errors"/>.</summary>
    /// <returns>The track, or null when the file has mistakes.</returns>
    public static MusicTrack? TryParse(string json, string file, List<ContentException> errors)
    {
        // The reader writes into the caller's list, so the mistakes reach the caller even though
        // the result is null.
        var reader = new ContentJson(file, errors);
        // The JsonElement values passed to the helpers are views into this document and die with
        // it on return, so anything kept in the track must be copied out as strings, numbers or
        // own objects.
        using var document = reader.Parse(json);
        if (document is null)
        {
            return null;
        }

        var root = document.RootElement;
        if (!reader.ExpectObject(root, "$"))
        {
            return null;
        }

        reader.CheckKeys(root, "$", TrackKeys, "a music track");
        // Each call gives the default, then the lowest and highest value. Within these ranges a
        // row lasts from 60 / (400 * 16) = 0.009375 s to 60 / (20 * 1) = 3 s, so RowSeconds cannot
        // divide by zero.
        var track = new MusicTrack
        {
            Tempo = reader.Number(root, "$", "tempo", 120f, 20f, 400f),
            RowsPerBeat = reader.Integer(root, "$", "rowsPerBeat", 4, 1, 16),
            Volume = reader.Number(root, "$", "volume", 0.7f, 0f, 1f),
            Loop = reader.Bool(root, "$", "loop", true),
        };

        // The order of these calls matters: channels are checked against the instruments, pattern
        // text is read by the channel's instrument (notes or drums), and the order is checked
        // against the patterns.
        track.Instruments = ReadInstruments(root, reader);
        track.Channels = ReadChannels(root, reader, track.Instruments);
        track.Patterns = ReadPatterns(root, reader, track.Channels, track.Instruments);
        track.Order = ReadOrder(root, reader, track.Patterns);
        // Must follow the order, whose last index is the upper limit: four entries allow 0 to 3.
        // Math.Max keeps the range valid at 0 to 0 when the order came back empty.
        track.LoopStart = reader.Integer(root, "$", "loopStart", 0, 0, Math.Max(0, track.Order.Count - 1));
        // Checked only when all else is right, since a partly read order gives a meaningless
        // duration. At 120 beats per minute and 4 rows per beat a row lasts 0.125 s, so 4800 rows
        // make exactly 600 s and still pass.
        if (!reader.Failed && track.Duration > MaxLength)
        {
            reader.Error("$.order", $"the track lasts {track.Duration:0} s; at most {MaxLength:0} s are allowed");
        }

        return reader.Failed ? null : track;
    }

    /// <summary>
    /// A missing or malformed section is reported and gives an empty dictionary, never null, so the
    /// later readers can go on.
    /// </summary>
    private static Dictionary<string, MusicInstrument> ReadInstruments(JsonElement root, ContentJson reader)
    {
        // Names are compared ordinally, so "Lead" and "lead" are two instruments.
        var result = new Dictionary<string, MusicInstrument>(StringComparer.Ordinal);
        if (!root.TryGetProperty("instruments", out var instruments))
        {
            reader.Error("$", "no 'instruments'");
            return result;
        }

        if (!reader.ExpectObject(instruments, "$.instruments"))
        {
            return result;
        }

        foreach (var property in instruments.EnumerateObject())
        {
            string path = ContentJson.Child("$.instruments", property.Name);
            var e = property.Value;
            if (!reader.ExpectObject(e, path))
            {
                continue;
            }

            var instrument = new MusicInstrument();
            // The mere presence of "kit" decides the kind. Even a malformed kit leaves Kit
            // non-null, so ReadSteps still takes the channel's tokens for drum keys rather than
            // notes.
            if (e.TryGetProperty("kit", out var kit))
            {
                reader.CheckKeys(e, path, KitKeys, "a drum kit instrument");
                instrument.Volume = reader.Number(e, path, "volume", 0.5f, 0f, 1f);
                instrument.Kit = ReadKit(kit, ContentJson.Child(path, "kit"), reader);
            }
            else
            {
                reader.CheckKeys(e, path, VoiceKeys, "an instrument");
                // The defaults repeat the initial values in MusicInstrument; change both together,
                // or tracks from files and tracks built in code will differ.
                instrument.Wave = reader.Wave(e, path, "wave", Waveform.Square);
                instrument.Duty = reader.Number(e, path, "duty", 0.5f, 0.01f, 0.99f);
                instrument.PwmDepth = reader.Number(e, path, "pwmDepth", 0f, 0f, 0.49f);
                instrument.PwmSpeed = reader.Number(e, path, "pwmSpeed", 0f, 0f, 50f);
                // Zero is accepted here and for the release, but the renderer lengthens them to
                // 0.002 s and 0.005 s to avoid clicks.
                instrument.Attack = reader.Number(e, path, "attack", 0.005f, 0f, 10f);
                instrument.Decay = reader.Number(e, path, "decay", 0.1f, 0f, 10f);
                instrument.SustainLevel = reader.Number(e, path, "sustain", 0.7f, 0f, 1f);
                instrument.Release = reader.Number(e, path, "release", 0.05f, 0f, 10f);
                instrument.Volume = reader.Number(e, path, "volume", 0.5f, 0f, 1f);
                instrument.VibratoDepth = reader.Number(e, path, "vibratoDepth", 0f, 0f, 12f);
                instrument.VibratoSpeed = reader.Number(e, path, "vibratoSpeed", 5f, 0f, 50f);
                instrument.VibratoDelay = reader.Number(e, path, "vibratoDelay", 0f, 0f, 10f);
                // The upper limit is half the renderer's 44100 Hz sample rate; 0 switches the
                // filter off.
                instrument.LowPass = reader.Number(e, path, "lowPass", 0f, 0f, 22050f);
                instrument.ArpRate = reader.Number(e, path, "arpRate", 30f, 1f, 200f);
                instrument.Transpose = reader.Integer(e, path, "transpose", 0, -48, 48);
            }

            result[property.Name] = instrument;
        }

        return result;
    }

    /// <summary>
    /// Reads the drums by key. A drum that fails is left out and the rest are still read, so
    /// several bad drums can be reported together.
    /// </summary>
    private static Dictionary<string, SynthParams> ReadKit(JsonElement kit, string path, ContentJson reader)
    {
        var drums = new Dictionary<string, SynthParams>(StringComparer.Ordinal);
        if (!reader.ExpectObject(kit, path))
        {
            return drums;
        }

        foreach (var drum in kit.EnumerateObject())
        {
            string where = ContentJson.Child(path, drum.Name);
            // A key must survive as one token in ReadSteps, which splits at white space and
            // handles "-", "." and "|" before looking in the kit. Note names are barred as well,
            // so "C4" is refused, while "c4" is allowed because TryParseNote accepts only capital
            // letters.
            if (drum.Name is "-" or "." or "|" || drum.Name.Length == 0 || drum.Name.Any(char.IsWhiteSpace) || MusicStep.TryParseNote(drum.Name, out _))
            {
                reader.Error(where, $"'{drum.Name}' cannot be a drum key: it must not be empty, contain spaces, be '-', '.', '|' or a note name");
                continue;
            }

            var parameters = SynthParams.Read(drum.Value, where, reader);
            if (parameters is not null)
            {
                parameters.Name = drum.Name;
                drums[drum.Name] = parameters;
            }
        }

        // Reported only if nothing in the file has failed so far, because an empty result may just
        // mean that the drums were dropped for mistakes of their own.
        if (drums.Count == 0 && !reader.Failed)
        {
            reader.Error(path, "the kit has no drums");
        }

        return drums;
    }

    private static List<MusicChannel> ReadChannels(JsonElement root, ContentJson reader, IReadOnlyDictionary<string, MusicInstrument> instruments)
    {
        var result = new List<MusicChannel>();
        if (!root.TryGetProperty("channels", out var channels))
        {
            reader.Error("$", "no 'channels'");
            return result;
        }

        if (channels.ValueKind != JsonValueKind.Array)
        {
            reader.Error("$.channels", $"expected an array of channels, found {ContentJson.Describe(channels)}");
            return result;
        }

        var names = new HashSet<string>(StringComparer.Ordinal);
        int index = 0;
        foreach (var e in channels.EnumerateArray())
        {
            // The index advances for skipped entries too, so the path gives the entry's place in
            // the file, not in the result.
            string path = ContentJson.Index("$.channels", index++);
            if (!reader.ExpectObject(e, path))
            {
                continue;
            }

            reader.CheckKeys(e, path, ChannelKeys, "a channel");
            var channel = new MusicChannel
            {
                Volume = reader.Number(e, path, "volume", 1f, 0f, 1f),
                EchoRows = reader.Number(e, path, "echoRows", 0f, 0f, 64f),
                EchoFeedback = reader.Number(e, path, "echoFeedback", 0.3f, 0f, 0.9f),
                EchoMix = reader.Number(e, path, "echoMix", 0.3f, 0f, 1f),
            };
            // An empty string marks a name already reported as missing or unusable; the length
            // tests below then skip it rather than report it again.
            channel.Name = RequiredText(e, path, "name", reader) ?? "";
            channel.Instrument = RequiredText(e, path, "instrument", reader) ?? "";
            // Patterns refer to channels by name and ReadPatterns takes the first match, so a
            // second channel of the same name could not be addressed.
            if (channel.Name.Length > 0 && !names.Add(channel.Name))
            {
                reader.Error(ContentJson.Child(path, "name"), $"a channel named '{channel.Name}' comes earlier");
            }

            if (channel.Instrument.Length > 0 && !instruments.ContainsKey(channel.Instrument))
            {
                reader.NoSuch(ContentJson.Child(path, "instrument"), "instrument", channel.Instrument, instruments.Keys);
            }

            // Added even when its name or instrument is wrong, so that patterns naming this
            // channel don't draw further errors. File order is kept, and the renderer seeds each
            // channel's oscillator from its position, starting at 1.
            result.Add(channel);
        }

        if (result.Count == 0)
        {
            reader.Error("$.channels", "the track has no channels");
        }
        else if (result.Count > MaxChannels)
        {
            // Each channel is rendered into its own buffer of the whole track's length.
            reader.Error("$.channels", $"{result.Count} channels; at most {MaxChannels} are allowed");
        }

        return result;
    }

    /// <summary>
    /// Builds each pattern from one text per channel. All texts of a pattern must give the same
    /// number of rows; a channel left out is allowed and rests.
    /// </summary>
    private static Dictionary<string, MusicPattern> ReadPatterns(
        JsonElement root, ContentJson reader, IReadOnlyList<MusicChannel> channels, IReadOnlyDictionary<string, MusicInstrument> instruments)
    {
        var result = new Dictionary<string, MusicPattern>(StringComparer.Ordinal);
        if (!root.TryGetProperty("patterns", out var patterns))
        {
            reader.Error("$", "no 'patterns'");
            return result;
        }

        if (!reader.ExpectObject(patterns, "$.patterns"))
        {
            return result;
        }

        var channelNames = channels.Select(c => c.Name).ToArray();
        foreach (var property in patterns.EnumerateObject())
        {
            string path = ContentJson.Child("$.patterns", property.Name);
            if (!reader.ExpectObject(property.Value, path))
            {
                continue;
            }

            // Remembered to tell, after the loop, a pattern that is simply empty from one whose
            // parts were all reported as wrong.
            int errorsBefore = reader.ErrorCount;
            var rows = new Dictionary<string, IReadOnlyList<MusicStep>>(StringComparer.Ordinal);
            // -1 means no channel has been read yet. The first one read sets the length for the
            // rest: after 16 rows, a channel with 15 is reported together with the name of the
            // first.
            int rowCount = -1;
            string? firstChannel = null;
            foreach (var part in property.Value.EnumerateObject())
            {
                string where = ContentJson.Child(path, part.Name);
                var channel = channels.FirstOrDefault(c => c.Name == part.Name);
                if (channel is null)
                {
                    reader.NoSuch(where, "channel", part.Name, channelNames);
                    continue;
                }

                // A JSON object may repeat a property name, and the enumeration can yield both, so
                // the repeat has to be caught here.
                if (rows.ContainsKey(part.Name))
                {
                    reader.Error(where, $"channel '{part.Name}' appears more than once");
                    continue;
                }

                string? text = reader.String(part.Value, where);
                if (text is null)
                {
                    continue;
                }

                // Stays null when the channel names an unknown instrument, which ReadChannels has
                // reported; ReadSteps then reads the text as notes.
                instruments.TryGetValue(channel.Instrument, out var instrument);
                var steps = ReadSteps(text, where, instrument, reader);
                rows[part.Name] = steps;
                if (rowCount < 0)
                {
                    rowCount = steps.Count;
                    firstChannel = part.Name;
                }
                else if (steps.Count != rowCount)
                {
                    reader.Error(where, $"{steps.Count} rows, but channel '{firstChannel}' of this pattern has {rowCount}");
                }
            }

            // Covers both -1, where no part could be read, and 0, where the text held nothing but
            // spaces or bar lines.
            if (rowCount <= 0)
            {
                // A pattern whose every part was wrong has been reported already.
                if (reader.ErrorCount == errorsBefore)
                {
                    reader.Error(path, "the pattern has no rows");
                }

                continue;
            }

            result[property.Name] = new MusicPattern { Rows = rowCount, Channels = rows };
        }

        return result;
    }

    /// <summary>
    /// Turns a text into one step per token, apart from "|", which is only a visual divider: "C4 .
    /// . - | E4 . . -" gives 8 steps. The instrument decides whether other tokens are drum keys or
    /// notes.
    /// </summary>
    private static List<MusicStep> ReadSteps(string text, string where, MusicInstrument? instrument, ContentJson reader)
    {
        var steps = new List<MusicStep>();
        var kit = instrument?.Kit;
        int tokenIndex = 0;
        // A null separator splits at any white space, line breaks included; the cast picks the
        // char array overload.
        foreach (string token in text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            // Counts dividers too, so the number in a message is the token's place in the text: in
            // "C4 . | X" the X is token 4, though it is the third row.
            tokenIndex++;
            if (token == "|")
            {
                continue;
            }

            if (token == "-")
            {
                steps.Add(MusicStep.Rest);
            }
            else if (token == ".")
            {
                steps.Add(MusicStep.Hold);
            }
            else if (kit is not null)
            {
                if (kit.ContainsKey(token))
                {
                    steps.Add(new MusicStep(MusicStepKind.Hit, Drum: token));
                }
                else
                {
                    reader.Error(where, $"token {tokenIndex} '{token}': no drum '{token}' in the kit{ContentJson.Suggest(token, kit.Keys)}");
                    steps.Add(MusicStep.Hold);
                }
            }
            else if (MusicStep.TryParseNote(token, out var note))
            {
                steps.Add(note);
            }
            else
            {
                reader.Error(where, $"token {tokenIndex} '{token}': not a note (like C4, F#3, Bb2, A3^037), '-' (rest) or '.' (hold)");
                steps.Add(MusicStep.Hold);
            }
        }

        return steps;
    }

    /// <summary>
    /// Returns the usable pattern names in playing order. A name may occur repeatedly and its rows
    /// count each time: "a", "b", "a" with 16 and 32 rows make 64.
    /// </summary>
    private static List<string> ReadOrder(JsonElement root, ContentJson reader, IReadOnlyDictionary<string, MusicPattern> patterns)
    {
        var result = new List<string>();
        if (!root.TryGetProperty("order", out var order))
        {
            reader.Error("$", "no 'order'");
            return result;
        }

        if (order.ValueKind != JsonValueKind.Array)
        {
            reader.Error("$.order", $"expected an array of pattern names, found {ContentJson.Describe(order)}");
            return result;
        }

        // Every pattern name written in the file, including those ReadPatterns rejected. Comparing
        // with it separates a misspelt name from a pattern that is broken.
        var declared = root.TryGetProperty("patterns", out var all) && all.ValueKind == JsonValueKind.Object
            ? all.EnumerateObject().Select(p => p.Name).ToHashSet(StringComparer.Ordinal)
            : [];
        int index = 0;
        foreach (var e in order.EnumerateArray())
        {
            string where = ContentJson.Index("$.order", index++);
            string? name = reader.String(e, where);
            if (name is null)
            {
                continue;
            }

            if (!patterns.ContainsKey(name))
            {
                if (declared.Contains(name))
                {
                    // The pattern exists but is broken; its own errors say why.
                    continue;
                }

                reader.NoSuch(where, "pattern", name, patterns.Keys);
                continue;
            }

            result.Add(name);
        }

        // Broken patterns are skipped above without a message, so the list may be empty because of
        // earlier mistakes; it is reported only when there are none.
        if (result.Count == 0 && !reader.Failed)
        {
            reader.Error("$.order", "the order is empty");
        }

        return result;
    }

    /// <summary>
    /// Returns a non-empty string, or null if the key is missing, unreadable as text or empty. Text
    /// of spaces alone passes.
    /// </summary>
    private static string? RequiredText(JsonElement obj, string path, string key, ContentJson reader)
    {
        if (!obj.TryGetProperty(key, out var value))
        {
            reader.Error(path, $"no '{key}'");
            return null;
        }

        string? text = reader.String(value, ContentJson.Child(path, key));
        // The pattern does not match null, so a value that reader.String refused goes straight to
        // the return and is not called empty.
        if (text is { Length: 0 })
        {
            reader.Error(ContentJson.Child(path, key), $"'{key}' is empty");
            return null;
        }

        return text;
    }
}
