/*
 * Turns a set of sprite frames into an atlas: page images plus the rectangle and pivot of each
 * frame by name. Pack first checks the frames and merges equal pictures into items, then sorts the
 * items and asks PackOnePage for one page after another until none remain. PackOnePage tries page
 * sizes in growing order, and Place lays the items out on a trial page using a list of free
 * rectangles that SplitFree updates after each placement. Pixels are drawn only once a layout is
 * chosen, so a failed trial costs no image. The packer keeps no state between calls beyond its
 * settings.
 */
namespace Vexmire.Engine.Content.Art;

/// <summary>
/// Packs sprite frames onto as few pages as it can (max-rects, best short side fit, largest frames first).
/// Every frame gets a border of <see cref="Padding"/> pixels that repeats its edge pixels, so a scaled or filtered
/// draw that samples just outside the frame picks up its own colour rather than a neighbour's.
/// </summary>
public sealed class AtlasPacker
{
    /// <summary>The largest page side; 2048 is safe on every GPU we run on. Default 2048.</summary>
    public int MaxPageSize { get; init; } = 2048;

    /// <summary>Extruded border around each frame, in pixels. Default 1.</summary>
    public int Padding { get; init; } = 1;

    /// <summary>The smallest page side tried; the last page shrinks to the smallest power of two that holds what is left.</summary>
    public int MinPageSize { get; init; } = 64;

    /// <summary>Packs every frame of a library.</summary>
    public Atlas Pack(SpriteLibrary library)
    {
        ArgumentNullException.ThrowIfNull(library);
        return Pack(library.Frames.Values);
    }

    /// <summary>Packs the given frames. Frame names must be unique.</summary>
    /// <exception cref="ArgumentException">A frame (with its padding) is larger than a page, or a name repeats.</exception>
    public Atlas Pack(IEnumerable<SpriteFrame> frames)
    {
        ArgumentNullException.ThrowIfNull(frames);
        if (MaxPageSize < 1 || Padding < 0)
        {
            throw new InvalidOperationException("page size must be positive and padding not negative");
        }

        // Identical pictures (repeated tiles, a held pose named twice) are stored once.
        var unique = new List<Item>();
        var byContent = new Dictionary<(int W, int H, int Hash), List<Item>>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var frame in frames)
        {
            if (!names.Add(frame.Name))
            {
                throw new ArgumentException($"frame '{frame.Name}' is given twice", nameof(frames));
            }

            // Counts the border on both sides: with padding 1, a 2046-pixel frame takes 2048 and
            // just fits a 2048 page, while 2047 is refused. The page loop below relies on this
            // check to finish.
            int w = frame.Width + 2 * Padding, h = frame.Height + 2 * Padding;
            if (w > MaxPageSize || h > MaxPageSize)
            {
                throw new ArgumentException($"frame '{frame.Name}' ({frame.Width}x{frame.Height}) does not fit on a {MaxPageSize} page", nameof(frames));
            }

            var key = (frame.Width, frame.Height, HashPixels(frame.Image));
            if (!byContent.TryGetValue(key, out var bucket))
            {
                byContent[key] = bucket = [];
            }

            // The hash only narrows the search; the pixel comparison decides, so a hash collision
            // cannot merge different pictures.
            var same = bucket.Find(i => i.Image.PixelsEqual(frame.Image));
            if (same is null)
            {
                same = new Item(frame.Image, w, h);
                bucket.Add(same);
                unique.Add(same);
            }

            same.Frames.Add(frame);
        }

        // Longest padded side first, then area: 100x10 goes before 50x50 although it covers less.
        // Later steps keep this order, so small items come last and fill the gaps.
        unique.Sort((a, b) =>
        {
            int c = Math.Max(b.W, b.H).CompareTo(Math.Max(a.W, a.H));
            return c != 0 ? c : (b.W * b.H).CompareTo(a.W * a.H);
        });

        var pages = new List<PixelImage>();
        var regions = new Dictionary<string, AtlasRegion>(StringComparer.Ordinal);
        var remaining = unique;
        // Each round places at least the first remaining item, because every item fits an empty
        // page of the largest size. The list therefore shrinks until it is empty.
        while (remaining.Count > 0)
        {
            var (pageW, pageH, placed) = PackOnePage(remaining);
            var page = new PixelImage(pageW, pageH);
            int pageIndex = pages.Count;
            var left = new List<Item>();
            foreach (var item in remaining)
            {
                if (!placed.TryGetValue(item, out var at))
                {
                    left.Add(item);
                    continue;
                }

                // The placed corner belongs to the padded cell; regions must point past the border
                // to the picture itself.
                int x = at.X + Padding, y = at.Y + Padding;
                Draw(page, item.Image, x, y);
                foreach (var frame in item.Frames)
                {
                    // Frames that share a picture get the same rectangle, but each keeps its own
                    // pivot.
                    regions[frame.Name] = new AtlasRegion(pageIndex, x, y, frame.Width, frame.Height, frame.Pivot);
                }
            }

            pages.Add(page);
            remaining = left;
        }

        return new Atlas([.. pages], regions);
    }

    private (int W, int H, Dictionary<Item, (int X, int Y)> Placed) PackOnePage(List<Item> items)
    {
        long area = 0;
        foreach (var item in items)
        {
            area += (long)item.W * item.H;
        }

        // Try ever larger pages until one takes everything; if even the largest cannot, fill the largest.
        foreach (var (w, h) in CandidateSizes())
        {
            // Total area is a cheap lower bound that saves a hopeless trial. Passing it proves
            // nothing, since the shapes may still not fit together. The sums are long so that many
            // large items cannot overflow.
            if ((long)w * h < area)
            {
                continue;
            }

            var placed = Place(items, w, h, out bool all);
            if (all)
            {
                return (w, h, placed);
            }
        }

        return (MaxPageSize, MaxPageSize, Place(items, MaxPageSize, MaxPageSize, out _));
    }

    /// <summary>
    /// Doubles one side at a time, so sizes never shrink: a minimum of 64 and a maximum of 200 give
    /// 64x64, 128x64, 128x128, 200x128, 200x200.
    /// </summary>
    private IEnumerable<(int W, int H)> CandidateSizes()
    {
        int size = Math.Min(MinPageSize, MaxPageSize);
        while (true)
        {
            yield return (size, size);
            if (size >= MaxPageSize)
            {
                yield break;
            }

            int next = Math.Min(size * 2, MaxPageSize);
            yield return (next, size);
            size = next;
        }
    }

    /// <summary>
    /// Greedy and without rotation: each item goes to the top-left corner of the free rectangle
    /// that leaves the smallest gap on its tighter side. A 40x30 item in a 100x50 space leaves 60
    /// and 20, so it scores 20, with 60 as the tie-breaker.
    /// </summary>
    private static Dictionary<Item, (int X, int Y)> Place(List<Item> items, int pageW, int pageH, out bool all)
    {
        var placed = new Dictionary<Item, (int X, int Y)>();
        var free = new List<Rect> { new(0, 0, pageW, pageH) };
        all = true;
        foreach (var item in items)
        {
            int bestIndex = -1, bestShort = int.MaxValue, bestLong = int.MaxValue;
            for (int i = 0; i < free.Count; i++)
            {
                var f = free[i];
                if (f.W < item.W || f.H < item.H)
                {
                    continue;
                }

                int dw = f.W - item.W, dh = f.H - item.H;
                int shortSide = Math.Min(dw, dh), longSide = Math.Max(dw, dh);
                if (shortSide < bestShort || (shortSide == bestShort && longSide < bestLong))
                {
                    bestIndex = i;
                    bestShort = shortSide;
                    bestLong = longSide;
                }
            }

            if (bestIndex < 0)
            {
                all = false;
                // Carries on after a miss, as smaller items further down may still fit; this is
                // what fills the largest page when not everything does.
                continue;
            }

            var used = new Rect(free[bestIndex].X, free[bestIndex].Y, item.W, item.H);
            placed[item] = (used.X, used.Y);
            SplitFree(free, used);
        }

        return placed;
    }

    /// <summary>
    /// Free rectangles overlap, so the used area must be cut from every one it touches, not only
    /// the one chosen. Taking 20x10 from the corner of a 64x64 space leaves 44x64 to the right and
    /// 64x54 below, which share a 44x54 area.
    /// </summary>
    private static void SplitFree(List<Rect> free, Rect used)
    {
        var added = new List<Rect>();
        // Runs backwards so that removal does not shift entries still to be visited. New pieces
        // wait in their own list, as they already avoid the used area.
        for (int i = free.Count - 1; i >= 0; i--)
        {
            var f = free[i];
            if (!f.Intersects(used))
            {
                continue;
            }

            free.RemoveAt(i);
            if (used.X > f.X)
            {
                added.Add(new Rect(f.X, f.Y, used.X - f.X, f.H));
            }

            if (used.Right < f.Right)
            {
                added.Add(new Rect(used.Right, f.Y, f.Right - used.Right, f.H));
            }

            if (used.Y > f.Y)
            {
                added.Add(new Rect(f.X, f.Y, f.W, used.Y - f.Y));
            }

            if (used.Bottom < f.Bottom)
            {
                added.Add(new Rect(f.X, used.Bottom, f.W, f.Bottom - used.Bottom));
            }
        }

        free.AddRange(added);

        // Drop free rectangles that another one contains; they add nothing and slow every later search.
        for (int i = free.Count - 1; i >= 0; i--)
        {
            for (int j = 0; j < free.Count; j++)
            {
                if (i != j && free[j].Contains(free[i]))
                {
                    // Removing at once matters for equal rectangles, which contain each other: the
                    // first goes and its twin then stays, so no space is lost.
                    free.RemoveAt(i);
                    break;
                }
            }
        }
    }

    private void Draw(PixelImage page, PixelImage image, int x, int y)
    {
        page.Blit(image, x, y);
        for (int p = 1; p <= Padding; p++)
        {
            for (int i = 0; i < image.Width; i++)
            {
                page.SetPixel(x + i, y - p, image.GetPixel(i, 0));
                page.SetPixel(x + i, y + image.Height - 1 + p, image.GetPixel(i, image.Height - 1));
            }

            // The columns run past the top and bottom by the padding, and clamping the row fills
            // the corners with the picture's corner pixels. All writes stay inside the item's
            // padded cell.
            for (int j = -Padding; j < image.Height + Padding; j++)
            {
                int sy = Math.Clamp(j, 0, image.Height - 1);
                page.SetPixel(x - p, y + j, image.GetPixel(0, sy));
                page.SetPixel(x + image.Width - 1 + p, y + j, image.GetPixel(image.Width - 1, sy));
            }
        }
    }

    /// <summary>
    /// HashCode is seeded per process, so the value must not be stored or compared between runs.
    /// </summary>
    private static int HashPixels(PixelImage image)
    {
        var hash = new HashCode();
        hash.AddBytes(image.Rgba);
        return hash.ToHashCode();
    }

    /// <summary>
    /// One distinct picture with its padded size and the frames that show it. Equality is by
    /// reference, which lets it serve as the key of the placement dictionary.
    /// </summary>
    private sealed class Item(PixelImage image, int w, int h)
    {
        public PixelImage Image { get; } = image;

        public int W { get; } = w;

        public int H { get; } = h;

        public List<SpriteFrame> Frames { get; } = [];
    }

    private readonly record struct Rect(int X, int Y, int W, int H)
    {
        public int Right => X + W;

        public int Bottom => Y + H;

        /// <summary>
        /// Right and Bottom are exclusive, so rectangles that only share an edge do not intersect
        /// and items can sit flush.
        /// </summary>
        public bool Intersects(Rect o) => X < o.Right && o.X < Right && Y < o.Bottom && o.Y < Bottom;

        public bool Contains(Rect o) => o.X >= X && o.Y >= Y && o.Right <= Right && o.Bottom <= Bottom;
    }
}
