using System.Net;
using Vexmire.Engine.Content;
using Vexmire.Engine.Content.Scenes;
using Vexmire.Engine.Content.Sound;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Player;
using Vexmire.Game.State;
using Vexmire.Multiplayer;
using Vexmire.Rooms;
using Vexmire.Rooms.Server;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire;

/// <summary>Starts the game the command line asks for: the content check, a headless run or the window.</summary>
public static class GameLauncher
{
    /// <summary>The scene the game opens in unless told otherwise.</summary>
    public const string FirstScene = "MainMenu";

    /// <summary>What the main menu plays as it opens: rendered first on a cold start, so the menu waits for these
    /// and nothing else.</summary>
    public static readonly IReadOnlyList<string> MenuSounds = ["menu_theme", "ui_click"];

    /// <summary>Where the content folder is: beside the program, as the build copies it there.</summary>
    public static string ContentRoot => Environment.GetEnvironmentVariable("VEXMIRE_CONTENT") is { Length: > 0 } custom
        ? custom
        : Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The game's content loader: the engine's asset kinds, the game's component types and its own
    /// checks. Everything that loads the game's content (the game, its check, the server, tests) loads it so.</summary>
    public static ContentLoader CreateContentLoader(string? cacheFolder = null)
    {
        var loader = ContentLoader.WithStandardAssets(new ComponentTypes(typeof(GameLauncher).Assembly), cacheFolder);
        loader.AssetLoaders.Add(LocaleTableCheck.CheckLanguages);
        loader.AssetLoaders.Add(LocaleTableCheck.Check);
        loader.AssetLoaders.Add(StandardAssets.CheckFonts);
        return loader;
    }

    /// <summary>Runs what <paramref name="options"/> ask for; <paramref name="startup"/>, when given, times the
    /// start of a game to its first frame.</summary>
    public static int Run(CommandLine options, StartupProfile? startup = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.CheckContent)
        {
            return CheckContent();
        }

        if (options.Map is { } map)
        {
            return Dev.LevelMap.LevelMapCommand.Run(map, options.Scene!, Console.Out, Console.Error);
        }

        if (options.Server)
        {
            return RunDedicatedServer(options);
        }

        if (!options.Headless && !HasDisplay())
        {
            Console.Error.WriteLine("Vexmire: no display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set). Run it on a desktop, under xvfb-run, or with --headless.");
            return 2;
        }

        if (OpenDataFolder(options.DataDir) is not { } paths)
        {
            return 2;
        }

        // Said before the run rather than after it: the picture library only reports that it failed.
        if (options.Screenshot is { } shot
            && ScreenshotProblem(options.Headless && !Path.IsPathRooted(shot) ? Path.Combine(paths.DataFolder, shot) : shot) is { } problem)
        {
            Console.Error.WriteLine($"Vexmire: --screenshot: cannot write {shot}: {problem}");
            return 2;
        }

        OpenRunLog(paths, "vexmire");
        startup?.Mark("data folder and log");
        string? cache = paths.HasCache ? paths.CacheFolder : null;
        string scene = options.Scene ?? FirstScene;
        GameContent content;
        Task? packing = null;
        GameWindow? window = null;
        if (options.Headless)
        {
            var loader = CreateGameLoader(cache);
            loader.Profile = startup;
            content = loader.Load(ContentRoot);
        }
        else
        {
            // The content loads on another thread while this one opens the window, its font and the sound device
            // (only the main thread may); the sprites are packed onto the atlas pages as soon as they are read.
            // Even the loader is made there: finding the game's component types is reflection over every type.
            var contentProfile = startup?.Branch("content");
            var packingStarted = new TaskCompletionSource<Task>(TaskCreationOptions.RunContinuationsAsynchronously);
            var loading = Task.Run(() =>
            {
                var loader = CreateGameLoader(cache);
                loader.Profile = contentProfile;
                contentProfile?.Mark("content: component types");
                packingStarted.SetResult(PackSpritesOnceRead(loader, SpriteAtlas.Shared).Task);
                return loader.Load(ContentRoot);
            });
            window = GameWindow.Open(scene, options, startup);
            if (window is null)
            {
                return Engine.Raylib.WindowHost.ExitFailed;
            }

            content = loading.GetAwaiter().GetResult();
            packing = packingStarted.Task.Result;
            startup?.Mark("content waited for");
        }

        using var shown = window;
        foreach (var e in content.Errors)
        {
            Log.Error($"content: {e.Message}");
        }

        var world = CreateWorld(content, paths, options.Seed ?? 1, platform: null);
        using (world.MakeCurrent())
        {
            OnlineLaunch.Set(new OnlineLaunch { Connect = options.Connect, OpenLobby = options.Online, Arena = options.Arena });
        }

        startup?.Mark("world made");
        if (packing is not null)
        {
            packing.GetAwaiter().GetResult();
            startup?.Mark("sprites' packing waited for");
        }


        if (options.InputFile is not null)
        {
            // Read like a data file: a FIFO or /dev/zero given here must not hang the game or fill its memory.
            if (DataFile.TryRead(options.InputFile, out byte[] script, out string? reason) != DataFileRead.Read)
            {
                Console.Error.WriteLine($"Vexmire: --input: cannot read {options.InputFile}: {reason ?? "there is no such file"}");
                return 2;
            }

            try
            {
                world.Input.AddSource(ScriptedInput.Parse(System.Text.Encoding.UTF8.GetString(script), options.InputFile));
            }
            catch (ContentException e)
            {
                Console.Error.WriteLine($"Vexmire: --input: {e.Message}");
                return 2;
            }
        }

        if (!world.Scenes.Exists(scene))
        {
            Console.Error.WriteLine($"Vexmire: no scene named '{scene}'");
            return 2;
        }

        Bots.CampaignBot? bot = null;
        Bots.OnlineBot? onlineBot = null;
        if (options.Autoplay && options.Online)
        {
            using (world.MakeCurrent())
            {
                onlineBot = Bots.OnlineBot.Attach(world, new Bots.OnlineAutoplaySettings
                {
                    Bots = options.Bots,
                    CharacterPick = (int)((options.Seed ?? 1) % 1000),
                    PlayersWanted = options.Players,
                    MatchSeconds = (options.AutoplayMinutes ?? (Bots.OnlineAutoplaySettings.DefaultMatchSeconds / 60f)) * 60f,
                });
            }
        }
        else if (options.Autoplay)
        {
            if (!world.Project.IsCampaignLevel(scene))
            {
                Console.Error.WriteLine($"Vexmire: --autoplay plays campaign levels, and '{scene}' is not one");
                return 2;
            }

            using (world.MakeCurrent())
            {
                var settings = new Bots.AutoplaySettings
                {
                    Scene = scene,
                    TimeLimitSeconds = (options.AutoplayMinutes ?? (Bots.AutoplaySettings.DefaultTimeLimitSeconds / 60f)) * 60f,
                };
                bot = Bots.Autoplay.Attach(world, settings);
            }
        }

        if (options.QuickMatch)
        {
            var quick = world.CreateObject("QuickMatch");
            world.KeepOnSceneLoad(quick);
            var match = quick.AddComponent<Multiplayer.QuickMatch>();
            (match.connect, match.bots) = (options.Connect, options.Bots);
        }

        int code = window is null
            ? RunHeadless(world, scene, options, startup)
            : window.Run(world);
        if (onlineBot is not null && code == 0)
        {
            return Bots.OnlineBot.Report(onlineBot, Console.Out, Console.Error);
        }

        return bot is null || code != 0 ? code : Bots.Autoplay.Report(bot, scene, options.Seed ?? 1, Console.Out, Console.Error);
    }

    /// <summary>The game's loader for a run: its cache, and the menu's sounds rendered first while the rest
    /// renders behind the menu (the levels' sounds are ready long before anyone reaches them).</summary>
    private static ContentLoader CreateGameLoader(string? cacheFolder)
    {
        var loader = CreateContentLoader(cacheFolder);
        loader.BackgroundSounds = new BackgroundRender(MenuSounds);
        return loader;
    }

    /// <summary>Packs the content's sprites onto <paramref name="atlas"/>'s pages on a thread of their own as soon as
    /// <paramref name="loader"/> has read them, while it goes on with the rest: the window host would otherwise
    /// pack them all before its first frame. Its task completes once they are packed (at once when the loader
    /// reads no sprites).</summary>
    internal static TaskCompletionSource PackSpritesOnceRead(ContentLoader loader, SpriteAtlas atlas)
    {
        var packed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        int after = loader.AssetLoaders.FindIndex(l => l == (AssetLoader)StandardAssets.LoadSprites);
        if (after < 0)
        {
            packed.SetResult();
            return packed;
        }

        void StartPacking(string root, AssetCatalog catalog, List<ContentException> errors)
        {
            // A copy: the loader goes on adding to the catalog while the pages fill.
            var sprites = catalog.Sprites.Values.ToArray();
            _ = Task.Run(() =>
            {
                try
                {
                    atlas.AddSprites(sprites);
                    packed.SetResult();
                }
                catch (Exception e)
                {
                    packed.SetException(e);
                }
            });
        }

        loader.AssetLoaders.Insert(after + 1, StartPacking);
        return packed;
    }

    /// <summary>A world for the game: its content, its code-built scenes, its seed and folders.</summary>
    public static World CreateWorld(GameContent content, WorldPaths paths, ulong seed, IPlatform? platform)
    {
        var world = new World(new WorldOptions { Seed = seed, Paths = paths, Project = content.Project, Platform = platform });
        content.Attach(world);
        CodeScenes.Register(world);
        return world;
    }

    /// <summary>Builds the first scene, then tells the world the application has come to the front, so the
    /// game state reads its settings before any first frame applies them.</summary>
    /// <remarks>A campaign level started directly has its game state read the saves as it is made, as the menu
    /// would have before leading there (<see cref="GlobalControl.OnCreated"/>).</remarks>
    public static void StartScene(World world, string scene)
    {
        world.Scenes.LoadNow(scene);
        world.NotifyApplicationPause(false);
    }

    /// <summary>A headless run pretends every frame took exactly this long, so a seed and a script replay alike.</summary>
    private const float HeadlessFrameTime = 1f / 60f;

    internal static int RunHeadless(World world, string scene, CommandLine options, StartupProfile? startup = null)
    {
        using var owned = world;
        // No window to read back from: a small software renderer draws the last frame for --screenshot.
        SoftwareRenderer.Install(world);
        StartScene(world, scene);
        startup?.Mark("scene built");
        int frames = options.Frames ?? int.MaxValue;
        var stats = new FrameStats();
        // Online, the other games and the server keep the wall clock: a match run faster than that would see
        // every peer frozen and time out of the room before it began.
        var pace = options.Online ? System.Diagnostics.Stopwatch.StartNew() : null;
        for (int i = 0; i < frames && !world.QuitRequested; i++)
        {
            string frameScene = world.Scenes.ActiveSceneName;
            stats.BeginFrame();
            world.RunFrame(HeadlessFrameTime);
            stats.EndFrame(frameScene);
            if (i == 0)
            {
                startup?.Mark("first frame");
            }

            if (pace is not null && TimeSpan.FromSeconds((i + 1) * HeadlessFrameTime) - pace.Elapsed is { TotalMilliseconds: > 1 } ahead)
            {
                // This is the frame loop that owns time, holding its frames to the wall clock.
#pragma warning disable RS0030
                Thread.Sleep(ahead);
#pragma warning restore RS0030
            }
        }

        world.NotifyApplicationQuit();
        if (options.Stats)
        {
            if (startup is not null)
            {
                Console.WriteLine(startup.Report());
            }

            Console.WriteLine(stats.Report());
        }

        if (options.Screenshot is not null)
        {
            using var _ = world.MakeCurrent();
            if (!Application.CaptureScreenshot(options.Screenshot))
            {
                // The capture has logged why; a run asked for a picture it did not get has failed.
                Log.Error($"screenshot: {options.Screenshot} was not written");
                return 1;
            }
        }

        return 0;
    }

    /// <summary>The room service alone, for a LAN or a hosted machine, until Ctrl+C.</summary>
    private static int RunDedicatedServer(CommandLine options)
    {
        if (OpenDataFolder(options.DataDir) is not { } paths)
        {
            return 2;
        }

        OpenRunLog(paths, "server");
        RoomsLog.Sink = (level, message) => Log.Write(level switch
        {
            RoomsLogLevel.Debug => LogLevel.Debug,
            RoomsLogLevel.Info => LogLevel.Info,
            RoomsLogLevel.Warning => LogLevel.Warning,
            _ => LogLevel.Error,
        }, $"rooms: {message}");
        var content = CreateContentLoader().Load(ContentRoot);
        var settings = new RoomServerSettings
        {
            Port = options.Port ?? RoomServerSettings.DefaultPort,
            // A dedicated server is there to be reached from other machines.
            BindAddress = IPAddress.Any,
        };
        settings.Templates.UnionWith(content.Catalog.Templates.Keys);
        settings.SceneTemplates.UnionWith(QuickMatch.SceneOnly(content.Catalog.Templates.Keys));
        foreach (var (name, rule) in NetworkCalls.OfGame().Rules)
        {
            settings.Calls[name] = rule;
        }

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };

        // A service manager (or a script) stops it with TERM: the clients are told, rather than left to time out.
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.Cancel();
        });
        return DedicatedServer.Run(settings, stop.Token);
    }

    private static int CheckContent()
    {
        var content = CreateContentLoader().Load(ContentRoot);
        int errors = content.Errors.Count;
        // Build every scene headless too: a scene that reads at load can still fail to come together.
        using (var host = new HeadlessHost(new WorldOptions { Project = content.Project }))
        {
            content.Attach(host.World);
            CodeScenes.Register(host.World);
            using var sink = Log.AddSink((level, message) =>
            {
                if (level >= LogLevel.Error)
                {
                    Console.WriteLine($"error: {message}");
                    errors++;
                }
            });
            foreach (var name in content.SceneNames)
            {
                host.World.Scenes.LoadNow(name);
            }

            var (missing, planned) = CheckBuildOrder(host.World);
            foreach (var e in missing)
            {
                Console.WriteLine($"error: {e.Message}");
                errors++;
            }

            if (planned.Count > 0)
            {
                Console.WriteLine($"warning: {planned.Count} scene(s) of project.json have no scene file yet: {string.Join(", ", planned)}");
            }
        }

        foreach (var e in content.Errors)
        {
            Console.WriteLine($"error: {e.Message}");
        }

        foreach (string e in BulletContentCheck.Check(content.Project, content.Catalog.Templates.Values))
        {
            Console.WriteLine($"error: {e}");
            errors++;
        }

        Console.WriteLine(errors == 0 ? "content: no errors" : $"content: {errors} error(s)");
        return errors == 0 ? 0 : 1;
    }

    /// <summary>The scenes of <paramref name="world"/>'s build order that neither a scene file nor code builds, in
    /// build order.</summary>
    internal static List<string> UnbuiltScenes(World world) => [.. world.Project.Scenes.Where(name => !world.Scenes.Exists(name))];

    /// <summary>Holds the build order to what is built: a scene that nothing builds is an error unless the project
    /// plans it (those come back as <c>Planned</c>, in build order, to be named as a reminder), and a planned
    /// scene that is built now is an error too, so the plan never outlives the work.</summary>
    internal static (List<ContentException> Errors, List<string> Planned) CheckBuildOrder(World world)
    {
        const string File = "project.json";
        var project = world.Project;
        var unbuilt = UnbuiltScenes(world);
        var errors = new List<ContentException>();
        foreach (string name in unbuilt.Where(n => !project.PlannedScenes.Contains(n)))
        {
            errors.Add(new ContentException(File, "$.scenes", $"no scene file builds '{name}', and no code does (a scene still to be made is listed in $.plannedScenes)"));
        }

        foreach (string name in project.Scenes.Where(n => project.PlannedScenes.Contains(n) && !unbuilt.Contains(n)))
        {
            errors.Add(new ContentException(File, "$.plannedScenes", $"'{name}' is built now: take it off the list"));
        }

        return (errors, [.. unbuilt.Where(project.PlannedScenes.Contains)]);
    }

    /// <summary>The folder of the data folder that holds one log file per run.</summary>
    public const string LogFolder = "logs";

    /// <summary>Null when a picture can be written at <paramref name="path"/>, else why not.</summary>
    internal static string? ScreenshotProblem(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return e.Message;
        }

        if (Directory.Exists(full))
        {
            return "it is a folder";
        }

        return Path.GetDirectoryName(full) is { } folder ? WorldPaths.WhyNotWritable(folder) : "it names no file";
    }

    /// <summary>The data folder of a run, or null once the reason it cannot be made is printed.</summary>
    internal static WorldPaths? OpenDataFolder(string? dataDir)
    {
        var paths = WorldPaths.TryForUser(dataDir, out string? error, out string? warning);
        if (paths is null)
        {
            Console.Error.WriteLine(dataDir is null ? $"Vexmire: {error}" : $"Vexmire: --data-dir: {error}");
            return null;
        }

        if (warning is not null)
        {
            Log.Warning($"data: {warning}");
        }

        return paths;
    }

    private static void OpenRunLog(WorldPaths paths, string prefix)
    {
        if (!paths.Writable)
        {
            return;
        }

        if (Log.OpenRunFile(Path.Combine(paths.DataFolder, LogFolder), prefix) is { } file)
        {
            Log.Info($"log: {file} (process {Environment.ProcessId})");
        }
    }

    private static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
