/*
 * Measures what the engine's drawing costs over the least Raylib work that puts the same sprites
 * on screen. Execute opens the window, loads the content and calls Run for each scene; Run plays
 * the scene briefly, then leaves the world still, captures one engine frame's commands and times
 * the replay of them against full engine frames. BuildPairs then times the building of the draw
 * lists without drawing them, against collecting everything afresh. Window, fonts, atlas pages and
 * render texture are tied to the open window, so they are created after it and released before it
 * closes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Raylib;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;
using Color = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Vexmire.Bench.Rendering;

/// <summary>
/// The windowed draw of a real level against a bare Raylib loop drawing the same sprites, alternated in one
/// process (A B A B ...) so a loaded machine slows both sides of a pair alike. The engine side is the window's
/// whole draw: the world pass built from the scene's renderers and the UI pass from its canvases, executed and
/// presented. The bare side replays the commands of one such frame, captured once: the world's sprites as plain
/// <c>DrawTexturePro</c> calls from the atlas pages, and what is not a world sprite (lines, texts, the UI)
/// through the same executor, since those cost the same on both sides. Needs a display: run under xvfb-run.
/// </summary>
/// <remarks><c>draw-pairs [SCENE ...] [--pairs N] [--frames F] [--content DIR]</c>; scenes default to Level1 and
/// Level2. Each pair times F frames of each side, alternating frame by frame; the report gives per-pair ratios (engine / bare).</remarks>
public static class SceneDrawPairs
{
    private const int WindowWidth = 1280;
    private const int WindowHeight = 720;

    /// <summary>
    /// Any argument that is not an option is taken as a scene name, and the scenes run in the order
    /// given, each in a world of its own.
    /// </summary>
    public static void Execute(string[] args)
    {
        var scenes = new List<string>();
        int pairs = 21;
        int frames = 100;
        string? contentDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--pairs": pairs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--content": contentDir = args[++i]; break;
                default: scenes.Add(args[i]); break;
            }
        }

        if (scenes.Count == 0)
        {
            scenes.AddRange(["Level1", "Level2"]);
        }

        if (!WindowHost.HasDisplay(out string why))
        {
            throw new InvalidOperationException($"{why}: run the benchmark under xvfb-run");
        }

        string root = contentDir ?? FindContent();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(WindowWidth, WindowHeight, "scene draw bench");
        // Zero lifts the frame cap. With a cap, EndDrawing would wait out the rest of the frame,
        // and that wait would be timed on both sides and pull the ratio towards 1.
        RL.SetTargetFPS(0);
        var content = GameLauncher.CreateContentLoader().Load(root);
        // The process id keeps two runs at the same time from sharing, or deleting, each other's
        // user data.
        string data = Path.Combine(Path.GetTempPath(), "vexmire-drawbench-" + Environment.ProcessId);
        // The fonts are GPU resources: they go before the window does.
        using (var fonts = new RaylibFonts(root))
        {
            foreach (var scene in scenes)
            {
                Run(content, fonts, data, scene, pairs, frames);
            }
        }

        RL.CloseWindow();
        Directory.Delete(data, recursive: true);
    }

    private static void Run(Engine.Content.GameContent content, RaylibFonts fonts, string data, string scene, int pairs, int frames)
    {
        using var world = GameLauncher.CreateWorld(content, WorldPaths.ForUser(data), 1, platform: null);
        WorldScreen.Of(world).Resize(WindowWidth, WindowHeight);
        GameLauncher.StartScene(world, scene);
        // Past the level's opening (spawned hero, companions, the first sequences) to a frame that plays.
        for (int i = 0; i < 120; i++)
        {
            // These 120 frames are 2 s of game time, and the last the world runs. The timed frames
            // all draw this one still moment, which is what lets a single captured frame stand for
            // the bare side.
            world.RunFrame(1f / 60f);
        }

        SpriteAtlas.Shared.AddSprites(world.Assets.Sprites.Values);
        using var drawer = new RaylibDrawer(SpriteAtlas.Shared, fonts);
        drawer.SyncPages();
        var camera = Camera.MainOf(world) ?? throw new InvalidOperationException($"{scene} has no camera");
        var picture = RL.LoadRenderTexture(camera.PictureWidth, camera.PictureHeight);
        var background = RaylibDrawer.ToRaylib(camera.BackgroundColor);
        var viewport = camera.Viewport;
        var worldList = new DrawList();
        var uiList = new DrawList();

        // Runs only while the two lists are built and is stopped around the drawing, adding up
        // over frames until it is reset.
        var buildWatch = new Stopwatch();
        void EngineFrame()
        {
            buildWatch.Start();
            worldList.Clear();
            SceneRenderer.BuildWorld(world, camera, worldList);
            buildWatch.Stop();
            // The world is drawn into a texture of the camera's picture size, which is then
            // stretched into the viewport over black; the UI goes on top, straight to the window.
            RL.BeginTextureMode(picture);
            RL.ClearBackground(background);
            drawer.Execute(worldList);
            RL.EndTextureMode();
            RL.BeginDrawing();
            RL.ClearBackground(Color.Black);
            Present(picture, viewport);
            buildWatch.Start();
            uiList.Clear();
            UiRenderer.Build(world, uiList);
            buildWatch.Stop();
            drawer.Execute(uiList);
            RL.EndDrawing();
        }

        // One frame's commands, captured for the bare side.
        EngineFrame();
        // Textures loaded for the bare side alone, one per atlas page in use; Run unloads them
        // itself at the end.
        var pages = new Dictionary<int, Texture2D>();
        var bare = new List<(int Page, Rectangle Source, Rectangle Dest, Vector2 Origin, float Rotation, Color Tint)>();
        var worldRest = new DrawList();
        foreach (var c in worldList.Commands)
        {
            // A sprite without an atlas page (a negative index) has no page texture to draw from,
            // so it joins the lines and texts in worldRest.
            if (c.Kind == DrawKind.Sprite && c.Sprite is { AtlasPage: >= 0 } sprite)
            {
                if (!pages.ContainsKey(sprite.AtlasPage))
                {
                    pages[sprite.AtlasPage] = LoadPage(SpriteAtlas.Shared, sprite.AtlasPage);
                }

                var (ax, ay, _, _) = sprite.AtlasRect;
                // The command's source is relative to the sprite, so the sprite's corner on the
                // page is added; a negative size makes Raylib mirror the sprite. A sprite at (128,
                // 64) with source (0, 0, 32, 32) and FlipX becomes (128, 64, -32, 32).
                var source = new Rectangle(ax + c.Source.X, ay + c.Source.Y, c.Source.Z * (c.FlipX ? -1 : 1), c.Source.W * (c.FlipY ? -1 : 1));
                bare.Add((sprite.AtlasPage, source, new Rectangle(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y), c.Origin, c.Rotation, RaylibDrawer.ToRaylib(c.Color)));
            }
            else
            {
                worldRest.Add(c);
            }
        }

        // A copy is needed because EngineFrame clears and refills uiList each time it runs.
        var uiSnapshot = new DrawList();
        foreach (var c in uiList.Commands)
        {
            uiSnapshot.Add(c);
        }

        var bareItems = bare.ToArray();
        // Indexed by page number, which spares the timed loop a dictionary lookup. Pages 0 and 2
        // give three slots; slot 1 stays empty and no captured item refers to it.
        var pageArray = new Texture2D[pages.Count == 0 ? 0 : pages.Keys.Max() + 1];
        foreach (var (page, texture) in pages)
        {
            pageArray[page] = texture;
        }

        // Keeps the same texture, clear and present steps as EngineFrame, so the difference in
        // time comes from building the lists and from how the sprites are issued.
        void BareFrame()
        {
            RL.BeginTextureMode(picture);
            RL.ClearBackground(background);
            foreach (var (page, source, dest, origin, rotation, tint) in bareItems)
            {
                RL.DrawTexturePro(pageArray[page], source, dest, origin, rotation, tint);
            }

            drawer.Execute(worldRest);
            RL.EndTextureMode();
            RL.BeginDrawing();
            RL.ClearBackground(Color.Black);
            Present(picture, viewport);
            drawer.Execute(uiSnapshot);
            RL.EndDrawing();
        }

        int renderers = world.DrawOrder.Count;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{scene}: {world.ObjectCount} objects, {renderers} renderers, {bareItems.Length} world sprites drawn, {worldRest.Count} other world commands, {uiSnapshot.Count} UI commands; picture {camera.PictureWidth}x{camera.PictureHeight}"));

        // Warm both paths before timing.
        for (int i = 0; i < frames; i++)
        {
            BareFrame();
            EngineFrame();
        }

        // Drops the time of the capture and warm-up frames, so the total covers exactly pairs *
        // frames engine frames, the divisor used in the report.
        buildWatch.Reset();
        var ratios = new double[pairs];
        var bareMs = new double[pairs];
        var engineMs = new double[pairs];
        var watch = new Stopwatch();
        for (int p = 0; p < pairs; p++)
        {
            // Frame by frame, A then B: a burst of load on the shared machine lands on both sides of the pair.
            long a = 0;
            long b = 0;
            for (int i = 0; i < frames; i++)
            {
                watch.Restart();
                BareFrame();
                a += watch.ElapsedTicks;
                watch.Restart();
                EngineFrame();
                b += watch.ElapsedTicks;
            }

            // Ticks to milliseconds per frame: at 10,000,000 ticks a second, 5,000,000 ticks over
            // 100 frames are 5 ms. If the engine took 6,000,000, the ratio is 1.2; above 1 means
            // the engine is slower.
            bareMs[p] = a * 1000.0 / Stopwatch.Frequency / frames;
            engineMs[p] = b * 1000.0 / Stopwatch.Frequency / frames;
            ratios[p] = (double)b / a;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{scene}: bare {Median(bareMs):F3} ms/frame, engine {Median(engineMs):F3} ms/frame (medians of {pairs} pairs of {frames} frames)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{scene}: of the engine's frame, building the world and UI lists: {buildWatch.Elapsed.TotalMilliseconds / (pairs * frames):F3} ms/frame (mean)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{scene}: engine / bare per pair: min {ratios.Min():F3}, median {Median(ratios):F3}, max {ratios.Max():F3}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{scene}: pairs {string.Join(' ', ratios.Select(r => r.ToString("F3", CultureInfo.InvariantCulture)))}"));

        // Building lists is only a part of a frame, so each pair repeats it five times as often:
        // 500 times for the default 100 frames.
        BuildPairs(world, camera, scene, pairs, frames * 5);

        foreach (var texture in pages.Values)
        {
            RL.UnloadTexture(texture);
        }

        RL.UnloadRenderTexture(picture);
    }

    /// <summary>The lists alone, without the GPU: the kept draw order against collecting and sorting every
    /// renderer of the scene each frame, with the UI found by walking the whole scene for its canvases.</summary>
    private static void BuildPairs(World world, Camera camera, string scene, int pairs, int frames)
    {
        var list = new DrawList();
        var items = new List<(int Layer, int Order, long Creation, Renderer Renderer)>();
        var graphics = new List<(Graphic Graphic, Canvas Canvas)>();
        void Kept()
        {
            list.Clear();
            SceneRenderer.BuildWorld(world, camera, list);
            UiRenderer.Build(world, list);
        }

        void Collected()
        {
            list.Clear();
            items.Clear();
            foreach (var root in world.Roots)
            {
                CollectRenderers(root, world.Project, items);
            }

            // Layer first, then order within the layer, then creation. The last key settles ties,
            // since List.Sort does not keep equal items in their order: (0, 5, 9) comes before (1,
            // 0, 2), and that before (1, 0, 7).
            items.Sort(static (a, b) => a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer) : a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Creation.CompareTo(b.Creation));
            using (world.MakeCurrent())
            {
                camera.FreezeView();
                foreach (var item in items)
                {
                    item.Renderer.Render(list, camera);
                }

                camera.ThawView();
                graphics.Clear();
                // Only canvases with no canvas above them start a walk. The walk below already
                // reaches the graphics of nested canvases, which would otherwise be rendered a
                // second time.
                var canvases = world.FindObjectsOfType<Canvas>().Where(c => c.Enabled && c.transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null).OrderBy(c => c.SortingOrder).ThenBy(c => c.Order);
                foreach (var canvas in canvases)
                {
                    foreach (var g in canvas.GetComponentsInChildren<Graphic>())
                    {
                        if (g.Enabled && g.GetComponent<RectTransform>() is { } rect)
                        {
                            g.Render(list, canvas, rect.Rect);
                        }
                    }
                }
            }
        }

        // An untimed warm-up of both ways, so that first-call costs such as JIT compilation stay
        // out of the first pair.
        for (int i = 0; i < frames; i++)
        {
            Collected();
            Kept();
        }

        var ratios = new double[pairs];
        var watch = new Stopwatch();
        double keptTicks = 0;
        double collectedTicks = 0;
        for (int p = 0; p < pairs; p++)
        {
            long a = 0;
            long b = 0;
            for (int i = 0; i < frames; i++)
            {
                watch.Restart();
                Collected();
                a += watch.ElapsedTicks;
                watch.Restart();
                Kept();
                b += watch.ElapsedTicks;
            }

            collectedTicks += a;
            keptTicks += b;
            // Below 1 means the kept order is faster than collecting.
            ratios[p] = (double)b / a;
        }

        // Turns a tick total over all pairs into milliseconds per frame: 21 pairs of 500 are
        // 10,500 frames, so 10,500,000 ticks at 10,000,000 a second come to 0.1 ms. The UI pass
        // below runs the same number of frames and reuses it.
        double perFrame = 1000.0 / Stopwatch.Frequency / (pairs * (double)frames);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{scene}: lists only: collected and sorted each frame {collectedTicks * perFrame:F3} ms, kept {keptTicks * perFrame:F3} ms (means)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{scene}: lists only, kept / collected per pair: min {ratios.Min():F3}, median {Median(ratios):F3}, max {ratios.Max():F3}"));

        // The UI pass alone: its graphics walked from the canvases every frame against the walk kept until
        // something under a canvas changes (a still HUD, as most frames are).
        double walkedTicks = 0;
        // Reused for the UI pass, as is ratios; the earlier results are already printed.
        keptTicks = 0;
        for (int p = 0; p < pairs; p++)
        {
            long a = 0;
            long b = 0;
            for (int i = 0; i < frames; i++)
            {
                list.Clear();
                watch.Restart();
                // Marks the kept walk as out of date, so this Build walks the canvases again. The
                // second Build then finds the walk just made, so the two must stay in this order.
                // Clearing the list is left outside both timings.
                world.UiGraphicsVersion = -1;
                UiRenderer.Build(world, list);
                a += watch.ElapsedTicks;
                list.Clear();
                watch.Restart();
                UiRenderer.Build(world, list);
                b += watch.ElapsedTicks;
            }

            walkedTicks += a;
            keptTicks += b;
            ratios[p] = (double)b / a;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{scene}: UI pass only: walked each frame {walkedTicks * perFrame:F3} ms, kept {keptTicks * perFrame:F3} ms (means)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{scene}: UI pass only, kept / walked per pair: min {ratios.Min():F3}, median {Median(ratios):F3}, max {ratios.Max():F3}"));
    }

    /// <summary>
    /// Walks the tree depth first and appends without sorting, which is left to the caller. A dead
    /// or inactive object ends the walk there, so nothing beneath it is collected either.
    /// </summary>
    private static void CollectRenderers(SceneObject obj, ProjectSettings project, List<(int, int, long, Renderer)> into)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy)
        {
            return;
        }

        // As the draw did before it kept its order: by index, and every renderer of the scene.
        var components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Renderer r && r.IsAlive && r.Enabled)
            {
                into.Add((project.SortingLayerOrder(r.SortingLayer), r.SortingOrder, r.CreationOrder, r));
            }
        }

        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            CollectRenderers(children[i].SceneObject, project, into);
        }
    }

    /// <summary>
    /// Sorts a copy, so the caller's per-pair ratios can still be printed in the order they were
    /// run. Three values give the middle one; 1, 2, 3, 4 give 2.5. Needs at least one value.
    /// </summary>
    private static double Median(double[] values)
    {
        var sorted = values.Order().ToArray();
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[(n / 2) - 1] + sorted[n / 2]) / 2;
    }

    /// <summary>
    /// A Raylib render texture is stored bottom row first, so the negative source height turns the
    /// picture upright.
    /// </summary>
    private static void Present(RenderTexture2D picture, Viewport viewport) =>
        RL.DrawTexturePro(picture.Texture, new Rectangle(0, 0, picture.Texture.Width, -picture.Texture.Height), new Rectangle(viewport.X, viewport.Y, viewport.Width, viewport.Height), Vector2.Zero, 0f, Color.White);

    /// <summary>
    /// Reached only without --content. A non-empty VEXMIRE_CONTENT is returned as it stands;
    /// otherwise the search climbs from the program's folder to the first parent holding
    /// content/project.json.
    /// </summary>
    private static string FindContent()
    {
        if (Environment.GetEnvironmentVariable("VEXMIRE_CONTENT") is { Length: > 0 } custom)
        {
            return custom;
        }

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "content", "project.json")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new InvalidOperationException("no content folder found above the benchmark; pass --content DIR");
    }

    private static unsafe Texture2D LoadPage(SpriteAtlas atlas, int page)
    {
        var image = atlas.Page(page);
        // The pixels stay pinned while Raylib reads them through the raw pointer; the upload is
        // finished before the block ends, so the texture does not depend on the array afterwards.
        // The format expects four bytes a pixel.
        fixed (byte* data = image.Rgba)
        {
            var raylibImage = new Raylib_cs.Image { Data = data, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return RL.LoadTextureFromImage(raylibImage);
        }
    }
}
