/*
 * Render turns a LevelSurvey into a new PixelImage, sized from the grid and the legend. It paints
 * in layers, each over the last: background, tiles, fog outlines, doors, markers, then title and
 * legend, so the order of its calls decides what hides what. Map carries the grid, cell size and
 * offset that turn world points and cells into pixels, and EnemyLetters picks the letters once so
 * that markers and legend agree. The shape helpers all end in Blend, which clips to the picture,
 * and MapFont clips its own text, so a marker at the rim needs no check.
 */
using System.Globalization;
using System.Numerics;
using Vexmire.Engine.Content.Art;
using Vexmire.Engine.Core;
using Vexmire.Game.World;

namespace Vexmire.Dev.LevelMap;

/// <summary>
/// A level's floor plan as a picture: floors, walls and furniture cell by cell, doors (open ones green, locked ones
/// red, with their gate numbers), fog pieces outlined, and a marker for everything placed, with a legend beside it
/// and the level's name above. Made for level designers and reviewers: it shows the level as the game builds it.
/// </summary>
public static class LevelMapImage
{
    /// <summary>Pixels a cell is drawn at, unless told otherwise.</summary>
    public const int DefaultCell = 10;

    private const int Margin = 12;
    /// <summary>
    /// Holds the caption, 15 pixels high at scale 3, and the line under it, which starts 20 down
    /// and is 10 high; that ends at 30 and leaves 4 pixels above the map.
    /// </summary>
    private const int TitleHeight = 34;
    private const int LegendGap = 16;
    private const int LegendWidth = 200;
    /// <summary>
    /// An 8 pixel swatch and a 4 pixel gap; legend text is 5 high and drawn 2 down, so it sits
    /// level with its swatch.
    /// </summary>
    private const int LegendLine = 12;

    private static readonly Rgba32 Void = Hex("#06080C");
    private static readonly Rgba32 Floor = Hex("#243041");
    /// <summary>
    /// Serves both kinds of decor: the dot on a cell that can be walked over and the edge of a
    /// solid one.
    /// </summary>
    private static readonly Rgba32 Rug = Hex("#3A4A5E");
    private static readonly Rgba32 Wall = Hex("#7C8798");
    private static readonly Rgba32 Furniture = Hex("#4B5563");
    private static readonly Rgba32 DoorOpen = Hex("#34D399");
    private static readonly Rgba32 DoorLocked = Hex("#EF4444");
    /// <summary>
    /// The one colour with an alpha, so the floor shows through the line and Blend has to mix it.
    /// </summary>
    private static readonly Rgba32 FogLine = Hex("#38BDF8A0");
    private static readonly Rgba32 Ink = Hex("#F8FAFC");
    private static readonly Rgba32 Shadow = Hex("#000000");
    private static readonly Rgba32 Faint = Hex("#94A3B8");

    /// <summary>How each kind of thing is marked; the legend lists them in this order.</summary>
    private static readonly (LevelThing Kind, string Legend, Rgba32 Colour)[] Markers =
    [
        (LevelThing.Spawn, "spawn", Hex("#FFFFFF")),
        (LevelThing.Enemy, "enemy (letter: kind)", Hex("#F87171")),
        (LevelThing.Boss, "boss", Hex("#E879F9")),
        (LevelThing.Spawner, "enemy spawner", Hex("#F59E0B")),
        (LevelThing.DoorConsole, "door console (gate)", Hex("#22D3EE")),
        (LevelThing.Console, "console, gun shop", Hex("#60A5FA")),
        (LevelThing.Locker, "locker, box", Hex("#B45309")),
        (LevelThing.Pickup, "pickup", Hex("#4ADE80")),
        (LevelThing.Gun, "gun lying", Hex("#FACC15")),
        (LevelThing.Companion, "companion", Hex("#C4B5FD")),
        (LevelThing.Trigger, "story trigger (number)", Hex("#FDE68A")),
        (LevelThing.Exit, "exit", Hex("#10B981")),
    ];

    /// <summary>Draws <paramref name="level"/> at <paramref name="cell"/> pixels a cell.</summary>
    public static PixelImage Render(LevelSurvey level, int cell = DefaultCell)
    {
        ArgumentNullException.ThrowIfNull(level);
        // Doors and furniture edges are inset by a pixel on each side: a cell of 4 still leaves
        // 2x2 pixels of colour, a cell of 2 would leave none.
        ArgumentOutOfRangeException.ThrowIfLessThan(cell, 4);
        var grid = level.Grid;
        var letters = EnemyLetters(level);
        int legendLines = 5 + Markers.Length + 1 + letters.Count;
        int width = Margin + (grid.Width * cell) + LegendGap + LegendWidth + Margin;
        // The taller of map and legend decides. At 10 pixels a cell, 20 rows need 200, while the
        // legend of a level without enemies or bosses takes 18 lines of 12, or 216, so the picture
        // is 12 + 34 + 216 + 12 = 274 high.
        int height = Margin + TitleHeight + Math.Max(grid.Height * cell, legendLines * LegendLine) + Margin;
        var image = new PixelImage(width, height);
        // DrawTiles skips empty cells and leaves this colour showing, so it must go down before
        // anything else.
        Fill(image, 0, 0, width, height, Void);

        var map = new Map(grid, cell, Margin, Margin + TitleHeight);
        DrawTiles(image, map);
        foreach (var piece in level.Fog)
        {
            // World Y grows upwards and picture Y downwards, so the top-left corner pairs the
            // smallest X with the largest Y.
            var (x0, y0) = map.Pixel(new Vector2(piece.Area.Min.X, piece.Area.Max.Y), corner: true);
            var (x1, y1) = map.Pixel(new Vector2(piece.Area.Max.X, piece.Area.Min.Y), corner: true);
            // The outline covers x0 to x1 - 1, so two pieces that share an edge get lines side by
            // side instead of one mixed twice.
            Outline(image, x0, y0, x1 - x0, y1 - y0, FogLine);
        }

        DrawDoors(image, map, grid);
        // Kinds are painted in table order, later rows covering earlier ones where things overlap.
        // Spawn is the table's first row for the legend's sake, so it is taken out and appended to
        // land on top.
        foreach (var kind in Markers.Select(m => m.Kind).Where(k => k != LevelThing.Spawn).Append(LevelThing.Spawn))
        {
            foreach (var thing in level.OfKind(kind))
            {
                DrawMarker(image, map, thing, letters);
            }
        }

        MapFont.Draw(image, level.Caption, Margin, Margin, Ink, 3);
        string under = string.Create(CultureInfo.InvariantCulture, $"{level.Scene}  {grid.Width}x{grid.Height} cells");
        MapFont.Draw(image, under, Margin, Margin + 20, Faint, 2);
        DrawLegend(image, Margin + (grid.Width * cell) + LegendGap, Margin + TitleHeight, letters);
        return image;
    }

    /// <summary>Where the map sits on the picture and how big a cell is.</summary>
    private readonly record struct Map(LevelGrid Grid, int Cell, int Left, int Top)
    {
        /// <summary>The picture point of a world point; with <paramref name="corner"/> false, the nearest pixel
        /// centre of a marker standing there.</summary>
        public (int X, int Y) Pixel(Vector2 world, bool corner = false)
        {
            // The half cell puts Grid.Origin in the middle of cell (0, 0), not at its corner. With
            // 10 pixel cells, a point one cell right of the origin and two below it gives 1.5 and
            // 2.5, which is pixel (12 + 15, 46 + 25) = (27, 71).
            float cx = ((world.X - Grid.Origin.X) / Grid.CellSize) + 0.5f;
            float cy = ((Grid.Origin.Y - world.Y) / Grid.CellSize) + 0.5f;
            return ((int)MathF.Round(Left + (cx * Cell)), (int)MathF.Round(Top + (cy * Cell)));
        }
    }

    private static void DrawTiles(PixelImage image, Map map)
    {
        var grid = map.Grid;
        for (int y = 0; y < grid.Height; y++)
        {
            for (int x = 0; x < grid.Width; x++)
            {
                var kind = grid.KindAt(x, y);
                if (kind == TileKind.Empty)
                {
                    continue;
                }

                int px = map.Left + (x * map.Cell), py = map.Top + (y * map.Cell);
                // Decor counts as furniture only where the grid says it blocks walking; any kind
                // without an arm of its own is drawn as floor.
                var colour = kind switch
                {
                    TileKind.Wall => Wall,
                    TileKind.Decor when !grid.IsWalkable(x, y) => Furniture,
                    _ => Floor,
                };
                Fill(image, px, py, map.Cell, map.Cell, colour);
                if (kind == TileKind.Decor && grid.IsWalkable(x, y))
                {
                    // A 2x2 dot in the middle of the cell: pixels 4 and 5 of 0 to 9 at the default
                    // size.
                    Fill(image, px + (map.Cell / 2) - 1, py + (map.Cell / 2) - 1, 2, 2, Rug);
                }
                else if (kind == TileKind.Decor)
                {
                    // Drawn one pixel in from the cell's edge, so that neighbouring furniture
                    // cells can still be counted.
                    Outline(image, px + 1, py + 1, map.Cell - 2, map.Cell - 2, Rug);
                }
            }
        }
    }

    private static void DrawDoors(PixelImage image, Map map, LevelGrid grid)
    {
        foreach (var door in grid.Doors)
        {
            var colour = door.Locked ? DoorLocked : DoorOpen;
            foreach (var (x, y) in door.Cells)
            {
                Fill(image, map.Left + (x * map.Cell) + 1, map.Top + (y * map.Cell) + 1, map.Cell - 2, map.Cell - 2, colour);
            }

            // A locked door always shows its number, even 0; an open one only when it has a gate.
            // The number goes on the door's first cell, so a labelled door needs at least one.
            if (door.Locked || door.GateNumber != 0)
            {
                var (lx, ly) = door.Cells[0];
                Label(image, door.GateNumber.ToString(CultureInfo.InvariantCulture), map.Left + (lx * map.Cell) + 2, map.Top + (ly * map.Cell) + 2);
            }
        }
    }

    private static void DrawMarker(PixelImage image, Map map, LevelObject thing, Dictionary<string, char> letters)
    {
        // First throws for a kind without a row in Markers, but Render asks only for kinds from
        // that table. A new kind therefore needs a row there to be drawn at all, and a case below
        // to get a shape.
        var colour = Markers.First(m => m.Kind == thing.Kind).Colour;
        var (x, y) = map.Pixel(thing.Position);
        // Two fifths of a cell, but at least 3 so that a letter fits inside: a 10 pixel cell gives
        // 4, a marker 9 across, while a 4 pixel cell gives 1, raised to 3, and spills over its
        // neighbours.
        int r = Math.Max(3, map.Cell * 2 / 5);
        switch (thing.Kind)
        {
            case LevelThing.Spawn:
                // The open ring and small dot leave most of what lies beneath visible, which
                // matters because the spawn is painted last.
                Ring(image, x, y, r + 3, 2, colour);
                Disc(image, x, y, 1, colour);
                break;
            case LevelThing.Enemy:
                Disc(image, x, y, r, colour);
                Letter(image, letters.GetValueOrDefault(thing.Label, '?'), x, y, Shadow);
                break;
            case LevelThing.Boss:
                Disc(image, x, y, r * 2, Ink);
                // One pixel smaller than the light disc under it, which leaves a rim; Companion
                // and Exit get theirs the same way.
                Disc(image, x, y, (r * 2) - 1, colour);
                Letter(image, letters.GetValueOrDefault(thing.Label, '?'), x, y, Shadow);
                break;
            case LevelThing.Spawner:
                Ring(image, x, y, r + 1, 2, colour);
                Fill(image, x - 2, y, 5, 1, colour);
                Fill(image, x, y - 2, 1, 5, colour);
                break;
            case LevelThing.DoorConsole:
                Square(image, x, y, r, colour);
                // The label's dark box starts one pixel left of its text, at x + r + 1, so it
                // touches the square without covering it.
                Label(image, thing.Label, x + r + 2, y - 2);
                break;
            case LevelThing.Console or LevelThing.Locker:
                Square(image, x, y, r, colour);
                break;
            case LevelThing.Pickup:
                Fill(image, x - r + 1, y - 1, (2 * r) - 1, 3, colour);
                Fill(image, x - 1, y - r + 1, 3, (2 * r) - 1, colour);
                break;
            case LevelThing.Gun:
                Fill(image, x - r, y - 1, 2 * r, 3, colour);
                // Reaches one pixel below the bar's left end, which gives the bar a grip.
                Fill(image, x - r, y + 1, 2, 2, colour);
                break;
            case LevelThing.Companion:
                Disc(image, x, y, r, Ink);
                Disc(image, x, y, r - 1, colour);
                break;
            case LevelThing.Trigger:
                Diamond(image, x, y, r - 1, colour);
                Label(image, thing.Label, x + r, y - r - 3);
                break;
            case LevelThing.Exit:
                Square(image, x, y, r + 2, Ink);
                Square(image, x, y, r + 1, colour);
                Letter(image, thing.Label == "exit" ? 'E' : 'L', x, y, Shadow);
                break;
        }
    }

    private static void DrawLegend(PixelImage image, int left, int top, Dictionary<string, char> letters)
    {
        int y = top;
        // Draws one row and moves the shared y down, so the order of the calls is the order of the
        // rows; the loops below go on from the same y.
        void Swatch(Rgba32 colour, string text, bool outline = false)
        {
            if (outline)
            {
                Outline(image, left, y, 8, 8, colour);
            }
            else
            {
                Fill(image, left, y, 8, 8, colour);
            }

            MapFont.Draw(image, text, left + 14, y + 2, Ink);
            y += LegendLine;
        }

        Swatch(Floor, "floor");
        Swatch(Wall, "wall");
        Swatch(Furniture, "furniture (solid)");
        Swatch(DoorOpen, "door");
        Swatch(DoorLocked, "locked door (gate)");
        Swatch(FogLine, "fog-of-war piece", outline: true);
        foreach (var (kind, text, colour) in Markers)
        {
            int cx = left + 4, cy = y + 4;
            // Symbols have fixed sizes here, whatever the cell size. Kinds without a case get a
            // plain square, so there the colour is what ties the row to its marker.
            switch (kind)
            {
                case LevelThing.Enemy or LevelThing.Companion:
                    Disc(image, cx, cy, 4, colour);
                    break;
                case LevelThing.Boss:
                    Disc(image, cx, cy, 5, colour);
                    break;
                case LevelThing.Spawn or LevelThing.Spawner:
                    Ring(image, cx, cy, 4, 2, colour);
                    break;
                case LevelThing.Trigger:
                    Diamond(image, cx, cy, 3, colour);
                    break;
                default:
                    Square(image, cx, cy, 4, colour);
                    break;
            }

            MapFont.Draw(image, text, left + 14, y + 2, Ink);
            y += LegendLine;
        }

        if (letters.Count == 0)
        {
            return;
        }

        y += 4;
        MapFont.Draw(image, "kinds:", left, y + 2, Faint);
        y += LegendLine;
        foreach (var (kind, letter) in letters)
        {
            MapFont.Draw(image, $"{letter}  {kind}", left + 4, y + 2, Ink);
            y += LegendLine;
        }
    }

    /// <summary>A letter for each enemy and boss kind of the level: its initial, or the next letter of its name
    /// not yet taken, so that a Robot and a RobotGunner read apart.</summary>
    private static Dictionary<string, char> EnemyLetters(LevelSurvey level)
    {
        var letters = new Dictionary<string, char>(StringComparer.Ordinal);
        var taken = new HashSet<char>();
        // Enemies first: the common kinds keep their initials, a boss takes what is left.
        var kinds = level.OfKind(LevelThing.Enemy).Select(o => o.Label).Distinct().Order(StringComparer.Ordinal)
            .Concat(level.OfKind(LevelThing.Boss).Select(o => o.Label).Distinct().Order(StringComparer.Ordinal))
            .Distinct();
        // Ordinal sorting gives the same level the same letters on each run. The last Distinct
        // keeps a kind that is both enemy and boss to a single letter.
        foreach (string kind in kinds)
        {
            // Tries the initial, then the name's letters in order, then the alphabet, and settles
            // for '?' once all are taken. With Robot holding R, RobotGunner finds R taken and gets
            // O. The name must not be empty, since its first character is read.
            char pick = kind.ToUpperInvariant().Where(char.IsAsciiLetterUpper).Prepend(char.ToUpperInvariant(kind[0]))
                .Concat("ABCDEFGHIJKLMNOPQRSTUVWXYZ").FirstOrDefault(c => !taken.Contains(c), '?');
            taken.Add(pick);
            letters[kind] = pick;
        }

        return letters;
    }

    /// <summary>
    /// The offsets centre a 3x5 glyph on the point.
    /// </summary>
    private static void Letter(PixelImage image, char c, int x, int y, Rgba32 colour) =>
        MapFont.Draw(image, c.ToString(), x - 1, y - 2, colour);

    /// <summary>White text on a dark box, to read over any floor.</summary>
    private static void Label(PixelImage image, string text, int x, int y)
    {
        // One pixel of box on each side of the text: "12" is 7 wide and 5 high, so its box is 9 by
        // 7.
        Fill(image, x - 1, y - 1, MapFont.Width(text) + 2, MapFont.GlyphHeight + 2, Shadow);
        MapFont.Draw(image, text, x, y, Ink);
    }

    private static void Square(PixelImage image, int x, int y, int r, Rgba32 colour) => Fill(image, x - r, y - r, (2 * r) + 1, (2 * r) + 1, colour);

    /// <summary>
    /// For whole numbers this limit is the same as a distance of at most r + 0.5, which rounds the
    /// disc off without single pixels sticking out. With r = 4 the limit is 20: (4, 2) is in, (4,
    /// 3) is not.
    /// </summary>
    private static void Disc(PixelImage image, int x, int y, int r, Rgba32 colour)
    {
        for (int dy = -r; dy <= r; dy++)
        {
            for (int dx = -r; dx <= r; dx++)
            {
                if ((dx * dx) + (dy * dy) <= (r * r) + r)
                {
                    Blend(image, x + dx, y + dy, colour);
                }
            }
        }
    }

    private static void Ring(PixelImage image, int x, int y, int r, int thickness, Rgba32 colour)
    {
        int inner = r - thickness;
        for (int dy = -r; dy <= r; dy++)
        {
            for (int dx = -r; dx <= r; dx++)
            {
                int d = (dx * dx) + (dy * dy);
                // The disc test for r without the disc of the inner radius. With r = 7 and
                // thickness 2, d runs from 31 to 56, so along the axis pixels 6 and 7 are drawn
                // and 5 is not.
                if (d <= (r * r) + r && d > (inner * inner) + inner)
                {
                    Blend(image, x + dx, y + dy, colour);
                }
            }
        }
    }

    private static void Diamond(PixelImage image, int x, int y, int r, Rgba32 colour)
    {
        for (int dy = -r; dy <= r; dy++)
        {
            for (int dx = -r; dx <= r; dx++)
            {
                if (Math.Abs(dx) + Math.Abs(dy) <= r)
                {
                    Blend(image, x + dx, y + dy, colour);
                }
            }
        }
    }

    private static void Fill(PixelImage image, int x, int y, int w, int h, Rgba32 colour)
    {
        for (int py = y; py < y + h; py++)
        {
            for (int px = x; px < x + w; px++)
            {
                Blend(image, px, py, colour);
            }
        }
    }

    private static void Outline(PixelImage image, int x, int y, int w, int h, Rgba32 colour)
    {
        for (int px = x; px < x + w; px++)
        {
            Blend(image, px, y, colour);
            Blend(image, px, y + h - 1, colour);
        }

        // Leaves out the first and last rows, already drawn above; a see-through colour laid twice
        // on the corners would come out stronger there.
        for (int py = y + 1; py < y + h - 1; py++)
        {
            Blend(image, x, py, colour);
            Blend(image, x + w - 1, py, colour);
        }
    }

    /// <summary>Lays <paramref name="colour"/> over the pixel by its alpha; the picture stays opaque.</summary>
    private static void Blend(PixelImage image, int x, int y, Rgba32 colour)
    {
        if (x < 0 || y < 0 || x >= image.Width || y >= image.Height)
        {
            return;
        }

        if (colour.A == 255)
        {
            image.SetPixel(x, y, colour);
            return;
        }

        var under = image.GetPixel(x, y);
        // Adding 127 rounds to the nearest value instead of down. At alpha 160, 56 over 36 gives
        // 12380 + 127, divided by 255 = 49, where plain division gives 48.
        byte Mix(byte over, byte back) => (byte)(((over * colour.A) + (back * (255 - colour.A)) + 127) / 255);
        image.SetPixel(x, y, new Rgba32(Mix(colour.R, under.R), Mix(colour.G, under.G), Mix(colour.B, under.B), 255));
    }

    /// <summary>
    /// The static colours are built through this, so a malformed one fails the type's
    /// initialisation at first use instead of drawing a wrong colour.
    /// </summary>
    private static Rgba32 Hex(string text) => Rgba32.TryParseHex(text, out var colour) ? colour : throw new ArgumentException($"not a colour: {text}", nameof(text));
}
