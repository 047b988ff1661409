/*
 * Turns the commands of a draw list into Raylib calls, in list order, so later commands paint over
 * earlier ones. Execute first brings the textures level with the atlas, then hands each command to
 * the branch for its kind. _pages and _versions run in parallel and are indexed by atlas page
 * number; SyncPages fills them, and sprite and triangle drawing call it again when a page may not
 * be uploaded yet. Text takes glyphs and advances from RaylibFonts and reuses _lines as its
 * scratch list of lines.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Vexmire.Engine.Rendering;
using RL = Raylib_cs.Raylib;
using VColor = Vexmire.Engine.Core.Color;

namespace Vexmire.Engine.Raylib;

/// <summary>
/// Executes draw lists with Raylib. Sprites draw from the atlas pages (uploaded when they change) and solid
/// shapes from a white patch on the first late page, so a frame of sprites, particles and lines from few pages
/// stays in few batches.
/// </summary>
internal sealed unsafe class RaylibDrawer : IDisposable
{
    /// <summary>
    /// OpenGL's value for GL_TRIANGLES: each three vertices form a separate triangle.
    /// </summary>
    private const int GlTriangles = 0x0004;
    private readonly SpriteAtlas _atlas;
    private readonly RaylibFonts _fonts;
    private readonly List<Texture2D> _pages = [];
    private readonly List<int> _versions = [];
    private readonly List<string> _lines = [];
    /// <summary>
    /// The page last given to SetShapesTexture. -1 matches no page, so the first sync that finds
    /// the white patch on an uploaded page sets it.
    /// </summary>
    private int _shapesPage = -1;

    public RaylibDrawer(SpriteAtlas atlas, RaylibFonts fonts)
    {
        _atlas = atlas;
        _fonts = fonts;
    }

    /// <summary>Uploads pages that are new or changed since the last frame.</summary>
    public void SyncPages()
    {
        // Pages are visited in ascending order, so a new page is added at exactly its own number
        // and the list index stays the page number.
        for (int i = 0; i < _atlas.PageCount; i++)
        {
            int version = _atlas.PageVersion(i);
            if (i < _pages.Count && _versions[i] == version)
            {
                continue;
            }

            var page = _atlas.Page(i);
            // Pinned so the garbage collector cannot move the pixels while native code reads them.
            // The Image below only borrows this pointer, so it must not be passed to UnloadImage.
            fixed (byte* data = page.Rgba)
            {
                if (i < _pages.Count)
                {
                    // UpdateTexture reads as many pixels as the texture had when it was created,
                    // so a page must keep its size across versions.
                    RL.UpdateTexture(_pages[i], data);
                    _versions[i] = version;
                }
                else
                {
                    var image = new Image { Data = data, Width = page.Width, Height = page.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    var texture = RL.LoadTextureFromImage(image);
                    RL.SetTextureFilter(texture, TextureFilter.Point);
                    _pages.Add(texture);
                    _versions.Add(version);
                }
            }
        }

        var white = _atlas.White;
        if (white.AtlasPage >= 0 && white.AtlasPage != _shapesPage && white.AtlasPage < _pages.Count)
        {
            _shapesPage = white.AtlasPage;
            var (x, y, w, h) = white.AtlasRect;
            // Inset by one pixel on each side so that sampling at the edge does not pick up
            // neighbouring pixels: a 4x4 patch at (10, 20) gives a 2x2 source at (11, 21).
            RL.SetShapesTexture(_pages[_shapesPage], new Rectangle(x + 1, y + 1, w - 2, h - 2));
        }
    }

    /// <summary>Draw calls are counted by Raylib's batcher; this counts what we asked of it.</summary>
    public int CommandsDrawn { get; private set; }

    public void Execute(DrawList list)
    {
        SyncPages();
        foreach (ref readonly var command in list.AsSpan())
        {
            Draw(command);
        }

        // Adds the whole list, including commands that drew nothing, and keeps adding over several
        // calls until ResetCounters; the host runs a world list and a UI list per frame.
        CommandsDrawn += list.Count;
    }

    public void ResetCounters() => CommandsDrawn = 0;

    private void Draw(in DrawCommand c)
    {
        var tint = ToRaylib(c.Color);
        switch (c.Kind)
        {
            case DrawKind.Sprite:
                DrawSprite(c, tint);
                break;
            case DrawKind.FilledRect:
                RL.DrawRectanglePro(new Rectangle(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y), c.Origin, c.Rotation, tint);
                break;
            case DrawKind.RectOutline:
                // Origin and Rotation are not used for outlines. A thickness below 1, zero
                // included, still gives a one-pixel line.
                RL.DrawRectangleLinesEx(new Rectangle(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y), MathF.Max(1f, c.Thickness), tint);
                break;
            case DrawKind.Line:
                RL.DrawLineEx(c.Position, c.End, MathF.Max(1f, c.Thickness), tint);
                break;
            case DrawKind.CircleOutline:
                // Size.X carries the radius for this kind.
                RL.DrawCircleLinesV(c.Position, c.Size.X, tint);
                break;
            case DrawKind.Text:
                DrawText(c, tint);
                break;
            case DrawKind.Triangles:
                DrawTriangles(c, tint);
                break;
        }
    }

    private void DrawSprite(in DrawCommand c, Color tint)
    {
        var sprite = c.Sprite ?? _atlas.White;
        // A sprite can reach the atlas after Execute's sync. With two textures uploaded, a sprite
        // on page 2 forces another sync here, before its page is sampled; pages with an unchanged
        // version are skipped.
        if (!_atlas.Ensure(sprite) || sprite.AtlasPage >= _pages.Count)
        {
            SyncPages();
        }

        if (sprite.AtlasPage < 0 || sprite.AtlasPage >= _pages.Count)
        {
            // No pixels to show: a magenta box marks the spot instead of nothing.
            RL.DrawRectanglePro(new Rectangle(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y), c.Origin, c.Rotation, new Color(255, 0, 255, 255));
            return;
        }

        var (ax, ay, _, _) = sprite.AtlasRect;
        // Source is relative to the sprite, with Z and W as width and height. For a sprite at (64,
        // 32), source (16, 0, 16, 16) with FlipX becomes (80, 32, -16, 16); the negative width
        // makes Raylib mirror the same pixels. Without a sprite, one white pixel is stretched over
        // the target.
        var source = c.Sprite is null
            ? new Rectangle(sprite.AtlasRect.X + 1, sprite.AtlasRect.Y + 1, 1, 1)
            : new Rectangle(ax + c.Source.X, ay + c.Source.Y, c.Source.Z * (c.FlipX ? -1 : 1), c.Source.W * (c.FlipY ? -1 : 1));
        RL.DrawTexturePro(_pages[sprite.AtlasPage], source, new Rectangle(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y), c.Origin, c.Rotation, tint);
    }

    private void DrawTriangles(in DrawCommand c, Color tint)
    {
        // Uvs must be present even for a solid fill, which ignores its values. With a sprite, it
        // needs an entry for each vertex drawn, because both arrays share one index.
        if (c.Vertices is not { } v || c.Uvs is not { } uv || v.Length < 3)
        {
            return;
        }

        var sprite = c.Sprite ?? _atlas.White;
        _atlas.Ensure(sprite);
        SyncPages();
        if (sprite.AtlasPage < 0 || sprite.AtlasPage >= _pages.Count)
        {
            return;
        }

        var texture = _pages[sprite.AtlasPage];
        var (ax, ay, _, _) = sprite.AtlasRect;
        bool white = c.Sprite is null;
        // Flushes the batch now if this many vertices would not fit, rather than overflowing it
        // between Begin and End.
        Rlgl.CheckRenderBatchLimit(v.Length);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(GlTriangles);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // Left-over vertices are ignored: 7 vertices draw two triangles and skip the last one.
        for (int i = 0; i + 2 < v.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                var p = v[i + k];
                // UVs are pixels within the sprite, and the next call divides by the page size. UV
                // (8, 4) in a sprite at (64, 32) on a 256x256 page becomes (72, 36), then
                // (0.28125, 0.140625).
                var t = white ? new Vector2(ax + 2, ay + 2) : new Vector2(ax + uv[i + k].X, ay + uv[i + k].Y);
                Rlgl.TexCoord2f(t.X / texture.Width, t.Y / texture.Height);
                Rlgl.Vertex2f(p.X, p.Y);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(in DrawCommand c, Color tint)
    {
        if (string.IsNullOrEmpty(c.Text))
        {
            return;
        }

        var font = _fonts.Get(c.Font);
        float size = c.FontSize;
        // LineSpacing multiplies the font size, and zero or less counts as 1: size 16 with 1.25
        // gives 20 pixels.
        float lineHeight = MathF.Max(1f, MathF.Round(size * (c.LineSpacing <= 0 ? 1f : c.LineSpacing)));
        // An infinite width turns wrapping off, leaving only the text's own line breaks.
        BreakLines(c.Text, font, size, c.Wrap && c.Size.X > 0 ? c.Size.X : float.PositiveInfinity, _lines);

        // The last line adds only its own size, so spacing lies between lines: three lines of size
        // 16 at height 20 take 56 pixels. In a box 100 high, middle alignment then starts 22
        // pixels down.
        float blockHeight = (_lines.Count - 1) * lineHeight + size;
        float vertical = c.Alignment switch
        {
            TextAlignment.UpperLeft or TextAlignment.UpperCenter or TextAlignment.UpperRight => 0f,
            TextAlignment.MiddleLeft or TextAlignment.MiddleCenter or TextAlignment.MiddleRight => 0.5f,
            _ => 1f,
        };
        float horizontal = c.Alignment switch
        {
            TextAlignment.UpperLeft or TextAlignment.MiddleLeft or TextAlignment.LowerLeft => 0f,
            TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter => 0.5f,
            _ => 1f,
        };

        float y = MathF.Round(c.Position.Y + ((c.Size.Y - blockHeight) * vertical));
        float scale = size / font.BaseSize;

        // Lines come from the whole text; the budget only stops the drawing. A line break, or the space a wrap
        // swallowed, counts as the one character it stood for.
        int budget = c.VisibleRunes < 0 ? int.MaxValue : c.VisibleRunes;
        foreach (var line in _lines)
        {
            float width = Measure(line, font, size);
            float x = MathF.Round(c.Position.X + ((c.Size.X - width) * horizontal));
            foreach (var rune in line.EnumerateRunes())
            {
                // With VisibleRunes 3, "ab\ncd" draws a and b, spends the third on the line break
                // and stops before c.
                if (budget-- <= 0)
                {
                    return;
                }

                int cp = rune.Value;
                if (!font.TryGlyph(cp, out int index))
                {
                    _fonts.ReportMissing(cp, c.Font);
                    // This width must match the fallback in Measure, or aligned lines with missing
                    // characters would sit off their place.
                    float boxW = MathF.Max(1f, MathF.Round(size / 2f));
                    RL.DrawRectangleLinesEx(new Rectangle(x + 1, y + 1, boxW - 2, size - 2), MathF.Max(1f, MathF.Floor(scale)), tint);
                    x += boxW;
                    continue;
                }

                if (cp != ' ')
                {
                    var at = new Vector2(x, y);
                    if ((c.Style & FontStyle.Italic) != 0)
                    {
                        // Italic shifts the glyph by 15% of the size, 3 pixels at size 20. x is
                        // untouched, so spacing and measured width stay as for regular text.
                        at.X += MathF.Round(size * 0.15f);
                    }

                    RL.DrawTextCodepoint(font.Font, cp, at, size, tint);
                    if ((c.Style & FontStyle.Bold) != 0)
                    {
                        // Bold is a second copy moved right by the whole-number scale, at least
                        // one pixel: 2 pixels for size 32 from a base of 16. The advance does not
                        // grow.
                        RL.DrawTextCodepoint(font.Font, cp, at + new Vector2(MathF.Max(1f, MathF.Floor(scale)), 0f), size, tint);
                    }
                }

                x += MathF.Round(font.Advance(index, size));
            }

            budget--;
            y += lineHeight;
        }
    }

    /// <summary>
    /// Rounds each advance separately, exactly as the drawing loop does; rounding only the sum
    /// could give a different width.
    /// </summary>
    private static float Measure(string line, RaylibFonts.Entry font, float size)
    {
        float w = 0f;
        foreach (var rune in line.EnumerateRunes())
        {
            w += font.TryGlyph(rune.Value, out int index) ? MathF.Round(font.Advance(index, size)) : MathF.Max(1f, MathF.Round(size / 2f));
        }

        return w;
    }

    /// <summary>
    /// Fills lines greedily, splitting at spaces. With 8-pixel characters and a width of 40, "aa bb
    /// cc" becomes "aa bb" and "cc". A word wider than the limit stays whole on its own line, and
    /// an empty paragraph still gives an empty line.
    /// </summary>
    private static void BreakLines(string text, RaylibFonts.Entry font, float size, float maxWidth, List<string> into)
    {
        into.Clear();
        foreach (var paragraph in text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n'))
        {
            if (float.IsPositiveInfinity(maxWidth) || Measure(paragraph, font, size) <= maxWidth)
            {
                into.Add(paragraph);
                continue;
            }

            var line = new StringBuilder();
            foreach (var word in paragraph.Split(' '))
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Measure(candidate, font, size) > maxWidth)
                {
                    into.Add(line.ToString());
                    line.Clear().Append(word);
                }
                else
                {
                    line.Clear().Append(candidate);
                }
            }

            // The loop stores a line only when a later word pushes it out, so the last one is
            // added here.
            into.Add(line.ToString());
        }
    }

    public static Color ToRaylib(VColor c) => new(c.R8, c.G8, c.B8, c.A8);

    /// <summary>
    /// Must run while the window is open, as the textures live in its graphics context; the host
    /// disposes this before CloseWindow.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in _pages)
        {
            RL.UnloadTexture(t);
        }

        _pages.Clear();
        _versions.Clear();
    }
}
