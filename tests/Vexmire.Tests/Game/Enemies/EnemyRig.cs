/*
 * Gives each enemy test its own headless world with a small running level in it. The constructor
 * names the layers, makes the world current and loads the scene, whose builder fills in Control,
 * Sound, Camera and Level before any extra setup passed by the test. A test then places enemies,
 * guns and bullets around the hero and steps time with RunFrames or through Host. Animator
 * controllers and templates are static and shared by all rigs, while everything in the world
 * belongs to one rig and ends with Dispose.
 */
using System.Numerics;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Enemies;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.State;

namespace Vexmire.Tests.Game.Enemies;

/// <summary>
/// A small arena built in code: the game state, a sound manager with its channels, a camera, a level manager that
/// spawns a bare hero on the "Player" layer far from the origin, and helpers that make enemies, guns and bullets.
/// The scene is "Level0", which has no enemy health row, so enemies keep the health they are given.
/// </summary>
internal sealed class EnemyRig : IDisposable
{
    /// <summary>
    /// Attack lasts exactly as long as isAttacking is set, whereas didDie leads to Dead from any
    /// state and Dead has no transition of its own. Speed is declared but drives no transition.
    /// </summary>
    public const string EnemyController = """
        { "defaultState": "Idle",
          "parameters": { "Speed": "float", "isAttacking": "bool", "didDie": "trigger" },
          "states": {
            "Idle": { "transitions": [ { "to": "Attack", "conditions": [ { "parameter": "isAttacking" } ] } ] },
            "Attack": { "transitions": [ { "to": "Idle", "conditions": [ { "parameter": "isAttacking", "mode": "false" } ] } ] },
            "Dead": {} },
          "anyState": [ { "to": "Dead", "conditions": [ { "parameter": "didDie" } ] } ] }
        """;

    /// <summary>
    /// No transitions join these states, so a change has to come from code that plays a state by
    /// name. GunRecoil is among them because AddGun uses this controller too.
    /// </summary>
    public const string BarController = """
        { "defaultState": "Hidden",
          "states": { "Hidden": {}, "BossHealthBarIn": {}, "BossHealthBarOut": {}, "PointIn": {}, "PointOut": {}, "GunRecoil": {} } }
        """;

    /// <summary>
    /// Far enough out that an enemy made at the origin patrols undisturbed; tests that want a fight
    /// place the enemy relative to this point.
    /// </summary>
    public static readonly Vector3 HeroStart = new(40f, 0f, 0f);

    private static readonly AnimatorController EnemyAnimator = AnimatorController.Parse(EnemyController, "test", "enemy");
    private static readonly AnimatorController BarAnimator = AnimatorController.Parse(BarController, "test", "bar");

    private readonly World.CurrentScope _scope;

    public EnemyRig(Action<EnemyRig>? build = null)
    {
        // The indices must agree with the layer numbers written out in BuildEnemy (9) and
        // MakeBullet (10).
        var project = new ProjectSettings();
        project.Scenes.Add("MainMenu");
        project.Scenes.Add("Level0");
        project.LayerNames[8] = "Player";
        project.LayerNames[9] = "Enemy";
        project.LayerNames[10] = "PlayerBullet";
        project.LayerNames[11] = "EnemyBullet";
        project.LayerNames[12] = "Walls";
        project.LayerNames[13] = "Companion";
        project.SortingLayers.Add("WorldObjects");
        project.SortingLayers.Add("PlayerAndEnemy");
        // Enemies and enemy bullets ignore each other, so a shot on layer 11 cannot strike the
        // enemy that fired it.
        project.SetLayersCollide(9, 11, false);
        Host = new HeadlessHost(new WorldOptions { Project = project });
        _scope = World.MakeCurrent();
        // Registering only stores the builder; LoadNow below runs it. Build goes first so that the
        // callback can already use Control, Sound, Camera and Level.
        World.Scenes.Register("Level0", _ =>
        {
            Build();
            build?.Invoke(this);
        });
        World.Scenes.LoadNow("Level0");
        // The scene has lived through one frame by the time a test receives the rig, but not yet
        // when the build callback runs.
        Host.RunFrames(1);
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public GlobalControl Control { get; private set; } = null!;

    public SoundManager Sound { get; private set; } = null!;

    public CameraControl Camera { get; private set; } = null!;

    public LevelManager Level { get; private set; } = null!;

    /// <summary>
    /// Read from the level manager on every access, so it follows whichever hero is current. Until
    /// one has been spawned this is null despite the operator, and PutHero would throw.
    /// </summary>
    public PlayerController Player => Level.player!;

    public List<string> Log { get; } = [];

    public static AudioClip Clip(string name, float seconds = 1f) => new(name, seconds);

    public void RunFrames(int n) => Host.RunFrames(n);

    /// <summary>Runs frames until the frame counter is about to reach a multiple of four plus
    /// <paramref name="remainder"/>, so that the next frame is that one.</summary>
    public void RunUntilNextFrameIs(int remainder, int interval = 4)
    {
        // With remainder 1 and interval 4 at frame count 6, 7 % 4 = 3 and 8 % 4 = 0 each run a
        // frame, then 9 % 4 = 1 stops at count 8, leaving frame 9 next. The remainder must lie
        // from 0 to interval - 1, or the loop never ends.
        while ((World.Time.FrameCount + 1) % interval != remainder)
        {
            Host.RunFrames(1);
        }
    }

    public void PutHero(Vector3 at) => Player.transform.Position = at;

    /// <summary>An enemy: a dynamic body with a solid circle on the "Enemy" layer, tagged "Enemy", and a child
    /// trigger that hears walls, the hero and bullets.</summary>
    public Enemy MakeEnemy(EnemyType type, Vector3 at, Action<Enemy>? configure = null, bool withGun = false)
    {
        var obj = World.CreateObject("Enemy_" + type);
        BuildEnemy(obj, type, withGun, configure);
        // Placed after BuildEnemy, so a position set inside configure is overwritten.
        obj.Transform.Position = at;
        return obj.GetComponent<Enemy>()!;
    }

    /// <summary>
    /// Static and free of any position, so it needs only an object to fill and can also serve
    /// inside a template's builder.
    /// </summary>
    public static void BuildEnemy(SceneObject obj, EnemyType type, bool withGun, Action<Enemy>? configure)
    {
        obj.Tag = "Enemy";
        obj.Layer = 9;
        obj.AddComponent<SpriteRenderer>();
        obj.AddComponent<Animator>().Controller = EnemyAnimator;
        obj.AddComponent<RigidBody2D>().FreezeRotation = true;
        obj.AddComponent<CircleCollider2D>().Radius = 0.3f;
        var touch = obj.CreateChild("TouchTrigger");
        touch.Layer = 9;
        var trigger = touch.AddComponent<CircleCollider2D>();
        // Reaches 0.15 beyond the solid circle, so a touch is heard even when the solid circles
        // keep the bodies apart.
        trigger.Radius = 0.45f;
        trigger.IsTrigger = true;
        var enemy = obj.AddComponent<Enemy>();
        enemy.enemyType = type;
        // Well above the critical 10, so an enemy starts unhurt unless configure or the test
        // lowers its health.
        enemy.healthPoints = 50;
        enemy.criticalHealthPoints = 10;
        enemy.minEnemySpeed = 2f;
        enemy.maxEnemySpeed = 4f;
        enemy.minHitPoints = 3;
        enemy.maxHitPoints = 6;
        if (withGun)
        {
            AddGun(obj, GunType.gun);
        }

        // Runs last so that it can override every default above and find the gun already attached.
        configure?.Invoke(enemy);
    }

    /// <summary>
    /// Each call adds a separate holder with its own attack controller. The returned component sits
    /// on the "Gun" child, so deactivating its object leaves the holder active.
    /// </summary>
    public static EnemyGun AddGun(SceneObject enemy, GunType type, string name = "GunHolder")
    {
        var holder = enemy.CreateChild(name);
        holder.AddComponent<EnemyAttackController>().rotationSpeed = 10f;
        var gunObject = holder.CreateChild("Gun");
        gunObject.AddComponent<Animator>().Controller = BarAnimator;
        var muzzle = gunObject.CreateChild("BulletPoint");
        // Unscaled, this lies outside both the 0.3 body and the 0.45 trigger of the enemy.
        muzzle.Transform.LocalPosition = new Vector3(0.8f, 0f, 0f);
        muzzle.AddComponent<SpriteRenderer>();
        var gun = gunObject.AddComponent<EnemyGun>();
        gun.gunType = type;
        gun.timeBetweenShots = 0.5f;
        gun.projectileRB = ShotTemplate;
        gun.enemyGunSound = Clip("enemy_shot");
        return gun;
    }

    public static readonly Template ShotTemplate = new("Bullets/EnemyShot", root =>
    {
        root.Tag = "EnemyBullet";
        root.AddComponent<Bullet>().bulletBelonging = BulletBelonging.enemyBullet;
    });

    /// <summary>A player bullet lying at <paramref name="at"/>: trigger on "PlayerBullet", tagged "Bullet".</summary>
    public Bullet MakeBullet(BulletType type, Vector3 at, int damage, float knockBack = 0f)
    {
        // The bullet gets no body or speed here: a test puts it where it should overlap its
        // target.
        var obj = World.CreateObject("Bullet_" + type);
        obj.Tag = "Bullet";
        obj.Layer = 10;
        obj.Transform.Position = at;
        var collider = obj.AddComponent<CircleCollider2D>();
        collider.Radius = 0.1f;
        collider.IsTrigger = true;
        var bullet = obj.AddComponent<Bullet>();
        bullet.bulletType = type;
        bullet.bulletBelonging = BulletBelonging.aliasBullet;
        bullet.hitPoints = damage;
        bullet.knockBackForce = knockBack;
        return bullet;
    }

    public static Animator BarAnimatorOn(SceneObject obj)
    {
        var animator = obj.AddComponent<Animator>();
        animator.Controller = BarAnimator;
        return animator;
    }

    private void Build()
    {
        var w = World;
        Control = LevelScaffold.AddGameState(w);
        Control.healthPoints = 200;
        Control.maxHealthPoints = 200;
        Sound = LevelScaffold.AddSounds(w);
        Camera = LevelScaffold.AddMainCamera(w);
        LevelScaffold.AddSpawnPoint(w, HeroStart);
        // The marker component lets a test find the spawned death effect by type.
        Level = LevelScaffold.AddLevelManager(w, new Template("Characters/Hero", BuildHero), new Template("Effects/Death", root => root.AddComponent<DeathMark>()));
        Level.playerHitSound = Clip("hit", 0.3f);
    }

    private static void BuildHero(SceneObject root)
    {
        root.Tag = PlayerController.AliveTag;
        root.Layer = PlayerController.PlayerLayer;
        root.AddComponent<SpriteRenderer>();
        root.AddComponent<RigidBody2D>().FreezeRotation = true;
        root.AddComponent<CircleCollider2D>().Radius = 0.3f;
        var shield = root.CreateChild("Shield");
        shield.Tag = "Shield";
        shield.SetActive(false);
        var player = root.AddComponent<PlayerController>();
        // This hero has no separate body object, so the root stands in for it.
        player.playerBody = root;
        player.shield = shield;
    }

    public void Dispose()
    {
        // The scope is released while the host that owns its world still exists.
        _scope.Dispose();
        Host.Dispose();
    }
}

/// <summary>Marks a spawned death effect.</summary>
internal sealed class DeathMark : Component
{
}

/// <summary>Marks a spawned floating text; the text mesh is where the enemy writes.</summary>
internal sealed class TextMark : Component
{
    public static readonly Template Template = new("Texts/Floating", root =>
    {
        root.AddComponent<TextMark>();
        root.CreateChild("Text").AddComponent<TextMesh>();
    });
}
