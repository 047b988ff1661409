using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.Platform;
using Vexmire.Game.Level;
using Vexmire.Game.State;
using Vexmire.Tests.Game.State;
using Vexmire.UI.Frontend;

namespace Vexmire.Tests.UI.Frontend;

/// <summary>The game from its first scene, the real menu, played headless with scripted input.</summary>
public sealed class MenuPlayTests
{
    private const float Frame = 1f / 60f;

    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    private static World Start(string input, Action<string>? prepareDataFolder = null)
    {
        var content = Content.Value;
        Assert.Empty(content.Errors);
        var world = GameLauncher.CreateWorld(content, WorldPaths.Temporary(), seed: 1, platform: null);
        prepareDataFolder?.Invoke(world.Paths.DataFolder);
        world.Input.AddSource(ScriptedInput.Parse(input, "menu.txt"));
        GameLauncher.StartScene(world, GameLauncher.FirstScene);
        return world;
    }

    private static bool RunUntil(World world, Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            world.RunFrame(Frame);
            if (done())
            {
                return true;
            }
        }

        return false;
    }

    [Fact]
    public void ClickingNewGameLeadsThroughTheIntroToTheFirstLevelWithItsMusic()
    {
        // The New game button sits 40 canvas units below the middle: at 1280×720 the canvas is scaled by two.
        using var world = Start("""
            5   pointer=640,440 pointerdown=1
            6   pointerdown=0
            """);
        using var _ = world.MakeCurrent();
        world.RunFrame(Frame);
        var menu = world.FindObjectOfType<MenuButtons>()!;
        Assert.False(menu.continueButton!.ActiveSelf);
        Assert.Equal("menu_theme", SoundManager.instance!.menuMusicSource!.Clip!.Name);

        Assert.True(RunUntil(world, () => world.Scenes.ActiveSceneName == "Level0", 20));
        // The press clicked on the general channel, which lives on through the scene load.
        Assert.Equal("ui_click", SoundManager.instance.efxSource!.Clip!.Name);
        Assert.True(RunUntil(world, () => world.Scenes.ActiveSceneName == "Level1", 25 * 60));
        world.RunFrame(Frame);

        var level = world.FindObjectOfType<LevelManager>()!;
        Assert.NotNull(level.player);
        // The game state and the sound manager of the menu carry on; the level's own copies stood down.
        Assert.Single(world.FindObjectsOfType<GlobalControl>());
        Assert.Single(world.FindObjectsOfType<SoundManager>());
        Assert.Equal("ambient_1", SoundManager.instance!.menuMusicSource!.Clip!.Name);
        Assert.True(SoundManager.instance.menuMusicSource.IsPlaying);
        Assert.True(SaveFiles.TryLoad(Path.Combine(world.Paths.DataFolder, SaveFileNames.PlayerSettings), out PlayerData? progress));
        Assert.Equal("Level1", progress!.savedLevel);
    }

    [Theory]
    [InlineData("5 tap=Submit", "Level2")]
    [InlineData("2 Vertical=-1\n3 Vertical=0\n5 tap=Submit", "Level0")]
    public void WithACampaignInProgressContinueIsOfferedAndNewGameStartsAfresh(string input, string scene)
    {
        using var world = Start(input, data =>
        {
            var progress = SaveFixtures.Progress("Level2");
            progress.healthPoints = 40;
            Assert.True(SaveFiles.Save(Path.Combine(data, SaveFileNames.PlayerSettings), progress));
            Assert.True(SaveFiles.Save(Path.Combine(data, SaveFileNames.GameSettings), SaveFixtures.Settings()));
        });
        using var _ = world.MakeCurrent();
        world.RunFrame(Frame);
        var menu = world.FindObjectOfType<MenuButtons>()!;
        Assert.True(menu.continueButton!.ActiveSelf);
        var control = GlobalControl.control!;
        Assert.Equal(40, control.healthPoints);

        Assert.True(RunUntil(world, () => world.Scenes.ActiveSceneName == scene, 20));

        string progressFile = Path.Combine(world.Paths.DataFolder, SaveFileNames.PlayerSettings);
        if (scene == "Level0")
        {
            // A new campaign: the progress goes, the points stay.
            Assert.False(File.Exists(progressFile));
            Assert.Equal(200, control.healthPoints);
        }
        else
        {
            // Continuing starts the saved level with the state saved at its start.
            Assert.True(File.Exists(progressFile));
            Assert.Equal(40, control.healthPoints);
        }

        Assert.Equal(1234, control.xPoints);
    }

    [Fact]
    public void QuitEndsTheRunAndTheSettingsAreSaved()
    {
        using var world = Start("""
            5   pointer=640,524 pointerdown=1
            6   pointerdown=0
            """);
        using var _ = world.MakeCurrent();

        Assert.True(RunUntil(world, () => world.QuitRequested, 20));
        world.NotifyApplicationQuit();

        Assert.True(File.Exists(Path.Combine(world.Paths.DataFolder, SaveFileNames.GameSettings)));
        Assert.Equal(MenuButtons.DefaultDifficulty, world.Preferences.GetInt(LevelManager.DifficultyKey));
    }
}
