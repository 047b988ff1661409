/*
 * Tests how GlobalControl loads, saves, resets and deletes game state, and how a single instance
 * lasts across scenes. Each test gets a fresh headless host whose world stays current until
 * Dispose, so static members such as Preferences and GlobalControl.control refer to it. Tests
 * place files in the world's data folder or let the control write them, then compare fields and
 * files. Progress and settings live in separate files, and many checks confirm that handling one
 * leaves the other untouched.
 */
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;
using Vexmire.Game.State;

namespace Vexmire.Tests.Game.State;

public sealed class GlobalControlTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CurrentScopeHolder _scope;

    public GlobalControlTests()
    {
        // The world must be current before a test body runs, since the tests use static members
        // that depend on it.
        _scope = new CurrentScopeHolder(_host.World);
    }

    private World World => _host.World;

    private string Data => World.Paths.DataFolder;

    private string ProgressFile => Path.Combine(Data, SaveFileNames.PlayerSettings);

    private string SettingsFile => Path.Combine(Data, SaveFileNames.GameSettings);

    public void Dispose()
    {
        // The scope is released before the host, because it refers to the host's world.
        _scope.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// The guns are assigned after AddComponent, so they replace whatever the component set while
    /// being added. Gun 0 is the starting gun and is always owned.
    /// </summary>
    private GlobalControl CreateControl(int guns = 22)
    {
        var obj = World.CreateObject("GameControl");
        var control = obj.AddComponent<GlobalControl>();
        control.gunsAvailable = new bool[guns];
        control.gunsAvailable[0] = true;
        return control;
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    public void FirstGameEverNeedsBothFiles(bool progress, bool settings, bool expected)
    {
        if (progress)
        {
            Assert.True(SaveFiles.Save(ProgressFile, new PlayerData { savedLevel = "Level3" }));
        }

        if (settings)
        {
            Assert.True(SaveFiles.Save(SettingsFile, new PlayerData()));
        }

        // Read without running a frame, so the flag must be settled while the component is being
        // added. One file alone still counts as a first game.
        Assert.Equal(expected, CreateControl().firstGameEver);
    }

    [Fact]
    public void StoredOptionsApplyAtLaunchBecauseSettingsAreReadBeforeTheFirstFrame()
    {
        SaveFiles.Save(SettingsFile, new PlayerData { qualityLevel = 1, sounds = 0f, music = false, musicOff = true, xPoints = 345 });
        GlobalControl? control = null;
        // The scene is built only when started, after the settings file exists. The music source
        // is assigned once the control has been created, so the stored music option must be
        // applied later than that.
        World.Scenes.Register("Menu", w =>
        {
            var music = w.CreateObject("Music").AddComponent<AudioSource>();
            control = CreateControl();
            control.levelMusic = music;
        });

        Vexmire.GameLauncher.StartScene(World, "Menu");
        _host.RunFrames(1);

        Assert.Equal(1, QualitySettings.Level);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal(345, control!.xPoints);
        Assert.False(control.levelMusic!.Enabled);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void ResetSavedClearsProgressAndKeepsPointsOptionsAndStartingGun(int guns)
    {
        var control = CreateControl(guns);
        for (int i = 0; i < guns; i++)
        {
            // Owns the even-numbered guns: 0, 2 and 4 out of five, or just gun 0 when there is
            // only one.
            control.gunsAvailable[i] = i % 2 == 0;
        }

        control.xPoints = 900;
        control.savedLevel = "Level4";
        control.currentLevel = 4;
        control.healthPoints = 17;
        control.companionsAvailable = [true, true];
        control.compHealthPoints = [3, 4];
        control.Save();
        control.SavePointsAndGameSettings();
        // Taken after both saves, to prove that the reset does not rewrite the settings.
        byte[] settingsBefore = File.ReadAllBytes(SettingsFile);

        control.ResetSaved();

        Assert.False(File.Exists(ProgressFile));
        Assert.Equal(settingsBefore, File.ReadAllBytes(SettingsFile));
        Assert.True(control.gunsAvailable[0]);
        Assert.All(control.gunsAvailable.Skip(1), Assert.False);
        Assert.Equal(900, control.xPoints);
        // The saved level stays in memory even though the progress file is gone.
        Assert.Equal("Level4", control.savedLevel);
        Assert.Equal((0, 200, 200, 6.0f, true), (control.currentLevel, control.healthPoints, control.maxHealthPoints, control.moveSpeed, control.firstGameEver));
        // The arrays are cleared at their existing length, two here, and each companion's health
        // returns to 1500.
        Assert.Equal([false, false], control.companionsAvailable);
        Assert.Equal([1500, 1500], control.compHealthPoints);
    }

    [Fact]
    public void SettingsLoadLeavesProgressFieldsAndProgressLoadReplacesArrays()
    {
        var control = CreateControl(3);
        control.savedLevel = "Level2";
        control.healthPoints = 150;
        control.xPoints = 10;
        control.SavePointsAndGameSettings();
        control.Save();

        // Every value now differs from its saved one, so each load shows exactly what it touches.
        // Loading the settings brings the points from 99 back to 10 and leaves Level9 and the 22
        // guns alone.
        control.xPoints = 99;
        control.savedLevel = "Level9";
        control.gunsAvailable = new bool[22];
        control.LoadPointsAndGameSettings();
        Assert.Equal(10, control.xPoints);
        Assert.Equal("Level9", control.savedLevel);
        Assert.Equal(22, control.gunsAvailable.Length);

        control.Load();
        Assert.Equal("Level2", control.savedLevel);
        Assert.Equal(150, control.healthPoints);
        // The array takes the file's length of 3 instead of being copied into the longer one.
        Assert.Equal(3, control.gunsAvailable.Length);
    }

    [Fact]
    public void PauseWritesTheSettingsAndResumeReadsThemBack()
    {
        var control = CreateControl();
        _host.RunFrames(1);
        // Merely running must not create a settings file; the pause below has to be what writes
        // it.
        Assert.False(File.Exists(SettingsFile));
        control.xPoints = 77;

        World.NotifyApplicationPause(true);
        Assert.True(File.Exists(SettingsFile));
        Assert.False(File.Exists(ProgressFile));
        // Clearing the points shows that resuming reads the file, as 77 is no longer in memory.
        control.xPoints = 0;
        World.NotifyApplicationPause(false);
        Assert.Equal(77, control.xPoints);
    }

    [Fact]
    public void SecondInstanceGoesAndTheFirstSurvivesSceneLoads()
    {
        // Both scenes create a control, so loading B brings a second one up against the survivor
        // from A.
        World.Scenes.Register("A", w => CreateControl());
        World.Scenes.Register("B", w => CreateControl());
        World.Scenes.LoadNow("A");
        var first = GlobalControl.control;
        Assert.NotNull(first);

        World.Scenes.LoadNow("B");
        // Gives the surplus instance a frame in which to be removed before the instances are
        // counted.
        _host.RunFrames(1);
        Assert.Same(first, GlobalControl.control);
        Assert.True(first!.IsAlive);
        Assert.Single(World.FindObjectsOfType<GlobalControl>());
    }

    [Fact]
    public void UnreadableProgressFileKeepsValuesAndIsMovedAside()
    {
        File.WriteAllBytes(ProgressFile, [0, 1, 0, 0, 0, 0xFF, 0xFF]);
        var control = CreateControl();
        // Set just before loading, so a failed load that reset or partly filled the fields would
        // change it.
        control.healthPoints = 123;
        control.Load();
        Assert.Equal(123, control.healthPoints);
        Assert.False(File.Exists(ProgressFile));
        // The rejected file is kept under a new name rather than deleted.
        Assert.True(File.Exists(ProgressFile + SaveFiles.RejectedSuffix));
    }

    [Fact]
    public void DeleteAllDataRemovesBothFilesAndEveryPreference()
    {
        var control = CreateControl();
        control.Save();
        control.SavePointsAndGameSettings();
        // A preference lives outside the two save files, so its removal has to be checked
        // separately.
        Preferences.SetInt("difficulty", 3);
        control.DeletAllData();
        Assert.False(File.Exists(ProgressFile));
        Assert.False(File.Exists(SettingsFile));
        Assert.False(Preferences.HasKey("difficulty"));
    }

    /// <summary>
    /// Enters the world's scope on construction and leaves it on Dispose, which lets the scope span
    /// a whole test instead of one using block.
    /// </summary>
    private sealed class CurrentScopeHolder(World world) : IDisposable
    {
        private readonly World.CurrentScope _scope = world.MakeCurrent();

        public void Dispose() => _scope.Dispose();
    }
}
