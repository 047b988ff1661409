using System.Numerics;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Platform;
using Vexmire.Game.Enemies;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.State;
using Vexmire.UI.Hud;
using World = Vexmire.Engine.Core.World;

namespace Vexmire.Tests.Game.Enemies;

/// <summary>The first two fighting levels from the real content, played headless with scripted input.</summary>
public sealed class EnemyLevelPlayTests
{
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    private static readonly Template PlayerShot = new("Bullets/TestPistol", root =>
    {
        root.Tag = "Bullet";
        root.Layer = 10;
        var body = root.AddComponent<RigidBody2D>();
        body.Mass = 0.05f;
        body.FreezeRotation = true;
        var collider = root.AddComponent<CircleCollider2D>();
        collider.Radius = 0.08f;
        collider.IsTrigger = true;
        var bullet = root.AddComponent<Bullet>();
        bullet.bulletType = BulletType.bullet;
        bullet.bulletBelonging = BulletBelonging.aliasBullet;
        bullet.minHitPoints = 6;
        bullet.maxHitPoints = 9;
        bullet.knockBackForce = 1f;
        bullet.projectileSpeed = 54f;
        bullet.myRB = body;
        bullet.myTransform = root.Transform;
        root.AddComponent<DestroyOverTime>().lifeTime = 2f;
    });

    private static World Start(string scene, string input)
    {
        var content = Content.Value;
        Assert.Empty(content.Errors);
        var world = GameLauncher.CreateWorld(content, WorldPaths.Temporary(), seed: 3, platform: null);

        // Normal difficulty, as the menu sets it on the first run.
        world.Preferences.SetInt(LevelManager.DifficultyKey, 2);
        world.Input.AddSource(ScriptedInput.Parse(input, "fight.txt"));
        GameLauncher.StartScene(world, scene);
        RealGame.SkipTutorial(world);
        return world;
    }

    /// <summary>The hero's own gun, when his template carries one; until then a plain pistol in the same
    /// holder-and-gun shape, aimed and fired by the game's own aiming and gun.</summary>
    private static void ArmHero(PlayerController hero)
    {
        if (hero.GetComponentInChildren<Gun>() is not null)
        {
            return;
        }

        var holder = hero.gameObject.CreateChild("GunHolder");
        holder.Transform.LocalPosition = new Vector3(0.31f, 0.62f, 0f);
        var aim = holder.AddComponent<AttackController>();
        aim.player = hero;
        aim.playerTransform = hero.transform;
        aim.playerBody = hero.playerBody;
        aim.detectEnemyRadius = 9f;
        aim.rotationSpeed = 30f;
        aim.whatIsEnemy = LayerMask.GetMask("Enemy");
        var gunObject = holder.CreateChild("Pistol");
        gunObject.CreateChild("BulletPoint").Transform.LocalPosition = new Vector3(0.56f, 0.16f, 0f);
        var gun = gunObject.AddComponent<Gun>();
        gun.gunType = GunType.gun;
        gun.projectileRB = PlayerShot;
        gun.timeBetweenShots = 0.25f;
        gun.gunMaxDepreciation = 1_000_000;
    }

    [Fact]
    public void TheHeroFightsThroughTheCrewRoomAndEnemiesDie()
    {
        // Walk east along the corridor into the crew room, firing all the way.
        using var world = Start("Level1", """
            1    Horizontal=1 Fire1=1
            240  Horizontal=0
            600  Horizontal=1 Vertical=0.4
            700  Vertical=-0.4
            800  Vertical=0
            """);
        using var _ = world.MakeCurrent();
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var sink = Log.AddSink((level, message) =>
        {
            // The log is shared by tests running side by side: keep the failures of enemy parts only.
            if (level >= LogLevel.Error && message.Contains("failed", StringComparison.Ordinal) && message.Contains("Enemy", StringComparison.Ordinal))
            {
                errors.Enqueue(message);
            }
        }, thisThreadOnly: true);
        world.RunFrame(1f / 60f);
        var level = world.FindObjectOfType<LevelManager>()!;
        var hero = level.player!;
        ArmHero(hero);
        var control = GlobalControl.control!;
        int enemiesAtStart = world.FindObjectsOfType<Enemy>().Count;
        Assert.True(enemiesAtStart >= 6);
        Assert.Single(world.FindObjectsOfType<SemiBoss>());

        int killsBefore = control.killedEnemies;
        int pointsBefore = control.xPoints;
        int frames = 0;
        while (frames < 60 * 40 && control.killedEnemies == killsBefore && !level.playerIsDead)
        {
            world.RunFrame(1f / 60f);
            frames++;
        }

        Assert.Empty(errors);
        var dead = Assert.Single(world.FindObjectsOfType<Enemy>(), e => e.isDead);
        Assert.Equal(killsBefore + 1, control.killedEnemies);
        Assert.Contains(control.xPoints - pointsBefore, new[] { 0, dead.points });
        Assert.DoesNotContain(dead.transform, level.enemyTargets);
        Assert.Equal(control.xPoints.ToString(System.Globalization.CultureInfo.InvariantCulture), level.pointsText!.Value);
        Assert.True(enemiesAtStart > 7, "the crew room's spawner adds to the seven enemies placed in the level");
    }

    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    [InlineData("Level4")]
    [InlineData("Level5")]
    [InlineData("Level6")]
    public void TheEnemiesEngageAndHurtAHeroWhoStandsAmongThem(string scene)
    {
        using var world = Start(scene, "1 Horizontal=0");
        using var _ = world.MakeCurrent();
        world.RunFrame(1f / 60f);
        var level = world.FindObjectOfType<LevelManager>()!;
        var control = GlobalControl.control!;
        var crew = world.FindObjectsOfType<Enemy>().First(e => e.enemyType == EnemyType.shoottingEnemy);
        level.player!.transform.Position = crew.transform.Position + new Vector3(-4f, 0f, 0f);

        for (int i = 0; i < 60 * 8 && control.healthPoints == 200; i++)
        {
            world.RunFrame(1f / 60f);
        }

        Assert.True(crew.IsPlayerAround);
        Assert.Same(level.player.transform, crew.enemyAttackController!.targetPlayer);
        Assert.True(control.healthPoints < 200);
    }

    /// <summary>
    /// Path walkers look far for their first look; a walker that starts within the noticed radius of the spawn
    /// would hold on to a hero who never came near, and call out to him from across the level.
    /// </summary>
    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    [InlineData("Level3")]
    [InlineData("Level4")]
    [InlineData("Level5")]
    [InlineData("Level6")]
    public void PathWalkersLeaveAHeroAtTheSpawnAlone(string scene)
    {
        using var world = Start(scene, "1 Horizontal=0");
        using var _ = world.MakeCurrent();
        var walkers = new List<Enemy>();
        for (int i = 0; i < 60; i++)
        {
            world.RunFrame(1f / 60f);
            if (i == 0)
            {
                walkers.AddRange(world.FindObjectsOfType<Enemy>().Where(e => e.enemyType == EnemyType.followPathEnemy));
            }
        }

        Assert.NotEmpty(walkers);
        Assert.All(walkers, w => Assert.False(w.IsPlayerAround, $"{w.gameObject.Name} still has the hero in view"));
        Assert.All(walkers, w => Assert.Equal(10f, w.detectPlayerRadius));
    }

    /// <summary>
    /// The crew placed in the level draws the level's health as it starts, and a guard put out mid-fight (as a
    /// spawner does) draws its own and heals no one.
    /// </summary>
    [Fact]
    public void AnEnemyStartingMidFightLeavesTheWoundedWounded()
    {
        using var world = Start("Level1", "1 Horizontal=0");
        using var _ = world.MakeCurrent();
        world.RunFrame(1f / 60f);
        var placed = world.FindObjectsOfType<Enemy>().Where(e => e.GetComponent<Boss>() is null).ToList();
        Assert.NotEmpty(placed);

        // Level 1's row draws 12, and normal difficulty adds 5.
        Assert.All(placed, e => Assert.Equal(17, e.healthPoints));
        var wounded = placed[0];
        wounded.healthPoints = 4;
        var newcomer = world.Instantiate(Content.Value.Catalog.Templates["Enemies/Guard"], wounded.transform.Position + new Vector3(1f, 0f, 0f), Quaternion.Identity);
        world.RunFrame(1f / 60f);
        world.RunFrame(1f / 60f);

        Assert.Equal(17, newcomer.GetComponent<Enemy>()!.healthPoints);
        Assert.Equal(4, wounded.healthPoints);
    }

    [Fact]
    public void AGuardsSwingLandsThroughItsAttackAnimation()
    {
        using var world = Start("Level1", "1 Horizontal=0");
        using var _ = world.MakeCurrent();
        world.RunFrame(1f / 60f);
        var level = world.FindObjectOfType<LevelManager>()!;
        var control = GlobalControl.control!;
        level.enemyCanShoot = false;
        var guard = world.Find("Enemies/Guard1")!.GetComponent<Enemy>()!;
        level.player!.transform.Position = guard.transform.Position + new Vector3(0.6f, 0f, 0f);
        bool swung = false;
        for (int i = 0; i < 60 * 6 && control.healthPoints == 200; i++)
        {
            world.RunFrame(1f / 60f);
            swung |= guard.anim!.CurrentStateName == "Attack";
        }

        Assert.True(swung);
        Assert.InRange(200 - control.healthPoints, 4, 7);
    }

    [Fact]
    public void NearLevel2sBossTheBarSlidesInAndTheHerosShotsReachIt()
    {
        using var world = Start("Level2", "1 Fire1=1");
        using var _ = world.MakeCurrent();
        world.RunFrame(1f / 60f);
        var level = world.FindObjectOfType<LevelManager>()!;
        var hero = level.player!;
        ArmHero(hero);
        var aim = hero.GetComponentInChildren<AttackController>()!;
        var bar = world.FindObjectOfType<EnemyBossHealthBar>()!;
        var boss = Assert.Single(world.FindObjectsOfType<Boss>()).BossEnemy!;
        Assert.Equal(EnemyType.bossSmall, boss.enemyType);
        Assert.Equal(LayerMask.NameToLayer("Boss"), boss.gameObject.Layer);
        Assert.Same(world.Find("Canvas/TopBar/PointsFrame")!.GetComponent<Animator>(), bar.pointsAnim);
        Assert.Contains(boss.transform, level.enemyTargets);

        // At the spawn the boss is far off and the bar stays out.
        world.RunFrame(1f / 60f);
        Assert.False(aim.isBossAround);
        Assert.NotEqual("BossHealthBarIn", bar.bossHealthAnim!.CurrentStateName);

        // The rooms on the way are cleared, so the boss is the only target. The hero steps into the lift room beside
        // the boss, with enemy fire held back, and shoots.
        foreach (var other in world.FindObjectsOfType<Enemy>())
        {
            if (other != boss)
            {
                world.Destroy(other.gameObject);
            }
        }

        level.enemyCanShoot = false;
        hero.transform.Position = boss.transform.Position + new Vector3(-2.5f, 0f, 0f);
        int full = boss.healthPoints;
        for (int i = 0; i < 60 * 8 && boss.healthPoints == full; i++)
        {
            world.RunFrame(1f / 60f);
        }

        Assert.True(aim.isBossAround);
        Assert.True(aim.IsEnemyAround);
        Assert.Equal("BossHealthBarIn", bar.bossHealthAnim.CurrentStateName);
        Assert.Equal("PointIn", bar.pointsAnim!.CurrentStateName);
        Assert.True(boss.healthPoints < full, "the hero's shots never reached the boss");
    }

    /// <summary>Holds fire and walks the hero toward the next point of a route, as a player on the stick does.</summary>
    private sealed class RouteInput : IInputSource
    {
        public Func<Vector2>? Hero { get; set; }

        public Func<Vector2>? Goal { get; set; }

        public void Poll(InputFrame frame)
        {
            frame.HoldButton("Fire1");
            if (Hero is null || Goal is null)
            {
                return;
            }

            var way = Goal() - Hero();
            if (way.Length() < 0.3f)
            {
                return;
            }

            way = Vector2.Normalize(way);
            frame.SetAxis("Horizontal", way.X);
            frame.SetAxis("Vertical", way.Y);
        }
    }

    /// <summary>
    /// Level 2 played to its boss: along the corridor past the crew, down into the lift room, and point-blank fire
    /// at the boss while it closes in. The bar falls with its health. (The aim used to take a partial turn toward
    /// every nearer-so-far enemy of the level, so the crew left behind to the west held the gun pointing away from
    /// the boss at arm's length, and the bar stayed full.)
    /// </summary>
    [Fact]
    public void Level2sBossFallsToPointBlankFireAndItsBarFollows()
    {
        var route = new RouteInput();
        var content = Content.Value;
        using var world = GameLauncher.CreateWorld(content, WorldPaths.Temporary(), seed: 3, platform: null);
        world.Preferences.SetInt(LevelManager.DifficultyKey, 2);
        world.Input.AddSource(route);
        GameLauncher.StartScene(world, "Level2");
        using var _ = world.MakeCurrent();
        world.RunFrame(1f / 60f);
        var level = world.FindObjectOfType<LevelManager>()!;
        var hero = level.player!;
        // The fight's balance is not this test's business: the hero lasts until the boss is down.
        var control = GlobalControl.control!;
        control.healthPoints = control.maxHealthPoints = 100_000;
        var boss = Assert.Single(world.FindObjectsOfType<Boss>()).BossEnemy!;
        var bar = world.FindObjectOfType<EnemyBossHealthBar>()!;
        Vector2[] legs = [new(61.5f, -19f), new(61.5f, -24.5f)];
        int leg = 0;
        route.Hero = () => hero.transform.Position2;
        route.Goal = () => leg < legs.Length ? legs[leg] : boss.transform.Position2 + new Vector2(-1f, 0f);
        int frames = 0;
        int lowestShown = boss.healthPoints;
        for (; frames < 60 * 40 && !boss.isDead; frames++)
        {
            if (leg < legs.Length && (legs[leg] - hero.transform.Position2).Length() < 0.5f)
            {
                leg++;
            }

            world.RunFrame(1f / 60f);
            if (int.TryParse(bar.bossHealthText!.Value.Split('/')[0], System.Globalization.CultureInfo.InvariantCulture, out int value))
            {
                lowestShown = Math.Min(lowestShown, value);
            }
        }

        Assert.Equal(legs.Length, leg);
        Assert.True(boss.isDead, $"the boss still has {boss.healthPoints} health after {frames / 60} s of fire at arm's length");
        Assert.True(lowestShown < 120 / 4, $"the bar showed {lowestShown} at the lowest");
    }
}
