/*
 * Draws two kinds of reference picture and returns them without saving. Render works in two
 * passes, because the image size is known only once every frame cell has been measured and placed:
 * it collects cells and positions first, then creates the image and paints frames, pivots, names
 * and a list of clips. RenderPalette sets a palette's colours out in four columns. Backgrounds and
 * marks go through Put, which ignores pixels outside the image, while sprites and colour chips are
 * blended over a checker so that transparency shows.
 */
using Vexmire.Engine.Content.Art;

namespace Vexmire.ArtTool;

/// <summary>Lays a sheet's frames out at 1× and 3× over a dark floor-like backdrop, each with its name and pivot.</summary>
internal static class PreviewSheet
{
    private const int Margin = 6;
    private const int Big = 3;
    /// <summary>
    /// Where rows wrap, not a hard limit: a wider cell gets a row to itself and the image grows to
    /// hold it.
    /// </summary>
    private const int MaxWidth = 720;

    private static readonly Rgba32 Backdrop = new(0x1A, 0x1E, 0x29, 0xFF);
    private static readonly Rgba32 CheckerA = new(0x22, 0x27, 0x33, 0xFF);
    private static readonly Rgba32 CheckerB = new(0x26, 0x2B, 0x38, 0xFF);
    private static readonly Rgba32 Label = new(0xA8, 0xB4, 0xCC, 0xFF);
    private static readonly Rgba32 ClipLabel = new(0x3F, 0xD4, 0xE8, 0xFF);
    private static readonly Rgba32 PivotMark = new(0xFF, 0x40, 0xFF, 0xFF);

    public static PixelImage Render(SpriteSheet sheet, SpriteLibrary library)
    {
        // Measure the cells, then flow them left to right in rows.
        var cells = new List<(SpriteFrame Frame, int W, int H)>();
        foreach (var frame in sheet.Frames)
        {
            string label = ShortName(frame.Name);
            // Room for the small copy, a gap of 4 and the enlarged copy, or for the name if that
            // is longer. A frame 16 wide needs 16 + 4 + 48 = 68.
            int w = Math.Max(frame.Width + 4 + frame.Width * Big, TinyFont.Measure(label));
            int h = frame.Height * Big + 2 + TinyFont.GlyphHeight;
            cells.Add((frame, w, h));
        }

        var positions = new List<(int X, int Y)>();
        // The extra 10 pixels at the top leave room for the sheet's name.
        int x = Margin, y = Margin + 10, rowH = 0, width = 0;
        foreach (var cell in cells)
        {
            // The first test keeps a cell that is too wide from leaving an empty row above it.
            if (x > Margin && x + cell.W > MaxWidth)
            {
                x = Margin;
                y += rowH + Margin;
                rowH = 0;
            }

            positions.Add((x, y));
            x += cell.W + Margin;
            rowH = Math.Max(rowH, cell.H);
            // By now x includes the gap after the cell, which becomes the right margin.
            width = Math.Max(width, x);
        }

        var clipLines = sheet.Clips.Select(c => $"{ShortName(c.Name)}: {c.Fps:0.#}fps {(c.Loop ? "loop" : "hold")} {string.Join(' ', c.Frames.Select(ShortName))}").ToList();
        int height = y + rowH + Margin + clipLines.Count * 7 + Margin;
        // Long clip lines and the title can be wider than the frames. DefaultIfEmpty is needed
        // because Max throws on a sheet without clips.
        width = Math.Max(width, Math.Max(TinyFont.Measure(sheet.Name) + 2 * Margin, clipLines.Select(TinyFont.Measure).DefaultIfEmpty(0).Max() + 2 * Margin));
        var image = new PixelImage(Math.Max(width, 32), height);
        Fill(image, 0, 0, image.Width, image.Height, Backdrop);
        TinyFont.Draw(image, sheet.Name, Margin, Margin - 2, Label);

        for (int i = 0; i < cells.Count; i++)
        {
            var (frame, _, _) = cells[i];
            // Both lists were filled in the same order, so one index serves for cell and position.
            var (cx, cy) = positions[i];
            Checker(image, cx, cy, frame.Width, frame.Height);
            image.BlendOver(frame.Image, cx, cy);
            int bx = cx + frame.Width + 4;
            Checker(image, bx, cy, frame.Width * Big, frame.Height * Big);
            image.BlendOver(frame.Image.Scaled(Big), bx, cy);

            // The pivot is marked on the enlarged copy only, so it is scaled too: a pivot X of 8
            // falls 24 pixels right of bx.
            int px = bx + (int)MathF.Round(frame.Pivot.X * Big), py = cy + (int)MathF.Round(frame.Pivot.Y * Big);
            // Five pixels each way make a cross, painted after the sprite so that it stays
            // visible.
            for (int d = -2; d <= 2; d++)
            {
                Put(image, px + d, py, PivotMark);
                Put(image, px, py + d, PivotMark);
            }

            TinyFont.Draw(image, ShortName(frame.Name), cx, cy + frame.Height * Big + 2, Label);
        }

        int ly = y + rowH + Margin;
        foreach (string line in clipLines)
        {
            TinyFont.Draw(image, line, Margin, ly, ClipLabel);
            ly += 7;
        }

        _ = library;
        return image;
    }

    public static PixelImage RenderPalette(Palette palette)
    {
        const int swatch = 16, columnWidth = 100;
        // Rounds up, so 5 colours take 2 rows.
        int rows = (palette.Count + 3) / 4;
        var image = new PixelImage(4 * columnWidth + Margin, rows * (swatch + 4) + 2 * Margin);
        Fill(image, 0, 0, image.Width, image.Height, Backdrop);
        for (int i = 0; i < palette.Count; i++)
        {
            var (name, colour) = palette.Entries[i];
            // Fills row by row: entry 5 goes to column 1, row 1, at 106, 26.
            int x = Margin + i % 4 * columnWidth, y = Margin + i / 4 * (swatch + 4);
            Checker(image, x, y, swatch, swatch);
            // Fill overwrites pixels, so the colour is put on a separate chip and blended; a
            // translucent one then lets the checker through.
            var chip = new PixelImage(swatch, swatch);
            Fill(chip, 0, 0, swatch, swatch, colour);
            image.BlendOver(chip, x, y);
            TinyFont.Draw(image, name, x + swatch + 3, y + 5, Label);
        }

        return image;
    }

    /// <summary>
    /// Without a slash LastIndexOf gives -1, so the slice starts at 0 and keeps the whole name.
    /// </summary>
    private static string ShortName(string fullName) => fullName[(fullName.LastIndexOf('/') + 1)..];

    private static void Checker(PixelImage image, int x, int y, int w, int h)
    {
        for (int j = 0; j < h; j++)
        {
            for (int i = 0; i < w; i++)
            {
                // Squares of 4 pixels, counted from the area's own corner, so every cell starts
                // with the same shade.
                Put(image, x + i, y + j, ((i / 4) + (j / 4)) % 2 == 0 ? CheckerA : CheckerB);
            }
        }
    }

    private static void Fill(PixelImage image, int x, int y, int w, int h, Rgba32 colour)
    {
        for (int j = 0; j < h; j++)
        {
            for (int i = 0; i < w; i++)
            {
                Put(image, x + i, y + j, colour);
            }
        }
    }

    private static void Put(PixelImage image, int x, int y, Rgba32 colour)
    {
        // Clipping here lets callers draw past the edge, as a pivot cross near the border may.
        if (x >= 0 && y >= 0 && x < image.Width && y < image.Height)
        {
            image.SetPixel(x, y, colour);
        }
    }
}
