/*
 * Plays Level0 headless through the steps the launcher offers: load the content, create a world,
 * add scripted input, start the scene. The tests then run frames at 60 a second and read the hero,
 * the global control, the level's texts and the files saved in the world's temporary folder. Each
 * test has its own world, while the loaded content is shared.
 */
using Vexmire.Engine.Content;
using Vexmire.Engine.Content.Scenes;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.Platform;
using Vexmire.Game.Level;
using Vexmire.Game.State;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Tests.Game.Level;

/// <summary>The first level from the real content, played headless with scripted input.</summary>
public sealed class Level0PlayTests
{
    /// <summary>
    /// The component types and standard assets are registered before the load. Lazy runs this once,
    /// at the first test that needs it.
    /// </summary>
    private static readonly Lazy<GameContent> Content = new(() =>
    {
        ContentLoader.ComponentTypes = new ComponentTypes(typeof(GameLauncher).Assembly);
        StandardAssets.Register();
        return ContentLoader.Load(GameLauncher.ContentRoot);
    });

    /// <summary>
    /// Content errors fail the test here, before they can show up as a puzzling missing object.
    /// Input and language tables are in place before the scene starts, and the fixed seed keeps
    /// runs repeatable.
    /// </summary>
    private static World Start(string input)
    {
        var content = Content.Value;
        Assert.Empty(content.Errors);
        var world = GameLauncher.CreateWorld(content, WorldPaths.Temporary(), seed: 1, platform: null);
        world.Input.AddSource(ScriptedInput.Parse(input, "walk.txt"));
        using (world.MakeCurrent())
        {
            // The game reads its language tables from the shared catalog; a test keeps them to its own world.
            Locale.Tables = content.Catalog;
        }

        GameLauncher.StartScene(world, "Level0");
        return world;
    }

    [Fact]
    public void TheHeroSpawnsWalksAndTheLevelStartIsSaved()
    {
        // Right for frames 1 to 30, down for 31 to 45, then nothing. At about 6 units a second
        // that is 3 units right and 1.5 down, the middles of the ranges checked below.
        using var world = Start("""
            1   Horizontal=1
            31  Horizontal=0 Vertical=-1
            46  Vertical=0
            """);
        using var _ = world.MakeCurrent();
        world.RunFrame(1f / 60f);
        var level = world.FindObjectOfType<LevelManager>()!;
        var hero = level.player!;
        var spawn = world.FindWithTag("PlayerSpawnPoint")!.Transform.Position;
        Assert.Equal(spawn, hero.transform.Position);
        Assert.Contains(hero.transform, world.FindObjectOfType<CameraControl>()!.cameraTargets);

        // Makes 120 frames in all. The last 75 have no input, which leaves the hero time to return
        // to his Idle state.
        for (int i = 0; i < 119; i++)
        {
            world.RunFrame(1f / 60f);
        }

        world.NotifyApplicationQuit();
        var walked = hero.transform.Position - spawn;
        Assert.InRange(walked.X, 2.5f, 3.5f);
        Assert.InRange(walked.Y, -1.75f, -1.25f);
        Assert.True(hero.canShoot);
        Assert.Equal("English", Locale.currentLanguage);
        Assert.Equal("Level 0\nTraining Corridor", level.levelName!.GetComponent<Engine.UI.Text>()!.Value);
        Assert.Equal("Idle", hero.myAnim!.CurrentStateName);

        string data = world.Paths.DataFolder;
        Assert.True(SaveFiles.TryLoad(Path.Combine(data, SaveFileNames.PlayerSettings), out PlayerData? progress));
        Assert.Equal("Level0", progress!.savedLevel);
        Assert.Equal(200, progress.healthPoints);
        Assert.Equal(22, progress.gunsAvailable!.Length);
        // An exact length in bytes, so a change to what the settings file stores shows up here and
        // the number must then follow.
        Assert.Equal(661, new FileInfo(Path.Combine(data, SaveFileNames.GameSettings)).Length);
    }

    [Fact]
    public void TheRoomsWallsStopTheHero()
    {
        // Both axes are held for four seconds, so the hero ends pressed against the walls and the
        // ranges below bracket where he stops.
        using var world = Start("1 Horizontal=1 Vertical=1");
        using var _ = world.MakeCurrent();
        for (int i = 0; i < 240; i++)
        {
            world.RunFrame(1f / 60f);
        }

        var hero = world.FindObjectOfType<LevelManager>()!.player!;
        Assert.InRange(hero.transform.Position.X, 5f, 7f);
        Assert.InRange(hero.transform.Position.Y, 1.5f, 3f);
    }

    [Fact]
    public void AnEnemyBulletThatTouchesTheHeroHurtsHimOnceAndIsGone()
    {
        using var world = Start("1 Horizontal=0");
        using var _ = world.MakeCurrent();
        world.RunFrame(1f / 60f);
        var hero = world.FindObjectOfType<LevelManager>()!.player!;
        var control = GlobalControl.control!;

        // The shot is put together by hand, with the tag, layer and trigger collider set here, and
        // placed 0.2 right of and 0.3 above the hero's position so that it touches him without
        // having to fly.
        var shot = world.CreateObject("EnemyBullet");
        shot.Tag = "EnemyBullet";
        shot.Layer = 11;
        shot.Transform.Position = hero.transform.Position + new System.Numerics.Vector3(0.2f, 0.3f, 0f);
        shot.AddComponent<Engine.Physics.CircleCollider2D>().IsTrigger = true;
        var bullet = shot.AddComponent<Vexmire.Game.Player.Bullet>();
        // An enemy's bullet with no difficulty stored keeps the damage it was given.
        bullet.bulletBelonging = Vexmire.Game.Player.BulletBelonging.enemyBullet;
        bullet.hitPoints = 9;
        bullet.knockBackForce = 1f;
        // Ten frames leave room for a second hit to show: one takes 200 to 191, two would leave
        // 182.
        for (int i = 0; i < 10; i++)
        {
            world.RunFrame(1f / 60f);
        }

        Assert.Equal(191, control.healthPoints);
        Assert.False(shot.IsAlive);
        Assert.Equal("191/200", world.FindObjectOfType<LevelManager>()!.healthText!.Value);
    }
}
