/*
 * Starts scenes directly over saves already on disk and checks that the campaign survives. Each
 * test writes a progress file and a settings file, runs a scene for a few frames, sends the quit
 * or pause notices, and reads the files back. A campaign level may move the saved level but must
 * keep the other progress, while a developer scene must leave the saves alone. The last test also
 * follows the change from a developer scene's GlobalControl to the one a campaign level gets.
 */
using Vexmire.Engine.Content;
using Vexmire.Engine.Content.Scenes;
using Vexmire.Engine.Platform;
using Vexmire.Game.Level;
using Vexmire.Game.State;
using Vexmire.Tests.Game.Level;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Tests.Game.State;

/// <summary>A run started straight in a scene, as <c>--scene</c> does, against a campaign already on disk.</summary>
public sealed class DirectStartTests
{
    /// <summary>
    /// The real content is loaded on first use and shared by the cases of the first test; the other
    /// tests use LevelRig instead.
    /// </summary>
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    /// <summary>The game's own scenes and project file: the weapon range is a developer scene, Level1 a
    /// campaign level.</summary>
    [Theory]
    [InlineData("WeaponRange", "Level4")]
    [InlineData("Level1", "Level1")]
    public void TheGamesScenesStartedDirectlyKeepTheCampaign(string scene, string savedLevel)
    {
        var content = Content.Value;
        Assert.Empty(content.Errors);
        using var world = GameLauncher.CreateWorld(content, WorldPaths.Temporary(), seed: 1, platform: null);
        string progressFile = Path.Combine(world.Paths.DataFolder, SaveFileNames.PlayerSettings);
        string settingsFile = Path.Combine(world.Paths.DataFolder, SaveFileNames.GameSettings);
        var guns = new bool[22];
        guns[0] = guns[7] = true;
        // The values differ from a new game's, such as 90 health rather than 200, so a reset would
        // be noticed.
        Assert.True(SaveFiles.Save(progressFile, new PlayerData
        {
            savedLevel = "Level4",
            healthPoints = 90,
            maxHealthPoints = 260,
            gunsAvailable = guns,
            companionsAvailable = new bool[4],
            compHealthPoints = [1500, 1500, 1500, 1500],
        }));
        Assert.True(SaveFiles.Save(settingsFile, new PlayerData { xPoints = 777, sounds = 1f, music = true }));

        // The saves must be on disk before this call, because the scene's game state reads them as
        // it starts.
        GameLauncher.StartScene(world, scene);
        for (int i = 0; i < 5; i++)
        {
            world.RunFrame(1f / 60f);
        }

        // Quitting is a moment when state may be written, so the files are read back only
        // afterwards.
        world.NotifyApplicationQuit();

        Assert.True(SaveFiles.TryLoad(progressFile, out PlayerData? progress));
        // The weapon range leaves Level4 in place, while starting Level1 makes Level1 the saved
        // level.
        Assert.Equal(savedLevel, progress.savedLevel);
        Assert.Equal(90, progress.healthPoints);
        Assert.Equal(260, progress.maxHealthPoints);
        Assert.Equal(guns, progress.gunsAvailable);
        Assert.True(SaveFiles.TryLoad(settingsFile, out PlayerData? settings));
        Assert.Equal(777, settings.xPoints);
        // Preferences are reached through the current world, so it has to be made current before
        // the lookup.
        using (world.MakeCurrent())
        {
            // The menu would have created the difficulty; a level entered directly must do so too.
            Assert.Equal(scene == "Level1" ? 2 : 0, Preferences.GetInt(LevelManager.DifficultyKey));
        }
    }

    [Theory]
    [InlineData("Level3", "Level3")]
    [InlineData(LevelRig.DevScene, "Level2")]
    public void StartingASceneDirectlyKeepsTheCampaign(string scene, string savedLevel)
    {
        // The level is not started yet, which leaves time to put the saves in its data folder.
        using var rig = new LevelRig(start: false);
        string progressFile = Path.Combine(rig.World.Paths.DataFolder, SaveFileNames.PlayerSettings);
        string settingsFile = Path.Combine(rig.World.Paths.DataFolder, SaveFileNames.GameSettings);
        var guns = new bool[22];
        guns[0] = guns[5] = true;
        Assert.True(SaveFiles.Save(progressFile, new PlayerData
        {
            savedLevel = "Level2",
            healthPoints = 150,
            maxHealthPoints = 240,
            killedEnemies = 40,
            currentLevel = 3,
            gunsAvailable = guns,
            companionsAvailable = [false, true, false, false],
            compHealthPoints = [1500, 900, 1500, 1500],
        }));
        Assert.True(SaveFiles.Save(settingsFile, new PlayerData { xPoints = 900, sounds = 1f, music = true }));
        // Raw copies allow a stricter comparison than the fields: even rewriting a file with other
        // contents in unchecked fields would show.
        byte[] progressBefore = File.ReadAllBytes(progressFile);
        byte[] settingsBefore = File.ReadAllBytes(settingsFile);

        GameLauncher.StartScene(rig.World, scene);
        rig.Host.RunFrames(3);
        // Pausing and quitting are sent one after the other, so a write at either moment is
        // covered.
        rig.World.NotifyApplicationPause(true);
        rig.World.NotifyApplicationQuit();

        Assert.True(SaveFiles.TryLoad(progressFile, out PlayerData? progress));
        Assert.Equal(savedLevel, progress.savedLevel);
        Assert.Equal(150, progress.healthPoints);
        Assert.Equal(240, progress.maxHealthPoints);
        Assert.Equal(40, progress.killedEnemies);
        Assert.Equal(3, progress.currentLevel);
        Assert.Equal(guns, progress.gunsAvailable);
        Assert.Equal(new[] { false, true, false, false }, progress.companionsAvailable);
        Assert.True(SaveFiles.TryLoad(settingsFile, out PlayerData? settings));
        Assert.Equal(900, settings.xPoints);
        // Only a developer scene is held to identical bytes. Level3 legitimately rewrites the
        // progress, since its saved level moves from Level2 to Level3.
        if (rig.World.Project.IsDevScene(scene))
        {
            Assert.Equal(progressBefore, File.ReadAllBytes(progressFile));
            Assert.Equal(settingsBefore, File.ReadAllBytes(settingsFile));
        }
    }

    [Fact]
    public void ADevScenesStandInNeitherResetsNorDeletesTheSavesAndEndsWithItsScene()
    {
        // The developer scene starts first and the saves are written afterwards, so its
        // GlobalControl keeps its own values and not those on disk.
        using var rig = new LevelRig(LevelRig.DevScene);
        string progressFile = Path.Combine(rig.World.Paths.DataFolder, SaveFileNames.PlayerSettings);
        string settingsFile = Path.Combine(rig.World.Paths.DataFolder, SaveFileNames.GameSettings);
        Assert.True(SaveFiles.Save(progressFile, new PlayerData { savedLevel = "Level4", healthPoints = 77 }));
        Assert.True(SaveFiles.Save(settingsFile, new PlayerData { xPoints = 12 }));
        // A value other than 200 makes the in-memory reset visible below.
        rig.Control.healthPoints = 20;

        Assert.False(rig.Control.WritesSaveFiles);
        // These four calls would normally delete or overwrite files. Here only the fields in
        // memory may change.
        rig.Control.ResetSaved();
        rig.Control.Save();
        rig.Control.SavePointsAndGameSettings();
        rig.Control.DeletAllData();

        Assert.Equal(200, rig.Control.healthPoints);
        Assert.True(SaveFiles.TryLoad(progressFile, out PlayerData? progress));
        Assert.Equal("Level4", progress.savedLevel);
        Assert.True(SaveFiles.TryLoad(settingsFile, out PlayerData? settings));
        Assert.Equal(12, settings.xPoints);

        // A level loaded from the range gets a real game state, which reads the saves before its start writes them.
        var standIn = rig.Control;
        rig.Start("Level1");

        // The static reference must have moved to a new object, not to the old one with writing
        // switched on.
        Assert.NotSame(standIn, GlobalControl.control);
        Assert.Same(rig.Control, GlobalControl.control);
        Assert.True(rig.Control.WritesSaveFiles);
        Assert.True(SaveFiles.TryLoad(progressFile, out progress));
        Assert.Equal("Level1", progress.savedLevel);
        // The 77 can only come from the file, because the earlier object held 200 after its reset.
        // The new one therefore loaded the progress before saving Level1 over Level4.
        Assert.Equal(77, progress.healthPoints);
    }
}
