using System.Numerics;
using System.Text;

namespace Vexmire.Game.Speech;

/// <summary>
/// Lays out a speech bubble in world pixels: breaks the text into lines no wider than a number of character
/// cells, and places the bubble above its speaker inside the visible part of the world.
/// </summary>
/// <remarks>
/// The game's font draws most characters one cell wide (half its height) and CJK, kana and Hangul two cells
/// wide, so a cell count measures a line exactly without asking the drawing backend. Lines break at spaces;
/// a word longer than a line, and text written without spaces, break between characters.
/// </remarks>
public static class BubbleLayout
{
    /// <summary>The text broken into lines of at most <paramref name="maxCells"/> cells.</summary>
    public static List<string> Wrap(string text, int maxCells)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxCells, 2);
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            WrapParagraph(paragraph.Trim(), maxCells, lines);
        }

        return lines;
    }

    /// <summary>The width of a line in cells.</summary>
    public static int Cells(string line)
    {
        int cells = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            cells += Cells(rune);
        }

        return cells;
    }

    /// <summary>Where a bubble of <paramref name="size"/> goes: its lower-left corner, centred over
    /// <paramref name="anchor"/> (the point the tail reaches down to) and then pushed inside the view by at least
    /// <paramref name="margin"/>, on whole world pixels. A bubble larger than the view keeps its top-left in it.</summary>
    public static Vector2 Place(Vector2 anchor, Vector2 size, Vector2 viewMin, Vector2 viewSize, float margin, float pixel)
    {
        float x = anchor.X - (size.X / 2f);
        float y = anchor.Y;
        float right = viewMin.X + viewSize.X - margin - size.X;
        float top = viewMin.Y + viewSize.Y - margin - size.Y;
        x = MathF.Max(viewMin.X + margin, MathF.Min(x, right));
        y = MathF.Min(top, MathF.Max(y, viewMin.Y + margin));
        if (right < viewMin.X + margin)
        {
            x = viewMin.X + margin;
        }

        return new Vector2(MathF.Round(x / pixel) * pixel, MathF.Round(y / pixel) * pixel);
    }

    private static int Cells(Rune rune)
    {
        int c = rune.Value;
        bool wide = (c >= 0x1100 && c <= 0x115F) || (c >= 0x2E80 && c <= 0xA4CF) || (c >= 0xAC00 && c <= 0xD7A3)
            || (c >= 0xF900 && c <= 0xFAFF) || (c >= 0xFE30 && c <= 0xFE4F) || (c >= 0xFF00 && c <= 0xFF60)
            || (c >= 0xFFE0 && c <= 0xFFE6) || c >= 0x20000;
        return wide ? 2 : 1;
    }

    private static void WrapParagraph(string paragraph, int maxCells, List<string> lines)
    {
        if (Cells(paragraph) <= maxCells)
        {
            lines.Add(paragraph);
            return;
        }

        var line = new StringBuilder();
        int lineCells = 0;
        foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int wordCells = Cells(word);
            int needed = lineCells == 0 ? wordCells : lineCells + 1 + wordCells;
            if (needed <= maxCells)
            {
                if (lineCells > 0)
                {
                    line.Append(' ');
                }

                line.Append(word);
                lineCells = needed;
                continue;
            }

            if (wordCells <= maxCells)
            {
                lines.Add(line.ToString());
                line.Clear().Append(word);
                lineCells = wordCells;
                continue;
            }

            // Too long for any line: fill this one and carry on character by character.
            if (lineCells > 0)
            {
                line.Append(' ');
                lineCells++;
            }

            foreach (var rune in word.EnumerateRunes())
            {
                int w = Cells(rune);
                if (lineCells + w > maxCells && lineCells > 0)
                {
                    lines.Add(line.ToString().TrimEnd());
                    line.Clear();
                    lineCells = 0;
                }

                line.Append(rune.ToString());
                lineCells += w;
            }
        }

        lines.Add(line.ToString());
    }
}
