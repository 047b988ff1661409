/*
 * Draws short labels straight into a PixelImage from a built-in table of glyph patterns. Draw
 * looks up each character, sets the pixels its pattern marks and moves right by Advance, while
 * Measure gives the width of the same walk without drawing. The two agree because both count
 * Advance for every character, known or not.
 */
using Vexmire.Engine.Content.Art;

namespace Vexmire.ArtTool;

/// <summary>A 3×5 pixel font for labels on preview sheets; enough for frame names.</summary>
internal static class TinyFont
{
    public const int GlyphWidth = 3;
    public const int GlyphHeight = 5;
    /// <summary>
    /// One column more than GlyphWidth, which leaves a gap between letters.
    /// </summary>
    public const int Advance = 4;

    /// <summary>
    /// Each pattern is 15 characters, five rows of three from top to bottom, with '#' for a set
    /// pixel. Letters are keyed in lower case only, as Draw lowers its input.
    /// </summary>
    private static readonly Dictionary<char, string> Glyphs = new()
    {
        ['a'] = ".#.#.#####.##.#",
        ['b'] = "##.#.###.#.###.",
        ['c'] = ".###..#..#...##",
        ['d'] = "##.#.##.##.###.",
        ['e'] = "####..##.#..###",
        ['f'] = "####..##.#..#..",
        ['g'] = ".###..#.##.#.##",
        ['h'] = "#.##.#####.##.#",
        ['i'] = "###.#..#..#.###",
        ['j'] = "..#..#..##.#.#.",
        ['k'] = "#.##.###.#.##.#",
        ['l'] = "#..#..#..#..###",
        ['m'] = "#.########.##.#",
        ['n'] = "##.#.##.##.##.#",
        ['o'] = ".#.#.##.##.#.#.",
        ['p'] = "##.#.###.#..#..",
        ['q'] = ".#.#.##.###..##",
        ['r'] = "##.#.###.#.##.#",
        ['s'] = ".###...#...###.",
        ['t'] = "###.#..#..#..#.",
        ['u'] = "#.##.##.##.####",
        ['v'] = "#.##.##.##.#.#.",
        ['w'] = "#.##.########.#",
        ['x'] = "#.##.#.#.#.##.#",
        ['y'] = "#.##.#.#..#..#.",
        ['z'] = "###..#.#.#..###",
        ['0'] = "####.##.##.####",
        ['1'] = ".#.##..#..#.###",
        ['2'] = "##...#.#.#..###",
        ['3'] = "##...#.#...###.",
        ['4'] = "#.##.####..#..#",
        ['5'] = "####..##...###.",
        ['6'] = ".###..####.####",
        ['7'] = "###..#.#..#..#.",
        ['8'] = "####.#####.####",
        ['9'] = "####.####..###.",
        ['_'] = "............###",
        ['/'] = "..#..#.#.#..#..",
        ['-'] = "......###......",
        ['.'] = ".............#.",
        [' '] = "...............",
        [':'] = "....#.....#....",
    };

    /// <summary>
    /// Includes the gap after the last letter: "abc" measures 12, though its pixels span 11.
    /// </summary>
    public static int Measure(string text) => text.Length * Advance;

    public static void Draw(PixelImage target, string text, int x, int y, Rgba32 colour)
    {
        foreach (char raw in text)
        {
            char c = char.ToLowerInvariant(raw);
            if (Glyphs.TryGetValue(c, out var glyph) && glyph.Length == 15)
            {
                for (int i = 0; i < 15; i++)
                {
                    // Index i runs along the rows: 7 gives column 1, row 2, the centre of the
                    // glyph.
                    int px = x + i % 3, py = y + i / 3;
                    // Clipping is done per pixel, so a label may hang over any edge, and unset
                    // pixels leave the background as it was.
                    if (glyph[i] == '#' && px >= 0 && py >= 0 && px < target.Width && py < target.Height)
                    {
                        target.SetPixel(px, py, colour);
                    }
                }
            }

            x += Advance;
        }
    }
}
