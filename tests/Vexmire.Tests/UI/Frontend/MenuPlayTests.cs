/*
 * Plays the menu from the game's first scene without a window and checks its openings, panels,
 * Back key, campaign start and quit. A test calls Start, which prepares a world and loads the
 * scene, makes that world current, and then advances it frame by frame with RunFrame, Run,
 * RunUntil or Press. Nothing moves between those calls, so waits are counted in frames of a
 * sixtieth of a second. The loaded content is shared by the tests, while Start gives each world
 * temporary paths for its saves. The internal helpers also serve the lobby and options tests.
 */
using Vexmire.Engine.Animation;
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.Platform;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.State;
using Vexmire.Tests.Game.State;
using Vexmire.UI.Frontend;

namespace Vexmire.Tests.UI.Frontend;

/// <summary>The game from its first scene, the real menu, played headless with scripted input.</summary>
public sealed class MenuPlayTests
{
    /// <summary>
    /// Sixty of these make one second of game time, so a wait of 30 frames is half a second.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Loading happens at the first use and the result is kept. A load that throws is kept too, so
    /// later tests would get the same exception again.
    /// </summary>
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    /// <summary>The game's content, loaded once for the front end's tests.</summary>
    internal static GameContent GameContent => Content.Value;

    /// <summary>
    /// Builds a world and starts its first scene, but runs no frame: the caller does that, and also
    /// disposes the world. Callers can therefore still change objects of the scene before its first
    /// frame, as the lobby tests do.
    /// </summary>
    internal static World Start(string input, Action<World>? prepare = null)
    {
        var content = Content.Value;
        Assert.Empty(content.Errors);
        var world = GameLauncher.CreateWorld(content, WorldPaths.Temporary(), seed: 1, platform: null);
        // Must come before the scene starts, so that the saves and preferences it writes are there
        // when the menu first reads them.
        prepare?.Invoke(world);
        world.Input.AddSource(ScriptedInput.Parse(input, "menu.txt"));
        GameLauncher.StartScene(world, GameLauncher.FirstScene);
        return world;
    }

    /// <summary>A campaign saved at the start of <paramref name="level"/>, with 40 health and 1234 points.</summary>
    internal static void SavedCampaign(World world, string level = "Level2")
    {
        // Only the health and the first-game flag are changed below; the points come with the
        // fixture, so the tests that expect 1234 depend on it.
        var progress = SaveFixtures.Progress(level);
        progress.healthPoints = 40;
        progress.firstGameEver = false;
        string data = world.Paths.DataFolder;
        Assert.True(SaveFiles.Save(Path.Combine(data, SaveFileNames.PlayerSettings), progress));
        Assert.True(SaveFiles.Save(Path.Combine(data, SaveFileNames.GameSettings), SaveFixtures.Settings()));
    }

    /// <summary>
    /// Runs a frame first and asks afterwards, so at least one frame passes even when the condition
    /// already holds. With a limit of zero it returns false without asking.
    /// </summary>
    internal static bool RunUntil(World world, Func<bool> done, int maxFrames)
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

    internal static void Run(World world, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            world.RunFrame(Frame);
        }
    }

    /// <summary>The object at <paramref name="path"/> from a root of the scene, shown or not.</summary>
    internal static SceneObject? Obj(World world, string path)
    {
        // Only the first slash splits the path: "Canvas/Buttons/Quit" looks up the root "Canvas"
        // and then "Buttons/Quit" below it. A missing root or child gives null.
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        var root = world.Find(slash < 0 ? path : path[..slash]);
        return slash < 0 ? root : root?.Transform.Find(path[(slash + 1)..])?.SceneObject;
    }

    /// <summary>Clicks the button at <paramref name="path"/>, which must be on a panel that is up.</summary>
    internal static void Press(World world, string path)
    {
        // The three checks fail with different messages, which tells a wrong path from a hidden
        // panel and from a button that refuses the click.
        var target = Obj(world, path);
        Assert.True(target is not null, $"no object '{path}'");
        Assert.True(target!.ActiveInHierarchy, $"'{path}' is not shown");
        Assert.True(target.GetComponent<Button>()!.Click(), $"'{path}' did not take the click");
        // One frame lets the click take effect. Panels that fade need more, so callers usually run
        // another 20 or 30 frames before they check them.
        world.RunFrame(Frame);
    }

    /// <summary>
    /// Asks the menu's own rule for a panel being up, so the tests and the menu agree on it. Use
    /// ActiveSelf instead for a button or face inside a panel.
    /// </summary>
    internal static bool IsUp(World world, string path) => MenuScreen.IsUp(Obj(world, path));

    [Fact]
    public void TheFirstStartAsksTheDifficultyThenStartsTheIntroAndTheFirstLevel()
    {
        // Clicked where the panels show at 1280×720 (the canvas scaled by two): Normal, then Start.
        using var world = Start("""
            40  pointer=640,408 pointerdown=1
            41  pointerdown=0
            80  pointer=528,560 pointerdown=1
            81  pointerdown=0
            """);
        using var _ = world.MakeCurrent();
        // No save was prepared, which is what makes this opening a first campaign.
        world.RunFrame(Frame);
        var menu = world.FindObjectOfType<MenuScreen>()!;
        Assert.Equal(MenuOpening.FirstCampaign, menu.Opening);
        Assert.True(IsUp(world, "Canvas/Difficulty"));
        // On a first campaign neither the difficulty panel nor the start face offers its Back
        // button.
        Assert.False(Obj(world, "Canvas/Difficulty/Box/Back")!.ActiveSelf);
        Assert.False(IsUp(world, "Canvas/Buttons"));
        Assert.Equal("menu_theme", SoundManager.instance!.menuMusicSource!.Clip!.Name);

        // At most 61 frames have run when this wait ends. That covers the click on Normal at frame
        // 40 but not the one on Start at frame 80, so Normal alone must bring up the panel.
        Assert.True(RunUntil(world, () => IsUp(world, "Canvas/SinglePlayer"), 60));
        Assert.True(Obj(world, "Canvas/SinglePlayer/Box/StartFace")!.ActiveSelf);
        Assert.False(Obj(world, "Canvas/SinglePlayer/Box/ContinueFace")!.ActiveSelf);
        Assert.False(Obj(world, "Canvas/SinglePlayer/Box/StartFace/Back")!.ActiveSelf);
        Assert.Equal(2, world.Preferences.GetInt(LevelManager.DifficultyKey));

        // No confirmation on a first campaign: Start goes straight to the intro.
        Assert.True(RunUntil(world, () => world.Scenes.ActiveSceneName == "Level0", 60));
        Assert.Equal("ui_click", SoundManager.instance.efxSource!.Clip!.Name);
        // The intro plays by itself to its end; the limit of 25 * 60 is 1500 frames, or 25 seconds
        // of game time.
        Assert.True(RunUntil(world, () => world.Scenes.ActiveSceneName == "Level1", 25 * 60));
        world.RunFrame(Frame);

        Assert.NotNull(world.FindObjectOfType<LevelManager>()!.player);
        // The menu, the intro and the level have all been loaded by now, and there must still be
        // one control and one sound manager, not one per scene.
        Assert.Single(world.FindObjectsOfType<GlobalControl>());
        Assert.Single(world.FindObjectsOfType<SoundManager>());
        Assert.Equal("ambient_1", SoundManager.instance!.menuMusicSource!.Clip!.Name);
        // There was no progress file at the start, so this one was written on the way into the
        // first level.
        Assert.True(SaveFiles.TryLoad(Path.Combine(world.Paths.DataFolder, SaveFileNames.PlayerSettings), out PlayerData? progress));
        Assert.Equal("Level1", progress!.savedLevel);
    }

    [Fact]
    public void BackFromALevelTheMenuOpensOnTheSinglePlayerPanelWithTheStatistics()
    {
        using var world = Start("", w =>
        {
            SavedCampaign(w);
            w.Preferences.SetInt(MenuScreen.FromGameKey, 1);
        });
        using var _ = world.MakeCurrent();
        world.RunFrame(Frame);
        var menu = world.FindObjectOfType<MenuScreen>()!;
        Assert.Equal(MenuOpening.FromLevel, menu.Opening);
        // The key is used up by the opening, so the next start of the menu would not be taken for
        // a return from a level.
        Assert.False(world.Preferences.HasKey(MenuScreen.FromGameKey));
        // The panel waits a quarter second, so the fade has begun.
        Assert.False(IsUp(world, "Canvas/SinglePlayer"));

        // A quarter second is 15 frames, so 20 leave a small margin.
        Assert.True(RunUntil(world, () => IsUp(world, "Canvas/SinglePlayer"), 20));
        Assert.False(IsUp(world, "Canvas/Buttons"));
        Assert.True(Obj(world, "Canvas/SinglePlayer/Box/ContinueFace")!.ActiveSelf);
        Assert.False(Obj(world, "Canvas/SinglePlayer/Box/StartFace")!.ActiveSelf);
        Assert.Equal("8/22", Text(world, "Canvas/SinglePlayer/Box/ContinueFace/Guns"));
        Assert.Equal("40/220", Text(world, "Canvas/SinglePlayer/Box/ContinueFace/Health"));
        Assert.Equal("3/18", Text(world, "Canvas/SinglePlayer/Box/ContinueFace/Levels"));
        Assert.Equal("1234", Text(world, "Canvas/SinglePlayer/Box/ContinueFace/Points"));
        Assert.Equal("1234", Text(world, "Canvas/Points/Value"));

        // Continue is one press away, and it is the saved level from its start.
        Press(world, "Canvas/SinglePlayer/Box/ContinueFace/Continue");
        // Press has run a single frame, so the level is loaded without the half-second wait that a
        // new campaign has.
        Assert.Equal("Level2", world.Scenes.ActiveSceneName);
        Assert.Equal(40, GlobalControl.control!.healthPoints);
    }

    [Fact]
    public void WithoutTheKeyTheMenuOpensOnItsButtonsAndLeavesTheDifficultyAsItWas()
    {
        using var world = Start("", w =>
        {
            // The stored 3 differs from the 2 that the Normal button stores, so a menu that wrote
            // a difficulty while opening would probably be noticed below.
            SavedCampaign(w);
            w.Preferences.SetInt(LevelManager.DifficultyKey, 3);
        });
        using var _ = world.MakeCurrent();
        Assert.True(RunUntil(world, () => IsUp(world, "Canvas/Buttons"), 20));

        Assert.Equal(MenuOpening.Plain, world.FindObjectOfType<MenuScreen>()!.Opening);
        Assert.False(IsUp(world, "Canvas/SinglePlayer"));
        Assert.Equal(3, world.Preferences.GetInt(LevelManager.DifficultyKey));
        // The game has its lobby, so its button shows. No page of another title: no button for that.
        Assert.True(Obj(world, "Canvas/Buttons/Multiplayer")!.ActiveSelf);
        Assert.False(Obj(world, "Canvas/Buttons/Prequel")!.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ANewCampaignOverASavedOneAsksFirst(bool yes)
    {
        // Both answers share the way to the confirmation window. Yes then deletes the progress and
        // starts the intro, while No returns to the panel with the save untouched.
        using var world = Start("", w => SavedCampaign(w));
        using var _ = world.MakeCurrent();
        Assert.True(RunUntil(world, () => IsUp(world, "Canvas/Buttons"), 30));
        Press(world, "Canvas/Buttons/Campaign");
        Run(world, 20);
        Press(world, "Canvas/SinglePlayer/Box/ContinueFace/NewGame");
        Run(world, 20);
        Assert.True(IsUp(world, "Canvas/ResetWindow"));
        Assert.False(IsUp(world, "Canvas/SinglePlayer"));
        Assert.Equal("MainMenu", world.Scenes.ActiveSceneName);

        string progressFile = Path.Combine(world.Paths.DataFolder, SaveFileNames.PlayerSettings);
        // Fetched before the answer and read after it, so the checks look at the same control
        // object across the change of scene.
        var control = GlobalControl.control!;
        if (yes)
        {
            Press(world, "Canvas/ResetWindow/Box/Yes");
            // The click is heard first: the intro comes half a second later.
            Run(world, 20);
            Assert.Equal("MainMenu", world.Scenes.ActiveSceneName);
            // Press ran 1 frame and the check above 20 more, so these 20 reach frame 41 after the
            // click, past the 30 that make half a second.
            Assert.True(RunUntil(world, () => world.Scenes.ActiveSceneName == "Level0", 20));
            Assert.False(File.Exists(progressFile));
            // Health goes from the saved 40 to a new campaign's 200, yet the game no longer counts
            // as the first one ever.
            Assert.Equal(200, control.healthPoints);
            Assert.False(control.firstGameEver);
        }
        else
        {
            Press(world, "Canvas/ResetWindow/Box/No");
            Run(world, 30);
            Assert.False(IsUp(world, "Canvas/ResetWindow"));
            Assert.True(IsUp(world, "Canvas/SinglePlayer"));
            // Together with the 30 frames above, this is well past the half second after which Yes
            // would have started the intro.
            Run(world, 60);
            Assert.Equal("MainMenu", world.Scenes.ActiveSceneName);
            Assert.True(File.Exists(progressFile));
            Assert.Equal(40, control.healthPoints);
        }

        // The points survive both answers: a new campaign resets the health but not these.
        Assert.Equal(1234, control.xPoints);
    }

    /// <summary>
    /// The three panels reached through the options lead back to the main buttons. The reset window
    /// goes back one step only, to the campaign panel it was opened from.
    /// </summary>
    public static TheoryData<string[], string?, string?> BackKeyCases => new()
    {
        // buttons pressed before Back, the panel up after it (null: the game quits), the panel gone after it
        { [], null, null },
        { ["Canvas/Buttons/Campaign"], "Canvas/Buttons", "Canvas/SinglePlayer" },
        { ["Canvas/Buttons/Campaign", "Canvas/SinglePlayer/Box/ContinueFace/NewGame"], "Canvas/SinglePlayer", "Canvas/ResetWindow" },
        { ["Canvas/Buttons/Options", "Canvas/Options/Difficulty"], "Canvas/Buttons", "Canvas/Difficulty" },
        { ["Canvas/Buttons/Options", "Canvas/Options/Language"], "Canvas/Buttons", "Canvas/Language" },
        { ["Canvas/Buttons/Options", "Canvas/Options/Desktop"], "Canvas/Buttons", "Canvas/DesktopOptions" },
        { ["CharacterChooser/OpenButton"], "Canvas/Buttons", "CharacterChooser/Panel" },
    };

    [Theory]
    [MemberData(nameof(BackKeyCases))]
    public void TheBackKeyClosesThePanelInFrontAndOnTheMainButtonsQuits(string[] presses, string? upAfter, string? goneAfter)
    {
        // The longest case needs at most 30 frames for the buttons and 31 for each of two presses,
        // 92 in all, so the tap at frame 200 finds the panels at rest.
        using var world = Start("200 tap=Back", w => SavedCampaign(w));
        using var _ = world.MakeCurrent();
        Assert.True(RunUntil(world, () => IsUp(world, "Canvas/Buttons"), 30));
        foreach (var path in presses)
        {
            Press(world, path);
            Run(world, 30);
        }

        Assert.True(RunUntil(world, () => world.Time.FrameCount >= 200, 300));
        // Gives the closing panel time to fade out and the one behind it time to come up.
        Run(world, 30);

        Assert.Equal(upAfter is null, world.QuitRequested);
        if (upAfter is not null)
        {
            Assert.True(IsUp(world, upAfter), $"{upAfter} should be up");
            Assert.False(IsUp(world, goneAfter!), $"{goneAfter} should be gone");
            Assert.Equal("MainMenu", world.Scenes.ActiveSceneName);
        }
    }

    [Theory]
    [InlineData("", 4, false)]
    [InlineData("https://example.org/our-other-game", 4, true)]
    [InlineData("https://example.org/our-other-game", 1, false)]
    [InlineData("file:///etc/passwd", 4, false)]
    [InlineData("javascript:alert(1)", 4, false)]
    public void TheOtherTitlesButtonNeedsAPageAndTwoLevelsPlayed(string url, int played, bool shown)
    {
        // The rows show 4 played games as enough and 1 as too few; they do not fix the limit
        // between them.
        using var world = Start("", w => SavedCampaign(w));
        using var _ = world.MakeCurrent();
        world.RunFrame(Frame);
        var menu = world.FindObjectOfType<MenuScreen>()!;
        // Set after the first frame, once the menu and the control exist. Going through the age
        // panel then opens the main buttons with these values in place.
        menu.prequelUrl = url;
        GlobalControl.control!.playedGamesCount = played;
        // The age panel's Continue leads to the main buttons the plain way.
        menu.ageChecker!.SetActive(true);
        menu.ContinueFromAgeCheck();
        Assert.True(RunUntil(world, () => IsUp(world, "Canvas/Buttons"), 30));

        Assert.False(menu.ageChecker.ActiveSelf);
        Assert.Equal(shown, Obj(world, "Canvas/Buttons/Prequel")!.ActiveSelf);
        // Start passes no platform, and the world then has the headless one, which lists the pages
        // it was asked to open.
        var platform = (HeadlessPlatform)world.Platform;
        if (shown)
        {
            Press(world, "Canvas/Buttons/Prequel");
            Assert.Equal([url], platform.OpenedUrls);
        }

        // Only an http or https page is ever handed to the platform.
        bool page = url.StartsWith("https:", StringComparison.Ordinal);
        menu.PrequelButtonPress();
        // The direct call skips the button, so it opens a valid page even while the button is
        // hidden. With 4 games played the https page is opened twice, by click and by call; with 1
        // played, once; the file and script addresses, not at all.
        Assert.Equal((shown ? 1 : 0) + (page ? 1 : 0), platform.OpenedUrls.Count);
    }

    [Theory]
    [InlineData(12.5f, "12")]
    [InlineData(13.5f, "14")]
    [InlineData(17.4f, "17")]
    public void TheAgePanelShowsTheSliderRoundedHalvesToEven(float value, string shown)
    {
        // The row with 12.5 tells the rounding rules apart: rounding halves up would show 13. Both
        // rules turn 13.5 into 14.
        using var world = Start("", w => SavedCampaign(w));
        using var _ = world.MakeCurrent();
        world.RunFrame(Frame);
        var menu = world.FindObjectOfType<MenuScreen>()!;
        menu.ageChecker!.SetActive(true);
        // Whole numbers are turned off so that the fraction stays in the slider and the rounding
        // is left to the text.
        menu.ageSlider!.WholeNumbers = false;
        // No change event is raised, so the text has to be brought up to date by the frame that
        // follows.
        menu.ageSlider.SetValueWithoutNotify(value);
        world.RunFrame(Frame);
        Assert.Equal(shown, menu.ageText!.Value);
    }

    [Fact]
    public void QuitEndsTheRunAndTheSettingsAreSaved()
    {
        using var world = Start("", w => SavedCampaign(w));
        using var _ = world.MakeCurrent();
        Assert.True(RunUntil(world, () => IsUp(world, "Canvas/Buttons"), 30));
        Press(world, "Canvas/Buttons/Quit");

        Assert.True(world.QuitRequested);
        // The button only leaves a request on the world. The test then gives the quit notice
        // itself, as no game loop is running to do it.
        world.NotifyApplicationQuit();
        Assert.True(File.Exists(Path.Combine(world.Paths.DataFolder, SaveFileNames.GameSettings)));
        Assert.Equal(LevelManager.DefaultDifficulty, world.Preferences.GetInt(LevelManager.DifficultyKey));
    }

    private static string Text(World world, string path) => Obj(world, path)!.GetComponent<Text>()!.Value;
}
