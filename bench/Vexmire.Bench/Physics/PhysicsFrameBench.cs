using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Platform;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Vexmire.Bench.Physics;

/// <summary>
/// A busy fight: 300 creatures (dynamic bodies with trigger colliders and a contact listener each) and 1,000
/// bullet sensors flying by velocity. The engine's whole headless frame (transform sync, step, write-back, contact
/// dispatch, callbacks) against the bare physics engine stepping the same bodies.
/// </summary>
/// <remarks>Each iteration runs 100 fixed steps from a fresh scene, so the bodies stay inside the arena and the
/// contact load stays the same from one iteration to the next.</remarks>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 20, invocationCount: 1)]
public class PhysicsFrameBench
{
    private const int Creatures = 300;
    private const int Bullets = 1000;
    private const int Steps = 100;
    private const float Step = 0.02f;
    private const float Arena = 40f;

    private (Vector2 Position, Vector2 Velocity, float Radius)[] _layout = [];
    private AWorld? _bare;
    private HeadlessHost? _host;

    [GlobalSetup]
    public void Layout()
    {
        var random = new System.Random(7);
        _layout = new (Vector2, Vector2, float)[Creatures + Bullets];
        for (int i = 0; i < _layout.Length; i++)
        {
            bool creature = i < Creatures;
            var position = new Vector2((float)random.NextDouble() * Arena, (float)random.NextDouble() * Arena);
            float angle = (float)(random.NextDouble() * Math.Tau);
            float speed = creature ? 1f : 8f;
            _layout[i] = (position, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed, creature ? 0.5f : 0.1f);
        }
    }

    [IterationSetup(Target = nameof(BareEngineSteps))]
    public void BuildBare()
    {
        _bare = new AWorld(AVector2.Zero);
        foreach (var (position, velocity, radius) in _layout)
        {
            var body = _bare.CreateBody(new AVector2(position.X, position.Y), 0f, ABodyType.Dynamic);
            body.CreateCircle(radius, 1f).IsSensor = true;
            body.IgnoreGravity = true;
            body.LinearVelocity = new AVector2(velocity.X, velocity.Y);
        }

        _bare.Step(Step);
    }

    [IterationSetup(Target = nameof(EngineFrames))]
    public void BuildEngine()
    {
        _host = new HeadlessHost { FrameTime = Step };
        var world = _host.World;
        for (int i = 0; i < _layout.Length; i++)
        {
            var (position, velocity, radius) = _layout[i];
            var obj = world.CreateObject(i < Creatures ? "Creature" : "Bullet");
            obj.Transform.Position = new Vector3(position, 0f);
            var body = obj.AddComponent<RigidBody2D>();
            var circle = obj.AddComponent<CircleCollider2D>();
            circle.Radius = radius;
            circle.IsTrigger = true;
            body.Velocity = velocity;
            if (i < Creatures)
            {
                obj.AddComponent<ContactCounter>();
            }
        }

        _host.RunFrames(1);
    }

    [IterationCleanup]
    public void Cleanup()
    {
        _bare?.Clear();
        _bare = null;
        _host?.Dispose();
        _host = null;
    }

    [Benchmark(Baseline = true)]
    public void BareEngineSteps()
    {
        for (int i = 0; i < Steps; i++)
        {
            _bare!.Step(Step);
        }
    }

    [Benchmark]
    public void EngineFrames() => _host!.RunFrames(Steps);

    /// <summary>A creature's contact handler: enough work to be called, no more.</summary>
    public sealed class ContactCounter : Component, ITriggerEnter, ITriggerStay, ITriggerExit
    {
        public int Touching;
        public int Stays;

        public void OnTriggerEnter(Collider2D other) => Touching++;

        public void OnTriggerStay(Collider2D other) => Stays++;

        public void OnTriggerExit(Collider2D other) => Touching--;
    }
}
