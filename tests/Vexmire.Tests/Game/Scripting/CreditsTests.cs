/*
 * Plays the credits until they end or a press cuts them short, and checks that the main menu takes
 * over. Scripted input drives each case, and the scene is checked shortly before and after the
 * expected switch.
 */
using Vexmire.Engine.Content;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.World;

namespace Vexmire.Tests.Game.Scripting;

/// <summary>The end credits from the real content, played headless.</summary>
public sealed class CreditsTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Loaded once, on first use, and shared by all the cases.
    /// </summary>
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    private static void Run(Engine.Core.World world, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            world.RunFrame(Frame);
        }
    }

    /// <summary>
    /// The full roll must end between 41 and 43 seconds. A press at frame 120 must leave the
    /// credits showing at frame 119 and the menu by frame 122.
    /// </summary>
    [Theory]
    [InlineData("", 60 * 41, 60 * 2)]                  // the whole roll, then the menu
    [InlineData("120 tap=Fire1", 119, 3)]                // a press leaves at once
    [InlineData("120 tap=Back", 119, 3)]
    [InlineData("120 pointer=10,10 pointerdown=1", 119, 3)]
    public void TheCreditsRollThenTheMainMenuFollows(string input, int stillRolling, int then)
    {
        using var world = RealGame.Start(Content.Value, "Credits", input);
        using var _ = world.MakeCurrent();
        world.RunFrame(Frame);
        // The menu's music starts over under the credits.
        var music = SoundManager.instance!.menuMusicSource!;
        Assert.Equal("menu_theme", music.Clip!.Name);
        Assert.True(music.IsPlaying);
        Assert.Contains(world.FindObjectsOfType<Text>(), t => t.Value == "Made by the Vexmire developers");
        Assert.Contains(world.FindObjectsOfType<Text>(), t => t.Value.Contains("LiteNetLib", StringComparison.Ordinal));

        // One less, because a frame has already run above.
        Run(world, stillRolling - 1);
        Assert.Equal("Credits", world.Scenes.ActiveSceneName);
        Run(world, then);
        Assert.Equal("MainMenu", world.Scenes.ActiveSceneName);
        Assert.Null(world.FindObjectOfType<LoadMainMenu>());
    }
}
