/*
 * Works the options and desktop panels of the real menu and checks both the immediate effect and
 * what is stored. Most tests begin with OpenOptions, which starts a saved campaign and clicks
 * through to the panel; the others use Start directly because they need a prepared start or
 * another instance of the panel. The checks then read the live state, such as volumes, bindings
 * and texts, and often the settings file or a second preference store opened on the same folder.
 * Much of the live state is reached through static members, so a test makes its world current
 * first.
 */
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.Input.Devices;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.State;
using Vexmire.UI.Frontend;
using Vexmire.UI.Frontend.Localization;
using static Vexmire.Tests.UI.Frontend.MenuPlayTests;

namespace Vexmire.Tests.UI.Frontend;

/// <summary>The options and desktop panels of the real menu.</summary>
public sealed class OptionsTests
{
    /// <summary>
    /// Returns a world with the options panel open. The world is current only inside this method,
    /// so the caller has to make it current again as well as dispose it.
    /// </summary>
    private static World OpenOptions(Action<World>? prepare = null)
    {
        var world = Start("", w =>
        {
            // The save is written before the caller's own preparation, so a test can change what
            // it left.
            SavedCampaign(w);
            prepare?.Invoke(w);
        });
        using var _ = world.MakeCurrent();
        Assert.True(RunUntil(world, () => IsUp(world, "Canvas/Buttons"), 30));
        Press(world, "Canvas/Buttons/Options");
        Run(world, 20);
        return world;
    }

    [Fact]
    public void GraphicsAlternatesAndOptimizedPlaysNoParticlesAndNoShake()
    {
        using var world = OpenOptions();
        using var _ = world.MakeCurrent();
        var description = Obj(world, "Canvas/Options/Description")!;
        var emitter = world.CreateObject("Sparks").AddComponent<ParticleEmitter>();
        var camera = world.CreateObject("Camera").AddComponent<CameraControl>();

        // First the normal behaviour, to compare with: 20 particles and the full shake of 0.5.
        emitter.Emit(20);
        camera.ScreenShake(0.5f);
        Assert.Equal(20, emitter.ParticleCount);
        Assert.Equal(0.5f, camera.screenShakeAmount);

        Press(world, "Canvas/Options/Graphics");
        Assert.Equal(1, QualitySettings.Level);
        Assert.True(GlobalControl.control!.graphicsOptimized);
        Assert.True(description.ActiveSelf);
        Assert.Equal(LocaleText.Get("low_graph"), description.GetComponentInChildren<Text>()!.Value);
        Assert.Equal(LocaleText.Get("low_graph_short"), Obj(world, "Canvas/Options/Graphics/GraphicsState")!.GetComponent<Text>()!.Value);
        // With optimized graphics the second burst adds nothing: the count stays at 20, where it
        // would otherwise reach 40.
        emitter.Emit(20);
        camera.ScreenShake(0.5f);
        Assert.Equal(20, emitter.ParticleCount);
        Assert.Equal(0f, camera.screenShakeAmount);

        Press(world, "Canvas/Options/Graphics");
        Assert.Equal(0, QualitySettings.Level);
        Assert.Equal(LocaleText.Get("high_graph"), description.GetComponentInChildren<Text>()!.Value);
        // Read back from the disk with the world still running, so the change was saved by the
        // toggle and not at quit.
        Assert.True(SaveFiles.TryLoad(Path.Combine(world.Paths.DataFolder, SaveFileNames.GameSettings), out PlayerData? settings));
        Assert.Equal(0, settings!.qualityLevel);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 0f)]
    public void SoundsOffSilencesEverythingAndOnGivesBackTheMasterVolume(float master, float off)
    {
        // The row with 0.5 shows that switching the sounds on returns to the stored master volume
        // and not simply to full volume.
        using var world = OpenOptions(w => w.Preferences.SetFloat(PlayerOptions.MasterVolumeKey, master));
        using var _ = world.MakeCurrent();
        Assert.Equal(master, AudioListener.Volume);

        Press(world, "Canvas/Options/Sounds");
        Assert.Equal(off, AudioListener.Volume);
        Assert.True(SaveFiles.TryLoad(Path.Combine(world.Paths.DataFolder, SaveFileNames.GameSettings), out PlayerData? settings));
        Assert.Equal(0f, settings!.sounds);

        Press(world, "Canvas/Options/Sounds");
        Assert.Equal(master, AudioListener.Volume);
        Assert.True(SaveFiles.TryLoad(Path.Combine(world.Paths.DataFolder, SaveFileNames.GameSettings), out settings));
        // The saved value is a switch and not a volume: it is 1 even when the master volume is
        // 0.5.
        Assert.Equal(1f, settings!.sounds);
    }

    [Fact]
    public void AFreshInstallHasAFreeJoystickAndTwoTogglesReturnToIt()
    {
        using var world = OpenOptions();
        using var _ = world.MakeCurrent();
        var description = Obj(world, "Canvas/Options/Description")!;
        // The fallback of -1 tells a stored 0 from a missing key, so a fresh install must really
        // have written its 0.
        Assert.Equal(0, world.Preferences.GetInt(Options.JoystickLockedKey, -1));
        Assert.Equal(JoystickMode.Free, Input.JoystickMode);

        Press(world, "Canvas/Options/Joystick");
        Assert.Equal(1, world.Preferences.GetInt(Options.JoystickLockedKey));
        Assert.Equal(JoystickMode.Fixed, Input.JoystickMode);
        // Pinning changes the line without showing it.
        Assert.False(description.ActiveSelf);
        // The description is hidden at this point, so its text is found only when inactive objects
        // are searched too.
        Assert.Equal(LocaleText.Get("joystickPined"), description.GetComponentInChildren<Text>(includeInactive: true)!.Value);

        Press(world, "Canvas/Options/Joystick");
        Assert.Equal(0, world.Preferences.GetInt(Options.JoystickLockedKey));
        Assert.Equal(JoystickMode.Free, Input.JoystickMode);
        Assert.True(description.ActiveSelf);
        Assert.Equal(LocaleText.Get("joystickUnpined"), description.GetComponentInChildren<Text>()!.Value);
    }

    [Theory]
    [InlineData("Easy", 1, "easy")]
    [InlineData("Normal", 2, "normal")]
    [InlineData("Hardcore", 3, "hardcore")]
    public void TheDifficultyIsStoredShownAndLeadsToTheCampaign(string button, int stored, string key)
    {
        using var world = OpenOptions();
        using var _ = world.MakeCurrent();
        Press(world, "Canvas/Options/Difficulty");
        Run(world, 20);
        // A choice closes this panel and goes on to the campaign panel, which shows its Continue
        // face because a campaign is saved.
        Press(world, $"Canvas/Difficulty/Box/{button}");
        Run(world, 20);

        Assert.Equal(stored, world.Preferences.GetInt(LevelManager.DifficultyKey));
        Assert.Equal(LocaleText.Get(key), Obj(world, "Canvas/Options/Difficulty/DifficultyState")!.GetComponent<Text>()!.Value);
        Assert.False(IsUp(world, "Canvas/Difficulty"));
        Assert.True(IsUp(world, "Canvas/SinglePlayer"));
        Assert.True(Obj(world, "Canvas/SinglePlayer/Box/ContinueFace")!.ActiveSelf);
        // Saved at once: a level started now reads it.
        Assert.Equal(stored, new PreferenceStore(world.Paths.DataFolder, writable: false).GetInt(LevelManager.DifficultyKey));
    }

    [Fact]
    public void OutsideTheMenuThePanelShowsOnlyTheRowsItHasPanelsFor()
    {
        using var world = Start("", w => SavedCampaign(w));
        using var _ = world.MakeCurrent();
        // A second options panel, made from the same template but outside the menu, where the
        // difficulty, language and desktop panels are not there to be opened.
        var pauseOptions = world.Instantiate(GameContent.Catalog.Templates["UI/Options"]);
        world.RunFrame(1f / 60f);

        Assert.False(pauseOptions.Transform.Find("Difficulty")!.SceneObject.ActiveSelf);
        Assert.False(pauseOptions.Transform.Find("Language")!.SceneObject.ActiveSelf);
        Assert.False(pauseOptions.Transform.Find("Desktop")!.SceneObject.ActiveSelf);
        Assert.True(pauseOptions.Transform.Find("Joystick")!.SceneObject.ActiveSelf);
        // The menu's own panel keeps its row, so hiding the rows affected only the new instance.
        Assert.True(Obj(world, "Canvas/Options/Language")!.ActiveSelf);
    }

    [Fact]
    public void ADifficultyOutsideTheTableLeavesItsTextAlone()
    {
        // The three difficulty buttons store 1, 2 and 3, so 7 has no text of its own.
        using var world = OpenOptions(w => w.Preferences.SetInt(LevelManager.DifficultyKey, 7));
        using var _ = world.MakeCurrent();
        var text = Obj(world, "Canvas/Options/Difficulty/DifficultyState")!.GetComponent<Text>()!;
        // A marker no translation would give: if the panel wrote anything in the next two frames,
        // the marker would be gone.
        text.Value = "as it was";
        Run(world, 2);
        Assert.Equal("as it was", text.Value);
    }

    [Fact]
    public void AConflictingKeyIsRefusedOnThePanelAndResetRestoresTheStockControls()
    {
        using var world = OpenOptions();
        using var _ = world.MakeCurrent();
        Press(world, "Canvas/Options/Desktop");
        Run(world, 20);
        var message = Obj(world, "Canvas/DesktopOptions/Box/Message")!.GetComponent<Text>()!;
        var capture = KeyCapture.Of(world);

        Press(world, "Canvas/DesktopOptions/Box/FireKey");
        Assert.True(capture.Listening);
        Assert.Equal(LocaleText.Get("ui_press_key"), message.Value);
        // The key goes straight to the capture and not through scripted input. The panel takes up
        // the result in the next frame.
        capture.Press(Key.Q);
        Run(world, 1);
        Assert.Equal(LocaleText.Get("ui_bind_conflict") + " " + LocaleText.Get("ui_act_gun"), message.Value);
        // A refused key changes nothing: Fire keeps both of its stock keys, and no controls are
        // stored.
        Assert.Equal([Key.Space, Key.J], Rebinding.KeysOf(InputBindings.Of(world), BindableAction.Fire));
        Assert.False(world.Preferences.HasKey(PlayerOptions.ControlsKey));

        Press(world, "Canvas/DesktopOptions/Box/FireKey");
        capture.Press(Key.K);
        Run(world, 1);
        // The accepted key replaces the whole list, so both Space and J are gone and K is left
        // alone.
        Assert.Equal([Key.K], Rebinding.KeysOf(InputBindings.Of(world), BindableAction.Fire));
        Assert.Equal("K", Obj(world, "Canvas/DesktopOptions/Box/FireKey/Value")!.GetComponent<Text>()!.Value);
        Assert.True(world.Preferences.HasKey(PlayerOptions.ControlsKey));

        Press(world, "Canvas/DesktopOptions/Box/Reset");
        // Compares the reset controls with the table printed in the readme, so a change to the
        // stock controls must be made there too or this test fails.
        Assert.Equal(ReadmeControlsTable(), ControlsTable.Markdown(InputBindings.Of(world)));
        Assert.False(world.Preferences.HasKey(PlayerOptions.ControlsKey));
    }

    [Fact]
    public void TheDesktopPanelsVolumesWindowAndShakeActAndAreKept()
    {
        using var world = OpenOptions();
        using var _ = world.MakeCurrent();
        Press(world, "Canvas/Options/Desktop");
        Run(world, 20);
        var sound = SoundManager.instance!;

        // Setting the value, unlike SetValueWithoutNotify, tells the panel about the change, as
        // dragging the slider would.
        Obj(world, "Canvas/DesktopOptions/Box/Master")!.GetComponent<Slider>()!.Value = 0.25f;
        Obj(world, "Canvas/DesktopOptions/Box/Sound")!.GetComponent<Slider>()!.Value = 0.5f;
        Obj(world, "Canvas/DesktopOptions/Box/MusicVolume")!.GetComponent<Slider>()!.Value = 0.5f;
        Obj(world, "Canvas/DesktopOptions/Box/Shake")!.GetComponent<Slider>()!.Value = 0.5f;
        Press(world, "Canvas/DesktopOptions/Box/Window");

        Assert.Equal(0.25f, AudioListener.Volume);
        // The master volume acts on the listener only and is not multiplied into the sources: the
        // effects stand at 0.5, not at 0.25 * 0.5 = 0.125.
        Assert.Equal(0.5f, sound.efxSource!.Volume);
        Assert.Equal(0.5f, sound.enemyEfxSource!.Volume);
        // Music has a mix level of its own, and the slider scales that level, so half on the
        // slider is half of the mix level.
        Assert.Equal(PlayerOptions.MusicMixLevel * 0.5f, sound.menuMusicSource!.Volume, 4);
        Assert.True(WorldScreen.Of(world).FullscreenRequest);
        var camera = world.CreateObject("Camera").AddComponent<CameraControl>();
        camera.ScreenShake(0.8f);
        // The setting scales the requested shake: 0.8 * 0.5 = 0.4, compared to four decimals
        // because of float rounding.
        Assert.Equal(0.4f, camera.screenShakeAmount, 4);

        // A separate read-only store loads the same folder, so these values come from what was
        // written and not from the running world's memory.
        var kept = new PreferenceStore(world.Paths.DataFolder, writable: false);
        Assert.Equal(0.25f, kept.GetFloat(PlayerOptions.MasterVolumeKey));
        Assert.Equal(0.5f, kept.GetFloat(PlayerOptions.SoundVolumeKey));
        Assert.Equal(0.5f, kept.GetFloat(PlayerOptions.MusicVolumeKey));
        Assert.Equal(0.5f, kept.GetFloat(PlayerOptions.ScreenShakeKey));
        Assert.Equal(1, kept.GetInt(PlayerOptions.FullscreenKey));
    }

    [Theory]
    [InlineData(-3f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void AHandEditedVolumeReadsAsTheNearestValidOne(float stored, float read)
    {
        // Values outside the range from 0 to 1 go to the nearer end: -3 reads as 0 and 7 as 1. NaN
        // has no nearer end and reads as full volume.
        using var world = Start("", w => w.Preferences.SetFloat(PlayerOptions.MasterVolumeKey, stored));
        using var _ = world.MakeCurrent();
        world.RunFrame(1f / 60f);
        Assert.Equal(read, PlayerOptions.MasterVolume);
        Assert.Equal(read, AudioListener.Volume);
    }

    [Fact]
    public void StoredControlsArePlayedByAtTheNextStartAndBadOnesGiveTheStockControls()
    {
        var rebound = InputBindings.Default;
        Rebinding.BindKey(rebound, BindableAction.Fire, Key.K, out _);
        // The bindings are stored in their text form before the scene starts, so the new world has
        // to read them back by itself. This world is disposed before the next one begins.
        using (var world = Start("", w => w.Preferences.SetString(PlayerOptions.ControlsKey, Rebinding.Save(rebound))))
        {
            using var _ = world.MakeCurrent();
            world.RunFrame(1f / 60f);
            Assert.Equal([Key.K], Rebinding.KeysOf(InputBindings.Of(world), BindableAction.Fire));
        }

        // "Banana" names no key, and the whole text is then passed over in favour of the stock
        // controls.
        using (var world = Start("", w => w.Preferences.SetString(PlayerOptions.ControlsKey, "Fire=Banana/;")))
        {
            using var _ = world.MakeCurrent();
            world.RunFrame(1f / 60f);
            Assert.Equal(ControlsTable.Markdown(InputBindings.Default), ControlsTable.Markdown(InputBindings.Of(world)));
            // The text that did not read stays for whoever wants to mend it.
            Assert.Equal("Fire=Banana/;", world.Preferences.GetString(PlayerOptions.ControlsKey));
        }
    }

    [Theory]
    [InlineData(false, new[] { true, true, false, false, true })]
    [InlineData(true, new[] { true, true, true, true, false })]
    public void ToggleFireKeepsFiringFromOnePressToTheNext(bool toggle, bool[] expected)
    {
        // Fire held for two frames, released for two, then pressed again: held, it fires while held; toggled, the
        // first press starts it and the second stops it.
        using var world = Start("10 Fire1=1\n12 Fire1=0\n14 Fire1=1", w => w.Preferences.SetInt(PlayerOptions.ToggleFireKey, toggle ? 1 : 0));
        using var _ = world.MakeCurrent();
        // Stops at frame 9, so that the five frames recorded below are 10 to 14, the ones the
        // script acts on.
        while (world.Time.FrameCount < 9)
        {
            world.RunFrame(1f / 60f);
        }

        var held = new List<bool>();
        for (int i = 0; i < 5; i++)
        {
            world.RunFrame(1f / 60f);
            // Frames 10 and 11 have the button down, 12 and 13 have it up, and 14 is the second
            // press. Held mode gives true, true, false, false, true; toggle mode stays true until
            // frame 14 turns it off.
            held.Add(FireInput.Held);
        }

        Assert.Equal(expected, held);
    }

    /// <summary>
    /// Cuts the controls table out of the readme, in the exact form that ControlsTable.Markdown
    /// must produce.
    /// </summary>
    private static string ReadmeControlsTable()
    {
        // Climbs from the test's output folder to the one that holds the solution file. The base
        // directory ends in a separator, so the first step may only remove that. If no folder has
        // the file, dir ends as null and Path.Combine throws.
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Vexmire.slnx")))
        {
            dir = Path.GetDirectoryName(dir);
        }

        // Line endings are made uniform first, so that the searches for "\n" and the comparison
        // also work on a checkout with Windows line endings.
        string readme = File.ReadAllText(Path.Combine(dir!, "README.md")).ReplaceLineEndings("\n");
        // The search for the table starts at the Controls heading, so a table with the same header
        // earlier in the readme is not taken.
        int start = readme.IndexOf("| action |", readme.IndexOf("## Controls\n", StringComparison.Ordinal), StringComparison.Ordinal);
        int end = readme.IndexOf("\n\n", start, StringComparison.Ordinal);
        // The table ends at the first blank line. Adding 1 keeps the line break of the last row
        // and leaves out the empty line after it.
        return readme[start..(end + 1)];
    }
}
