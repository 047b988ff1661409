using System.Globalization;
using System.Numerics;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Content;
using Vexmire.Engine.Content.Art;
using Vexmire.Engine.Content.Sound;
using Vexmire.Engine.Rendering;

namespace Vexmire.Dev.Gallery;

/// <summary>
/// Turns the content catalog into gallery pages: every sprite sheet's frames, every sheet's clips, every animator
/// controller, and the sound board last. Items flow left to right into rows, rows into pages that fit one view,
/// so nothing needs scrolling inside a page and a long sheet simply takes two.
/// </summary>
public static class GalleryLayout
{
    /// <summary>The font's advance at its design size (16 px); labels are drawn at that size to stay sharp at 1×.</summary>
    public const int CharWidth = 8;

    public const int LineHeight = 16;

    /// <summary>The view the gallery is laid out for: the reference picture. A larger window shows more around
    /// it, so pages stand far enough apart that a neighbour never peeks in.</summary>
    public const int ViewWidth = 640;

    public const int ViewHeight = 360;

    /// <summary>The header bar's height above the page.</summary>
    public const int HeaderHeight = 28;

    /// <summary>The part of the view under the header and above the hints.</summary>
    public const int PageWidth = ViewWidth - 16;

    public const int PageHeight = ViewHeight - HeaderHeight - 26;

    /// <summary>The most a page magnifies its art.</summary>
    public const int MaxZoom = 4;

    private const int GapX = 10;
    private const int GapY = 6;
    private const int LabelGap = 2;

    /// <summary>Every page for <paramref name="catalog"/>, in order, the sound board last.</summary>
    public static List<GalleryPage> Build(AssetCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var pages = new List<GalleryPage>();
        foreach (var (sheet, frames) in SpriteSheets(catalog))
        {
            var items = frames.Select(s => new GalleryItem(s.Name, LocalName(s.Name), null, [s])).ToList();
            AddPages(pages, GallerySection.Sprites, sheet, Count(items.Count, "frame"), items);
        }

        foreach (var group in Clips(catalog).GroupBy(c => SheetOf(c.Name)))
        {
            var items = group.Select(c => new GalleryItem(c.Name, LocalName(c.Name), ClipDetail(c), ClipFrames(catalog, c), clip: c)).ToList();
            AddPages(pages, GallerySection.Clips, group.Key, Count(items.Count, "clip"), items);
        }

        // Controllers that only move, tint or fill their children (the UI's) have nothing to show on their own;
        // they come last, so the pages of the ones with art are not gapped by empty boxes.
        var controllers = catalog.Names<AnimatorController>().Order(StringComparer.Ordinal)
            .Select(n => catalog.Get<AnimatorController>(n)!)
            .Select(c => new GalleryItem(c.Name, c.Name, ControllerDetail(c), ControllerFrames(c), controller: c))
            .OrderBy(i => i.Sprites.Count == 0)
            .ToList();
        AddPages(pages, GallerySection.Animators, string.Empty, Count(controllers.Count, "controller"), controllers);

        var sounds = Sounds(catalog);
        pages.Add(new GalleryPage(GallerySection.Sounds, "sound board", $"{Count(sounds.Count(s => !s.IsMusic), "sound")}, {Count(sounds.Count(s => s.IsMusic), "track")}", []));

        // Side by side with a view's width between them: a glide from one page to the next shows where one ends,
        // and a wide window never shows the neighbours.
        for (int i = 0; i < pages.Count; i++)
        {
            pages[i].Origin = new Vector2(i * (PageWidth + ViewWidth), 0);
        }

        return pages;
    }

    /// <summary>The sprite sheets, by name, each with its frames in the order the sheet lists them.</summary>
    public static List<(string Sheet, List<Sprite> Frames)> SpriteSheets(AssetCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        // The library knows the order the artist wrote the frames in (idle before walk before dead); sprites added
        // to the catalog some other way come after them, by name.
        var order = new Dictionary<string, int>(StringComparer.Ordinal);
        if (catalog.Get<SpriteLibrary>(nameof(SpriteLibrary)) is { } library)
        {
            foreach (var sheet in library.Sheets.Values)
            {
                foreach (var frame in sheet.Frames)
                {
                    order.TryAdd(frame.Name, order.Count);
                }
            }
        }

        return catalog.Sprites.Values
            .GroupBy(s => SheetOf(s.Name))
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => (g.Key, g.OrderBy(s => order.GetValueOrDefault(s.Name, int.MaxValue)).ThenBy(s => s.Name, StringComparer.Ordinal).ToList()))
            .ToList();
    }

    /// <summary>Every sprite clip, by name.</summary>
    public static List<SpriteClip> Clips(AssetCatalog catalog) =>
        [.. catalog.Names<SpriteClip>().Order(StringComparer.Ordinal).Select(n => catalog.Get<SpriteClip>(n)!)];

    /// <summary>Every sound and music track, sounds first, each by name. Without the sound library (content
    /// loaded some other way) every clip counts as a sound.</summary>
    public static List<GallerySound> Sounds(AssetCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var library = catalog.Get<SoundLibrary>(nameof(SoundLibrary));
        return catalog.Names<AudioClip>()
            .Select(n => new GallerySound(n, catalog.Get<AudioClip>(n)!, library?.Find(n)?.IsMusic ?? false))
            .OrderBy(s => s.IsMusic)
            .ThenBy(s => s.Name, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>The sheet part of "sheet/frame" (a sheet in a sub-folder keeps its folder).</summary>
    public static string SheetOf(string name) => name.LastIndexOf('/') is int slash and > 0 ? name[..slash] : string.Empty;

    private static string LocalName(string name) => name[(name.LastIndexOf('/') + 1)..];

    private static string Count(int n, string what) => n == 1 ? $"1 {what}" : $"{n} {what}s";

    private static string ClipDetail(SpriteClip clip) =>
        string.Create(CultureInfo.InvariantCulture, $"{clip.Fps:0.#} fps {(clip.Loop ? "loop" : "hold")}");

    private static string ControllerDetail(AnimatorController controller) =>
        ControllerFrames(controller).Count == 0 ? $"{controller.DefaultState.Name} (no frames)" : controller.DefaultState.Name;

    private static List<Sprite> ClipFrames(AssetCatalog catalog, SpriteClip clip) =>
        [.. clip.Frames.Select(f => catalog.Sprites.GetValueOrDefault(f)).OfType<Sprite>().Distinct()];

    private static List<Sprite> ControllerFrames(AnimatorController controller) =>
        [.. controller.States.SelectMany(s => s.Frames).OfType<Sprite>().Distinct()];

    /// <summary>Flows <paramref name="items"/> into pages, at the largest zoom (up to <see cref="MaxZoom"/>) that
    /// needs few more pages than the art at its own size: small sprites get room to be seen, a sheet that fits on
    /// one page stays on one, and a long run takes at most half as many pages again.</summary>
    private static void AddPages(List<GalleryPage> pages, GallerySection section, string title, string summary, List<GalleryItem> items)
    {
        var parts = Flow(items, 1);
        int zoom = 1;
        for (int z = MaxZoom; z > 1; z--)
        {
            var zoomed = Flow(items, z);
            if (zoomed.Count <= parts.Count + (parts.Count / 2))
            {
                parts = zoomed;
                zoom = z;
                break;
            }
        }

        if (zoom > 1)
        {
            summary += $" · ×{zoom}";
        }

        for (int p = 0; p < parts.Count; p++)
        {
            string part = parts.Count == 1 ? string.Empty : $"{p + 1}/{parts.Count}";
            string name = title.Length == 0 ? part : $"{title} {part}".TrimEnd();
            pages.Add(new GalleryPage(section, name, summary, parts[p], zoom));
        }
    }

    private static List<List<GalleryCell>> Flow(List<GalleryItem> items, int zoom)
    {
        var rows = new List<List<GalleryItem>>();
        float x = 0f;
        foreach (var item in items)
        {
            float w = CellWidth(item, zoom);
            if (rows.Count == 0 || (x > 0f && x + w > PageWidth))
            {
                rows.Add([]);
                x = 0f;
            }

            rows[^1].Add(item);
            x += w + GapX;
        }

        var parts = new List<List<GalleryCell>>();
        float y = 0f;
        foreach (var row in rows)
        {
            float boxHeight = row.Max(i => i.BoxSize.Y) * zoom;
            float height = boxHeight + LabelGap + (row.Max(i => i.LabelLines) * LineHeight);
            if (parts.Count == 0 || (y > 0f && y + height > PageHeight))
            {
                parts.Add([]);
                y = 0f;
            }

            // Boxes stand on a common line so the labels of a row line up whatever the frames' heights.
            x = 0f;
            foreach (var item in row)
            {
                float w = CellWidth(item, zoom);
                var box = new Vector2(MathF.Floor(x + ((w - (item.BoxSize.X * zoom)) / 2f)), y + boxHeight - (item.BoxSize.Y * zoom));
                var label = new Vector2(MathF.Floor(x + (w / 2f)), y + boxHeight + LabelGap);
                parts[^1].Add(new GalleryCell(item, box, label));
                x += w + GapX;
            }

            y += height + GapY;
        }

        if (parts.Count == 0)
        {
            parts.Add([]);
        }

        return parts;
    }

    private static float CellWidth(GalleryItem item, int zoom) => MathF.Max(item.BoxSize.X * zoom, item.LabelWidth);
}
