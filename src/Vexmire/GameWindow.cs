using Vexmire.Engine.Core;
using Vexmire.Engine.Raylib;

namespace Vexmire;

/// <summary>Runs the game in a window.</summary>
public static class GameWindow
{
    public static int Run(World world, string scene, CommandLine options, StartupProfile? startup = null)
    {
        var stats = new FrameStats();
        try
        {
            return WindowHost.Run(world, new WindowHostOptions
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
        }
        finally
        {
            world.Dispose();
            if (options.Stats)
            {
                if (startup is not null)
                {
                    Console.WriteLine(startup.Report());
                }

                Console.WriteLine(stats.Report());
            }
        }
    }
}
