using Vexmire.Engine.Content.Art;

namespace Vexmire.Dev.LevelMap;

/// <summary>
/// A 3×5 pixel font for the level maps, drawn straight into a picture: the maps are made without a window, so the
/// game's own font (rasterised by the window's library) is not at hand. Capitals, digits and the punctuation level
/// names and labels use; small letters draw as capitals, anything else as '?'.
/// </summary>
public static class MapFont
{
    public const int GlyphWidth = 3;
    public const int GlyphHeight = 5;

    /// <summary>Pixels from one glyph's left edge to the next one's, at scale 1.</summary>
    public const int Advance = GlyphWidth + 1;

    private static readonly Dictionary<char, string> Glyphs = new()
    {
        ['A'] = ".#.#.#####.##.#",
        ['B'] = "##.#.###.#.###.",
        ['C'] = ".###..#..#...##",
        ['D'] = "##.#.##.##.###.",
        ['E'] = "####..##.#..###",
        ['F'] = "####..##.#..#..",
        ['G'] = ".###..#.##.#.##",
        ['H'] = "#.##.#####.##.#",
        ['I'] = "###.#..#..#.###",
        ['J'] = "..#..#..##.#.#.",
        ['K'] = "#.##.###.#.##.#",
        ['L'] = "#..#..#..#..###",
        ['M'] = "#.########.##.#",
        ['N'] = "##.#.##.##.##.#",
        ['O'] = ".#.#.##.##.#.#.",
        ['P'] = "##.#.###.#..#..",
        ['Q'] = ".#.#.##.###..##",
        ['R'] = "##.#.###.#.##.#",
        ['S'] = ".###...#...###.",
        ['T'] = "###.#..#..#..#.",
        ['U'] = "#.##.##.##.####",
        ['V'] = "#.##.##.##.#.#.",
        ['W'] = "#.##.########.#",
        ['X'] = "#.##.#.#.#.##.#",
        ['Y'] = "#.##.#.#..#..#.",
        ['Z'] = "###..#.#.#..###",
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
        [' '] = "...............",
        ['-'] = "......###......",
        [':'] = "....#.....#....",
        ['.'] = ".............#.",
        [','] = "..........#.#..",
        ['\''] = ".#..#..........",
        ['('] = ".#.#..#..#...#.",
        [')'] = ".#...#..#..#.#.",
        ['/'] = "..#..#.#.#..#..",
        ['+'] = "....#.###.#....",
        ['&'] = ".#.#.#.#.#.#.##",
        ['?'] = "##...#.#.....#.",
        ['!'] = ".#..#..#.....#.",
        ['#'] = "#.#####.#####.#",
    };

    /// <summary>The pixels a line of <paramref name="text"/> covers across at <paramref name="scale"/>.</summary>
    public static int Width(string text, int scale = 1) => text.Length == 0 ? 0 : ((text.Length * Advance) - 1) * scale;

    /// <summary>Draws <paramref name="text"/> on one line with its top-left at (<paramref name="x"/>, <paramref name="y"/>),
    /// each font pixel a <paramref name="scale"/>-sided square; what falls off the picture is left out.</summary>
    public static void Draw(PixelImage image, string text, int x, int y, Rgba32 colour, int scale = 1)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(text);
        for (int i = 0; i < text.Length; i++)
        {
            string glyph = Glyph(text[i]);
            for (int row = 0; row < GlyphHeight; row++)
            {
                for (int col = 0; col < GlyphWidth; col++)
                {
                    if (glyph[(row * GlyphWidth) + col] == '#')
                    {
                        Fill(image, x + (((i * Advance) + col) * scale), y + (row * scale), scale, colour);
                    }
                }
            }
        }
    }

    /// <summary>The glyph's pixels, row by row, '#' for ink; '?' for a character the font lacks.</summary>
    public static string Glyph(char c)
    {
        if (c is >= 'a' and <= 'z')
        {
            c = char.ToUpperInvariant(c);
        }

        return Glyphs.TryGetValue(c, out string? glyph) ? glyph : Glyphs['?'];
    }

    private static void Fill(PixelImage image, int x, int y, int side, Rgba32 colour)
    {
        for (int dy = 0; dy < side; dy++)
        {
            for (int dx = 0; dx < side; dx++)
            {
                if (x + dx >= 0 && y + dy >= 0 && x + dx < image.Width && y + dy < image.Height)
                {
                    image.SetPixel(x + dx, y + dy, colour);
                }
            }
        }
    }
}
