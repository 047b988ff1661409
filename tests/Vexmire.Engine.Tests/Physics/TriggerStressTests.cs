/*
 * Runs many moving bodies through a grid of trigger zones, with zones disabling or destroying
 * movers from inside the enter callback, and checks that each pair's callbacks still come in turn.
 * Bouncer keeps the movers near the box and switches disabled colliders back on, so pairs keep
 * forming. PairChecker sits on movers and zones alike and notes faults as text instead of
 * throwing, so the run goes on and the test asserts on them at the end.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Platform;

namespace Vexmire.Engine.Tests.Physics;

public sealed class TriggerStressTests
{
    /// <summary>Checks, for each other collider, that the callbacks come as begin, stays, end, and never out of turn.</summary>
    private sealed class PairChecker : Component, ITriggerEnter, ITriggerStay, ITriggerExit
    {
        public readonly HashSet<Collider2D> Inside = [];
        public readonly List<string> Faults = [];
        public int Enters;

        public Action<PairChecker, Collider2D>? OnEnter { get; set; }

        public void OnTriggerEnter(Collider2D other)
        {
            Enters++;
            if (!Inside.Add(other))
            {
                Faults.Add($"{Name}: second enter from {other.Name}");
            }

            // Runs after the bookkeeping, so an exit raised by the action finds the other collider
            // already in Inside.
            OnEnter?.Invoke(this, other);
        }

        public void OnTriggerStay(Collider2D other)
        {
            if (!Inside.Contains(other))
            {
                Faults.Add($"{Name}: stay from {other.Name} outside enter/exit");
            }
        }

        public void OnTriggerExit(Collider2D other)
        {
            if (!Inside.Remove(other))
            {
                Faults.Add($"{Name}: exit from {other.Name} without enter");
            }
        }
    }

    /// <summary>Bounces its body inside a box the way game code does it, and switches its collider back on a while
    /// after something switched it off.</summary>
    private sealed class Bouncer : Component, IPhysicsStep
    {
        public int OffSteps;

        public void OnPhysicsStep()
        {
            var body = GetComponent<RigidBody2D>()!;
            var p = transform.Position2;
            var v = body.Velocity;
            // Turns only a body that is still heading outward. At x 10.2 a velocity of 3 becomes
            // -3; if the next step still finds the body beyond 10, the sign is left alone, or it
            // would flip back and forth at the edge.
            if ((p.X < -10f && v.X < 0f) || (p.X > 10f && v.X > 0f))
            {
                v.X = -v.X;
            }

            if ((p.Y < -10f && v.Y < 0f) || (p.Y > 10f && v.Y > 0f))
            {
                v.Y = -v.Y;
            }

            body.Velocity = v;
            var collider = GetComponent<Collider2D>()!;
            // The count moves only on steps that find the collider off, so it comes back on at the
            // eleventh such step.
            if (!collider.Enabled && ++OffSteps > 10)
            {
                OffSteps = 0;
                collider.Enabled = true;
            }
        }
    }

    [Fact]
    public void ManyMoversThroughManyZonesKeepEveryPairInTurn()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var checkers = new List<PairChecker>();
        var movers = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            float angle = i * 2.4f;
            var mover = PhysicsFixtures.Body(world, $"Mover{i}", new Vector2((i % 8 * 2.5f) - 9f, (i / 8 * 4f) - 9f), 0.3f + (i % 3 * 0.2f));
            mover.GetComponent<RigidBody2D>()!.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * (3f + (i % 5));
            mover.AddComponent<Bouncer>();
            checkers.Add(mover.AddComponent<PairChecker>());
            movers.Add(mover);
        }

        int zoneEnters = 0;
        for (int i = 0; i < 12; i++)
        {
            var zone = PhysicsFixtures.Box(world, $"Zone{i}", new Vector2((i % 4 * 5f) - 7.5f, (i / 4 * 6f) - 6f), new Vector2(2f + (i % 3), 1.5f), trigger: true);
            var checker = zone.AddComponent<PairChecker>();

            // Now and then a zone switches off whatever walked in, from inside its callback.
            checker.OnEnter = (self, other) =>
            {
                if (!other.gameObject.Name.StartsWith("Mover", StringComparison.Ordinal))
                {
                    return;
                }

                // The count is shared by all twelve zones. Enter 7 disables the mover's collider,
                // enter 31 destroys the mover, and enter 217, a multiple of both, only disables.
                if (++zoneEnters % 7 == 0)
                {
                    other.Enabled = false;
                }
                else if (zoneEnters % 31 == 0)
                {
                    self.World.Destroy(other.gameObject);
                }
            };
            checkers.Add(checker);
        }

        host.RunFrames(900);
        // Switching off the remaining movers has to end the pairs still open; the three frames
        // after it leave time for the exits before the checks.
        foreach (var mover in movers)
        {
            if (mover.IsAlive)
            {
                mover.SetActive(false);
            }
        }

        host.RunFrames(3);

        Assert.Empty(checkers.SelectMany(c => c.Faults));
        // Guards against a run too quiet to prove anything: with few enters, the disabling and
        // destroying would hardly happen.
        Assert.True(zoneEnters > 100, $"only {zoneEnters} zone enters");
        Assert.Contains(movers, m => !m.IsAlive);
        // The movers are all destroyed or inactive by now, so this checks the zones.
        Assert.All(checkers.Where(c => c.IsAlive && c.gameObject.ActiveInHierarchy), c => Assert.Empty(c.Inside));
        Assert.Equal(0, world.Physics.TriggerPairCount);
    }
}
