/*
 * Plays Level1 headless with scripted input, with worlds made by RealGame.Start, and checks
 * walking, walls, bullet damage and the saved files. One further test builds Level1 to Level6
 * directly through GameLauncher and inspects the configured LevelManager without running a frame.
 * The loaded content is shared, but every test gets a world of its own, and the worlds must be
 * current while their objects are used.
 */
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.Platform;
using Vexmire.Game.Level;
using Vexmire.Game.State;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Tests.Game.Level;

/// <summary>The first level from the real content, played headless with scripted input.</summary>
public sealed class Level1PlayTests
{
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    private static World Start(string input) => RealGame.Start(Content.Value, "Level1", input);

    [Fact]
    public void TheHeroSpawnsWalksAndTheLevelStartIsSaved()
    {
        // Half a second right and a quarter of a second down. At about 6 units a second the hero
        // covers 3 and 1.5 units, which the ranges below allow half a unit and a quarter of a unit
        // around.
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
        // After one frame the hero is still exactly on the spawn point, although the script
        // already pushes him right.
        Assert.Equal(spawn, hero.transform.Position);
        Assert.Contains(hero.transform, world.FindObjectOfType<CameraControl>()!.cameraTargets);

        // Dust is looked for on every frame, because it comes and goes during the walk and a
        // single look at the end would miss it.
        bool dust = false;
        for (int i = 0; i < 119; i++)
        {
            world.RunFrame(1f / 60f);
            dust |= world.FindObjectsOfType<Engine.Rendering.ParticleEmitter>().Any(e => e.gameObject.Name.StartsWith("Dust", StringComparison.Ordinal));
        }

        // His footfalls raise dust, and the dust clears away again.
        Assert.True(dust);
        // By now 75 frames have passed without input, so emitters left over from the walk must be
        // gone.
        Assert.DoesNotContain(world.FindObjectsOfType<Engine.Rendering.ParticleEmitter>(), e => e.gameObject.Name.StartsWith("Dust", StringComparison.Ordinal));

        // The application is told to quit before the save files are read.
        world.NotifyApplicationQuit();
        var walked = hero.transform.Position - spawn;
        Assert.InRange(walked.X, 2.5f, 3.5f);
        Assert.InRange(walked.Y, -1.75f, -1.25f);
        Assert.True(hero.canShoot);
        Assert.Equal("English", Locale.currentLanguage);
        Assert.Equal("Level 1\nCryo Bay", level.levelName!.GetComponent<Engine.UI.Text>()!.Value);
        Assert.Equal("Idle", hero.myAnim!.CurrentStateName);

        string data = world.Paths.DataFolder;
        Assert.True(SaveFiles.TryLoad(Path.Combine(data, SaveFileNames.PlayerSettings), out PlayerData? progress));
        Assert.Equal("Level1", progress!.savedLevel);
        Assert.Equal(200, progress.healthPoints);
        Assert.Equal(22, progress.gunsAvailable!.Length);
        // The length is exact in bytes, so a change to the stored settings needs a new number
        // here.
        Assert.Equal(661, new FileInfo(Path.Combine(data, SaveFileNames.GameSettings)).Length);
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    [InlineData("Level4")]
    [InlineData("Level5")]
    [InlineData("Level6")]
    public void EveryConfiguredFieldOfTheLevelManagerIsSet(string scene)
    {
        // Uses the launcher directly and runs no frame, so the fields are seen as starting the
        // scene leaves them.
        var content = Content.Value;
        using var world = GameLauncher.CreateWorld(content, WorldPaths.Temporary(), seed: 1, platform: null);
        GameLauncher.StartScene(world, scene);
        using var _ = world.MakeCurrent();
        var level = world.FindObjectOfType<LevelManager>()!;

        // The speech bubble is the one configured field left out: the hero's speech is not in the game yet.
        object?[] configured =
        [
            level.playerTemplate, level.gunInventoryButton, level.textSkipButton, level.firstAidPoint, level.gunFixedVFX,
            level.bloodVFX, level.shield, level.dustVFX, level.loadingScreen, level.canvas, level.levelName,
            level.bottomAnim, level.gunDescriptionPanelAnim, level.topAnim, level.gunShopAnim, level.blackScreen,
            level.healthText, level.minimap, level.pointsText, level.gunShopSound, level.playerDieSound,
            level.shieldOnSound, level.shieldIsActiveAlready, level.pickUpSound, level.healSound, level.companionCall,
            level.speechSound, level.playerHitSound, level.healthBar, level.healBtnAnim,
        ];
        // The index is paired with the value because a null cannot say which field it was. It
        // counts from zero in the order of the list above: #0 is playerTemplate and #10 is
        // levelName. A new configured field has to be added to that list to be checked.
        Assert.All(configured.Select((value, i) => (value, i)), f => Assert.True(f.value is not null, $"configured field #{f.i} is not set"));
        // Needed beside the next check, since Assert.All passes on an empty collection.
        Assert.NotEmpty(level.deathVFXs);
        Assert.All(level.deathVFXs, Assert.NotNull);
        // These two are found by tag and by name instead of through a field, so a renamed object
        // would go unnoticed by the list above.
        Assert.NotNull(world.FindWithTag("PlayerSpawnPoint"));
        Assert.NotNull(world.Find("Enemies"));
    }

    [Fact]
    public void TheRoomsWallsStopTheHero()
    {
        using var world = Start("1 Horizontal=1 Vertical=1");
        using var _ = world.MakeCurrent();
        // Four seconds with both axes held, long enough for the hero to come to rest against what
        // blocks him.
        for (int i = 0; i < 240; i++)
        {
            world.RunFrame(1f / 60f);
        }

        // Up and right from the middle of the cryo bay ends against the last cryo pod along its top wall, short of
        // the corner: the corridor east leaves lower down, and the pods are as solid as the walls.
        var hero = world.FindObjectOfType<LevelManager>()!.player!;
        Assert.InRange(hero.transform.Position.X, 10.5f, 11.5f);
        Assert.InRange(hero.transform.Position.Y, -3.7f, -2.9f);
    }

    [Fact]
    public void AnEnemyBulletThatTouchesTheHeroHurtsHimOnceAndIsGone()
    {
        using var world = Start("1 Horizontal=0");
        using var _ = world.MakeCurrent();
        // One frame runs before the hero and the global control are read and before the stored
        // difficulty is deleted.
        world.RunFrame(1f / 60f);
        var hero = world.FindObjectOfType<LevelManager>()!.player!;
        var control = GlobalControl.control!;

        // Built by hand with its tag, layer and trigger collider, and placed close enough to
        // overlap the hero at once, so the test needs no enemy and no aiming.
        var shot = world.CreateObject("EnemyBullet");
        shot.Tag = "EnemyBullet";
        shot.Layer = 11;
        shot.Transform.Position = hero.transform.Position + new System.Numerics.Vector3(0.2f, 0.3f, 0f);
        shot.AddComponent<Engine.Physics.CircleCollider2D>().IsTrigger = true;
        var bullet = shot.AddComponent<Vexmire.Game.Player.Bullet>();
        // An enemy's bullet with no difficulty stored keeps the damage it was given (the level, entered
        // directly, created the default one).
        world.Preferences.DeleteKey(LevelManager.DifficultyKey);
        bullet.bulletBelonging = Vexmire.Game.Player.BulletBelonging.enemyBullet;
        // Nine points from a full 200 give the 191 expected below.
        bullet.hitPoints = 9;
        bullet.knockBackForce = 1f;
        // The bullet must be gone and the damage dealt once within these ten frames; a second hit
        // would leave 182.
        for (int i = 0; i < 10; i++)
        {
            world.RunFrame(1f / 60f);
        }

        Assert.Equal(191, control.healthPoints);
        Assert.False(shot.IsAlive);
        // The health text must agree with the global control, so the display is checked along with
        // the number behind it.
        Assert.Equal("191/200", world.FindObjectOfType<LevelManager>()!.healthText!.Value);
    }
}
