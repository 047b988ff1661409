using System.Diagnostics.CodeAnalysis;

namespace Vexmire.Engine.Content.Art;

/// <summary>
/// The game-wide set of named colours every text sprite draws with. Keeping one small palette for all the art
/// is what keeps the art coherent; <see cref="MaxColours"/> is the hard cap.
/// </summary>
public sealed class Palette
{
    /// <summary>The most colours a palette may name.</summary>
    public const int MaxColours = 48;

    /// <summary>The reserved name a legend uses for an empty pixel; it is not a palette entry.</summary>
    public const string TransparentName = "transparent";

    /// <summary>The usual file name inside a sprite folder.</summary>
    public const string FileName = "palette.txt";

    private readonly Dictionary<string, Rgba32> _colours;

    private Palette(string file, List<KeyValuePair<string, Rgba32>> entries)
    {
        File = file;
        Entries = entries;
        _colours = new Dictionary<string, Rgba32>(entries, StringComparer.Ordinal);
    }

    /// <summary>The file it was read from, for messages.</summary>
    public string File { get; }

    /// <summary>The colours in file order.</summary>
    public IReadOnlyList<KeyValuePair<string, Rgba32>> Entries { get; }

    public int Count => Entries.Count;

    public bool TryGet(string name, [MaybeNullWhen(false)] out Rgba32 colour) => _colours.TryGetValue(name, out colour);

    /// <summary>
    /// Reads a palette: one colour a line, <c>NAME #RRGGBB</c> or <c>NAME #RRGGBBAA</c>; blank lines and lines
    /// starting with '#' are ignored, and so is anything after a second '#' comment mark on a line.
    /// </summary>
    /// <param name="text">The file's text.</param>
    /// <param name="file">The file name that errors name.</param>
    /// <exception cref="ContentException">A malformed line, a duplicate name or too many colours.</exception>
    public static Palette Parse(string text, string file)
    {
        ArgumentNullException.ThrowIfNull(text);
        var entries = new List<KeyValuePair<string, Rgba32>>();
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        int lineNumber = 0;
        foreach (string raw in SpriteText.Lines(text))
        {
            lineNumber++;
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length > 2 && parts[2].StartsWith('#'))
            {
                parts = parts[..2];
            }

            string where = ContentException.Line(lineNumber);
            if (parts.Length != 2)
            {
                throw new ContentException(file, where, $"expected 'NAME #RRGGBB', got '{line}'");
            }

            string name = parts[0];
            if (!SpriteText.IsValidName(name))
            {
                throw new ContentException(file, where, $"colour name '{name}' may use only letters, digits, '_' and '-'");
            }

            if (name == TransparentName)
            {
                throw new ContentException(file, where, $"'{TransparentName}' is reserved for empty pixels");
            }

            if (!Rgba32.TryParseHex(parts[1], out var colour))
            {
                throw new ContentException(file, where, $"'{parts[1]}' is not a colour; write #RRGGBB or #RRGGBBAA");
            }

            if (seen.TryGetValue(name, out int first))
            {
                throw new ContentException(file, where, $"colour '{name}' is already defined on line {first}");
            }

            if (entries.Count == MaxColours)
            {
                throw new ContentException(file, where, $"the palette holds more than {MaxColours} colours");
            }

            seen[name] = lineNumber;
            entries.Add(new(name, colour));
        }

        return new Palette(file, entries);
    }
}
