using System.Globalization;
using System.Text.Json;

namespace Vexmire.Engine.Content.Sound;

/// <summary>
/// Reads the fields of sound and music files, recording every mistake instead of stopping at the first, so that
/// one content check lists everything wrong with a file.
/// </summary>
internal sealed class SoundJson(string file, List<ContentException> errors)
{
    /// <summary>
    /// Comments and trailing commas are accepted; nesting deeper than 32 levels throws, which Parse
    /// reports like any other syntax error.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 32,
    };

    /// <summary>
    /// The list may already hold errors when the reader is made: starting from 3, Failed turns true
    /// at the fourth.
    /// </summary>
    private readonly int _errorsAtStart = errors.Count;

    public string File { get; } = file;

    /// <summary>Whether anything was reported through this reader.</summary>
    public bool Failed => errors.Count > _errorsAtStart;

    /// <summary>How many mistakes were reported so far, to tell whether a part of a file added any.</summary>
    public int ErrorCount => errors.Count;

    public void Error(string where, string problem) => errors.Add(new ContentException(File, where, problem));

    /// <summary>
    /// The caller owns the returned document and must keep it undisposed while reading its
    /// elements. Null means the syntax error is already recorded.
    /// </summary>
    public JsonDocument? Parse(string json)
    {
        try
        {
            return JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            // JsonException counts lines from zero, so a mistake on the first line arrives as 0
            // and is shown as 1.
            string where = e.LineNumber is long line ? ContentException.Line((int)line + 1) : "";
            Error(where, "not valid JSON: " + FirstSentence(e.Message));
            return null;
        }
    }

    /// <summary>
    /// Keys that would blur the path are quoted: under "a", key "b" gives a.b, while "b c" gives
    /// a['b c'].
    /// </summary>
    public static string Child(string path, string key) =>
        IsPlainKey(key) ? $"{path}.{key}" : $"{path}['{key.Replace("'", "\\'", StringComparison.Ordinal)}']";

    public static string Index(string path, int index) => $"{path}[{index}]";

    /// <summary>
    /// Call this before the keyed readers, since TryGetProperty and EnumerateObject throw on
    /// anything but an object.
    /// </summary>
    public bool ExpectObject(JsonElement element, string path)
    {
        if (element.ValueKind == JsonValueKind.Object)
        {
            return true;
        }

        Error(path, $"expected an object, found {Describe(element)}");
        return false;
    }

    /// <summary>Reports unknown and repeated keys of an object, suggesting the closest known key.</summary>
    public void CheckKeys(JsonElement obj, string path, IReadOnlyCollection<string> known, string what)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in obj.EnumerateObject())
        {
            string where = Child(path, property.Name);
            // The repeat test comes first, so an unknown key written twice gets one unknown-field
            // error and one repeat error.
            if (!seen.Add(property.Name))
            {
                Error(where, $"field '{property.Name}' appears more than once");
            }
            else if (!known.Contains(property.Name))
            {
                Error(where, $"no field '{property.Name}' on {what}{Suggest(property.Name, known)}");
            }
        }
    }

    /// <summary>
    /// A missing key quietly gives the fallback, which is not range-checked. An explicit null
    /// counts as present and is reported.
    /// </summary>
    public float Number(JsonElement obj, string path, string key, float fallback, float min, float max)
    {
        if (!obj.TryGetProperty(key, out var value))
        {
            return fallback;
        }

        return Number(value, Child(path, key), fallback, min, max);
    }

    public float Number(JsonElement value, string where, float fallback, float min, float max)
    {
        // The kind is tested first because TryGetDouble throws on a non-number. The finite test
        // stops literals such as 1e999 that overflow to infinity.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out double number) || !double.IsFinite(number))
        {
            Error(where, $"expected a number, found {Describe(value)}");
            return fallback;
        }

        if (number < min || number > max)
        {
            Error(where, $"{Format(number)} is out of range: it must be between {Format(min)} and {Format(max)}");
            return fallback;
        }

        return (float)number;
    }

    public int Integer(JsonElement obj, string path, string key, int fallback, int min, int max)
    {
        if (!obj.TryGetProperty(key, out var value))
        {
            return fallback;
        }

        string where = Child(path, key);
        // A fraction such as 1.5 fails here. Reading 64 bits lets 3000000000 reach the range check
        // below instead of being called not whole, and makes the later cast lossless.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out long number))
        {
            Error(where, $"expected a whole number, found {Describe(value)}");
            return fallback;
        }

        if (number < min || number > max)
        {
            Error(where, $"{number} is out of range: it must be between {min} and {max}");
            return fallback;
        }

        return (int)number;
    }

    public bool Boolean(JsonElement obj, string path, string key, bool fallback)
    {
        if (!obj.TryGetProperty(key, out var value))
        {
            return fallback;
        }

        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return value.GetBoolean();
        }

        Error(Child(path, key), $"expected true or false, found {Describe(value)}");
        return fallback;
    }

    public string? Text(JsonElement value, string where)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            return value.GetString();
        }

        Error(where, $"expected a string, found {Describe(value)}");
        return null;
    }

    public Waveform Wave(JsonElement obj, string path, string key, Waveform fallback)
    {
        if (!obj.TryGetProperty(key, out var value))
        {
            return fallback;
        }

        string where = Child(path, key);
        string? name = Text(value, where);
        // Text has already reported the wrong kind, so a second error would only repeat it.
        if (name is null)
        {
            return fallback;
        }

        foreach (var wave in Enum.GetValues<Waveform>())
        {
            // The match is case-sensitive against lower-case names, so any capital letter is
            // rejected.
            if (string.Equals(WaveName(wave), name, StringComparison.Ordinal))
            {
                return wave;
            }
        }

        var names = Enum.GetValues<Waveform>().Select(WaveName).ToArray();
        Error(where, $"unknown wave '{name}': use one of {string.Join(", ", names)}{Suggest(name, names)}");
        return fallback;
    }

    /// <summary>
    /// Invariant casing keeps the accepted names the same under every system language.
    /// </summary>
    public static string WaveName(Waveform wave) => wave.ToString().ToLowerInvariant();

    /// <summary>" (did you mean 'x'?)" for the closest candidate, or nothing.</summary>
    public static string Suggest(string wrong, IEnumerable<string> candidates) => Content.Suggest.DidYouMean(wrong, candidates);

    public static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the string \"{value.GetString()}\"",
        JsonValueKind.Number => $"the number {value.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        _ => "null",
    };

    /// <summary>
    /// Rounds to four decimals with a point whatever the culture: 0.123456 shows as 0.1235.
    /// </summary>
    private static string Format(double number) => number.ToString("0.####", CultureInfo.InvariantCulture);

    private static bool IsPlainKey(string key) =>
        key.Length > 0 && key.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    private static string FirstSentence(string message)
    {
        // Cuts at the position details the JSON library may append; a message without that marker
        // is kept whole.
        int cut = message.IndexOf(" Path:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

}
