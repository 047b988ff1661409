using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input.Devices;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace Vexmire.Engine.Raylib;

/// <summary>
/// Runs a <see cref="World"/> in a native window: real keyboard, mouse and gamepad, sound, and drawing. The loop
/// is the classic one: the real time of the last frame (clamped by the world) feeds <see cref="World.RunFrame"/>,
/// which runs whole fixed physics steps, then the frame is drawn once. The game code is the same as headless.
/// </summary>
/// <remarks>
/// Keys the host keeps for itself: F11 and Alt+Enter toggle fullscreen, F3 the debug overlay, F12 saves a
/// screenshot into the data folder. Losing focus or being minimised pauses the application
/// (<see cref="World.NotifyApplicationPause"/>); closing the window quits it.
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "One host lives for one call of Run, whose finally frees the native resources in the order the window needs.")]
public sealed class WindowHost : IDisposable
{
    /// <summary>The exit code when the run ended normally.</summary>
    public const int ExitOk = 0;

    /// <summary>The exit code when no window could be opened (no display) or the screenshot asked for was not written.</summary>
    public const int ExitFailed = 1;

    private World _world = null!;
    private readonly WindowHostOptions _options;
    private readonly DrawList _worldList = new();
    private readonly DrawList _uiList = new();
    private readonly DebugOverlay _overlay = new();
    private readonly FrameStats _stats;
    private string _frameScene = string.Empty;
    private bool _measuringFrame;
    private RaylibPlatform _platform = null!;
    private RaylibDrawer _drawer = null!;
    private RaylibFonts _fonts = null!;
    private RaylibAudio? _audio;
    private bool _open;
    private bool _played;
    private RenderTexture2D _picture;
    private bool _paused;
    private bool _everFocused;
    private int _screenshotCounter;

    // A stale file from an earlier run would pass a check for the file alone, so failed writes are remembered.
    private readonly HashSet<string> _failedScreenshots = [];

    private WindowHost(WindowHostOptions options)
    {
        _options = options;
        _overlay.Visible = options.DebugOverlay;
        _stats = options.Stats ?? new FrameStats();
    }

    /// <summary>
    /// Opens the window, runs <paramref name="world"/> until the window closes, the game quits or
    /// <see cref="WindowHostOptions.Frames"/> frames have run, then runs the quit handlers and closes. Returns
    /// <see cref="ExitOk"/>, or <see cref="ExitFailed"/> when there is no display to open a window on or the
    /// screenshot asked for could not be written.
    /// </summary>
    public static int Run(World world, WindowHostOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var host = Open(options);
        return host is null ? ExitFailed : host.Play(world);
    }

    /// <summary>
    /// Opens the window, still hidden, with its font and sound device, before there is a world to show: opening
    /// them takes a good part of the start, which the caller can spend making its world (reading the content) on
    /// another thread. <see cref="Play"/> then shows and runs the world; a window never played is closed by
    /// <see cref="Dispose"/>. Null when there is no display or the window could not be opened (logged).
    /// </summary>
    public static WindowHost? Open(WindowHostOptions? options = null)
    {
        options ??= new WindowHostOptions();
        if (!HasDisplay(out string why))
        {
            Log.Error($"window: {why}; run with --headless, or under xvfb-run");
            return null;
        }

        var host = new WindowHost(options);
        return host.OpenWindow() ? host : null;
    }

    /// <summary>Closes a window that was opened and never played; after <see cref="Play"/>, nothing is left to close.</summary>
    public void Dispose()
    {
        if (!_played)
        {
            _played = true;
            Shutdown();
        }
    }

    /// <summary>Whether a display server is there to open a window on: opening one without it crashes the
    /// native side instead of failing.</summary>
    public static bool HasDisplay(out string reason)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            bool x11 = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
            if (!x11 && !wayland)
            {
                reason = "no display: neither DISPLAY nor WAYLAND_DISPLAY is set";
                return false;
            }
        }

        reason = string.Empty;
        return true;
    }

    /// <summary>The content folder: <c>content/</c> beside the program, else the nearest one up from the working folder.</summary>
    public static string? FindContentRoot()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                string candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "fonts")))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    private bool OpenWindow()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        // Opened hidden: the monitor's size is only known once a window exists, and the first size shown should
        // already be the final one (the world's reference size is not known yet either).
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        var first = _options.Size ?? WindowHostOptions.HiddenSize;
        RL.InitWindow(Math.Max(160, first.Width), Math.Max(90, first.Height), _options.Title);
        if (!RL.IsWindowReady())
        {
            Log.Error("window: the window could not be opened");
            return false;
        }

        _open = true;
        _options.Startup?.Mark("window opened");
        // Escape is the game's pause and back key, never a silent way out.
        RL.SetExitKey(KeyboardKey.Null);
        _fonts = new RaylibFonts(_options.ContentRoot ?? FindContentRoot());
        _drawer = new RaylibDrawer(SpriteAtlas.Shared, _fonts);
        // Baked now rather than at the first text drawn: every menu shows text, and this is time the window
        // waits for the world anyway.
        _fonts.Get(Rendering.Font.Default);
        _options.Startup?.Mark("font baked");
        OpenAudio();
        _options.Startup?.Mark("audio opened");
        return true;
    }

    /// <summary>
    /// Shows the window opened by <see cref="Open"/> and runs <paramref name="world"/> in it until the window
    /// closes, the game quits or <see cref="WindowHostOptions.Frames"/> frames have run, then runs the quit
    /// handlers and closes. Returns <see cref="ExitOk"/>, or <see cref="ExitFailed"/> when the screenshot asked
    /// for could not be written.
    /// </summary>
    public int Play(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (_played)
        {
            throw new InvalidOperationException("a window host plays one world once");
        }

        _played = true;
        _world = world;
        try
        {
            return RunLoop();
        }
        finally
        {
            Shutdown();
        }
    }

    private int RunLoop()
    {
        _options.Startup?.Mark("content and world ready");
        if (_world.Time.VSync)
        {
            RL.SetWindowState(ConfigFlags.VSyncHint);
        }

        var reference = ((int)_world.Project.ReferenceResolution.X, (int)_world.Project.ReferenceResolution.Y);
        PlaceWindow(reference);
        RL.SetTargetFPS(Math.Max(0, _world.Time.TargetFrameRate));
        if (_options.Fullscreen)
        {
            RL.ToggleBorderlessWindowed();
        }

        var previousPlatform = _world.Platform;
        _platform = new RaylibPlatform();
        _world.Platform = _platform;
        var devices = new DeviceInputSource(new RaylibDevices(), InputBindings.Of(_world), TextEntry.Of(_world), KeyCapture.Of(_world));
        _world.Input.AddSource(devices);
        if (_audio is not null)
        {
            AudioSystem.Of(_world).Backend = _audio;
        }

        PackCatalogSprites();
        _options.Startup?.Mark("sprites packed");
        UpdateScreen();
        if (_options.StartScene is { } scene)
        {
            _world.Scenes.LoadNow(scene);
        }

        _options.Starting?.Invoke(_world);
        _options.Startup?.Mark("scene built");

        PackCatalogSprites();
        _options.Startup?.Mark("scene's sprites packed");
        bool screenshotWritten = false;
        int frames = 0;
        int targetFps = _world.Time.TargetFrameRate;
        bool vsync = _world.Time.VSync;
        try
        {
            while (!RL.WindowShouldClose())
            {
                HandleHostKeys();
                HandleFocus();
                UpdateScreen();
                if (_world.Time.TargetFrameRate != targetFps)
                {
                    targetFps = _world.Time.TargetFrameRate;
                    RL.SetTargetFPS(Math.Max(0, targetFps));
                }

                if (_world.Time.VSync != vsync)
                {
                    vsync = _world.Time.VSync;
                    if (vsync)
                    {
                        RL.SetWindowState(ConfigFlags.VSyncHint);
                    }
                    else
                    {
                        RL.ClearWindowState(ConfigFlags.VSyncHint);
                    }
                }

                float dt = frames == 0 ? 1f / 60f : RL.GetFrameTime();
                _frameScene = _world.Scenes.ActiveSceneName;
                _stats.BeginFrame();
                _measuringFrame = true;
                _world.RunFrame(dt);
                _audio?.Update();
                frames++;
                if (frames == 1)
                {
                    _options.Startup?.Mark("first update");
                }

                bool last = _world.QuitRequested || (_options.Frames is { } limit && frames >= limit);
                var shots = _platform.TakeScreenshotRequests();
                if (last && _options.ScreenshotPath is { } finalShot)
                {
                    shots.Add(Path.GetFullPath(finalShot));
                    screenshotWritten = true;
                }

                Draw(dt, shots);
                if (frames == 1)
                {
                    // The number a player feels at start-up: from launch to the first picture that takes input.
                    _options.Startup?.Mark("first frame");
                    using var process = System.Diagnostics.Process.GetCurrentProcess();
                    double ms = (Platform.WallClock.UtcNow - process.StartTime.ToUniversalTime()).TotalMilliseconds;
                    _options.Startup?.Launched(ms);
                    Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"window: first frame drawn {ms:0} ms after launch"));
                }

                if (last)
                {
                    break;
                }
            }

            if (!screenshotWritten && _options.ScreenshotPath is { } path)
            {
                // The window was closed: draw the final state once more to capture it.
                Draw(0f, [Path.GetFullPath(path)]);
            }

            _world.NotifyApplicationQuit();
        }
        finally
        {
            _world.Input.RemoveSource(devices);
            _world.Platform = previousPlatform;
            AudioSystem.Of(_world).Backend = null;
            Shutdown();
        }

        if (_options.ScreenshotPath is { } wanted && (!File.Exists(Path.GetFullPath(wanted)) || _failedScreenshots.Contains(Path.GetFullPath(wanted))))
        {
            Log.Error($"window: the screenshot {wanted} was not written");
            return ExitFailed;
        }

        return ExitOk;
    }

    /// <summary>Frees the sound device, the fonts, the drawer's textures and the window, in the order the window
    /// needs; once.</summary>
    private void Shutdown()
    {
        if (!_open)
        {
            return;
        }

        _open = false;
        _audio?.Dispose();
        if (_audio is not null)
        {
            RL.CloseAudioDevice();
        }

        _drawer?.Dispose();
        _fonts?.Dispose();
        if (_picture.Id != 0)
        {
            RL.UnloadRenderTexture(_picture);
        }

        RL.CloseWindow();
    }

    /// <summary>Sizes the hidden window for the monitor it opened on (unless a size was asked for), centres it
    /// and shows it.</summary>
    private void PlaceWindow((int Width, int Height) reference)
    {
        int monitor = RL.GetCurrentMonitor();
        int displayWidth = RL.GetMonitorWidth(monitor);
        int displayHeight = RL.GetMonitorHeight(monitor);
        var size = _options.Size ?? WindowHostOptions.FitToDisplay(displayWidth, displayHeight, reference);
        size = (Math.Max(160, size.Width), Math.Max(90, size.Height));
        RL.SetWindowSize(size.Width, size.Height);
        if (displayWidth > 0 && displayHeight > 0)
        {
            var origin = RL.GetMonitorPosition(monitor);
            RL.SetWindowPosition((int)origin.X + Math.Max(0, (displayWidth - size.Width) / 2), (int)origin.Y + Math.Max(0, (displayHeight - size.Height) / 2));
        }

        RL.ClearWindowState(ConfigFlags.HiddenWindow);
        Log.Info($"window: {size.Width}x{size.Height} on a {displayWidth}x{displayHeight} monitor at {RL.GetMonitorRefreshRate(monitor)} Hz");
    }

    private void OpenAudio()
    {
        if (_options.NoAudio)
        {
            return;
        }

        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            Log.Warning("audio: no sound device; the game runs silent");
            return;
        }

        _audio = new RaylibAudio();
    }

    private void PackCatalogSprites() => SpriteAtlas.Shared.AddSprites(_world.Assets.Sprites.Values);

    private void UpdateScreen()
    {
        var screen = WorldScreen.Of(_world);
        bool fullscreen = RL.IsWindowState(ConfigFlags.BorderlessWindowMode) || RL.IsWindowFullscreen();
        if (screen.FullscreenRequest is { } wanted)
        {
            screen.FullscreenRequest = null;
            if (wanted != fullscreen)
            {
                RL.ToggleBorderlessWindowed();
                fullscreen = wanted;
            }
        }

        screen.Resize(RL.GetScreenWidth(), RL.GetScreenHeight());
        screen.IsFullscreen = fullscreen;
    }

    private void HandleHostKeys()
    {
        bool alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
        if (RL.IsKeyPressed(KeyboardKey.F11) || (alt && RL.IsKeyPressed(KeyboardKey.Enter)))
        {
            RL.ToggleBorderlessWindowed();
        }

        if (RL.IsKeyPressed(KeyboardKey.F3))
        {
            _overlay.Visible = !_overlay.Visible;
        }

        if (RL.IsKeyPressed(KeyboardKey.F12))
        {
            string name = string.Create(CultureInfo.InvariantCulture, $"screenshot-{Platform.WallClock.UtcNow:yyyyMMdd-HHmmss}-{++_screenshotCounter}.png");
            _platform.CaptureScreenshot(Path.Combine(_world.Paths.DataFolder, name));
        }
    }

    private void HandleFocus()
    {
        bool focused = RL.IsWindowFocused();
        bool minimised = RL.IsWindowMinimized();
        _everFocused |= focused;
        // A window that never had focus (a display without a window manager) is not paused: nobody left it.
        bool paused = minimised || (_everFocused && !focused);
        if (paused != _paused)
        {
            _paused = paused;
            _world.NotifyApplicationPause(paused);
        }
    }

    private void Draw(float frameSeconds, List<string> screenshots)
    {
        _drawer.ResetCounters();
        var camera = Camera.MainOf(_world);
        if (camera is not null)
        {
            EnsurePicture(camera.PictureWidth, camera.PictureHeight);
            _worldList.Clear();
            SceneRenderer.BuildWorld(_world, camera, _worldList);
            _overlay.BuildWorld(_world, camera, _worldList);
            RL.BeginTextureMode(_picture);
            RL.ClearBackground(RaylibDrawer.ToRaylib(camera.BackgroundColor));
            _drawer.Execute(_worldList);
            RL.EndTextureMode();
        }

        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        if (camera is not null)
        {
            var viewport = camera.Viewport;
            // Render textures are stored upside down: a negative source height flips them back.
            RL.DrawTexturePro(_picture.Texture, new Rectangle(0, 0, _picture.Texture.Width, -_picture.Texture.Height), new Rectangle(viewport.X, viewport.Y, viewport.Width, viewport.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        }

        _uiList.Clear();
        UiRenderer.Build(_world, _uiList);
        _overlay.BuildScreen(_world, frameSeconds, _stats, _drawer.CommandsDrawn + _uiList.Count, _uiList);
        _drawer.Execute(_uiList);
        if (screenshots.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            WriteScreenshots(screenshots);
        }

        if (_measuringFrame)
        {
            // The frame's cost ends where the wait for the display begins: EndDrawing also sleeps to the target
            // frame rate, and that sleep is not work the game did.
            Rlgl.DrawRenderBatchActive();
            _stats.EndFrame(_frameScene);
            _measuringFrame = false;
        }

        RL.EndDrawing();
    }

    private unsafe void WriteScreenshots(List<string> paths)
    {
        var image = RL.LoadImageFromScreen();
        try
        {
            foreach (var path in paths)
            {
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    if (RL.ExportImage(image, path))
                    {
                        Log.Info($"screenshot: {path}");
                    }
                    else
                    {
                        _failedScreenshots.Add(path);
                        Log.Error($"screenshot: could not write {path}");
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    _failedScreenshots.Add(path);
                    Log.Error($"screenshot: could not write {path}: {e.Message}");
                }
            }
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    private void EnsurePicture(int width, int height)
    {
        if (_picture.Id != 0 && _picture.Texture.Width == width && _picture.Texture.Height == height)
        {
            return;
        }

        if (_picture.Id != 0)
        {
            RL.UnloadRenderTexture(_picture);
        }

        _picture = RL.LoadRenderTexture(width, height);
        RL.SetTextureFilter(_picture.Texture, TextureFilter.Point);
    }
}
