/*
 * Composes a fixed 384 by 224 picture and writes it as a PNG. Render turns a character map into
 * floor and wall tiles, then lays doors, characters, shots, props and finally the HUD over them;
 * there is no depth sorting, so the order of the calls is the layering. Pick and WallName only
 * choose frame names, and Draw looks each one up in the library and blends it in. A name the
 * library lacks is skipped, so an incomplete set of art still gives a picture.
 */
using Vexmire.Engine.Content.Art;

namespace Vexmire.ArtTool;

/// <summary>
/// A hand-placed corridor scene with the hero, the enemies, shots and effects and the HUD on top: the quickest way
/// to see whether everything that matters stands out from the floor.
/// </summary>
internal static class Mockup
{
    /// <summary>
    /// Edge of a tile in pixels; map columns and rows are multiplied by it to get pixel positions.
    /// </summary>
    private const int Tiles = 16;

    /// <summary>
    /// All positions are in unscaled pixels, since scale only enlarges the finished picture.
    /// </summary>
    public static int Render(SpriteLibrary library, string output, int scale)
    {
        const int cols = 24, rows = 14;
        var world = new PixelImage(cols * Tiles, rows * Tiles);

        // Map: # wall, . corridor floor, , crew-deck floor, D door column.
        string[] map =
        [
            "########################",
            "########################",
            "#......#########,,,,,,,#",
            "#......D,,,,,,,,,,,,,,,#",
            "#......#,,,,,,,,,,,,,,,#",
            "#......#########,,,,,,,#",
            "#......#########,,,,,,,#",
            "#..............##########",
            "#..............##########",
            "#......................#",
            "#......................#",
            "#......................#",
            "#......................#",
            "########################",
        ];

        // Carried from tile to tile, so each value depends on all the tiles before it. There is no
        // random source, which keeps the floor pattern the same from run to run and lets two
        // pictures be compared.
        int variant = 0;
        for (int ty = 0; ty < rows; ty++)
        {
            for (int tx = 0; tx < cols; tx++)
            {
                // Cells the map doesn't cover count as wall.
                char c = ty < map.Length && tx < map[ty].Length ? map[ty][tx] : '#';
                // Stays between 0 and 96. The first row starts 0, 7, 37: at column 2, 7 * 31 + 2 *
                // 7 is 231, and 231 % 97 is 37. Wall tiles advance it too, although they don't use
                // it.
                variant = (variant * 31 + tx * 7 + ty * 13) % 97;
                // A door cell gets the first corridor floor tile, because variant 0 always picks
                // the first name; the door itself is drawn over it later.
                string name = c switch
                {
                    '.' => Pick(library, "tiles_corridor/floor", variant),
                    ',' => Pick(library, "tiles_deck/floor", variant),
                    'D' => Pick(library, "tiles_corridor/floor", 0),
                    _ => WallName(map, tx, ty, library),
                };
                Draw(library, world, name, tx * Tiles, ty * Tiles, topLeft: true);
            }
        }

        // Adding 8 centres the pivot in column 7, and row 4's top edge is the bottom edge of the
        // map's D cell in row 3.
        Draw(library, world, "doors/closed", 7 * Tiles + 8, 4 * Tiles);
        Draw(library, world, "doors/opening_1", 15 * Tiles + 8, 8 * Tiles);

        Draw(library, world, "fx/blood_1", 150, 185);
        // Shadow, body, gun and shield go down in this order so that each covers the one before.
        // Shadow and body share a point, while the gun and shield sit 10 pixels higher.
        Draw(library, world, "fx/shadow", 60, 168);
        Draw(library, world, "hero/idle_0", 60, 168);
        Draw(library, world, "guns/pistol", 65, 158);
        Draw(library, world, "fx/shield_0", 60, 158);

        Draw(library, world, "fx/shadow", 120, 168);
        Draw(library, world, "hero/walk_1", 120, 168);
        Draw(library, world, "guns/rifle", 125, 158);
        Draw(library, world, "fx/muzzle_1", 135, 156);
        Draw(library, world, "bullets/pistol", 170, 156);
        Draw(library, world, "bullets/pistol", 200, 156);

        string[] enemies = ["crew_guard", "crew_tech", "crew_officer", "crawler"];
        for (int i = 0; i < enemies.Length; i++)
        {
            // Enemies stand 36 pixels apart, every second one 20 lower and in the other walk
            // frame: the crawler, at index 3, lands at 338, 195 with walk_1.
            int ex = 230 + i * 36, ey = 175 + (i % 2) * 20;
            Draw(library, world, "fx/shadow", ex, ey);
            Draw(library, world, $"{enemies[i]}/walk_{i % 2}", ex, ey);
        }

        Draw(library, world, "crew_guard/dead", 300, 120);
        Draw(library, world, "fx/impact_1", 226, 150);
        Draw(library, world, "bullets/enemy_pistol", 215, 190);
        Draw(library, world, "bullets/shotgun", 90, 200);
        Draw(library, world, "bullets/shotgun", 96, 205);
        Draw(library, world, "bullets/rocket_0", 110, 120);
        Draw(library, world, "fx/explosion_2", 330, 60);
        Draw(library, world, "bullets/flame_1", 40, 110);
        Draw(library, world, "bullets/beam", 80, 130);
        Draw(library, world, "bullets/beam", 88, 130);
        Draw(library, world, "bullets/flak", 150, 100);
        Draw(library, world, "fx/dust_1", 112, 170);
        Draw(library, world, "crew_tech/dead", 270, 60);

        Draw(library, world, "props/console_0", 3 * Tiles + 8, 3 * Tiles);
        Draw(library, world, "props/console_locked_0", 10 * Tiles + 8, 4 * Tiles + 8);
        Draw(library, world, "props/locker", 12 * Tiles + 8, 4 * Tiles + 8);
        Draw(library, world, "props/capsule_0", 19 * Tiles + 8, 4 * Tiles + 8);
        Draw(library, world, "props/crate", 5 * Tiles, 7 * Tiles);
        Draw(library, world, "props/medkit_0", 180, 200);
        Draw(library, world, "props/xppack_0", 200, 120);
        Draw(library, world, "props/gun_case", 250, 130);
        // Shares the first console's x and floats 26 pixels above its point.
        Draw(library, world, "props/marker_0", 3 * Tiles + 8, 3 * Tiles - 26);

        // HUD over the world, as the canvas draws it.
        Draw(library, world, "hud/health_frame", 4, 4, topLeft: true);
        // The fill is set 12 pixels right and 3 down from the frame's corner and is drawn after
        // it; moving a frame means moving its fill as well.
        Draw(library, world, "hud/health_fill", 4 + 12, 4 + 3, topLeft: true);
        Draw(library, world, "hud/shield_frame", 4, 16, topLeft: true);
        Draw(library, world, "hud/shield_fill", 4 + 12, 16 + 3, topLeft: true);
        Draw(library, world, "hud/points_frame", cols * Tiles - 60, 4, topLeft: true);
        Draw(library, world, "hud/joystick_base", 8, rows * Tiles - 56, topLeft: true);
        Draw(library, world, "hud/joystick_knob", 8 + 12, rows * Tiles - 56 + 12, topLeft: true);
        Draw(library, world, "hud/button_fire", cols * Tiles - 40, rows * Tiles - 40, topLeft: true);
        Draw(library, world, "hud/button_gun", cols * Tiles - 76, rows * Tiles - 36, topLeft: true);
        Draw(library, world, "hud/button_shield", cols * Tiles - 40, rows * Tiles - 76, topLeft: true);

        PngCodec.EncodeFile(scale == 1 ? world : world.Scaled(scale), output);
        Console.WriteLine(output);
        return 0;
    }

    private static string WallName(string[] map, int tx, int ty, SpriteLibrary library)
    {
        // Anything but # counts as floor, doors included. Cells outside the map don't, so the
        // bottom row shows wall tops.
        bool FloorAt(int x, int y) => y >= 0 && y < map.Length && x >= 0 && x < map[y].Length && map[y][x] != '#';
        // Columns from 8 on take the deck's walls, whatever floor lies next to them.
        bool deck = tx >= 8;
        string sheet = deck ? "tiles_deck" : "tiles_corridor";

        // The wall face shows where a floor lies below the wall; elsewhere we see the wall's top.
        string name = FloorAt(tx, ty + 1) ? $"{sheet}/wall_face_{(tx * 5 + ty) % 3}" : $"{sheet}/wall_top";
        // For column 3, row 1, the cell below is floor and (3 * 5 + 1) % 3 is 1, giving
        // tiles_corridor/wall_face_1. If the library lacks the chosen name, the sheet's first face
        // stands in.
        return library.TryGetFrame(name, out _) ? name : $"{sheet}/wall_face_0";
    }

    /// <summary>
    /// Only a variant divisible by 5 leaves the first name: 37 gives names[0], while 40 with three
    /// names gives names[1].
    /// </summary>
    private static string Pick(SpriteLibrary library, string prefix, int variant)
    {
        // Sorted by ordinal so that the first name, the plain tile, doesn't depend on the order
        // the library lists its frames in.
        var names = library.Frames.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToList();
        if (names.Count == 0)
        {
            // No frame has this exact name, or it would have matched, so Draw skips the tile.
            return prefix;
        }

        // Mostly the plain tile; the variants are seasoning.
        return variant % 5 == 0 ? names[variant % names.Count] : names[0];
    }

    private static void Draw(SpriteLibrary library, PixelImage target, string frameName, int x, int y, bool topLeft = false)
    {
        if (!library.TryGetFrame(frameName, out var frame))
        {
            return;
        }

        // Without topLeft, x and y say where the frame's pivot lands: a pivot of 8, 14 drawn at
        // 60, 168 puts the image's corner at 52, 154.
        int dx = topLeft ? x : x - (int)MathF.Round(frame.Pivot.X);
        int dy = topLeft ? y : y - (int)MathF.Round(frame.Pivot.Y);
        target.BlendOver(frame.Image, dx, dy);
    }
}
