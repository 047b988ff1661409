using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Game.State;
using Vexmire.Tests.Game.State;

namespace Vexmire.Tests.Services;

/// <summary>A headless world on a data folder of its own, current while it lives, with a game state in it. A second
/// world on the same folder is the game started again.</summary>
internal sealed class ServicesWorld : IDisposable
{
    private readonly World.CurrentScope _scope;

    public ServicesWorld(string dataFolder)
    {
        Host = new HeadlessHost(new WorldOptions { Paths = new WorldPaths(dataFolder, Path.Combine(dataFolder, "cache")) });
        _scope = World.MakeCurrent();
        Control = World.CreateObject("GameControl").AddComponent<GlobalControl>();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public GlobalControl Control { get; }

    public HeadlessPlatform Platform => (HeadlessPlatform)World.Platform;

    public string Data => World.Paths.DataFolder;

    /// <summary>A fresh world in a fresh temporary folder, deleted with the folder.</summary>
    public static (ServicesWorld World, TempFolder Folder) Fresh()
    {
        var folder = new TempFolder();
        return (new ServicesWorld(folder.Path), folder);
    }

    public void Dispose()
    {
        _scope.Dispose();
        Host.Dispose();
    }
}
