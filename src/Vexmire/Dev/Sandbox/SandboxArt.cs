/*
 * Turns rows of characters into sprites: each character is looked up in a palette and written out
 * as red, green, blue and alpha bytes. The floor and wall rows are computed by small pattern
 * methods, the rest are typed out, and all of them end in Make. Static initialisers run in the
 * order they are written, so the palette and the hero's rows must stay above the sprites built
 * from them. The sprites are made once and then shared by their users.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;

namespace Vexmire.Dev.Sandbox;

/// <summary>The sandbox's pictures, drawn as character rows so the room needs no content files.</summary>
internal static class SandboxArt
{
    /// <summary>
    /// Make looks characters up with a clear default, so a letter missing here leaves a transparent
    /// hole in the picture instead of raising an error.
    /// </summary>
    private static readonly Dictionary<char, Color> Palette = new()
    {
        ['.'] = Color.Clear,
        ['k'] = Color.FromBytes(0x1a, 0x1c, 0x2c),
        ['s'] = Color.FromBytes(0xf4, 0xc0, 0x96),
        ['h'] = Color.FromBytes(0x5d, 0x27, 0x5d),
        ['r'] = Color.FromBytes(0xb1, 0x3e, 0x53),
        ['o'] = Color.FromBytes(0xef, 0x7d, 0x57),
        ['y'] = Color.FromBytes(0xff, 0xcd, 0x75),
        ['g'] = Color.FromBytes(0x38, 0xb7, 0x64),
        ['b'] = Color.FromBytes(0x29, 0x36, 0x6f),
        ['c'] = Color.FromBytes(0x41, 0xa6, 0xf6),
        ['w'] = Color.FromBytes(0xf4, 0xf4, 0xf4),
        ['l'] = Color.FromBytes(0x94, 0xb0, 0xc2),
        ['m'] = Color.FromBytes(0x56, 0x6c, 0x86),
        ['d'] = Color.FromBytes(0x33, 0x3c, 0x57),
        ['n'] = Color.FromBytes(0x73, 0x4a, 0x2e),
        ['t'] = Color.FromBytes(0xa0, 0x6a, 0x3c),
    };

    /// <summary>
    /// The top twelve rows, shared by the walk frames. Each leg set adds four more to make 16 by
    /// 16, so a row added here changes the height, and with it the pivot, of all four frames.
    /// </summary>
    private static readonly string[] HeroBody =
    [
        "......kkkk......",
        ".....khhhhk.....",
        "....khhhhhhk....",
        "....khssssk.....",
        "....kskssks.....",
        "....kssssssk....",
        ".....kssssk.....",
        "....krrrrrrk....",
        "...krrorrorrk...",
        "...ksrrrrrrsk...",
        "...kskrrrrksk...",
        "....kbbbbbbk....",
    ];

    /// <summary>
    /// Frames 0 and 2 are the same standing pose between two different strides, and SandboxWalker
    /// also shows frame 0 when the hero is still. The blank last row leaves one pixel between the
    /// feet and the picture's bottom edge.
    /// </summary>
    private static readonly string[][] HeroLegs =
    [
        ["....kbbkkbbk....", "....kbk..kbk....", "....kkk..kkk....", "................"],
        ["....kbbkkbbk....", "...kbbk...kbk...", "...kkk....kkk...", "................"],
        ["....kbbkkbbk....", "....kbk..kbk....", "....kkk..kkk....", "................"],
        ["....kbbkkbbk....", "....kbk...kbbk..", "....kkk....kkk..", "................"],
    ];

    public static Sprite Floor { get; } = Make("sandbox/floor", Tile('d', 'k', speck: 'm'), pivotCentre: true);

    public static Sprite Wall { get; } = Make("sandbox/wall", Bricks(), pivotCentre: true);

    public static Sprite Crate { get; } = Make("sandbox/crate",
    [
        "kkkkkkkkkkkkkkkk",
        "knnnnnnnnnnnnnnk",
        "kntttttttttttnnk",
        "kntkttttttttktnk",
        "knttkttttttkttnk",
        "kntttkttttkttttk",
        "knttttkttkttttnk",
        "kntttttkkttttnnk",
        "kntttttkkttttnnk",
        "knttttkttktttnnk",
        "kntttkttttkttnnk",
        "knttkttttttktnnk",
        "kntkttttttttktnk",
        "kntttttttttttnnk",
        "knnnnnnnnnnnnnnk",
        "kkkkkkkkkkkkkkkk",
    ], pivotCentre: true);

    public static Sprite Pad { get; } = Make("sandbox/pad",
    [
        "....gggggggg....",
        "..gg........gg..",
        ".g............g.",
        ".g............g.",
        "g..............g",
        "g..............g",
        "g..............g",
        "g..............g",
        "g..............g",
        "g..............g",
        "g..............g",
        "g..............g",
        ".g............g.",
        ".g............g.",
        "..gg........gg..",
        "....gggggggg....",
    ], pivotCentre: true);

    public static Sprite Knob { get; } = Make("sandbox/knob",
    [
        "..llll..",
        ".lwwwwl.",
        "lwwwwwwl",
        "lwwwwwwl",
        "lwwwwwwl",
        "lwwwwwwl",
        ".lwwwwl.",
        "..llll..",
    ], pivotCentre: true);

    public static Sprite Panel { get; } = Make("sandbox/panel",
    [
        "kkkkkkkk",
        "kmmmmmmk",
        "kmddddmk",
        "kmddddmk",
        "kmddddmk",
        "kmddddmk",
        "kmmmmmmk",
        "kkkkkkkk",
    ], pivotCentre: true);

    /// <summary>The hero's walk: four frames, the pivot at the feet.</summary>
    public static Sprite[] HeroWalk { get; } = [.. HeroLegs.Select((legs, i) => Make($"sandbox/hero_walk_{i}", [.. HeroBody, .. legs], pivotCentre: false))];

    /// <summary>
    /// Only the left column and top row get the edge character. Neighbouring tiles supply the other
    /// two sides, so a laid floor shows lines one pixel wide.
    /// </summary>
    private static string[] Tile(char fill, char edge, char speck)
    {
        var rows = new string[16];
        for (int y = 0; y < 16; y++)
        {
            var row = new char[16];
            for (int x = 0; x < 16; x++)
            {
                // The edge test comes first, which keeps specks inside the tile. The remainder
                // scatters them in a fixed pattern: x = 1, y = 3 gives 7 + 39 = 46, a multiple of
                // 23, so a speck.
                row[x] = x == 0 || y == 0 ? edge : (x * 7 + y * 13) % 23 == 0 ? speck : fill;
            }

            rows[y] = new string(row);
        }

        return rows;
    }

    /// <summary>
    /// Courses are four rows high and bricks eight columns wide, joints included. The shifted
    /// pattern repeats every eight rows, so 16 by 16 tiles join up without a seam.
    /// </summary>
    private static string[] Bricks()
    {
        var rows = new string[16];
        for (int y = 0; y < 16; y++)
        {
            var row = new char[16];
            for (int x = 0; x < 16; x++)
            {
                // Odd courses shift by half a brick: the upright joints fall at x = 7 and 15 with
                // offset 0, and at x = 3 and 11 with offset 4.
                int offset = (y / 4) % 2 == 0 ? 0 : 4;
                bool mortar = y % 4 == 3 || (x + offset) % 8 == 7;
                row[x] = mortar ? 'k' : y % 4 == 0 ? 'o' : 'r';
            }

            rows[y] = new string(row);
        }

        return rows;
    }

    /// <summary>
    /// The first row sets the width: shorter rows are filled up with clear pixels and longer ones
    /// are cut off. At least one row is needed, since rows[0] is read unchecked.
    /// </summary>
    private static Sprite Make(string name, string[] rows, bool pivotCentre)
    {
        int h = rows.Length, w = rows[0].Length;
        var pixels = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var c = Palette.GetValueOrDefault(x < rows[y].Length ? rows[y][x] : '.', Color.Clear);
                // Pixels run row by row from the top, four bytes each: in a 16-wide picture, x =
                // 2, y = 1 starts at byte (16 + 2) * 4 = 72.
                int i = ((y * w) + x) * 4;
                pixels[i] = c.R8;
                pixels[i + 1] = c.G8;
                pixels[i + 2] = c.B8;
                pixels[i + 3] = c.A8;
            }
        }

        // Y counts down from the top row, so h is the bottom edge: a 16 by 16 picture gets (8, 8)
        // when centred and (8, 16) otherwise.
        var pivot = pivotCentre ? new Vector2(w / 2f, h / 2f) : new Vector2(w / 2f, h);
        return new Sprite(name, w, h, pivot) { Pixels = pixels };
    }
}
