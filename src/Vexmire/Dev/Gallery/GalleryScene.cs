using System.Numerics;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;

namespace Vexmire.Dev.Gallery;

/// <summary>
/// "Gallery": the place to review the art and sound. Every sprite sheet's frames, every clip and every animator
/// controller (playing its default state) stand on pages of a grid with their names, and the last page is a sound
/// board for every sound and music track. The pages lie side by side in the world and the camera glides between
/// them; everything is drawn at the font's and the art's own pixel size, so it reads the same at any whole scale.
/// </summary>
public static class GalleryScene
{
    public const string Name = "Gallery";

    private const float Ppu = 16f;

    private static readonly Color Backdrop = Color.FromBytes(0x26, 0x2b, 0x44);
    private static readonly Color Tick = Color.FromBytes(0x41, 0xa6, 0xf6, 200);

    /// <summary>A white pixel with its pivot at the top-left corner: scaled, it draws boxes and ticks.</summary>
    private static readonly Sprite Pixel = new("gallery/pixel", 1, 1, Vector2.Zero) { Pixels = [255, 255, 255, 255] };

    /// <summary>Registers the scene with <paramref name="world"/>'s scenes.</summary>
    public static void Register(World world) => world.Scenes.Register(Name, Build);

    /// <summary>Builds the gallery of <paramref name="world"/>'s own assets into it.</summary>
    public static void Build(World world) => Build(world, world.Assets);

    /// <summary>Builds the gallery of <paramref name="catalog"/> into <paramref name="world"/>.</summary>
    public static GalleryBrowser Build(World world, AssetCatalog catalog)
    {
        var pages = GalleryLayout.Build(catalog);
        Log.Info($"gallery: {pages.Count} pages: {string.Join(", ", pages.Select((p, i) => $"{i + 1} {p.Section.ToString().ToLowerInvariant()} {p.Title}".TrimEnd()))}");

        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>().BackgroundColor = GalleryUi.Night;

        var pageObjects = new List<SceneObject>[pages.Count];
        for (int i = 0; i < pages.Count; i++)
        {
            pageObjects[i] = BuildPage(world, pages[i], i);
        }

        var canvasObject = world.CreateObject("Canvas");
        canvasObject.Layer = 5;
        var canvas = canvasObject.AddComponent<Canvas>();
        // The UI lies on the world's picture at the picture's own whole scale, so its text is as sharp as the
        // labels under the art and sits in the same place at 1×, 2× or 3×.
        canvas.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        var frame = GalleryUi.Element(canvasObject, "Frame", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(GalleryLayout.ViewWidth, GalleryLayout.ViewHeight));
        Bar(frame, "HeaderBar", top: true);
        Bar(frame, "FooterBar", top: false);
        var title = GalleryUi.Label(frame, "Title", new Vector2(0, 1), new Vector2(8, -4), 300, GalleryUi.Accent);
        var summary = GalleryUi.Label(frame, "Summary", new Vector2(0, 1), new Vector2(200, -4), 240, GalleryUi.Dim);
        var counter = GalleryUi.Label(frame, "Counter", new Vector2(1, 1), new Vector2(-8, -4), 64, GalleryUi.Dim, TextAlignment.MiddleRight);
        var hints = GalleryUi.Label(frame, "Hints", new Vector2(0, 0), new Vector2(8, 4), GalleryLayout.PageWidth, GalleryUi.Faint);

        var soundPanel = GalleryUi.Element(frame, "SoundBoard", new Vector2(0, 1), new Vector2(8, -GalleryLayout.HeaderHeight), new Vector2(GalleryLayout.PageWidth, GalleryLayout.PageHeight + 4));
        var board = soundPanel.AddComponent<GallerySoundBoard>();
        board.Build(GalleryLayout.Sounds(catalog), soundPanel);

        var browser = cameraObject.AddComponent<GalleryBrowser>();
        browser.Attach(pages, pageObjects, cameraObject.GetComponent<Camera>()!, canvas, title, summary, counter, hints, board, soundPanel);
        return browser;
    }

    private static List<SceneObject> BuildPage(World world, GalleryPage page, int index)
    {
        var root = world.CreateObject($"Page {index + 1} {page.Title}");
        root.Transform.Position = new Vector3(page.Origin.X / Ppu, page.Origin.Y / Ppu, 0);
        var players = new List<SceneObject>();
        foreach (var cell in page.Cells)
        {
            var item = cell.Item;
            var obj = root.CreateChild(item.Name);
            obj.Transform.LocalPosition = At(cell.Box);
            float zoom = page.Zoom;
            var pivot = item.Pivot * zoom;
            Rect(obj, "Box", Vector2.Zero, item.BoxSize * zoom, Backdrop, -10);
            // Ticks outside the box mark the pivot on both axes without covering a pixel of the art.
            Rect(obj, "PivotX", new Vector2(pivot.X, (item.BoxSize.Y * zoom) + 1), new Vector2(1, 2), Tick, -9);
            Rect(obj, "PivotY", new Vector2(-3, pivot.Y), new Vector2(2, 1), Tick, -9);

            if (item.Sprites.Count > 0)
            {
                // The zoom sits on a parent, so an animator's own scale track still applies beneath it.
                var lens = obj.CreateChild("Zoom");
                lens.Transform.LocalPosition = At(pivot);
                lens.Transform.LocalScale = new Vector3(zoom, zoom, 1);
                var art = lens.CreateChild("Art");
                var renderer = art.AddComponent<SpriteRenderer>();
                renderer.Sprite = item.Sprites[0];
                if (item.Clip is { } clip)
                {
                    var player = art.AddComponent<GalleryClipPlayer>();
                    player.clip = clip;
                    player.frames = [.. clip.Frames.Select(f => item.Sprites.FirstOrDefault(s => s.Name == f))];
                    players.Add(art);
                }
                else if (item.Controller is { } controller)
                {
                    renderer.Sprite = controller.DefaultState.Frames.FirstOrDefault(f => f is not null) ?? item.Sprites[0];
                    art.AddComponent<Animator>().Controller = controller;
                    art.AddComponent<GalleryAnimatorReplay>();
                    players.Add(art);
                }
            }

            var labelOffset = cell.LabelCentre - cell.Box;
            Text(obj, "Label", labelOffset, item.Label, GalleryUi.Ink);
            if (item.Detail is { } detail)
            {
                Text(obj, "Detail", labelOffset + new Vector2(0, GalleryLayout.LineHeight), detail, GalleryUi.Faint);
            }
        }

        return players;
    }

    /// <summary>A page offset in pixels (y down) as a local position in units (y up).</summary>
    private static Vector3 At(Vector2 pixels) => new(pixels.X / Ppu, -pixels.Y / Ppu, 0);

    private static void Rect(SceneObject parent, string name, Vector2 topLeft, Vector2 size, Color color, int order)
    {
        var obj = parent.CreateChild(name);
        obj.Transform.LocalPosition = At(topLeft);
        obj.Transform.LocalScale = new Vector3(size.X, size.Y, 1);
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = Pixel;
        r.Color = color;
        r.SortingOrder = order;
    }

    private static void Text(SceneObject parent, string name, Vector2 topCentre, string value, Color color)
    {
        var obj = parent.CreateChild(name);
        obj.Transform.LocalPosition = At(topCentre);
        var text = obj.AddComponent<TextMesh>();
        text.Text = value;
        text.Alignment = TextAlignment.UpperCenter;
        text.Color = color;
        text.SortingOrder = 5;
    }

    /// <summary>A dark band across the top or bottom of the window, under the header or the hints.</summary>
    private static void Bar(SceneObject canvas, string name, bool top)
    {
        var obj = canvas.CreateChild(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.AnchorMin = new Vector2(0, top ? 1 : 0);
        rect.AnchorMax = new Vector2(1, top ? 1 : 0);
        rect.Pivot = new Vector2(0.5f, top ? 1 : 0);
        rect.SizeDelta = new Vector2(0, 24);
        var image = obj.AddComponent<Image>();
        image.Color = GalleryUi.Night.WithAlpha(0.92f);
        image.RaycastTarget = false;
        var rule = obj.CreateChild("Rule");
        var ruleRect = rule.AddComponent<RectTransform>();
        ruleRect.AnchorMin = new Vector2(0, top ? 0 : 1);
        ruleRect.AnchorMax = new Vector2(1, top ? 0 : 1);
        ruleRect.Pivot = new Vector2(0.5f, 0.5f);
        ruleRect.SizeDelta = new Vector2(-16, 1);
        var line = rule.AddComponent<Image>();
        line.Color = GalleryUi.Steel;
        line.RaycastTarget = false;
    }
}
