using Vexmire.Engine.Content.Art;

namespace Vexmire.Engine.Rendering;

/// <summary>
/// The pages every sprite is drawn from. Content sprites are packed at load (<see cref="AddLibrary"/>), so a
/// frame draws from one or two textures and the GPU batches it into a few draw calls; a sprite made at run time
/// is packed on first use onto a page kept for such late arrivals (<see cref="Ensure"/>). Process-wide, like the
/// sprites themselves.
/// </summary>
public sealed class SpriteAtlas
{
    /// <summary>The side of the pages that collect sprites made at run time.</summary>
    public const int LatePageSize = 1024;

    private readonly object _gate = new();
    private readonly List<PixelImage> _pages = [];
    private readonly List<int> _versions = [];
    private int _latePage = -1;
    private int _shelfX, _shelfY, _shelfHeight;

    public SpriteAtlas()
    {
        var white = new byte[4 * 4 * 4];
        Array.Fill(white, (byte)255);
        White = new Sprite("engine/white", 4, 4, new System.Numerics.Vector2(2, 2)) { Pixels = white };
        Ensure(White);
    }

    /// <summary>A small white sprite on the first late page: solid shapes draw from it, so they batch with the
    /// sprites on that page instead of switching textures.</summary>
    public Sprite White { get; }

    /// <summary>The atlas the window host draws from.</summary>
    public static SpriteAtlas Shared { get; } = new();

    /// <summary>The number of pages.</summary>
    public int PageCount
    {
        get { lock (_gate) { return _pages.Count; } }
    }

    /// <summary>A page's pixels.</summary>
    public PixelImage Page(int index)
    {
        lock (_gate)
        {
            return _pages[index];
        }
    }

    /// <summary>Bumped whenever a page's pixels change, so the backend knows to upload it again.</summary>
    public int PageVersion(int index)
    {
        lock (_gate)
        {
            return _versions[index];
        }
    }

    /// <summary>Packs every frame of <paramref name="library"/> and returns a sprite per frame, by full name,
    /// already placed on the pages.</summary>
    public IReadOnlyDictionary<string, Sprite> AddLibrary(SpriteLibrary library, float pixelsPerUnit = 16f)
    {
        ArgumentNullException.ThrowIfNull(library);
        var atlas = new AtlasPacker().Pack(library);
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        lock (_gate)
        {
            int first = _pages.Count;
            foreach (var page in atlas.Pages)
            {
                _pages.Add(page);
                _versions.Add(1);
            }

            foreach (var (name, region) in atlas.Regions)
            {
                var frame = library.GetFrame(name);
                sprites[name] = new Sprite(name, region.Width, region.Height, region.Pivot, pixelsPerUnit)
                {
                    AtlasPage = first + region.Page,
                    AtlasRect = (region.X, region.Y, region.Width, region.Height),
                    Pixels = frame.Image.Rgba,
                };
            }
        }

        return sprites;
    }

    /// <summary>Packs every sprite of <paramref name="sprites"/> that has pixels and is not on a page yet onto
    /// new pages at once (content loaded as sprites: the window host does this for the catalog at start).</summary>
    public void AddSprites(IEnumerable<Sprite> sprites)
    {
        ArgumentNullException.ThrowIfNull(sprites);
        var loose = new List<Sprite>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in sprites)
        {
            if (s.AtlasPage < 0 && s.Pixels is { } p && s.Width > 0 && s.Height > 0 && p.Length >= s.Width * s.Height * 4 && s.Width <= 2040 && s.Height <= 2040 && seen.Add(s.Name))
            {
                loose.Add(s);
            }
        }

        if (loose.Count == 0)
        {
            return;
        }

        var frames = loose.Select(s => new SpriteFrame(s.Name, new PixelImage(s.Width, s.Height, s.Pixels![..(s.Width * s.Height * 4)]), s.Pivot));
        var atlas = new AtlasPacker().Pack(frames);
        lock (_gate)
        {
            int first = _pages.Count;
            foreach (var page in atlas.Pages)
            {
                _pages.Add(page);
                _versions.Add(1);
            }

            foreach (var s in loose)
            {
                if (s.AtlasPage < 0 && atlas.TryGetRegion(s.Name, out var region))
                {
                    s.AtlasRect = (region.X, region.Y, region.Width, region.Height);
                    s.AtlasPage = first + region.Page;
                }
            }
        }

        // Sprites that share a name with another (not expected from content) go to the late page.
        foreach (var s in loose)
        {
            Ensure(s);
        }
    }

    /// <summary>Places a sprite made at run time (with <see cref="Sprite.Pixels"/>) on a page if it is not on
    /// one yet. Returns false for a sprite without pixels or too big for a page: it draws as a plain box.</summary>
    public bool Ensure(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (sprite.AtlasPage >= 0)
        {
            return true;
        }

        var pixels = sprite.Pixels;
        int w = sprite.Width, h = sprite.Height;
        if (pixels is null || pixels.Length < w * h * 4 || w + 2 > LatePageSize || h + 2 > LatePageSize || w <= 0 || h <= 0)
        {
            return false;
        }

        lock (_gate)
        {
            if (sprite.AtlasPage >= 0)
            {
                return true;
            }

            if (_latePage < 0 || !FitsShelf(w + 2, h + 2))
            {
                _pages.Add(new PixelImage(LatePageSize, LatePageSize));
                _versions.Add(0);
                _latePage = _pages.Count - 1;
                _shelfX = _shelfY = _shelfHeight = 0;
            }

            if (_shelfX + w + 2 > LatePageSize)
            {
                _shelfY += _shelfHeight;
                _shelfX = 0;
                _shelfHeight = 0;
            }

            var image = new PixelImage(w, h, pixels[..(w * h * 4)]);
            var page = _pages[_latePage];
            // A one-pixel border repeating the edges keeps scaled draws from picking up a neighbour's colour.
            for (int dy = -1; dy <= h; dy++)
            {
                for (int dx = -1; dx <= w; dx++)
                {
                    var colour = image.GetPixel(Math.Clamp(dx, 0, w - 1), Math.Clamp(dy, 0, h - 1));
                    page.SetPixel(_shelfX + 1 + dx, _shelfY + 1 + dy, colour);
                }
            }

            sprite.AtlasRect = (_shelfX + 1, _shelfY + 1, w, h);
            sprite.AtlasPage = _latePage;
            _shelfX += w + 2;
            _shelfHeight = Math.Max(_shelfHeight, h + 2);
            _versions[_latePage]++;
            return true;
        }
    }

    private bool FitsShelf(int w, int h)
    {
        int x = _shelfX, y = _shelfY, shelf = _shelfHeight;
        if (x + w > LatePageSize)
        {
            y += shelf;
        }

        return y + h <= LatePageSize;
    }
}
