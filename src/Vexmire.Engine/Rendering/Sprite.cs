using System.Numerics;

namespace Vexmire.Engine.Rendering;

/// <summary>
/// A named picture from the sprite content ("hero/walk_0"): its size in pixels, its pivot, and where it sits in a
/// texture atlas once the drawing layer has packed one. Headless worlds use sprites too: sizes and names are
/// game data.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, Vector2 pivot, float pixelsPerUnit = 16f)
    {
        Name = name;
        Width = width;
        Height = height;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>The full name, "sheet/frame".</summary>
    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pivot in pixels from the top-left corner.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>The size in world units.</summary>
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <summary>The atlas page, set by the drawing layer (-1 until packed).</summary>
    public int AtlasPage { get; set; } = -1;

    /// <summary>The rectangle in the atlas page, in pixels, set by the drawing layer.</summary>
    public (int X, int Y, int W, int H) AtlasRect { get; set; }

    /// <summary>The straight-alpha RGBA pixels, kept for atlas packing and previews.</summary>
    public byte[]? Pixels { get; set; }

    public override string ToString() => $"Sprite '{Name}' {Width}x{Height}";
}
