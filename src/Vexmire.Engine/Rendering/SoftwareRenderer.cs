/*
 * Rasterises draw commands into an RGBA pixel buffer without a GPU, blending them one by one in
 * list order. Install hooks this up as a headless platform's screenshot writer, which calls Render
 * each time a path is requested. Render draws the world into a picture-sized buffer, enlarges that
 * into the camera's viewport, then draws the UI straight onto the frame. Execute sends each
 * command to a shape method; those clip to the target, test pixels and pass the covered ones to
 * Blend. No pixel state outlives a call, but drawing does run the world's own renderers.
 */
using System.Numerics;
using Vexmire.Engine.Content.Art;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.UI;

namespace Vexmire.Engine.Rendering;

/// <summary>
/// Draws a world's frame on the CPU, for screenshots of headless runs (<c>--headless --screenshot</c>) and for
/// tests that look at pixels. It follows the window's passes: the world picture through the camera, scaled into
/// the letterboxed viewport, then the UI at window size. Text is left out: glyphs come from the font the window
/// bakes, which a headless run does not load.
/// </summary>
public static class SoftwareRenderer
{
    /// <summary>Makes <paramref name="world"/>'s headless platform write screenshots with this renderer.</summary>
    public static void Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Worlds on another platform are left untouched. The delegate captures the world and
        // renders only when invoked, so a screenshot shows the state at that moment.
        if (world.Platform is HeadlessPlatform headless)
        {
            headless.Screenshotter = path =>
            {
                try
                {
                    // Resolving the path inside the try turns a malformed one into a logged
                    // failure and a false result. Exception types outside the filter below still
                    // reach the caller.
                    string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
                    if (folder is not null)
                    {
                        Directory.CreateDirectory(folder);
                    }

                    PngCodec.EncodeFile(Render(world), path);
                    Log.Info($"screenshot: {path} (drawn without a window)");
                    return true;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Log.Error($"screenshot: could not write {path}: {e.Message}");
                    return false;
                }
            };
        }
    }

    /// <summary>The frame as it stands, at the world's window size.</summary>
    public static PixelImage Render(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var screen = WorldScreen.Of(world);
        var frame = new PixelImage(screen.Width, screen.Height);
        Fill(frame, Color.Black);
        var list = new DrawList();
        // Without a main camera the world pass is skipped and the UI lands on plain black.
        if (Camera.MainOf(world) is { } camera)
        {
            var picture = new PixelImage(camera.PictureWidth, camera.PictureHeight);
            Fill(picture, camera.BackgroundColor);
            // This can change the world: a renderer that throws while drawing is logged and
            // disabled.
            SceneRenderer.BuildWorld(world, camera, list);
            Execute(picture, list);
            Blit(frame, picture, camera.Viewport);
        }

        // The world commands were in picture pixels and are already drawn; the UI's are in window
        // pixels. Keeping the old ones would draw the world again, unscaled, over the frame.
        list.Clear();
        UiRenderer.Build(world, list);
        Execute(frame, list);
        return frame;
    }

    /// <summary>Draws <paramref name="list"/> onto <paramref name="target"/>.</summary>
    public static void Execute(PixelImage target, DrawList list)
    {
        foreach (var c in list.Commands)
        {
            // A kind with no case here is skipped silently, so a new command kind stays invisible
            // in screenshots until it gets one.
            switch (c.Kind)
            {
                case DrawKind.Sprite:
                    Quad(target, c, sample: true);
                    break;
                case DrawKind.FilledRect:
                    Quad(target, c, sample: false);
                    break;
                case DrawKind.RectOutline:
                    Outline(target, c);
                    break;
                case DrawKind.Line:
                    // At least one pixel thick, because a thinner line could pass between pixel
                    // centres and leave gaps.
                    Line(target, c.Position, c.End, MathF.Max(1f, c.Thickness), c.Color);
                    break;
                case DrawKind.CircleOutline:
                    // The radius travels in Size.X, and the ring is drawn one pixel wide whatever
                    // the command's thickness.
                    Circle(target, c.Position, c.Size.X, c.Color);
                    break;
                case DrawKind.Triangles:
                    Triangles(target, c);
                    break;
            }
        }
    }

    /// <summary>
    /// Draws a rotated rectangle by visiting its bounding box and mapping each pixel back into the
    /// unrotated shape, which leaves no holes at any angle. Origin is the point, in the rectangle's
    /// own pixels, that sits on Position and that it turns around.
    /// </summary>
    private static void Quad(PixelImage target, in DrawCommand c, bool sample)
    {
        if (c.Size.X <= 0f || c.Size.Y <= 0f)
        {
            return;
        }

        float angle = c.Rotation * Mathf.Deg2Rad;
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        // The four corners, to bound the pixels worth visiting.
        var corners = new[] { Vector2.Zero, new Vector2(c.Size.X, 0), c.Size, new Vector2(0, c.Size.Y) };
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var local = corner - c.Origin;
            var p = c.Position + new Vector2((local.X * cos) - (local.Y * sin), (local.X * sin) + (local.Y * cos));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        int x0 = Math.Max(0, (int)MathF.Floor(min.X)), y0 = Math.Max(0, (int)MathF.Floor(min.Y));
        int x1 = Math.Min(target.Width, (int)MathF.Ceiling(max.X)), y1 = Math.Min(target.Height, (int)MathF.Ceiling(max.Y));
        var sprite = sample ? c.Sprite : null;
        byte[]? pixels = sprite?.Pixels;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                // Back from the pixel centre into the rectangle's own space.
                var d = new Vector2(x + 0.5f, y + 0.5f) - c.Position;
                // The inverse of the corner rotation above: the sine terms swap sign, and adding
                // Origin measures from the top-left corner again.
                var local = new Vector2((d.X * cos) + (d.Y * sin), (-d.X * sin) + (d.Y * cos)) + c.Origin;
                // The far edges are exclusive, so unrotated rectangles that share an edge do not
                // both blend the same pixels.
                if (local.X < 0f || local.Y < 0f || local.X >= c.Size.X || local.Y >= c.Size.Y)
                {
                    continue;
                }

                var colour = c.Color;
                // A sprite command without pixels falls through as a box of its plain colour.
                if (sprite is not null && pixels is not null)
                {
                    float u = local.X / c.Size.X, v = local.Y / c.Size.Y;
                    if (c.FlipX)
                    {
                        u = 1f - u;
                    }

                    if (c.FlipY)
                    {
                        v = 1f - v;
                    }

                    // Nearest-texel lookup. With a source 16 wide drawn 32 wide, local X 5.5 gives
                    // u 0.171875 and texel 2; flipped, u is 0.828125 and the texel is 13. The
                    // clamp matters when a flipped u is exactly 1, which would index one past the
                    // edge.
                    int sx = Math.Clamp((int)(c.Source.X + (u * c.Source.Z)), 0, sprite.Width - 1);
                    int sy = Math.Clamp((int)(c.Source.Y + (v * c.Source.W)), 0, sprite.Height - 1);
                    int i = ((sy * sprite.Width) + sx) * 4;
                    // A pixel array shorter than the sprite's size claims leaves the uncovered
                    // part undrawn instead of throwing.
                    if (i + 3 >= pixels.Length)
                    {
                        continue;
                    }

                    colour *= Color.FromBytes(pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
                }

                Blend(target, x, y, colour);
            }
        }
    }

    private static void Outline(PixelImage target, in DrawCommand c)
    {
        var a = c.Position;
        var b = c.Position + c.Size;
        float t = MathF.Max(1f, c.Thickness);
        // The top and bottom bars take the corners and the side bars fit between them, so a
        // translucent outline does not darken there. For Y 10, height 10 and thickness 2, the bars
        // cover rows 10-11 and 18-19 and the sides rows 12-17.
        FillBox(target, a, new Vector2(b.X, a.Y + t), c.Color);
        FillBox(target, new Vector2(a.X, b.Y - t), b, c.Color);
        FillBox(target, new Vector2(a.X, a.Y + t), new Vector2(a.X + t, b.Y - t), c.Color);
        FillBox(target, new Vector2(b.X - t, a.Y + t), new Vector2(b.X, b.Y - t), c.Color);
    }

    private static void FillBox(PixelImage target, Vector2 a, Vector2 b, Color colour)
    {
        // Both edges round the same way and the far one is exclusive, so boxes meeting at a
        // fractional coordinate neither overlap nor leave a gap.
        int x0 = Math.Max(0, (int)MathF.Round(a.X)), y0 = Math.Max(0, (int)MathF.Round(a.Y));
        int x1 = Math.Min(target.Width, (int)MathF.Round(b.X)), y1 = Math.Min(target.Height, (int)MathF.Round(b.Y));
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                Blend(target, x, y, colour);
            }
        }
    }

    private static void Line(PixelImage target, Vector2 a, Vector2 b, float thickness, Color colour)
    {
        float half = thickness / 2f;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - half)), y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - half));
        int x1 = Math.Min(target.Width, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + half)), y1 = Math.Min(target.Height, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + half));
        var ab = b - a;
        // The floor avoids dividing by zero when both ends coincide; the line then becomes a dot
        // around that point.
        float length2 = MathF.Max(ab.LengthSquared(), 1e-6f);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // The nearest point along the segment, from 0 at a to 1 at b. Clamping it gives
                // the line rounded ends.
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / length2, 0f, 1f);
                if (Vector2.DistanceSquared(p, a + (ab * t)) <= half * half)
                {
                    Blend(target, x, y, colour);
                }
            }
        }
    }

    private static void Circle(PixelImage target, Vector2 centre, float radius, Color colour)
    {
        // More segments for larger rings: radius 10 gives 40, each about 1.6 pixels long. Small
        // rings keep at least 12 so they still look round.
        int steps = Math.Max(12, (int)(radius * 4));
        for (int i = 0; i < steps; i++)
        {
            float a = MathF.Tau * i / steps, b = MathF.Tau * (i + 1) / steps;
            Line(target, centre + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius), centre + (new Vector2(MathF.Cos(b), MathF.Sin(b)) * radius), 1f, colour);
        }
    }

    private static void Triangles(PixelImage target, in DrawCommand c)
    {
        if (c.Vertices is not { } v)
        {
            return;
        }

        // Each three vertices form a separate triangle; one or two left over at the end are
        // ignored.
        for (int i = 0; i + 2 < v.Length; i += 3)
        {
            var (a, b, d) = (v[i], v[i + 1], v[i + 2]);
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, d.X)))), y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, d.Y))));
            int x1 = Math.Min(target.Width, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, d.X)))), y1 = Math.Min(target.Height, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, d.Y))));
            // Twice the signed area. Near zero the corners lie on a line, and dividing by it below
            // would give meaningless weights.
            float area = Cross(b - a, d - a);
            if (MathF.Abs(area) < 1e-6f)
            {
                continue;
            }

            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    // Barycentric weights; dividing by the signed area makes either winding work.
                    // For corners (0,0), (4,0), (0,4) and pixel (1,1), the area is 16 and the
                    // weights are 0.25, 0.375 and 0.375, so it is inside.
                    float w0 = Cross(b - p, d - p) / area, w1 = Cross(d - p, a - p) / area, w2 = 1f - w0 - w1;
                    if (w0 >= 0f && w1 >= 0f && w2 >= 0f)
                    {
                        Blend(target, x, y, c.Color);
                    }
                }
            }
        }
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    /// <summary>
    /// Scales by nearest pixel, walking the frame so that every covered pixel is filled. With
    /// viewport X 40 and scale 3, frame column 47 reads picture column 2. Bytes are copied without
    /// blending, since the picture is already opaque.
    /// </summary>
    private static void Blit(PixelImage frame, PixelImage picture, Viewport viewport)
    {
        for (int y = Math.Max(0, viewport.Y); y < Math.Min(frame.Height, viewport.Y + viewport.Height); y++)
        {
            int sy = Math.Clamp((int)((y - viewport.Y) / viewport.Scale), 0, picture.Height - 1);
            for (int x = Math.Max(0, viewport.X); x < Math.Min(frame.Width, viewport.X + viewport.Width); x++)
            {
                int sx = Math.Clamp((int)((x - viewport.X) / viewport.Scale), 0, picture.Width - 1);
                Array.Copy(picture.Rgba, ((sy * picture.Width) + sx) * 4, frame.Rgba, ((y * frame.Width) + x) * 4, 4);
            }
        }
    }

    private static void Fill(PixelImage image, Color colour)
    {
        var rgba = image.Rgba;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = colour.R8;
            rgba[i + 1] = colour.G8;
            rgba[i + 2] = colour.B8;
            // The colour's own alpha is ignored: both buffers start opaque, and Blend keeps them
            // so.
            rgba[i + 3] = 255;
        }
    }

    /// <summary>
    /// Mixes a straight-alpha colour over the stored pixel. Callers must have clipped x and y
    /// already, as an x past the right edge would land on the next row.
    /// </summary>
    private static void Blend(PixelImage image, int x, int y, Color colour)
    {
        if (colour.A <= 0f)
        {
            return;
        }

        int i = ((y * image.Width) + x) * 4;
        var rgba = image.Rgba;
        float a = Math.Clamp(colour.A, 0f, 1f), keep = 1f - a;
        // A red of 1 at alpha 0.5 over a stored 100 gives 127.5 + 50, rounded to 178. The clamp
        // stops channels above 1 from wrapping round in the byte cast.
        rgba[i] = (byte)Math.Clamp((int)MathF.Round((colour.R * 255f * a) + (rgba[i] * keep)), 0, 255);
        rgba[i + 1] = (byte)Math.Clamp((int)MathF.Round((colour.G * 255f * a) + (rgba[i + 1] * keep)), 0, 255);
        rgba[i + 2] = (byte)Math.Clamp((int)MathF.Round((colour.B * 255f * a) + (rgba[i + 2] * keep)), 0, 255);
        rgba[i + 3] = 255;
    }
}
