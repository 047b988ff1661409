namespace Vexmire.Engine.Content.Art;

/// <summary>
/// A CPU-side picture: <see cref="Width"/> × <see cref="Height"/> pixels, four bytes each (R, G, B, A, straight alpha),
/// rows top to bottom. Sprites, atlas pages, PNG files and screenshots all pass through this type.
/// </summary>
public sealed class PixelImage
{
    /// <summary>The largest side accepted anywhere; it bounds what a hostile file can make us allocate.</summary>
    public const int MaxSide = 16384;

    /// <summary>Creates a fully transparent image.</summary>
    public PixelImage(int width, int height)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        Rgba = new byte[checked(width * height * 4)];
    }

    /// <summary>Wraps existing pixel data (not copied); <paramref name="rgba"/> must hold exactly width × height × 4 bytes.</summary>
    public PixelImage(int width, int height, byte[] rgba)
    {
        CheckSize(width, height);
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"pixel data holds {rgba.Length} bytes, a {width}x{height} image needs {width * height * 4}", nameof(rgba));
        }

        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixels, row-major from the top-left, R G B A per pixel.</summary>
    public byte[] Rgba { get; }

    public Rgba32 GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return new Rgba32(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Rgba32 colour)
    {
        int i = Index(x, y);
        Rgba[i] = colour.R;
        Rgba[i + 1] = colour.G;
        Rgba[i + 2] = colour.B;
        Rgba[i + 3] = colour.A;
    }

    /// <summary>Copies a rectangle of this image into a new one.</summary>
    public PixelImage Crop(int x, int y, int width, int height)
    {
        if (x < 0 || y < 0 || width <= 0 || height <= 0 || x + width > Width || y + height > Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"rectangle {x},{y} {width}x{height} is not inside the {Width}x{Height} image");
        }

        var result = new PixelImage(width, height);
        for (int row = 0; row < height; row++)
        {
            Buffer.BlockCopy(Rgba, ((y + row) * Width + x) * 4, result.Rgba, row * width * 4, width * 4);
        }

        return result;
    }

    /// <summary>
    /// Copies <paramref name="source"/> over this image with its top-left at (<paramref name="x"/>, <paramref name="y"/>),
    /// replacing pixels (no blending). Parts that fall outside are clipped.
    /// </summary>
    public void Blit(PixelImage source, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(source);
        int x0 = Math.Max(0, x), x1 = Math.Min(Width, x + source.Width);
        int y0 = Math.Max(0, y), y1 = Math.Min(Height, y + source.Height);
        if (x0 >= x1)
        {
            return;
        }

        for (int row = y0; row < y1; row++)
        {
            Buffer.BlockCopy(source.Rgba, ((row - y) * source.Width + (x0 - x)) * 4, Rgba, (row * Width + x0) * 4, (x1 - x0) * 4);
        }
    }

    /// <summary>Draws <paramref name="source"/> over this image with straight-alpha "over" blending, clipped.</summary>
    public void BlendOver(PixelImage source, int x, int y)
    {
        ArgumentNullException.ThrowIfNull(source);
        for (int sy = 0; sy < source.Height; sy++)
        {
            int dy = y + sy;
            if (dy < 0 || dy >= Height)
            {
                continue;
            }

            for (int sx = 0; sx < source.Width; sx++)
            {
                int dx = x + sx;
                if (dx < 0 || dx >= Width)
                {
                    continue;
                }

                var s = source.GetPixel(sx, sy);
                if (s.A == 0)
                {
                    continue;
                }

                if (s.A == 255)
                {
                    SetPixel(dx, dy, s);
                    continue;
                }

                var d = GetPixel(dx, dy);
                float sa = s.A / 255f, da = d.A / 255f;
                float oa = sa + da * (1 - sa);
                byte Mix(byte sc, byte dc) => (byte)Math.Clamp(MathF.Round((sc * sa + dc * da * (1 - sa)) / oa), 0, 255);
                SetPixel(dx, dy, new Rgba32(Mix(s.R, d.R), Mix(s.G, d.G), Mix(s.B, d.B), (byte)MathF.Round(oa * 255)));
            }
        }
    }

    /// <summary>A mirrored copy: how left-facing characters are drawn from right-facing art.</summary>
    public PixelImage FlippedHorizontally()
    {
        var result = new PixelImage(Width, Height);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                Buffer.BlockCopy(Rgba, (y * Width + x) * 4, result.Rgba, (y * Width + (Width - 1 - x)) * 4, 4);
            }
        }

        return result;
    }

    /// <summary>A copy enlarged by a whole factor with nearest-neighbour sampling, as pixel art is shown.</summary>
    public PixelImage Scaled(int factor)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(factor, 1);
        var result = new PixelImage(Width * factor, Height * factor);
        for (int y = 0; y < result.Height; y++)
        {
            for (int x = 0; x < result.Width; x++)
            {
                Buffer.BlockCopy(Rgba, ((y / factor) * Width + (x / factor)) * 4, result.Rgba, (y * result.Width + x) * 4, 4);
            }
        }

        return result;
    }

    /// <summary>Whether both images have the same size and the same bytes.</summary>
    public bool PixelsEqual(PixelImage other) =>
        other is not null && other.Width == Width && other.Height == Height && Rgba.AsSpan().SequenceEqual(other.Rgba);

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel {x},{y} is outside the {Width}x{Height} image");
        }

        return (y * Width + x) * 4;
    }

    private static void CheckSize(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"image size {width}x{height} is outside 1..{MaxSide}");
        }
    }
}
