/*
 * Draws a sprite or plain rectangle into a canvas's draw list, whole or cut down to a fraction.
 * Render works in canvas units first, shrinking the rectangle to the sprite's proportions if
 * asked, then converts it through ToWindow and does the fill in window pixels, where y points
 * down. A partial radial fill goes out as triangles from RadialFill; everything else ends as one
 * rectangle whose position, size and source area are trimmed together, so the picture is cropped
 * and not squashed.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;

namespace Vexmire.Engine.UI;

/// <summary>A sprite (or a plain colour, for panels) over its rectangle, maybe partly filled.</summary>
public sealed class Image : Graphic, IFillable, ISpriteShown
{
    private float _fillAmount = 1f;

    /// <summary>The picture; a plain rectangle of <see cref="Graphic.Color"/> when null.</summary>
    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Where the fill starts; see <see cref="UI.FillMethod"/>.</summary>
    public int FillOrigin { get; set; }

    /// <summary>Radial fills sweep clockwise when true.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>How much of a filled image shows, in [0, 1].</summary>
    public float FillAmount
    {
        get => _fillAmount;
        // NaN becomes 0, so a bad ratio hides a filled image instead of carrying NaN into the
        // geometry.
        set => _fillAmount = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    internal override void Render(DrawList list, Canvas canvas, UiRect rect)
    {
        var colour = DrawnColor;
        // Returning on an empty rectangle here also keeps the aspect division below from dividing
        // by zero.
        if (colour.A <= 0f || rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        if (PreserveAspect && Sprite is { } s && s.Width > 0 && s.Height > 0)
        {
            float aspect = (float)s.Width / s.Height;
            var size = rect.Size;
            // The tighter side decides the size: a square sprite in a 200 by 50 rectangle has 4 >
            // 1, so it becomes 50 by 50, centred.
            size = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
            rect = new UiRect(rect.Center - (size / 2f), size);
        }

        float fill = Type == ImageType.Filled ? FillAmount : 1f;
        if (fill <= 0f)
        {
            return;
        }

        var (position, pixelSize) = ToWindow(canvas, rect);
        // Without a sprite, a 1 by 1 source keeps the fill arithmetic valid.
        int sw = Sprite?.Width ?? 1, sh = Sprite?.Height ?? 1;
        // A full radial fill skips the triangles and is drawn as a plain rectangle below.
        if (Type == ImageType.Filled && FillMethod == FillMethod.Radial360 && fill < 1f)
        {
            var (vertices, uvs) = RadialFill.Build(position, pixelSize, sw, sh, fill, FillOrigin, FillClockwise);
            list.Triangles(Sprite, vertices, uvs, colour);
            return;
        }

        var source = new Vector4(0f, 0f, sw, sh);
        if (Type == ImageType.Filled && fill < 1f)
        {
            if (FillMethod == FillMethod.Horizontal)
            {
                float keep = pixelSize.X * fill;
                if (FillOrigin == 1)
                {
                    // Filling from the right moves the left edge: at 200 pixels and fill 0.25, it
                    // shifts by 150 and shows the sprite's last quarter.
                    position.X += pixelSize.X - keep;
                    source = new Vector4(sw * (1f - fill), 0f, sw * fill, sh);
                }
                else
                {
                    source = new Vector4(0f, 0f, sw * fill, sh);
                }

                pixelSize.X = keep;
            }
            else
            {
                float keep = pixelSize.Y * fill;
                if (FillOrigin == 1)
                {
                    // From the top: keep the upper part.
                    source = new Vector4(0f, 0f, sw, sh * fill);
                }
                else
                {
                    position.Y += pixelSize.Y - keep;
                    source = new Vector4(0f, sh * (1f - fill), sw, sh * fill);
                }

                pixelSize.Y = keep;
            }
        }

        if (Sprite is null)
        {
            list.FilledRect(position, pixelSize, colour);
        }
        else
        {
            list.Sprite(Sprite, source, position, pixelSize, Vector2.Zero, 0f, colour);
        }
    }

    /// <summary>A canvas rectangle as a window rectangle: top-left corner and size, in whole pixels.</summary>
    internal static (Vector2 TopLeft, Vector2 Size) ToWindow(Canvas canvas, UiRect rect)
    {
        var topLeft = canvas.CanvasToScreen(new Vector2(rect.Min.X, rect.Max.Y));
        var bottomRight = canvas.CanvasToScreen(new Vector2(rect.Max.X, rect.Min.Y));
        // Rounding corners, not the size, makes rectangles that share an edge meet on the same
        // pixel: edges at 10.4 and 20.6 give 10 and 21, so a size of 11.
        var a = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
        var b = new Vector2(MathF.Round(bottomRight.X), MathF.Round(bottomRight.Y));
        return (a, b - a);
    }
}
