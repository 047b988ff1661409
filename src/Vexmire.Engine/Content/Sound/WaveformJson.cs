using System.Text.Json;

namespace Vexmire.Engine.Content.Sound;

/// <summary>Reads a <see cref="Waveform"/> by its lower-case name, for sounds and music instruments alike.</summary>
internal static class WaveformJson
{
    private static readonly Waveform[] Waves = Enum.GetValues<Waveform>();
    private static readonly string[] Names = [.. Waves.Select(w => w.ToString().ToLowerInvariant())];

    /// <summary>The wave named at <paramref name="key"/>; <paramref name="fallback"/> when it is absent or unknown.</summary>
    public static Waveform Wave(this ContentJson reader, JsonElement obj, string path, string key, Waveform fallback)
    {
        if (!obj.TryGetProperty(key, out var value))
        {
            return fallback;
        }

        return reader.OneOf(value, ContentJson.Child(path, key), "wave", Names) is int at ? Waves[at] : fallback;
    }
}
