using System.Text;

namespace Vexmire.Tests.UI.Hud;

/// <summary>
/// How much room a text takes in the game's font: its half-width glyphs (Latin, Cyrillic, Greek, ...) are half
/// the font size wide, its full-width ones (CJK, kana, Hangul, full-width forms) the whole size, and a line is the
/// font size high. Wrapping breaks at spaces, and inside a word only when the word alone is too wide, as the
/// drawing does.
/// </summary>
internal static class TextLayout
{
    public static (float Width, float Height) Measure(string text, float size, float maxWidth)
    {
        float widest = 0f;
        int lines = 0;
        foreach (string paragraph in text.Split('\n'))
        {
            foreach (string line in Wrap(paragraph, size, maxWidth))
            {
                widest = MathF.Max(widest, Width(line, size));
                lines++;
            }
        }

        return (widest, lines * size);
    }

    public static float Width(string line, float size)
    {
        float w = 0f;
        foreach (var rune in line.EnumerateRunes())
        {
            w += IsWide(rune) ? size : size / 2f;
        }

        return w;
    }

    private static IEnumerable<string> Wrap(string paragraph, float size, float maxWidth)
    {
        if (float.IsPositiveInfinity(maxWidth) || Width(paragraph, size) <= maxWidth)
        {
            yield return paragraph;
            yield break;
        }

        var line = new StringBuilder();
        foreach (string word in paragraph.Split(' '))
        {
            string candidate = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Width(candidate, size) > maxWidth)
            {
                yield return line.ToString();
                line.Clear().Append(word);
            }
            else
            {
                line.Clear().Append(candidate);
            }
        }

        if (line.Length > 0)
        {
            yield return line.ToString();
        }
    }

    private static bool IsWide(Rune rune) => rune.Value switch
    {
        >= 0x1100 and <= 0x115F => true,
        >= 0x2E80 and <= 0xA4CF => true,
        >= 0xAC00 and <= 0xD7A3 => true,
        >= 0xF900 and <= 0xFAFF => true,
        >= 0xFE30 and <= 0xFE4F => true,
        >= 0xFF00 and <= 0xFF60 => true,
        >= 0xFFE0 and <= 0xFFE6 => true,
        _ => false,
    };
}
