using Vexmire.Engine.Content;
using Vexmire.Engine.Input;
using Vexmire.Engine.Platform;

namespace Vexmire.Tests;

/// <summary>Play tests on the game's own content: a world made and started the way the launcher does it, in a
/// temporary data folder, headless.</summary>
internal static class RealGame
{
    /// <summary>Loads the game's content, which must be clean. A test class keeps its own copy, loaded once.</summary>
    public static GameContent Load()
    {
        var content = GameLauncher.CreateContentLoader().Load(GameLauncher.ContentRoot);
        Assert.Empty(content.Errors);
        return content;
    }

    /// <summary>A world on <paramref name="content"/> with <paramref name="input"/> playing, started in
    /// <paramref name="scene"/>.</summary>
    public static Engine.Core.World Start(GameContent content, string scene, IInputSource? input = null, ulong seed = 1)
    {
        var world = GameLauncher.CreateWorld(content, WorldPaths.Temporary(), seed, platform: null);
        if (input is not null)
        {
            world.Input.AddSource(input);
        }

        GameLauncher.StartScene(world, scene);
        return world;
    }

    /// <summary>As <see cref="Start(GameContent, string, IInputSource?, ulong)"/>, with scripted input.</summary>
    public static Engine.Core.World Start(GameContent content, string scene, string input, ulong seed = 1) =>
        Start(content, scene, ScriptedInput.Parse(input, "input.txt"), seed);
}
