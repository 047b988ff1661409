using System.Numerics;

namespace Vexmire.Engine.Rendering;

/// <summary>
/// Where the world picture lands in the window: a centred rectangle with black bars around it.
/// </summary>
/// <param name="X">Left edge in window pixels.</param>
/// <param name="Y">Top edge in window pixels.</param>
/// <param name="Width">Width in window pixels.</param>
/// <param name="Height">Height in window pixels.</param>
/// <param name="Scale">Window pixels per world-picture pixel.</param>
public readonly record struct Viewport(int X, int Y, int Width, int Height, float Scale)
{
    /// <summary>Places a <paramref name="sourceWidth"/>×<paramref name="sourceHeight"/> picture in a window.</summary>
    public static Viewport Place(int windowWidth, int windowHeight, int sourceWidth, int sourceHeight, ViewportScaling scaling)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        sourceWidth = Math.Max(1, sourceWidth);
        sourceHeight = Math.Max(1, sourceHeight);
        float fit = MathF.Min((float)windowWidth / sourceWidth, (float)windowHeight / sourceHeight);
        float scale = scaling == ViewportScaling.WholeFactor && fit >= 1f ? MathF.Floor(fit) : fit;
        int w = Math.Max(1, (int)MathF.Round(sourceWidth * scale));
        int h = Math.Max(1, (int)MathF.Round(sourceHeight * scale));
        return new Viewport((windowWidth - w) / 2, (windowHeight - h) / 2, w, h, scale);
    }

    /// <summary>A window point in picture pixels (may lie outside the picture, in the bars).</summary>
    public Vector2 WindowToPicture(Vector2 window) => new((window.X - X) / Scale, (window.Y - Y) / Scale);

    /// <summary>A picture pixel in window pixels.</summary>
    public Vector2 PictureToWindow(Vector2 picture) => new(X + (picture.X * Scale), Y + (picture.Y * Scale));

    public bool Contains(Vector2 window) => window.X >= X && window.Y >= Y && window.X < X + Width && window.Y < Y + Height;
}
