/*
 * Checks that AtlasPacker places sprite frames on pages without damaging them. The tests pack
 * small generated images, look each region up by frame name, and compare the page's pixels with
 * the source image. They also cover the padding around a region, the sharing of identical images
 * and the refusal of a frame that cannot fit.
 */
using System.Numerics;
using Vexmire.Engine.Content.Art;

namespace Vexmire.Engine.Tests.Content.Art;

public sealed class AtlasPackerTests
{
    /// <summary>
    /// The seed makes a failing set repeatable. Sides run from 1 to maxSide, as the upper bound of
    /// Next is exclusive, and each frame gets a different pivot, so a region returned for the wrong
    /// name shows up.
    /// </summary>
    private static List<SpriteFrame> RandomFrames(int count, int maxSide, int seed)
    {
        var random = new Random(seed);
        var frames = new List<SpriteFrame>();
        for (int i = 0; i < count; i++)
        {
            var image = new PixelImage(random.Next(1, maxSide + 1), random.Next(1, maxSide + 1));
            random.NextBytes(image.Rgba);
            frames.Add(new SpriteFrame($"s/f{i}", image, new Vector2(i, -i)));
        }

        return frames;
    }

    [Theory]
    [InlineData(40, 24, 2048, 1)]   // everything on one page
    [InlineData(120, 30, 128, 1)]   // forced onto several pages
    [InlineData(60, 16, 64, 0)]     // no padding
    [InlineData(30, 20, 64, 3)]     // wide padding
    public void EveryFrameReadsBackFromItsRegion(int count, int maxSide, int pageSize, int padding)
    {
        var frames = RandomFrames(count, maxSide, count * 7 + pageSize);
        var packer = new AtlasPacker { MaxPageSize = pageSize, Padding = padding };

        var atlas = packer.Pack(frames);

        Assert.Equal(count, atlas.Regions.Count);
        foreach (var frame in frames)
        {
            var r = atlas[frame.Name];
            Assert.Equal(frame.Pivot, r.Pivot);
            var page = atlas.Pages[r.Page];
            // The padding must lie inside the page on all four sides, not just the frame itself.
            Assert.True(r.X >= padding && r.Y >= padding && r.X + r.Width + padding <= page.Width && r.Y + r.Height + padding <= page.Height);
            Assert.True(frame.Image.PixelsEqual(page.Crop(r.X, r.Y, r.Width, r.Height)), $"{frame.Name} was damaged by packing");
        }

        // Padded rectangles on one page never overlap: a neighbour's extrusion cannot overwrite a frame.
        var padded = atlas.Regions.Values.Select(r => (r.Page, X0: r.X - padding, Y0: r.Y - padding, X1: r.X + r.Width + padding, Y1: r.Y + r.Height + padding)).ToList();
        for (int i = 0; i < padded.Count; i++)
        {
            for (int j = i + 1; j < padded.Count; j++)
            {
                var (a, b) = (padded[i], padded[j]);
                // Edges are half-open, so rectangles that only touch (a.X1 == b.X0) do not count
                // as overlapping.
                Assert.False(a.Page == b.Page && a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1, "padded regions overlap");
            }
        }

        // Makes sure this case really spills over; otherwise the page comparison above would go
        // untested.
        if (pageSize == 128)
        {
            Assert.True(atlas.Pages.Length > 1);
        }
    }

    [Fact]
    public void PaddingRepeatsTheEdgePixels()
    {
        var image = new PixelImage(3, 2);
        for (int y = 0; y < 2; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                // Gives all six pixels different colours, so a padding pixel copied from the wrong
                // place cannot match by chance.
                image.SetPixel(x, y, new Rgba32((byte)(x * 80 + 10), (byte)(y * 90 + 10), 7, 255));
            }
        }

        var atlas = new AtlasPacker { Padding = 2 }.Pack([new SpriteFrame("a/b", image, Vector2.Zero)]);

        var r = atlas["a/b"];
        var page = atlas.Pages[r.Page];
        // The ranges cover the 3x2 image and 2 pixels beyond each side: x from -2 to 4, y from -2
        // to 3.
        for (int dy = -2; dy < 4; dy++)
        {
            for (int dx = -2; dx < 5; dx++)
            {
                // Clamping finds the nearest image pixel: offset (-2, 3) expects pixel (0, 1), so
                // corners repeat the corner pixel.
                var expected = image.GetPixel(Math.Clamp(dx, 0, 2), Math.Clamp(dy, 0, 1));
                Assert.Equal(expected, page.GetPixel(r.X + dx, r.Y + dy));
            }
        }
    }

    [Fact]
    public void IdenticalFramesShareOneRectangle()
    {
        var image = new PixelImage(4, 4);
        image.SetPixel(1, 1, new Rgba32(1, 2, 3, 4));
        // A separate array with equal bytes, so sharing has to come from comparing content and not
        // references.
        var copy = new PixelImage(4, 4, (byte[])image.Rgba.Clone());

        var atlas = new AtlasPacker().Pack([new SpriteFrame("t/a", image, Vector2.Zero), new SpriteFrame("t/b", copy, Vector2.One)]);

        Assert.Equal((atlas["t/a"].X, atlas["t/a"].Y), (atlas["t/b"].X, atlas["t/b"].Y));
        // Only the rectangle is shared; each name keeps its own pivot.
        Assert.Equal(Vector2.One, atlas["t/b"].Pivot);
    }

    [Fact]
    public void RefusesAFrameLargerThanAPage()
    {
        // 64 pixels would just fit the page, but one pixel of padding on each side makes it 66.
        var frame = new SpriteFrame("t/huge", new PixelImage(64, 10), Vector2.Zero);

        var e = Assert.Throws<ArgumentException>(() => new AtlasPacker { MaxPageSize = 64, Padding = 1 }.Pack([frame]));
        Assert.Contains("t/huge", e.Message);
    }
}
