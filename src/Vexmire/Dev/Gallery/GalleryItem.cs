using System.Numerics;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Content.Art;
using Vexmire.Engine.Rendering;

namespace Vexmire.Dev.Gallery;

/// <summary>
/// One thing on a gallery page: a sprite frame, a sprite clip or an animator controller, with the label shown
/// under it. <see cref="Sprites"/> are every frame it can show, so its box holds the largest of them about the
/// shared pivot (a dead frame lies wider than a standing one).
/// </summary>
public sealed class GalleryItem
{
    public GalleryItem(string name, string label, string? detail, IReadOnlyList<Sprite> sprites, SpriteClip? clip = null, AnimatorController? controller = null)
    {
        Name = name;
        Label = label;
        Detail = detail;
        Sprites = sprites;
        Clip = clip;
        Controller = controller;

        if (sprites.Count == 0)
        {
            // Nothing to draw (a controller that only moves its children): an empty box still marks the place.
            Pivot = Vector2.Zero;
            BoxSize = new Vector2(8, 8);
            return;
        }

        float left = 0f, top = 0f, right = 0f, bottom = 0f;
        foreach (var s in sprites)
        {
            left = MathF.Max(left, s.Pivot.X);
            top = MathF.Max(top, s.Pivot.Y);
            right = MathF.Max(right, s.Width - s.Pivot.X);
            bottom = MathF.Max(bottom, s.Height - s.Pivot.Y);
        }

        Pivot = new Vector2(MathF.Ceiling(left), MathF.Ceiling(top));
        BoxSize = new Vector2(Pivot.X + MathF.Ceiling(right), Pivot.Y + MathF.Ceiling(bottom));
    }

    /// <summary>The asset's full name in the catalog ("hero/walk_0", "hero/walk", "enemy_guard").</summary>
    public string Name { get; }

    /// <summary>The first label line: the name without the page's sheet.</summary>
    public string Label { get; }

    /// <summary>A second, dimmer line (clip speed, the controller's default state), or null.</summary>
    public string? Detail { get; }

    public IReadOnlyList<Sprite> Sprites { get; }

    public SpriteClip? Clip { get; }

    public AnimatorController? Controller { get; }

    /// <summary>The box every frame fits in, in pixels.</summary>
    public Vector2 BoxSize { get; }

    /// <summary>Where the frames' pivot sits in the box, in pixels from its top-left corner.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Label lines under the box.</summary>
    public int LabelLines => Detail is null ? 1 : 2;

    /// <summary>The widest label line in pixels: the font is 8 pixels a character at its design size.</summary>
    public float LabelWidth => Math.Max(Label.Length, Detail?.Length ?? 0) * GalleryLayout.CharWidth;
}
