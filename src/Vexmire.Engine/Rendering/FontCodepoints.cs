using System.Text;
using Vexmire.Engine.Core;

namespace Vexmire.Engine.Rendering;

/// <summary>
/// The codepoints a font must be loaded with: the drawing backend bakes glyphs up front, so it needs every
/// character any language table can show. Always ASCII, Latin-1, Latin Extended-A, Greek, Cyrillic and common
/// punctuation, plus every character of <c>content/localization/*.txt</c> (kana, CJK, Hangul, ...).
/// </summary>
public static class FontCodepoints
{
    /// <summary>The fixed ranges, first to last inclusive.</summary>
    public static readonly (int First, int Last)[] BaseRanges =
    [
        (0x20, 0x7E),     // ASCII
        (0xA0, 0xFF),     // Latin-1
        (0x100, 0x17F),   // Latin Extended-A
        (0x370, 0x3FF),   // Greek
        (0x400, 0x4FF),   // Cyrillic
        (0x2010, 0x2027), // dashes, quotes, ellipsis
        (0x20AC, 0x20AC), // euro
        (0x2190, 0x2193), // arrows
        (0x25A1, 0x25A1), // the box drawn for missing characters
        (0xFFFD, 0xFFFD),
    ];

    /// <summary>The base ranges plus every character of the <c>*.txt</c> files in
    /// <paramref name="localizationFolder"/> (a missing folder adds nothing), sorted.</summary>
    public static int[] Collect(string? localizationFolder, IEnumerable<string>? extraTexts = null)
    {
        // One bit per codepoint: the tables hold a few hundred thousand characters, and a sorted set paid a
        // tree insertion for each of them at every start.
        var set = new System.Collections.BitArray(0x110000);
        foreach (var (first, last) in BaseRanges)
        {
            for (int c = first; c <= last; c++)
            {
                set[c] = true;
            }
        }

        if (localizationFolder is not null && Directory.Exists(localizationFolder))
        {
            foreach (var file in Directory.GetFiles(localizationFolder, "*.txt").Order(StringComparer.Ordinal))
            {
                try
                {
                    AddText(set, File.ReadAllText(file, Encoding.UTF8));
                }
                catch (IOException e)
                {
                    Log.Warning($"fonts: cannot read {file} for its characters: {e.Message}");
                }
            }
        }

        foreach (var text in extraTexts ?? [])
        {
            AddText(set, text);
        }

        var codepoints = new List<int>();
        for (int c = 0; c < set.Length; c++)
        {
            if (set[c])
            {
                codepoints.Add(c);
            }
        }

        return [.. codepoints];
    }

    private static void AddText(System.Collections.BitArray set, string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 0x20 && !Rune.IsControl(rune))
            {
                set[rune.Value] = true;
            }
        }
    }
}
