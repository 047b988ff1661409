using Vexmire.Engine.Core;

namespace Vexmire;

/// <summary>Runs the game in a window.</summary>
public static class GameWindow
{
    public static int Run(World world, string scene, CommandLine options)
    {
        Console.Error.WriteLine("Vexmire: the windowed mode is not available in this build; use --headless");
        world.Dispose();
        return 2;
    }
}
