using Vexmire.Engine.Core;
using Vexmire.Engine.Raylib;

namespace Vexmire;

/// <summary>Runs the game in a window: opened first, hidden, while the content loads, then shown with the world.</summary>
public sealed class GameWindow : IDisposable
{
    private readonly WindowHost _host;
    private readonly FrameStats _stats;
    private readonly CommandLine _options;
    private readonly StartupProfile? _startup;

    private GameWindow(WindowHost host, FrameStats stats, CommandLine options, StartupProfile? startup)
    {
        (_host, _stats, _options, _startup) = (host, stats, options, startup);
    }

    /// <summary>Opens the window for a run that starts in <paramref name="scene"/>; null when it cannot be opened
    /// (logged).</summary>
    public static GameWindow? Open(string scene, CommandLine options, StartupProfile? startup = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var stats = new FrameStats();
        var host = WindowHost.Open(new WindowHostOptions
        {
            Title = "Vexmire",
            Frames = options.Frames,
            Size = options.Window,
            Fullscreen = options.Fullscreen,
            ScreenshotPath = options.Screenshot,
            ContentRoot = GameLauncher.ContentRoot,
            Starting = w => GameLauncher.StartScene(w, scene),
            Stats = stats,
            Startup = startup,
        });
        return host is null ? null : new GameWindow(host, stats, options, startup);
    }

    /// <summary>Shows <paramref name="world"/> until the run ends, then disposes of it; the exit code.</summary>
    public int Run(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        try
        {
            return _host.Play(world);
        }
        finally
        {
            world.Dispose();
            if (_options.Stats)
            {
                if (_startup is not null)
                {
                    Console.WriteLine(_startup.Report());
                }

                Console.WriteLine(_stats.Report());
            }
        }
    }

    /// <summary>Closes a window that was never shown (the run stopped before it had a world).</summary>
    public void Dispose() => _host.Dispose();
}
