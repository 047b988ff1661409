using System.Text.Json;

namespace Vexmire.Engine.Content.Sound;

/// <summary>
/// The parameters of one synthesised sound effect, as read from <c>content/sounds/NAME.json</c>. Times are in
/// seconds, frequencies in hertz, slides in octaves per second; see docs/sound/FORMAT.md for every field.
/// </summary>
public sealed class SynthParams
{
    /// <summary>The longest sound the synthesiser renders, in seconds.</summary>
    public const float MaxLength = 30f;

    private static readonly Field[] Fields =
    [
        new("attack", 0f, 10f, p => p.Attack, (p, v) => p.Attack = v),
        new("sustain", 0f, 10f, p => p.Sustain, (p, v) => p.Sustain = v),
        new("punch", 0f, 4f, p => p.Punch, (p, v) => p.Punch = v),
        new("decay", 0f, 10f, p => p.Decay, (p, v) => p.Decay = v),
        new("frequency", 10f, 20000f, p => p.Frequency, (p, v) => p.Frequency = v),
        new("minFrequency", 0f, 20000f, p => p.MinFrequency, (p, v) => p.MinFrequency = v),
        new("slide", -64f, 64f, p => p.Slide, (p, v) => p.Slide = v),
        new("deltaSlide", -1000f, 1000f, p => p.DeltaSlide, (p, v) => p.DeltaSlide = v),
        new("vibratoDepth", 0f, 24f, p => p.VibratoDepth, (p, v) => p.VibratoDepth = v),
        new("vibratoSpeed", 0f, 200f, p => p.VibratoSpeed, (p, v) => p.VibratoSpeed = v),
        new("duty", 0.01f, 0.99f, p => p.Duty, (p, v) => p.Duty = v),
        new("dutySweep", -10f, 10f, p => p.DutySweep, (p, v) => p.DutySweep = v),
        new("pitchJump", -48f, 48f, p => p.PitchJump, (p, v) => p.PitchJump = v),
        new("pitchJumpTime", 0f, 10f, p => p.PitchJumpTime, (p, v) => p.PitchJumpTime = v),
        new("pitchJump2", -48f, 48f, p => p.PitchJump2, (p, v) => p.PitchJump2 = v),
        new("pitchJumpTime2", 0f, 10f, p => p.PitchJumpTime2, (p, v) => p.PitchJumpTime2 = v),
        new("lowPassCutoff", 0f, 22050f, p => p.LowPassCutoff, (p, v) => p.LowPassCutoff = v),
        new("lowPassResonance", 0f, 0.95f, p => p.LowPassResonance, (p, v) => p.LowPassResonance = v),
        new("lowPassSweep", -32f, 32f, p => p.LowPassSweep, (p, v) => p.LowPassSweep = v),
        new("highPassCutoff", 0f, 20000f, p => p.HighPassCutoff, (p, v) => p.HighPassCutoff = v),
        new("highPassSweep", -32f, 32f, p => p.HighPassSweep, (p, v) => p.HighPassSweep = v),
        new("repeatSpeed", 0f, 10f, p => p.RepeatSpeed, (p, v) => p.RepeatSpeed = v),
        new("drive", 0f, 20f, p => p.Drive, (p, v) => p.Drive = v),
        new("volume", 0f, 1f, p => p.Volume, (p, v) => p.Volume = v),
    ];

    private static readonly string[] Keys = [.. Fields.Select(f => f.Key), "wave", "seed", "loop", "layers"];
    private static readonly string[] LayerKeys = [.. Fields.Select(f => f.Key), "wave", "seed"];

    /// <summary>The most layers one sound may add.</summary>
    public const int MaxLayers = 4;

    /// <summary>The clip's name; content files take it from the file name.</summary>
    public string Name { get; set; } = "sound";

    /// <summary>The oscillator. JSON <c>"wave"</c>: "square", "saw", "sine", "triangle" or "noise".</summary>
    public Waveform Wave { get; set; } = Waveform.Square;

    /// <summary>Seconds of the linear rise from silence to full level.</summary>
    public float Attack { get; set; }

    /// <summary>Seconds held at full level after the attack.</summary>
    public float Sustain { get; set; } = 0.1f;

    /// <summary>Extra level at the start of the sustain (0 none, 1 doubles it), falling to full level over the sustain.</summary>
    public float Punch { get; set; }

    /// <summary>Seconds of the linear fall from full level to silence.</summary>
    public float Decay { get; set; } = 0.2f;

    /// <summary>Starting pitch in hertz. For noise it sets the colour: the noise changes 32 times per period.</summary>
    public float Frequency { get; set; } = 440f;

    /// <summary>The pitch never slides below this, in hertz (0: no floor beyond audibility).</summary>
    public float MinFrequency { get; set; }

    /// <summary>Pitch slide in octaves per second (negative falls).</summary>
    public float Slide { get; set; }

    /// <summary>Change of <see cref="Slide"/> in octaves per second, per second.</summary>
    public float DeltaSlide { get; set; }

    /// <summary>Vibrato depth in semitones (peak).</summary>
    public float VibratoDepth { get; set; }

    /// <summary>Vibrato rate in hertz.</summary>
    public float VibratoSpeed { get; set; }

    /// <summary>Square wave duty cycle: the high fraction of each period (0.5 is a plain square).</summary>
    public float Duty { get; set; } = 0.5f;

    /// <summary>Change of <see cref="Duty"/> per second; the duty stays within 0.01 and 0.99.</summary>
    public float DutySweep { get; set; }

    /// <summary>Semitones the pitch jumps by once <see cref="PitchJumpTime"/> has passed (0: no jump).</summary>
    public float PitchJump { get; set; }

    /// <summary>Seconds after the start (or after each repeat) when the pitch jump happens.</summary>
    public float PitchJumpTime { get; set; }

    /// <summary>A second jump, in semitones on top of the first, for three-note chimes (0: none).</summary>
    public float PitchJump2 { get; set; }

    /// <summary>Seconds after the start (or after each repeat) when the second jump happens.</summary>
    public float PitchJumpTime2 { get; set; }

    /// <summary>Resonant low-pass cutoff in hertz (0: off).</summary>
    public float LowPassCutoff { get; set; }

    /// <summary>Low-pass resonance, 0 (none) to 0.95 (ringing).</summary>
    public float LowPassResonance { get; set; }

    /// <summary>Low-pass cutoff sweep in octaves per second.</summary>
    public float LowPassSweep { get; set; }

    /// <summary>High-pass cutoff in hertz (0: off).</summary>
    public float HighPassCutoff { get; set; }

    /// <summary>High-pass cutoff sweep in octaves per second.</summary>
    public float HighPassSweep { get; set; }

    /// <summary>Seconds after which pitch, slide, duty and pitch jump start over (0: never); the envelope runs on.</summary>
    public float RepeatSpeed { get; set; }

    /// <summary>
    /// Soft saturation after the filters (0: off; 2 to 6 is a warm crunch). It raises the loudness of noisy bursts
    /// such as explosions without raising their peak.
    /// </summary>
    public float Drive { get; set; }

    /// <summary>The peak level of the rendered clip, 0 to 1 (1 is -1 dBFS, leaving room for resampling).</summary>
    public float Volume { get; set; } = 0.8f;

    /// <summary>Seed of the noise generator; the same seed gives the same noise everywhere.</summary>
    public int Seed { get; set; } = 1;

    /// <summary>Whether the clip is meant to loop.</summary>
    public bool Loop { get; set; }

    /// <summary>
    /// More voices mixed under this one, such as a low thump under a noise burst. Each layer is a sound of its own
    /// (without layers or loop); its <see cref="Volume"/> is its level against this sound's, both taken at their
    /// peaks. The clip lasts as long as the longest of them.
    /// </summary>
    public IReadOnlyList<SynthParams> Layers { get; set; } = [];

    /// <summary>Attack plus sustain plus decay, in seconds.</summary>
    public float TotalLength => Attack + Sustain + Decay;

    /// <summary>The length of the rendered clip: the longest of this sound and its layers, in seconds.</summary>
    public float RenderedLength => Layers.Select(layer => layer.TotalLength).Append(TotalLength).Max();

    /// <summary>Reads a sound file. Throws the first mistake; use <see cref="TryParse"/> to collect them all.</summary>
    /// <param name="json">The file's text.</param>
    /// <param name="file">The file name to put in errors.</param>
    /// <exception cref="ContentException">The file is malformed.</exception>
    public static SynthParams Parse(string json, string file)
    {
        var errors = new List<ContentException>();
        return TryParse(json, file, errors) ?? throw errors[0];
    }

    /// <summary>Reads a sound file, adding every mistake to <paramref name="errors"/>.</summary>
    /// <returns>The parameters, or null when the file has mistakes.</returns>
    public static SynthParams? TryParse(string json, string file, List<ContentException> errors)
    {
        var reader = new ContentJson(file, errors);
        using var document = reader.Parse(json);
        if (document is null)
        {
            return null;
        }

        var result = Read(document.RootElement, "$", reader);
        return reader.Failed ? null : result;
    }

    /// <summary>Reads parameters from one JSON object (a sound file's root or a drum of a music kit).</summary>
    internal static SynthParams? Read(JsonElement element, string path, ContentJson reader) => Read(element, path, reader, isLayer: false);

    private static SynthParams? Read(JsonElement element, string path, ContentJson reader, bool isLayer)
    {
        if (!reader.ExpectObject(element, path))
        {
            return null;
        }

        reader.CheckKeys(element, path, isLayer ? LayerKeys : Keys, isLayer ? "a layer" : "a sound");
        var result = new SynthParams();
        foreach (var field in Fields)
        {
            if (element.TryGetProperty(field.Key, out var value))
            {
                field.Set(result, reader.Number(value, ContentJson.Child(path, field.Key), field.Get(result), field.Min, field.Max));
            }
        }

        result.Wave = reader.Wave(element, path, "wave", result.Wave);
        result.Seed = reader.Integer(element, path, "seed", result.Seed, 0, int.MaxValue);
        if (!isLayer)
        {
            result.Loop = reader.Bool(element, path, "loop", result.Loop);
            result.Layers = ReadLayers(element, path, reader);
        }

        float length = result.TotalLength;
        if (length <= 0f)
        {
            reader.Error(path, "the sound has no length: attack, sustain and decay are all 0");
        }
        else if (length > MaxLength)
        {
            reader.Error(path, $"the sound is {length:0.##} s long; attack, sustain and decay may add up to {MaxLength} s at most");
        }

        return result;
    }

    /// <summary>Every problem with these parameters, as field name and message (empty when they can be rendered).</summary>
    public IReadOnlyList<string> Validate()
    {
        var problems = new List<string>();
        if (Layers.Count > MaxLayers)
        {
            problems.Add($"layers: at most {MaxLayers}");
        }

        for (int i = 0; i < Layers.Count; i++)
        {
            if (Layers[i].Layers.Count > 0)
            {
                problems.Add($"layers[{i}]: a layer cannot have layers");
            }

            problems.AddRange(Layers[i].Validate().Select(problem => $"layers[{i}].{problem}"));
        }

        foreach (var field in Fields)
        {
            float value = field.Get(this);
            if (!float.IsFinite(value) || value < field.Min || value > field.Max)
            {
                problems.Add($"{field.Key}: {value} is out of range {field.Min}..{field.Max}");
            }
        }

        if (!(TotalLength > 0f) || TotalLength > MaxLength)
        {
            problems.Add($"attack + sustain + decay must be above 0 and at most {MaxLength} s");
        }

        if (Seed < 0)
        {
            problems.Add("seed: must not be negative");
        }

        return problems;
    }

    /// <summary>A copy that can be changed without touching this one.</summary>
    public SynthParams Clone()
    {
        var copy = (SynthParams)MemberwiseClone();
        copy.Layers = [.. Layers.Select(layer => layer.Clone())];
        return copy;
    }

    private static List<SynthParams> ReadLayers(JsonElement element, string path, ContentJson reader)
    {
        var layers = new List<SynthParams>();
        if (!element.TryGetProperty("layers", out var array))
        {
            return layers;
        }

        string where = ContentJson.Child(path, "layers");
        if (array.ValueKind != JsonValueKind.Array)
        {
            reader.Error(where, $"expected an array of layers, found {ContentJson.Describe(array)}");
            return layers;
        }

        if (array.GetArrayLength() > MaxLayers)
        {
            reader.Error(where, $"{array.GetArrayLength()} layers; at most {MaxLayers} are allowed");
            return layers;
        }

        int index = 0;
        foreach (var item in array.EnumerateArray())
        {
            var layer = Read(item, ContentJson.Index(where, index++), reader, isLayer: true);
            if (layer is not null)
            {
                layers.Add(layer);
            }
        }

        return layers;
    }

    private sealed record Field(string Key, float Min, float Max, Func<SynthParams, float> Get, Action<SynthParams, float> Set);
}
