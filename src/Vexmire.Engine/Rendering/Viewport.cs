using System.Numerics;

namespace Vexmire.Engine.Rendering;

/// <summary>
/// Where the world picture lands in the window: a centred rectangle, with black bars around it when the
/// scaling keeps the reference picture's size, or covering the whole window when it fills.
/// </summary>
/// <param name="X">Left edge in window pixels (a filling picture may start a pixel left of the window).</param>
/// <param name="Y">Top edge in window pixels.</param>
/// <param name="Width">Width in window pixels.</param>
/// <param name="Height">Height in window pixels.</param>
/// <param name="Scale">Window pixels per world-picture pixel.</param>
/// <param name="PictureWidth">The picture's width in its own pixels.</param>
/// <param name="PictureHeight">The picture's height in its own pixels.</param>
public readonly record struct Viewport(int X, int Y, int Width, int Height, float Scale, int PictureWidth, int PictureHeight)
{
    /// <summary>
    /// Places the picture of a <paramref name="referenceWidth"/>×<paramref name="referenceHeight"/> view in a
    /// window. <see cref="ViewportScaling.Fill"/> widens or heightens the picture past the reference so that it
    /// covers the window at the whole factor; the other modes keep the reference size.
    /// </summary>
    public static Viewport Place(int windowWidth, int windowHeight, int referenceWidth, int referenceHeight, ViewportScaling scaling)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        referenceWidth = Math.Max(1, referenceWidth);
        referenceHeight = Math.Max(1, referenceHeight);
        float fit = MathF.Min((float)windowWidth / referenceWidth, (float)windowHeight / referenceHeight);
        float scale = scaling != ViewportScaling.Fit && fit >= 1f ? MathF.Floor(fit) : fit;
        int pictureWidth = referenceWidth;
        int pictureHeight = referenceHeight;
        if (scaling == ViewportScaling.Fill)
        {
            // Rounded up so the picture always reaches the window's edges; the slack stays under one picture
            // pixel, and the tolerance keeps an exact fit from growing by a pixel through float error.
            pictureWidth = Math.Max(referenceWidth, (int)MathF.Ceiling((windowWidth / scale) - 1e-3f));
            pictureHeight = Math.Max(referenceHeight, (int)MathF.Ceiling((windowHeight / scale) - 1e-3f));
        }

        int w = Math.Max(1, (int)MathF.Round(pictureWidth * scale));
        int h = Math.Max(1, (int)MathF.Round(pictureHeight * scale));
        return new Viewport((windowWidth - w) / 2, (windowHeight - h) / 2, w, h, scale, pictureWidth, pictureHeight);
    }

    /// <summary>A window point in picture pixels (may lie outside the picture, in the bars).</summary>
    public Vector2 WindowToPicture(Vector2 window) => new((window.X - X) / Scale, (window.Y - Y) / Scale);

    /// <summary>A picture pixel in window pixels.</summary>
    public Vector2 PictureToWindow(Vector2 picture) => new(X + (picture.X * Scale), Y + (picture.Y * Scale));

    public bool Contains(Vector2 window) => window.X >= X && window.Y >= Y && window.X < X + Width && window.Y < Y + Height;
}
