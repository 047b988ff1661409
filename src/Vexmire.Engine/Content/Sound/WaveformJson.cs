using System.Text.Json;

namespace Vexmire.Engine.Content.Sound;

/// <summary>Reads a <see cref="Waveform"/> by its lower-case name, for sounds and music instruments alike.</summary>
internal static class WaveformJson
{
    private static readonly string[] Names = [.. Enum.GetValues<Waveform>().Select(NameOf)];

    /// <summary>The wave named at <paramref name="key"/>; <paramref name="fallback"/> when it is absent or unknown.</summary>
    public static Waveform Wave(this ContentJson reader, JsonElement obj, string path, string key, Waveform fallback)
    {
        if (!obj.TryGetProperty(key, out var value))
        {
            return fallback;
        }

        string where = ContentJson.Child(path, key);
        if (reader.String(value, where) is not string name)
        {
            return fallback;
        }

        int at = Array.IndexOf(Names, name);
        if (at < 0)
        {
            reader.NotOneOf(where, "wave", name, Names);
            return fallback;
        }

        return Enum.GetValues<Waveform>()[at];
    }

    public static string NameOf(Waveform wave) => wave.ToString().ToLowerInvariant();
}
