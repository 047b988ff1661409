/*
 * Turns "tracks" arrays into AnimationTrack objects that hold their keys in flat arrays: one time
 * per key and a fixed number of floats per key, depending on the property. ReadAll walks a state's
 * array, Read checks one track, and ReadValue with Numbers fills a small buffer for one key at a
 * time. The list of targets belongs to the instance and grows across calls, and each track stores
 * an index into it. One instance therefore has to read all states whose tracks are to share those
 * indices.
 */
using System.Text.Json;
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using static Vexmire.Engine.Content.ContentJson;

namespace Vexmire.Engine.Animation;

/// <summary>Reads the tracks of a state, the keyed values that move, scale, colour or show its objects, and collects
/// the targets every track of the controller writes to.</summary>
internal sealed class AnimatorTrackJson(ContentJson reader)
{
    private static readonly string[] TrackFields = ["path", "property", "interpolation", "keys"];
    private static readonly string[] KeyFields = ["time", "value"];
    /// <summary>
    /// The position in this array is cast to TrackProperty and back, so the order must match the
    /// enum's.
    /// </summary>
    private static readonly string[] Properties = ["position", "scale", "color", "alpha", "active", "fill"];
    /// <summary>
    /// The position is cast to TrackInterpolation, so the order must match that enum too.
    /// </summary>
    private static readonly string[] Interpolations = ["linear", "step"];

    /// <summary>
    /// Entries are appended and never moved or removed, because finished tracks refer to them by
    /// index.
    /// </summary>
    private readonly List<TrackTarget> _targets = [];

    /// <summary>The objects and properties the tracks read so far write to, each once.</summary>
    public IReadOnlyList<TrackTarget> Targets => _targets;

    /// <summary>Reads a state's "tracks" array; a second track for the same target and property is refused.</summary>
    public List<AnimationTrack> ReadAll(JsonElement array, string path)
    {
        var tracks = new List<AnimationTrack>();
        if (!reader.Expect(array, path, JsonValueKind.Array, "an array"))
        {
            return tracks;
        }

        int i = 0;
        // Created anew on each call, so the same path and property may be animated in several
        // states, just not twice in one.
        var seen = new HashSet<(string, TrackProperty)>();
        foreach (var t in array.EnumerateArray())
        {
            string where = Index(path, i++);
            if (Read(t, where) is { } track)
            {
                // The first track for a pair is kept and later ones are reported. Tracks that Read
                // refused never enter the set, so they do not block a valid one after them.
                if (!seen.Add((track.Path, track.Property)))
                {
                    reader.Error(where, $"a second '{Properties[(int)track.Property]}' track for {DescribeTarget(track.Path)} in this state");
                }
                else
                {
                    tracks.Add(track);
                }
            }
        }

        return tracks;
    }

    private AnimationTrack? Read(JsonElement element, string path)
    {
        if (!reader.Expect(element, path, JsonValueKind.Object, "an object"))
        {
            return null;
        }

        reader.CheckKeys(element, path, TrackFields, "a track");
        // An empty path stands for the object itself, and it is also what a missing 'path' gives.
        string targetPath = "";
        if (element.TryGetProperty("path", out var p))
        {
            string where = Child(path, "path");
            if (reader.String(p, where) is string s)
            {
                // Refuses empty segments, as in "/Bar", "Bar/" or "Bar//Fill". The text is kept
                // after the report so that the rest of the track is still checked.
                if (s.StartsWith('/') || s.EndsWith('/') || s.Contains("//", StringComparison.Ordinal))
                {
                    reader.Error(where, $"'{s}' is not a path of child names like \"Bar/Fill\"");
                }

                targetPath = s;
            }
        }

        if (!element.TryGetProperty("property", out var prop))
        {
            reader.Error(path, $"missing field 'property': one of {string.Join(", ", Properties)}");
            return null;
        }

        // OneOf gives the index of the match. Without a property neither the shape nor the width
        // of the values is known, so the keys cannot be read.
        if (reader.OneOf(prop, Child(path, "property"), "property", Properties) is not int propIndex)
        {
            return null;
        }

        var property = (TrackProperty)propIndex;
        // Stays linear when the field is missing or its name is unknown.
        var interpolation = TrackInterpolation.Linear;
        if (element.TryGetProperty("interpolation", out var interp))
        {
            string where = Child(path, "interpolation");
            if (reader.String(interp, where) is string i)
            {
                int at = Array.IndexOf(Interpolations, i);
                if (at < 0)
                {
                    reader.Error(where, $"unknown interpolation '{i}': use linear or step{Suggest(i, Interpolations)}");
                }
                else
                {
                    interpolation = (TrackInterpolation)at;
                }
            }
        }

        if (!element.TryGetProperty("keys", out var keys))
        {
            reader.Error(path, "missing field 'keys': a track needs at least one key");
            return null;
        }

        string keysPath = Child(path, "keys");
        if (!reader.Expect(keys, keysPath, JsonValueKind.Array, "an array"))
        {
            return null;
        }

        // The number of floats copied per key; it has to agree with how many ReadValue fills for
        // the property.
        int width = AnimationTrack.WidthOf(property);
        var times = new List<float>();
        var values = new List<float>();
        int n = 0;
        // One bad key refuses the whole track in the end, but the loop goes on so that problems in
        // the remaining keys are reported as well.
        bool ok = true;
        // One buffer serves all keys; allocating it inside the loop would use more stack with each
        // key. It is sized for the widest value, a colour with four parts.
        Span<float> value = stackalloc float[4];
        foreach (var key in keys.EnumerateArray())
        {
            string where = Index(keysPath, n++);
            if (!reader.Expect(key, where, JsonValueKind.Object, "an object with 'time' and 'value'"))
            {
                ok = false;
                continue;
            }

            reader.CheckKeys(key, where, KeyFields, "a key");
            float? time = null;
            if (!key.TryGetProperty("time", out var t))
            {
                reader.Error(where, "missing field 'time'");
            }
            else if (reader.Number(t, Child(where, "time")) is float seconds)
            {
                if (seconds < 0f)
                {
                    // The time stays null after this report, which marks the key as bad further
                    // down.
                    reader.Error(Child(where, "time"), "a key time cannot be negative");
                }
                else if (times.Count > 0 && seconds <= times[^1])
                {
                    // Times must increase strictly, measured against the last accepted key: after
                    // 0 and 0.5, another 0.5 is refused. AnimatorStateJson relies on this order
                    // when it takes the last time as the latest.
                    reader.Error(Child(where, "time"), $"key times must increase: {Format(seconds)} s comes after {Format(times[^1])} s");
                }
                else
                {
                    time = seconds;
                }
            }

            if (!key.TryGetProperty("value", out var v))
            {
                reader.Error(where, "missing field 'value'");
                ok = false;
                continue;
            }

            // ReadValue stands first so that it runs even when the time was bad, and both problems
            // of a key are reported.
            if (!ReadValue(v, Child(where, "value"), property, value) || time is null)
            {
                ok = false;
                continue;
            }

            // Time and value are added together or not at all, so the value of key k starts at k *
            // width: three position keys give three times and six floats.
            times.Add(time.Value);
            for (int i = 0; i < width; i++)
            {
                values.Add(value[i]);
            }
        }

        // Counts all entries, including bad ones, so this message appears only for an empty array.
        // Together with the check below it ensures that a finished track has at least one key.
        if (n == 0)
        {
            reader.Error(keysPath, "a track needs at least one key");
            return null;
        }

        if (!ok)
        {
            return null;
        }

        // Registered only once the track has passed its checks, so a refused track leaves no
        // target behind. The target holds the property's kind, not the property, so properties of
        // one kind on the same path share an entry.
        var target = new TrackTarget(targetPath, TrackTarget.KindOf(property));
        int targetIndex = _targets.IndexOf(target);
        if (targetIndex < 0)
        {
            targetIndex = _targets.Count;
            _targets.Add(target);
        }

        return new AnimationTrack(targetPath, property, interpolation, [.. times], [.. values], targetIndex);
    }

    /// <summary>
    /// Fills the front of the buffer according to the property. After false the buffer may be
    /// partly written and must not be used.
    /// </summary>
    private bool ReadValue(JsonElement v, string where, TrackProperty property, Span<float> into)
    {
        switch (property)
        {
            case TrackProperty.Position:
            case TrackProperty.Scale:
                return Numbers(v, where, into[..2], "[x, y]");
            case TrackProperty.Color:
                if (v.ValueKind == JsonValueKind.String)
                {
                    string text = v.GetString()!;
                    if (!Color.TryParseHex(text, out var color))
                    {
                        reader.Error(where, $"'{text}' is not a colour: use \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] in 0..1");
                        return false;
                    }

                    into[0] = color.R;
                    into[1] = color.G;
                    into[2] = color.B;
                    into[3] = color.A;
                    return true;
                }

                // Three numbers mean an opaque colour: [1, 0.5, 0] is stored as 1, 0.5, 0, 1.
                if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 3)
                {
                    into[3] = 1f;
                    return Numbers(v, where, into[..3], "[r, g, b, a]");
                }

                // Values of any other kind or length also end up here, and Numbers reports them
                // with the expected shape.
                return Numbers(v, where, into[..4], "[r, g, b, a]");
            case TrackProperty.Active:
                if (reader.Bool(v, where) is bool b)
                {
                    // Kept as a float so that on and off fit the same value array as the other
                    // properties.
                    into[0] = b ? 1f : 0f;
                    return true;
                }

                return false;
            default:
                if (reader.Number(v, where) is float f)
                {
                    into[0] = f;
                    return true;
                }

                return false;
        }
    }

    private bool Numbers(JsonElement v, string where, Span<float> into, string shape)
    {
        // The length of the span is the required count, so callers choose it by slicing the
        // buffer.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != into.Length)
        {
            reader.Error(where, $"expected {shape}, found {Describe(v)}");
            return false;
        }

        int i = 0;
        bool ok = true;
        foreach (var item in v.EnumerateArray())
        {
            if (reader.Number(item, Index(where, i)) is float f)
            {
                into[i] = f;
            }
            else
            {
                // The loop continues so that each bad number is reported under its own index.
                ok = false;
            }

            i++;
        }

        return ok;
    }

    private static string DescribeTarget(string path) => path.Length == 0 ? "the object itself" : $"'{path}'";
}
