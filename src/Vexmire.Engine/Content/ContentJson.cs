using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Vexmire.Engine.Content;

/// <summary>
/// The one reader behind every content JSON file: it records each mistake with the file and its JSON path instead of
/// stopping at the first, so one content check lists everything wrong with a file, and it words the common mistakes
/// (a wrong kind of value, an unknown field, a misspelt name) the same way everywhere, did-you-mean included.
/// </summary>
internal sealed class ContentJson(string file, List<ContentException> errors)
{
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 32,
    };

    private static readonly string[] PositionTails = [" Path:", " LineNumber:"];

    private readonly int _errorsAtStart = errors.Count;

    public string File { get; } = file;

    /// <summary>Whether anything was reported through this reader.</summary>
    public bool Failed => errors.Count > _errorsAtStart;

    /// <summary>How many mistakes were reported so far, to tell whether a part of a file added any.</summary>
    public int ErrorCount => errors.Count;

    public void Error(string where, string problem) => errors.Add(new ContentException(File, where, problem));

    /// <summary>Parses a whole file; a syntax error is reported at its line and gives null, and so does a string
    /// or key that no text can hold (see <see cref="FirstUnreadable"/>).</summary>
    public JsonDocument? Parse(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            Error(LineOf(e), NotValidJson(e));
            return null;
        }

        if (FirstUnreadable(document.RootElement, "$") is { } where)
        {
            document.Dispose();
            Error(where, HalfACharacter);
            return null;
        }

        return document;
    }

    /// <summary>What is wrong with a string whose <c>\u</c> escapes make half a character.</summary>
    public const string HalfACharacter = "a \\u escape here is half of a character (a lone surrogate), which no text can hold";

    /// <summary>The path of the first string or key whose escapes make half a character (<c>"\ud800"</c>), or null.
    /// The parser takes them, and reading one throws wherever it is first read, so a file is checked whole
    /// before anything reads it.</summary>
    public static string? FirstUnreadable(JsonElement element, string path)
    {
        try
        {
            switch (element.ValueKind)
            {
                case JsonValueKind.String:
                    _ = element.GetString();
                    return null;
                case JsonValueKind.Array:
                    int i = 0;
                    foreach (var item in element.EnumerateArray())
                    {
                        if (FirstUnreadable(item, Index(path, i++)) is { } inside)
                        {
                            return inside;
                        }
                    }

                    return null;
                case JsonValueKind.Object:
                    foreach (var property in element.EnumerateObject())
                    {
                        string name;
                        try
                        {
                            name = property.Name;
                        }
                        catch (InvalidOperationException)
                        {
                            return path;
                        }

                        if (FirstUnreadable(property.Value, Child(path, name)) is { } inside)
                        {
                            return inside;
                        }
                    }

                    return null;
                default:
                    return null;
            }
        }
        catch (InvalidOperationException)
        {
            return path;
        }
    }

    /// <summary>Where a syntax error is, as a content error names it: its line, or nothing when the parser gave none.</summary>
    public static string LineOf(JsonException e) => e.LineNumber is long line ? ContentException.Line((int)line + 1) : string.Empty;

    /// <summary>"not valid JSON: " and the parser's first sentence. The rest of its message repeats the position
    /// in the parser's own words, and counts lines from 0, so it would contradict the line the error names.</summary>
    public static string NotValidJson(JsonException e)
    {
        string message = e.Message;
        foreach (string tail in PositionTails)
        {
            int cut = message.IndexOf(tail, StringComparison.Ordinal);
            if (cut > 0)
            {
                message = message[..cut];
            }
        }

        return "not valid JSON: " + message;
    }

    /// <summary>The UTF-8 byte-order mark some editors write at the start of a file.</summary>
    public static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>The text of a content file as the JSON parser wants it: a leading byte-order mark is no part of
    /// it, and bytes that are not UTF-8 are reported where they start (counting from the file's first byte, the
    /// mark included, so the offset is the one a hex editor shows) instead of reaching the parser, which would
    /// take them inside a string and fail only when the string is first read.</summary>
    public static ReadOnlyMemory<byte>? Utf8Text(byte[] bytes, string file, List<ContentException> errors)
    {
        int skip = bytes.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0;
        ReadOnlyMemory<byte> text = bytes.AsMemory(skip);
        if (FirstInvalidUtf8(text.Span) is int bad)
        {
            int offset = skip + bad;
            errors.Add(new ContentException(file, $"byte {offset} (line {LineAt(bytes, offset)})", "not UTF-8 text: save the file as UTF-8"));
            return null;
        }

        return text;
    }

    /// <summary>Where the first byte that starts no UTF-8 character is, or null when all of it is UTF-8.</summary>
    public static int? FirstInvalidUtf8(ReadOnlySpan<byte> bytes)
    {
        if (Utf8.IsValid(bytes))
        {
            return null;
        }

        for (int i = 0; i < bytes.Length;)
        {
            if (Rune.DecodeFromUtf8(bytes[i..], out _, out int length) != OperationStatus.Done)
            {
                return i;
            }

            i += length;
        }

        return null;
    }

    private static int LineAt(ReadOnlySpan<byte> bytes, int offset) => bytes[..offset].Count((byte)'\n') + 1;

    /// <summary>A parsed value as an error shows what was found instead of what a file wants.</summary>
    public static string Describe(JsonNode? node) => node switch
    {
        null => "null",
        JsonObject => "an object",
        JsonArray => "a list",
        _ => node.GetValueKind() switch
        {
            JsonValueKind.String => "a string",
            JsonValueKind.Number => "a number",
            _ => node.ToJsonString(),
        },
    };

    // Paths ---------------------------------------------------------------------------------------------------

    /// <summary>The path of <paramref name="key"/> inside the object at <paramref name="path"/>: <c>$.states.Idle</c>,
    /// or <c>$.states['Hit Flash']</c> where the key is not a plain name.</summary>
    public static string Child(string path, string key) =>
        IsPlainKey(key) ? $"{path}.{key}" : $"{path}['{key.Replace("'", "\\'", StringComparison.Ordinal)}']";

    public static string Index(string path, int index) => $"{path}[{index}]";

    // Mistakes, worded once -----------------------------------------------------------------------------------

    /// <summary>" (did you mean 'x'?)" for the closest candidate, or nothing.</summary>
    public static string Suggest(string wrong, IEnumerable<string> candidates) => Content.Suggest.DidYouMean(wrong, candidates);

    /// <summary>A name that refers to nothing: "no state 'Rnu' (did you mean 'Run'?)", or with
    /// <paramref name="among"/> "no layer 'Enemmy' in the project (did you mean 'Enemy'?)".</summary>
    public void NoSuch(string where, string what, string name, IEnumerable<string> known, string? among = null) =>
        Error(where, $"no {what} '{name}'{(among is null ? string.Empty : " " + among)}{Suggest(name, known)}");

    /// <summary>A key a scene object or section does not take: "unknown key 'compnents' (did you mean 'components'?)".</summary>
    public void UnknownKey(string where, string key, IEnumerable<string> known) =>
        Error(where, $"unknown key '{key}'{Suggest(key, known)}");

    /// <summary>A field the object does not have: "no field 'enemyTyp' on Enemy (did you mean 'enemyType'?)".</summary>
    public void NoField(string where, string field, string on, IEnumerable<string> known) =>
        Error(where, $"no field '{field}' on {on}{Suggest(field, known)}");

    /// <summary>A word outside a fixed set: "unknown mode 'gretaer': use one of ... (did you mean 'greater'?)".</summary>
    public void NotOneOf(string where, string what, string word, IReadOnlyCollection<string> choices) =>
        Error(where, $"unknown {what} '{word}': use one of {string.Join(", ", choices)}{Suggest(word, choices)}");

    /// <summary>Reports unknown and repeated keys of an object, suggesting the closest known key.</summary>
    public void CheckKeys(JsonElement obj, string path, IReadOnlyCollection<string> known, string what)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in obj.EnumerateObject())
        {
            string where = Child(path, property.Name);
            if (!seen.Add(property.Name))
            {
                Error(where, $"field '{property.Name}' appears more than once");
            }
            else if (!known.Contains(property.Name))
            {
                NoField(where, property.Name, what, known);
            }
        }
    }

    // Values --------------------------------------------------------------------------------------------------

    public bool Expect(JsonElement element, string path, JsonValueKind kind, string expected)
    {
        if (element.ValueKind == kind)
        {
            return true;
        }

        Error(path, $"expected {expected}, found {Describe(element)}");
        return false;
    }

    public bool ExpectObject(JsonElement element, string path) => Expect(element, path, JsonValueKind.Object, "an object");

    public string? String(JsonElement value, string where)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            return value.GetString();
        }

        Error(where, $"expected a string, found {Describe(value)}");
        return null;
    }

    /// <summary>A finite number that fits a float.</summary>
    public float? Number(JsonElement value, string where)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue)
        {
            return (float)d;
        }

        Error(where, $"expected a number, found {Describe(value)}");
        return null;
    }

    /// <summary>The number at <paramref name="key"/>, between <paramref name="min"/> and <paramref name="max"/>;
    /// <paramref name="fallback"/> when it is absent or wrong.</summary>
    public float Number(JsonElement obj, string path, string key, float fallback, float min, float max) =>
        obj.TryGetProperty(key, out var value) ? Number(value, Child(path, key), fallback, min, max) : fallback;

    public float Number(JsonElement value, string where, float fallback, float min, float max)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out double number) || !double.IsFinite(number))
        {
            Error(where, $"expected a number, found {Describe(value)}");
            return fallback;
        }

        if (number < min || number > max)
        {
            Error(where, $"{Format(number)} is out of range: it must be between {Format((double)min)} and {Format((double)max)}");
            return fallback;
        }

        return (float)number;
    }

    public int? Integer(JsonElement value, string where)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n))
        {
            return n;
        }

        Error(where, $"expected a whole number, found {Describe(value)}");
        return null;
    }

    /// <summary>The whole number at <paramref name="key"/>, between <paramref name="min"/> and <paramref name="max"/>;
    /// <paramref name="fallback"/> when it is absent or wrong.</summary>
    public int Integer(JsonElement obj, string path, string key, int fallback, int min, int max)
    {
        if (!obj.TryGetProperty(key, out var value))
        {
            return fallback;
        }

        string where = Child(path, key);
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

    public bool? Bool(JsonElement value, string where)
    {
        if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return value.GetBoolean();
        }

        Error(where, $"expected true or false, found {Describe(value)}");
        return null;
    }

    /// <summary>The boolean at <paramref name="key"/>; <paramref name="fallback"/> when it is absent or wrong.</summary>
    public bool Bool(JsonElement obj, string path, string key, bool fallback) =>
        obj.TryGetProperty(key, out var value) ? Bool(value, Child(path, key)) ?? fallback : fallback;

    /// <summary>A value as an error shows it: "the string \"x\"", "the number 3", "an array".</summary>
    public static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => $"the string \"{value.GetString()}\"",
        JsonValueKind.Number => $"the number {value.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        _ => "null",
    };

    /// <summary>Where the word stands in <paramref name="choices"/> (content lists them in the order of the enum they
    /// stand for); null, and reported, when the value is not a string or not one of them.</summary>
    public int? OneOf(JsonElement value, string where, string what, IReadOnlyList<string> choices)
    {
        if (String(value, where) is not string word)
        {
            return null;
        }

        for (int i = 0; i < choices.Count; i++)
        {
            if (string.Equals(choices[i], word, StringComparison.Ordinal))
            {
                return i;
            }
        }

        NotOneOf(where, what, word, choices);
        return null;
    }

    /// <summary>A number as an error shows it: invariant, at most four decimals.</summary>
    public static string Format(double number) => number.ToString("0.####", CultureInfo.InvariantCulture);

    /// <inheritdoc cref="Format(double)"/>
    public static string Format(float number) => number.ToString("0.####", CultureInfo.InvariantCulture);

    private static bool IsPlainKey(string key) =>
        key.Length > 0 && key.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}
