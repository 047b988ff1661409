using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Platform;
using Vexmire.Game.Enemies;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.State;
using Vexmire.UI.Hud;

namespace Vexmire.Bench.Enemies;

/// <summary>
/// A room full of enemies of mixed kinds around the hero, all engaged: they chase, dash, keep their distance and
/// fire, and their bullets fly and hit. The whole headless frame against the bare physics step of the same bodies
/// (the enemies and the hero, with no game components) in the same run.
/// </summary>
/// <remarks>Each iteration starts a fresh room and lets it engage for a second before the measured 100 frames, so
/// every enemy is fighting and the bullets in flight have reached a steady count. The hero cannot die, so the
/// fight never stops. Enemy bodies pass through each other here: placed at random in a ring, solid neighbours
/// would make the baseline a solver benchmark. Once engaged, each enemy's detection circle (radius 20) covers
/// the whole crowd and its bullets, which is what makes the cost grow faster than the enemy count.</remarks>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class EnemyFightBench
{
    private const int Frames = 100;
    private const float FrameTime = 0.02f;

    private HeadlessHost? _host;

    [Params(25, 100, 400)]
    public int Enemies { get; set; }

    [IterationSetup(Target = nameof(BarePhysicsFrames))]
    public void BuildBare() => Build(withGame: false);

    [IterationSetup(Target = nameof(FightFrames))]
    public void BuildFight() => Build(withGame: true);

    [IterationCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        _host = null;
    }

    [Benchmark(Baseline = true)]
    public void BarePhysicsFrames() => _host!.RunFrames(Frames);

    [Benchmark]
    public void FightFrames() => _host!.RunFrames(Frames);

    private void Build(bool withGame)
    {
        var project = new ProjectSettings();
        project.Scenes.Add("Arena");
        project.LayerNames[8] = "Player";
        project.LayerNames[9] = "Enemy";
        project.LayerNames[10] = "PlayerBullet";
        project.LayerNames[11] = "EnemyBullet";
        project.SetLayersCollide(9, 11, false);
        project.SetLayersCollide(11, 11, false);
        project.SetLayersCollide(9, 9, false);
        _host = new HeadlessHost(new WorldOptions { Project = project, Seed = 5 }) { FrameTime = FrameTime };
        var world = _host.World;
        using var scope = world.MakeCurrent();
        world.Scenes.Register("Arena", _ => Populate(world, withGame));
        world.Scenes.LoadNow("Arena");
        _host.RunFrames(withGame ? 50 : 1);
    }

    private void Populate(World world, bool withGame)
    {
        if (withGame)
        {
            var state = world.CreateObject("GameControl").AddComponent<GlobalControl>();
            state.healthPoints = int.MaxValue / 2;
            state.maxHealthPoints = int.MaxValue / 2;
            var sounds = world.CreateObject("SoundManager");
            var manager = sounds.AddComponent<SoundManager>();
            manager.efxSource = sounds.CreateChild("Efx").AddComponent<AudioSource>();
            manager.enemyEfxSource = sounds.CreateChild("Enemy1").AddComponent<AudioSource>();
            manager.enemyEfxSource2 = sounds.CreateChild("Enemy2").AddComponent<AudioSource>();
            manager.enemyEfxSource3 = sounds.CreateChild("Enemy3").AddComponent<AudioSource>();
            manager.enemyEfxSource4 = sounds.CreateChild("Enemy4").AddComponent<AudioSource>();
            world.CreateObject("Main Camera").AddComponent<CameraControl>();
            var spawn = world.CreateObject("PlayerSpawnPoint");
            spawn.Tag = "PlayerSpawnPoint";
            var level = world.CreateObject("LevelManager").AddComponent<LevelManager>();
            level.playerTemplate = new Template("Hero", root => Hero(root, withGame: true));
        }
        else
        {
            Hero(world.CreateObject("Hero"), withGame: false);
        }

        var random = new System.Random(11);
        for (int i = 0; i < Enemies; i++)
        {
            // A ring around the hero, inside every kind's detection radius.
            float angle = (float)(random.NextDouble() * Math.Tau);
            float distance = 3f + ((float)random.NextDouble() * 5f);
            var obj = world.CreateObject("Enemy" + i);
            obj.Transform.Position = new Vector3(MathF.Cos(angle) * distance, MathF.Sin(angle) * distance, 0f);
            Body(obj);
            if (withGame)
            {
                // Shooters, walkers, followers and dashers in turn; every other one armed.
                Arm(obj, (EnemyType)(i % 4), i % 2 == 0);
            }
        }
    }

    private static void Hero(SceneObject root, bool withGame)
    {
        root.Tag = PlayerController.AliveTag;
        root.Layer = PlayerController.PlayerLayer;
        var body = root.AddComponent<RigidBody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        root.AddComponent<CircleCollider2D>().Radius = 0.3f;
        if (withGame)
        {
            root.AddComponent<PlayerController>();
        }
    }

    private static void Body(SceneObject obj)
    {
        obj.Tag = "Enemy";
        obj.Layer = 9;
        var body = obj.AddComponent<RigidBody2D>();
        body.Mass = 3f;
        body.LinearDrag = 4f;
        body.FreezeRotation = true;
        obj.AddComponent<CircleCollider2D>().Radius = 0.3f;
        var touch = obj.CreateChild("TouchTrigger");
        touch.Layer = 9;
        var trigger = touch.AddComponent<CircleCollider2D>();
        trigger.Radius = 0.5f;
        trigger.IsTrigger = true;
    }

    private static readonly Template Shot = new("EnemyShot", root =>
    {
        root.Tag = "EnemyBullet";
        root.Layer = 11;
        var body = root.AddComponent<RigidBody2D>();
        body.Mass = 0.05f;
        body.FreezeRotation = true;
        var collider = root.AddComponent<CircleCollider2D>();
        collider.Radius = 0.08f;
        collider.IsTrigger = true;
        var bullet = root.AddComponent<Bullet>();
        bullet.bulletType = BulletType.bullet;
        bullet.bulletBelonging = BulletBelonging.enemyBullet;
        bullet.minHitPoints = 3;
        bullet.maxHitPoints = 6;
        bullet.projectileSpeed = 54f;
        bullet.myRB = body;
        root.AddComponent<DestroyOverTime>().lifeTime = 1.5f;
    });

    private static readonly AudioClip ShotSound = new("shot", 0.2f);

    private static void Arm(SceneObject obj, EnemyType type, bool gun)
    {
        var enemy = obj.AddComponent<Enemy>();
        enemy.enemyType = type;
        enemy.healthPoints = 1_000_000;
        enemy.minEnemySpeed = 8f;
        enemy.maxEnemySpeed = 12f;
        enemy.minHitPoints = 3;
        enemy.maxHitPoints = 6;
        var holder = obj.CreateChild("GunHolder");
        holder.AddComponent<EnemyAttackController>().rotationSpeed = 8f;
        if (!gun)
        {
            return;
        }

        var gunObject = holder.CreateChild("Gun");
        gunObject.CreateChild("BulletPoint").Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
        var enemyGun = gunObject.AddComponent<EnemyGun>();
        enemyGun.gunType = type == EnemyType.followingEnemy ? GunType.shotGun : GunType.gun;
        enemyGun.projectileRB = Shot;
        enemyGun.timeBetweenShots = 1f;
        enemyGun.enemyGunSound = ShotSound;
    }
}
