/*
 * Times drawing 2,000 sprites through the engine and through plain Raylib calls, both into the
 * same 480x270 render texture. Setup opens the window, packs the atlas, fills the world and
 * stores, for the baseline, the source rectangle and picture position of each sprite. BareRaylib
 * and Engine then read that shared state, and both end in Present, so the cost of showing the
 * picture is in both figures.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Vexmire.Engine.Core;
using Vexmire.Engine.Raylib;
using Vexmire.Engine.Rendering;
using Color = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Vexmire.Bench.Rendering;

/// <summary>
/// One frame of 2,000 sprites in view from one atlas page: the engine's whole draw path (collect, sort, emit,
/// execute) against a bare Raylib loop drawing the same quads. Needs a display: run under xvfb-run.
/// </summary>
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class SpriteDrawBench
{
    private const int Count = 2000;
    private const int PictureWidth = 480;
    private const int PictureHeight = 270;

    private World _world = null!;
    private Camera _camera = null!;
    private RaylibDrawer _drawer = null!;
    private RaylibFonts _fonts = null!;
    private DrawList _list = null!;
    private RenderTexture2D _picture;
    private Texture2D _page;
    private Rectangle[] _sources = null!;
    private Vector2[] _positions = null!;
    private Sprite[] _sprites = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (!WindowHost.HasDisplay(out string why))
        {
            throw new InvalidOperationException($"{why}: run the benchmark under xvfb-run");
        }

        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(960, 540, "sprite bench");
        // Zero turns Raylib's frame limiter off; with a cap, EndDrawing would wait out the frame
        // and the wait would be timed.
        RL.SetTargetFPS(0);
        _picture = RL.LoadRenderTexture(PictureWidth, PictureHeight);

        // Sixteen 16x16 pictures on one page, as content packs them.
        var atlas = new SpriteAtlas();
        _sprites = new Sprite[16];
        for (int i = 0; i < _sprites.Length; i++)
        {
            var pixels = new byte[16 * 16 * 4];
            for (int p = 0; p < 256; p++)
            {
                // Red tells the sprites apart while green and blue grow with column and row:
                // sprite 3 at p = 37 (column 5, row 2) gets 48, 80, 32. The highest value is 15 *
                // 16 = 240, which fits a byte.
                pixels[p * 4] = (byte)(i * 16);
                pixels[(p * 4) + 1] = (byte)(p % 16 * 16);
                pixels[(p * 4) + 2] = (byte)(p / 16 * 16);
                pixels[(p * 4) + 3] = 255;
            }

            _sprites[i] = new Sprite($"bench/{i}", 16, 16, new Vector2(8, 8)) { Pixels = pixels };
        }

        atlas.AddSprites(_sprites);
        _fonts = new RaylibFonts(null);
        _drawer = new RaylibDrawer(atlas, _fonts);
        _drawer.SyncPages();
        _page = LoadPageForBaseline(atlas, _sprites[0].AtlasPage);

        _world = new World();
        _camera = _world.CreateObject("Camera").AddComponent<Camera>();
        var random = new SeededRandom(7);
        _sources = new Rectangle[Count];
        _positions = new Vector2[Count];
        for (int i = 0; i < Count; i++)
        {
            var sprite = _sprites[i % _sprites.Length];
            var obj = _world.CreateObject("s" + i);
            var at = new Vector2((random.NextFloat01() - 0.5f) * 28f, (random.NextFloat01() - 0.5f) * 15f);
            obj.Transform.Position2 = at;
            var r = obj.AddComponent<SpriteRenderer>();
            r.Sprite = sprite;
            // Orders cycle 0, 1, 2 in creation order, so neighbours in the world differ in order.
            r.SortingOrder = i % 3;
            var (x, y, w, h) = sprite.AtlasRect;
            _sources[i] = new Rectangle(x, y, w, h);
            // Projected once here, so the baseline's timed loop does no camera work.
            _positions[i] = _camera.WorldToPicture(at);
        }

        _list = new DrawList();
    }

    [Benchmark(Baseline = true)]
    public void BareRaylib()
    {
        RL.BeginTextureMode(_picture);
        RL.ClearBackground(Color.Black);
        for (int i = 0; i < Count; i++)
        {
            // The origin (8, 8) centres the quad on its position: one at (100, 50) covers x 92 to
            // 108.
            RL.DrawTexturePro(_page, _sources[i], new Rectangle(_positions[i].X, _positions[i].Y, 16, 16), new Vector2(8, 8), 0f, Color.White);
        }

        RL.EndTextureMode();
        Present();
    }

    [Benchmark]
    public void Engine()
    {
        _list.Clear();
        SceneRenderer.BuildWorld(_world, _camera, _list);
        RL.BeginTextureMode(_picture);
        RL.ClearBackground(Color.Black);
        _drawer.Execute(_list);
        RL.EndTextureMode();
        Present();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // GPU resources go before CloseWindow, which destroys the graphics context they belong to.
        _drawer.Dispose();
        _fonts.Dispose();
        RL.UnloadTexture(_page);
        RL.UnloadRenderTexture(_picture);
        RL.CloseWindow();
        _world.Dispose();
    }

    private void Present()
    {
        RL.BeginDrawing();
        // The negative source height flips the picture upright, because OpenGL render textures are
        // stored bottom row first. The target is exactly twice the picture's size.
        RL.DrawTexturePro(_picture.Texture, new Rectangle(0, 0, PictureWidth, -PictureHeight), new Rectangle(0, 0, 960, 540), Vector2.Zero, 0f, Color.White);
        RL.EndDrawing();
    }

    private static unsafe Texture2D LoadPageForBaseline(SpriteAtlas atlas, int page)
    {
        var image = atlas.Page(page);
        // The array stays pinned only until the upload returns. The pixels are managed memory, so
        // the image must not be passed to UnloadImage.
        fixed (byte* data = image.Rgba)
        {
            var raylibImage = new Image { Data = data, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return RL.LoadTextureFromImage(raylibImage);
        }
    }
}
