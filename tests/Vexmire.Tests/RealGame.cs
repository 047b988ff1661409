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
    /// <paramref name="scene"/>. The first level's tutorial stops the game two seconds in; it is marked as played
    /// unless <paramref name="tutorial"/>, so play tests of other things run on.</summary>
    public static Engine.Core.World Start(GameContent content, string scene, IInputSource? input = null, ulong seed = 1, bool tutorial = false)
    {
        var world = GameLauncher.CreateWorld(content, WorldPaths.Temporary(), seed, platform: null);
        if (input is not null)
        {
            world.Input.AddSource(input);
        }

        GameLauncher.StartScene(world, scene);
        if (!tutorial)
        {
            SkipTutorial(world);
        }

        return world;
    }

    /// <summary>Marks the scene's tutorial as played, so it never stops the game.</summary>
    public static void SkipTutorial(Engine.Core.World world)
    {
        foreach (var t in world.FindObjectsOfType<Vexmire.Game.World.Tutorial>(includeInactive: true))
        {
            t.tutorialPlayed = true;
        }
    }

    /// <summary>As <see cref="Start(GameContent, string, IInputSource?, ulong)"/>, with scripted input.</summary>
    public static Engine.Core.World Start(GameContent content, string scene, string input, ulong seed = 1, bool tutorial = false) =>
        Start(content, scene, ScriptedInput.Parse(input, "input.txt"), seed, tutorial);
}
