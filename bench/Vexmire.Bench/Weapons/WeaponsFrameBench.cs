using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexmire.Dev.WeaponRange;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Platform;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Vexmire.Bench.Weapons;

/// <summary>
/// A heavy fire fight: 1,000 live bullets of mixed kinds (plain, pellets, sine and flame waves, railgun slugs, flak
/// pieces, rockets and guided rockets homing over the whole target list) among 200 target dummies that take them
/// by kind. The engine's whole headless frame with the bullets' flight and contact handling, against the bare
/// physics engine stepping the same bodies.
/// </summary>
/// <remarks>Each iteration runs 100 fixed steps (2 s) from a fresh scene. Dummies remove the bullets that hit them,
/// as enemies do, so the fight thins out a little over an iteration; the bare engine keeps every body.</remarks>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class WeaponsFrameBench
{
    private const int Targets = 200;
    private const int Bullets = 1000;
    private const int Steps = 100;
    private const float Step = 0.02f;
    private const float Arena = 60f;
    private const float ShotSpeed = 12f;

    private static readonly BulletType[] Mix =
    [
        BulletType.bullet, BulletType.bullet, BulletType.bullet, BulletType.shotgunBullet, BulletType.shotgunBullet,
        BulletType.sinBullet, BulletType.flameBullet, BulletType.railgunBullet, BulletType.flacBulletPiece,
        BulletType.rocket, BulletType.guidedRocket,
    ];

    private (Vector2 Position, float Degrees, BulletType Kind)[] _shots = [];
    private Vector2[] _targets = [];
    private AWorld? _bare;
    private HeadlessHost? _host;

    /// <summary>Bullets still flying at the end of the last engine iteration.</summary>
    public int Remaining { get; private set; }

    [GlobalSetup]
    public void Layout()
    {
        var random = new System.Random(11);
        _targets = new Vector2[Targets];
        for (int i = 0; i < Targets; i++)
        {
            _targets[i] = new Vector2((float)random.NextDouble() * Arena, (float)random.NextDouble() * Arena);
        }

        _shots = new (Vector2, float, BulletType)[Bullets];
        for (int i = 0; i < Bullets; i++)
        {
            var position = new Vector2((float)random.NextDouble() * Arena, (float)random.NextDouble() * Arena);
            _shots[i] = (position, (float)(random.NextDouble() * 360.0), Mix[i % Mix.Length]);
        }
    }

    [IterationSetup(Target = nameof(BarePhysicsSteps))]
    public void BuildBare()
    {
        _bare = new AWorld(AVector2.Zero);
        foreach (var at in _targets)
        {
            _bare.CreateBody(new AVector2(at.X, at.Y), 0f, ABodyType.Kinematic).CreateCircle(0.35f, 1f);
        }

        foreach (var (position, degrees, _) in _shots)
        {
            var body = _bare.CreateBody(new AVector2(position.X, position.Y), 0f, ABodyType.Dynamic);
            body.CreateCircle(0.08f, 1f).IsSensor = true;
            body.IgnoreGravity = true;
            float a = degrees * Mathf.Deg2Rad;
            body.LinearVelocity = new AVector2(MathF.Cos(a) * ShotSpeed, MathF.Sin(a) * ShotSpeed);
        }

        _bare.Step(Step);
    }

    [IterationSetup(Target = nameof(EngineFrames))]
    public void BuildEngine()
    {
        _host = new HeadlessHost { FrameTime = Step };
        var world = _host.World;
        using var scope = world.MakeCurrent();
        world.CreateObject("LevelManager").AddComponent<LevelManager>();
        foreach (var at in _targets)
        {
            var target = world.CreateObject("Dummy");
            target.Tag = "Enemy";
            target.Layer = 9;
            target.Transform.Position = new Vector3(at, 0f);
            target.AddComponent<RigidBody2D>().BodyType = RigidbodyType2D.Kinematic;
            target.AddComponent<CircleCollider2D>().Radius = 0.35f;
            target.AddComponent<TargetDummy>().healthPoints = 1_000_000;
        }

        var templates = Mix.Distinct().ToDictionary(kind => kind, Shot);
        foreach (var (position, degrees, kind) in _shots)
        {
            world.Instantiate(templates[kind], new Vector3(position, 0f), Mathf.RotationZ(degrees));
        }

        _host.RunFrames(1);
    }

    [IterationCleanup]
    public void Cleanup()
    {
        _bare?.Clear();
        _bare = null;
        if (_host is not null)
        {
            Remaining = _host.World.FindObjectsOfType<Bullet>().Count;
            _host.Dispose();
            _host = null;
        }
    }

    [Benchmark(Baseline = true)]
    public void BarePhysicsSteps()
    {
        for (int i = 0; i < Steps; i++)
        {
            _bare!.Step(Step);
        }
    }

    [Benchmark]
    public void EngineFrames() => _host!.RunFrames(Steps);

    private static Template Shot(BulletType kind) => new("Bullets/" + kind, root =>
    {
        root.Tag = "Bullet";
        root.Layer = 10;
        var body = root.AddComponent<RigidBody2D>();
        body.LinearDrag = 0f;
        var circle = root.AddComponent<CircleCollider2D>();
        circle.Radius = 0.08f;
        circle.IsTrigger = true;
        var bullet = root.AddComponent<Bullet>();
        bullet.bulletType = kind;
        bullet.myRB = body;
        (bullet.minHitPoints, bullet.maxHitPoints) = (3, 7);
        (bullet.minDestroyRange, bullet.maxDestroyRange) = (5f, 10f);
        bullet.mask = 1 << 9;
        bullet.bulletNumber = 3;
        // Pushed kinds reach ShotSpeed from their one launch push (force × step / mass); the waves walk at it.
        bool wave = kind is BulletType.sinBullet or BulletType.flameBullet;
        bullet.projectileSpeed = wave ? ShotSpeed / 0.02f : ShotSpeed / Step * bullet.speedDivider;
    });
}
