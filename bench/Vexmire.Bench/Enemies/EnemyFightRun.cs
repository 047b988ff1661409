using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Platform;
using Vexmire.Game.Enemies;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.State;
using Vexmire.UI.Hud;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using World = Vexmire.Engine.Core.World;

namespace Vexmire.Bench.Enemies;

/// <summary>
/// A room full of enemies of mixed kinds around the hero, all engaged: they chase, dash, keep their distance and
/// fire, and their bullets fly and hit. The whole headless frame against bare physics moving the same bodies the
/// same way: the fight is recorded once, step by step, and replayed through the bare engine with the same shapes,
/// the same collision matrix (as the engine's own categories) and each body's recorded velocity, with bullets
/// appearing and vanishing on the steps they did in the fight.
/// </summary>
/// <remarks>Baseline and game run alternately in one process, fresh each time, for every crowd size in turn, so
/// a busy machine slows both sides of a pair alike; each pair gives a ratio and the run prints their minimum,
/// median and maximum. Each run engages for a second before the measured 100 frames, so every enemy is fighting
/// and the bullets in flight have reached a steady count. The hero cannot die, so the fight never stops. Enemy
/// bodies pass through each other here: placed at random in a ring, solid neighbours would make it a solver
/// benchmark. Once engaged, each enemy's detection circle (radius 20) covers the whole crowd and its
/// bullets.</remarks>
public sealed class EnemyFightRun
{
    private const int Engage = 50;
    private const int Frames = 100;
    private const float FrameTime = 0.02f;

    // Centre to centre, an enemy's touch trigger (0.5) reaching the hero's body (0.3), with a little to spare.
    private const float TouchingDistance = 1.2f;

    private EnemyFightRun(int enemies) => Enemies = enemies;

    private int Enemies { get; }

    /// <summary>args: [pairs] [crowd sizes, comma-separated].</summary>
    public static void Execute(string[] args)
    {
        int pairs = 9;
        int[] sizes = [25, 100, 400];
        if ((args.Length > 0 && !TryCount(args[0], out pairs)) || (args.Length > 1 && !TryCounts(args[1], out sizes)))
        {
            Console.Error.WriteLine($"enemy-fight: expected [PAIRS] [SIZES], positive whole numbers, sizes comma-separated (e.g. 11 25,100,400); got '{string.Join(' ', args)}'");
            Environment.ExitCode = 2;
            return;
        }

        // The arena has no locale files; the results go to standard output.
        Log.Console = false;
        var runs = sizes.Select(n => new EnemyFightRun(n)).ToArray();
        var scripts = runs.Select(r => r.Record()).ToArray();
        foreach (var (run, script) in runs.Zip(scripts))
        {
            // The growth from one size to the next is only fair if each enemy brings the same work at every size.
            Console.WriteLine($"{run.Enemies} enemies: {script.Bodies} bodies over the run, {script.MeanAlive:F0} at a time on average " +
                $"({script.MeanAlive / run.Enemies:F2} per enemy), {script.MeanEngaged / run.Enemies:P0} of the enemies engaged, " +
                $"{script.MeanTouching / run.Enemies:P1} touching the hero");
        }

        // One untimed pair each, so the first timed pair does not pay for the JIT.
        foreach (var (run, script) in runs.Zip(scripts))
        {
            TimeBare(script);
            run.TimeFight();
        }

        var bare = sizes.Select(_ => new List<double>()).ToArray();
        var fight = sizes.Select(_ => new List<double>()).ToArray();
        for (int pair = 0; pair < pairs; pair++)
        {
            for (int i = 0; i < runs.Length; i++)
            {
                bare[i].Add(TimeBare(scripts[i]));
                fight[i].Add(runs[i].TimeFight());
            }
        }

        for (int i = 0; i < runs.Length; i++)
        {
            var ratios = fight[i].Zip(bare[i], (f, b) => f / b).ToList();
            Console.WriteLine($"{sizes[i],4} enemies: bare {Median(bare[i]):F2} ms, game {Median(fight[i]):F2} ms per 100 frames; game/bare {Summary(ratios)}");
        }

        for (int i = 1; i < runs.Length; i++)
        {
            var growth = fight[i].Zip(fight[i - 1], (a, b) => a / b).ToList();
            var bareGrowth = bare[i].Zip(bare[i - 1], (a, b) => a / b).ToList();
            Console.WriteLine($"{sizes[i - 1]} -> {sizes[i]} enemies ({(double)sizes[i] / sizes[i - 1]:F0}x): game grows {Summary(growth)}, bare grows {Summary(bareGrowth)}");
        }
    }

    private static bool TryCount(string text, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value > 0;

    private static bool TryCounts(string text, out int[] values)
    {
        var parts = text.Split(',');
        values = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!TryCount(parts[i], out values[i]))
            {
                return false;
            }
        }

        return true;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static string Summary(List<double> values) => $"min {values.Min():F2} median {Median(values):F2} max {values.Max():F2} ({values.Count} pairs)";

    private static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    private double TimeFight()
    {
        using var host = Build();
        Settle();
        var watch = Stopwatch.StartNew();
        host.RunFrames(Frames);
        return watch.Elapsed.TotalMilliseconds;
    }

    private static double TimeBare(Script script)
    {
        var replay = new Replay(script);
        replay.Run(0, Engage);
        Settle();
        var watch = Stopwatch.StartNew();
        replay.Run(Engage, Engage + Frames);
        return watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>Plays the fight once and keeps, after every frame, where each simulated body is and what shapes it
    /// carries.</summary>
    private Script Record()
    {
        using var host = Build(engage: false);
        var physics = host.World.Physics;
        var script = new Script();
        var ids = new Dictionary<PhysicsBody, int>(ReferenceEqualityComparer.Instance);
        var project = host.World.Project;
        for (int frame = 0; frame <= Engage + Frames; frame++)
        {
            if (frame > 0)
            {
                host.RunFrames(1);
            }

            var snapshot = new Dictionary<int, AVector2>();
            foreach (var body in physics.Bodies)
            {
                if (body.Rigid is null)
                {
                    continue;
                }

                if (!ids.TryGetValue(body, out int id))
                {
                    id = ids.Count;
                    ids.Add(body, id);
                    script.Shapes.Add(ShapesOf(body.Body, project));
                    script.Types.Add(body.Body.BodyType);
                }

                snapshot[id] = body.Body.Position;
            }

            script.Frames.Add(snapshot);
            if (frame > Engage)
            {
                var hero = host.World.FindObjectOfType<PlayerController>()!.transform.Position2;
                foreach (var enemy in host.World.FindObjectsOfType<Enemy>())
                {
                    script.Engaged += enemy.IsPlayerAround && enemy.Target != null ? 1 : 0;
                    script.Touching += Vector2.Distance(enemy.transform.Position2, hero) < TouchingDistance ? 1 : 0;
                }
            }
        }

        return script;
    }

    private static List<(nkast.Aether.Physics2D.Collision.Shapes.Shape Shape, bool Sensor, Category Category, Category CollidesWith)> ShapesOf(Body body, ProjectSettings project)
    {
        var shapes = new List<(nkast.Aether.Physics2D.Collision.Shapes.Shape, bool, Category, Category)>();
        foreach (var f in body.FixtureList)
        {
            int layer = f.Tag is Collider2D c ? c.FilterLayer : 0;
            // Layers 8 to 11 here, all below the engine's 31 categories: a bare program would use them directly.
            shapes.Add((f.Shape.Clone(), f.IsSensor, (Category)(1 << layer), (Category)(int)project.CollisionMask(layer)));
        }

        return shapes;
    }

    private sealed class Script
    {
        public readonly List<List<(nkast.Aether.Physics2D.Collision.Shapes.Shape Shape, bool Sensor, Category Category, Category CollidesWith)>> Shapes = [];
        public readonly List<BodyType> Types = [];
        public readonly List<Dictionary<int, AVector2>> Frames = [];

        public int Engaged;
        public int Touching;

        public int Bodies => Shapes.Count;

        public double MeanAlive => Frames.Skip(Engage).Average(f => f.Count);

        public double MeanEngaged => (double)Engaged / EnemyFightRun.Frames;

        public double MeanTouching => (double)Touching / EnemyFightRun.Frames;
    }

    /// <summary>The recorded fight through the bare engine: bodies appear where they first were seen, move at the
    /// velocity that takes them to their next recorded place, and go when they went.</summary>
    private sealed class Replay(Script script)
    {
        private readonly AWorld _world = new(AVector2.Zero);
        private readonly Dictionary<int, Body> _bodies = [];
        private readonly List<int> _gone = [];

        public void Run(int from, int to)
        {
            for (int frame = from; frame < to; frame++)
            {
                var now = script.Frames[frame];
                var next = script.Frames[frame + 1];
                foreach (var (id, position) in now)
                {
                    if (!_bodies.TryGetValue(id, out var body))
                    {
                        body = _world.CreateBody(position, 0f, script.Types[id]);
                        body.FixedRotation = true;
                        foreach (var (shape, sensor, category, collidesWith) in script.Shapes[id])
                        {
                            var f = body.CreateFixture(shape.Clone());
                            f.IsSensor = sensor;
                            f.CollisionCategories = category;
                            f.CollidesWith = collidesWith;
                        }

                        _bodies.Add(id, body);
                    }

                    body.LinearVelocity = next.TryGetValue(id, out var to2) ? (to2 - position) * (1f / FrameTime) : AVector2.Zero;
                }

                foreach (var (id, body) in _bodies)
                {
                    if (!now.ContainsKey(id))
                    {
                        _world.Remove(body);
                        _gone.Add(id);
                    }
                }

                foreach (var id in _gone)
                {
                    _bodies.Remove(id);
                }

                _gone.Clear();
                _world.Step(FrameTime);
            }
        }
    }

    private HeadlessHost Build(bool engage = true)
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
        var host = new HeadlessHost(new WorldOptions { Project = project, Seed = 5 }) { FrameTime = FrameTime };
        var world = host.World;
        using var scope = world.MakeCurrent();
        world.Scenes.Register("Arena", _ => Populate(world));
        world.Scenes.LoadNow("Arena");
        if (engage)
        {
            host.RunFrames(Engage);
        }

        return host;
    }

    private void Populate(World world)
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
        level.playerTemplate = new Template("Hero", Hero);

        var random = new System.Random(11);
        for (int i = 0; i < Enemies; i++)
        {
            // A ring around the hero, inside every kind's detection radius.
            float angle = (float)(random.NextDouble() * Math.Tau);
            float distance = 3f + ((float)random.NextDouble() * 5f);
            var obj = world.CreateObject("Enemy" + i);
            obj.Transform.Position = new Vector3(MathF.Cos(angle) * distance, MathF.Sin(angle) * distance, 0f);
            Body(obj);

            // Shooters, walkers, followers and dashers in turn; every other one armed.
            Arm(obj, (EnemyType)(i % 4), i % 2 == 0);
        }
    }

    private static void Hero(SceneObject root)
    {
        root.Tag = PlayerController.AliveTag;
        root.Layer = PlayerController.PlayerLayer;
        var body = root.AddComponent<RigidBody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        root.AddComponent<CircleCollider2D>().Radius = 0.3f;
        root.AddComponent<PlayerController>();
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
