using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Vexmire.Engine.Core;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using Transform = Vexmire.Engine.Core.Transform;
using World = Vexmire.Engine.Core.World;

namespace Vexmire.Engine.Physics;

/// <summary>
/// A world's 2D physics over the rigid-body engine: bodies, colliders, trigger contacts and queries.
/// </summary>
/// <remarks>
/// Each fixed step: transforms that game code moved since the last step are pushed into their bodies (teleports),
/// colliders that changed size, scale or layer are rebuilt, the engine steps, moving bodies are written back to
/// their transforms, and then the trigger contacts the step found are dispatched. Shapes sit in one broad-phase tree
/// per layer and look for pairs only among the layers the project's collision matrix lets theirs touch, so all 32
/// layers work and a crowd on one layer costs nothing among itself.
/// </remarks>
public sealed class PhysicsWorld : IDisposable
{
    private readonly World _world;
    private readonly AWorld _aether;
    private readonly LayeredBroadPhase _broadPhase;
    private readonly ContactDispatcher _contacts;
    private readonly List<Collider2D> _colliders = [];
    private readonly List<PhysicsBody> _bodies = [];
    private readonly List<Shape> _shapes = [];
    private readonly List<Collider2D> _found = [];

    // Colliders by layer, rebuilt lazily after each step and each add or removal. A query whose mask selects only
    // a few colliders (an enemy looking for the hero on the "Player" layer through a crowd and its bullets) tests
    // those few directly instead of walking everything the broadphase finds in its box.
    private readonly List<Collider2D>[] _byLayer = Enumerable.Range(0, ProjectSettings.LayerCount).Select(_ => new List<Collider2D>()).ToArray();
    private bool _layersDirty = true;
    private readonly uint[] _matrix = new uint[ProjectSettings.LayerCount];
    private const int NarrowQueryLimit = 16;
    private readonly List<RaycastHit2D> _hits = [];
    private readonly CircleShape _probe = new(1f, 1f);
    private readonly QueryReportFixtureDelegate _overlapCallback;
    private readonly RayCastReportFixtureDelegate _rayCallback;
    private RigidBody2D? _removingRigid;
    private int _nextId;
    private int _stamp;
    private float _stepDelta = 0.02f;

    // The query being answered; the callbacks are cached delegates, so a query allocates nothing.
    private int _queryMask;
    private bool _queryAll;
    private bool _queryPoint;
    private AVector2 _queryPointValue;
    private ATransform _probeTransform;
    private bool _rayTriggers;
    private bool _rayAll;
    private float _rayLength;
    private RaycastHit2D _rayBest;

    internal PhysicsWorld(World world)
    {
        _world = world;
        _broadPhase = new LayeredBroadPhase(static f => f.Tag is Collider2D c ? c.FilterLayer & 31 : 0, layer => _world.Project.CollisionMask(layer));
        _aether = new AWorld(_broadPhase) { Gravity = AVector2.Zero };
        _contacts = new ContactDispatcher(this);
        _aether.ContactManager.ContactFilter = Filter;
        _aether.ContactManager.BeginContact = _contacts.OnBeginContact;
        _aether.ContactManager.EndContact = _contacts.OnEndContact;
        _overlapCallback = OverlapFixture;
        _rayCallback = RayFixture;
    }

    /// <summary>The pull on bodies with a non-zero <see cref="RigidBody2D.GravityScale"/>.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>The colliders in the simulation, in no particular order.</summary>
    public IReadOnlyList<Collider2D> Colliders => _colliders;

    /// <summary>The simulated bodies: one per rigid body, one per collider without one.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>The simulated bodies themselves, for tools that replay a scene through the bare engine.</summary>
    internal IReadOnlyList<PhysicsBody> Bodies => _bodies;

    /// <summary>The engine's contacts (pairs of shapes whose boxes overlap), touching or not.</summary>
    public int ContactCount => _aether.ContactManager.ContactCount;

    /// <summary>The trigger pairs touching now.</summary>
    public int TriggerPairCount => _contacts.ActivePairCount;

    /// <summary>Adds the world shape of every simulated collider to <paramref name="into"/>, for drawing.</summary>
    public void GetWorldShapes(List<WorldShape> into)
    {
        foreach (var c in _colliders)
        {
            c.GetWorldShapes(into);
        }
    }

    // The step ------------------------------------------------------------------------------------------------

    internal void Step(float dt)
    {
        _stepDelta = dt;
        SyncBeforeStep(dt);
        _aether.Step(dt);
        SyncAfterStep(dt);
        _layersDirty = true;
    }

    internal void DispatchContacts() => _contacts.Dispatch();

    private const float MaxMoveSquared = 0.9f * 0.9f * nkast.Aether.Physics2D.Settings.MaxTranslation * nkast.Aether.Physics2D.Settings.MaxTranslation;

    private void SyncBeforeStep(float dt)
    {
        if (MatrixChanged())
        {
            // Contacts are filtered once, when they begin; pairs the change switched off must be looked at again.
            foreach (var c in _colliders)
            {
                TouchFilter(c);
            }
        }

        for (int i = _colliders.Count - 1; i >= 0; i--)
        {
            var c = _colliders[i];
            if (!Eligible(c))
            {
                // Destroyed this frame: it reads as missing now, though its disable comes at the end of the frame.
                RemoveCollider(c);
                continue;
            }

            if (c.Host is null)
            {
                continue;
            }

            if (c.gameObject.Layer != c.FilterLayer)
            {
                Refilter(c);
            }

            if (c.ShapeDirty || FrameChanged(c))
            {
                RebuildFixtures(c);
            }
        }

        SyncTransforms();
        foreach (var h in _bodies)
        {
            var rb = h.Rigid;
            if (rb is null || rb.BodyType == RigidbodyType2D.Static)
            {
                continue;
            }

            var b = h.Body;
            if (rb.MoveTarget is { } target)
            {
                rb.MoveTarget = null;
                var p = b.Position;
                float dx = target.X - p.X;
                float dy = target.Y - p.Y;
                if (dx == 0f && dy == 0f)
                {
                    // Held where it is: a resting body may go on sleeping.
                }
                else if ((dx * dx) + (dy * dy) > MaxMoveSquared)
                {
                    // The solver caps how far a body travels in one step; a longer move is a teleport.
                    var to = new AVector2(target.X, target.Y);
                    b.SetTransform(ref to, b.Rotation);
                }
                else
                {
                    h.VelocityBeforeMove = new Vector2(b.LinearVelocity.X, b.LinearVelocity.Y);
                    h.MovedThisStep = true;
                    b.LinearVelocity = new AVector2(dx / dt, dy / dt);
                }

                if (dx != 0f || dy != 0f)
                {
                    b.Awake = true;
                }
            }

            if (rb.BodyType != RigidbodyType2D.Dynamic)
            {
                continue;
            }

            if (rb.GravityScale != 0f && Gravity != Vector2.Zero)
            {
                var g = Gravity * (rb.GravityScale * b.Mass);
                b.ApplyForce(new AVector2(g.X, g.Y));
            }

            if ((rb.Constraints & RigidbodyConstraints2D.FreezePosition) != 0)
            {
                h.PreStepPosition = new Vector2(b.Position.X, b.Position.Y);
                var v = b.LinearVelocity;
                b.LinearVelocity = new AVector2(
                    (rb.Constraints & RigidbodyConstraints2D.FreezePositionX) != 0 ? 0f : v.X,
                    (rb.Constraints & RigidbodyConstraints2D.FreezePositionY) != 0 ? 0f : v.Y);
            }
        }
    }

    private void SyncAfterStep(float dt)
    {
        foreach (var h in _bodies)
        {
            var rb = h.Rigid;
            if (rb is null || rb.BodyType == RigidbodyType2D.Static || !rb.Simulated)
            {
                continue;
            }

            var b = h.Body;
            if (h.MovedThisStep)
            {
                h.MovedThisStep = false;
                b.LinearVelocity = new AVector2(h.VelocityBeforeMove.X, h.VelocityBeforeMove.Y);
            }

            var p = b.Position;
            var constraints = rb.Constraints & RigidbodyConstraints2D.FreezePosition;
            if (constraints != 0 && rb.BodyType == RigidbodyType2D.Dynamic)
            {
                var fixedPosition = new AVector2(
                    (constraints & RigidbodyConstraints2D.FreezePositionX) != 0 ? h.PreStepPosition.X : p.X,
                    (constraints & RigidbodyConstraints2D.FreezePositionY) != 0 ? h.PreStepPosition.Y : p.Y);
                if (fixedPosition != p)
                {
                    b.SetTransform(ref fixedPosition, b.Rotation);
                    p = fixedPosition;
                }

                var v = b.LinearVelocity;
                b.LinearVelocity = new AVector2(
                    (constraints & RigidbodyConstraints2D.FreezePositionX) != 0 ? 0f : v.X,
                    (constraints & RigidbodyConstraints2D.FreezePositionY) != 0 ? 0f : v.Y);
            }

            float angle = b.Rotation;
            var position = new Vector2(p.X, p.Y);
            if (position == h.SyncedPosition && angle == h.SyncedAngle)
            {
                continue;
            }

            var t = h.Transform;
            if (t.Parent is null)
            {
                t.LocalPosition = new Vector3(position, t.LocalPosition.Z);
                if (angle != h.SyncedAngle)
                {
                    t.LocalRotation = RotationZ(angle);
                }
            }
            else
            {
                t.Position = new Vector3(position, t.Position.Z);
                if (angle != h.SyncedAngle)
                {
                    t.Rotation = RotationZ(angle);
                }
            }

            h.SyncedPosition = position;
            h.SyncedAngle = angle;
            h.SyncedVersion = t.Version;
            if (t.Parent is not null)
            {
                h.SyncedChainVersion = ChainVersion(t);
            }
        }
    }

    /// <summary>
    /// Pushes every transform that game code moved since the last step into its body now. Steps do this by
    /// themselves; call it only to query, in the same frame, objects just moved by hand.
    /// </summary>
    public void SyncTransforms()
    {
        foreach (var h in _bodies)
        {
            var t = h.Transform;
            if (t.Parent is null)
            {
                if (t.Version != h.SyncedVersion)
                {
                    Teleport(h);
                }

                continue;
            }

            // A parent's move counts too. Versions only grow, so their sum up the chain changes with any of them.
            int chain = ChainVersion(t);
            if (chain != h.SyncedChainVersion || !ReferenceEquals(t.Parent, h.SyncedParent))
            {
                h.SyncedChainVersion = chain;
                h.SyncedParent = t.Parent;
                if (WorldPoseChanged(h))
                {
                    Teleport(h);
                }
            }
        }
    }

    internal static int ChainVersion(Transform t)
    {
        int sum = 0;
        for (var x = t; x is not null; x = x.Parent)
        {
            sum = unchecked(sum + x.Version);
        }

        return sum;
    }

    private static bool WorldPoseChanged(PhysicsBody h)
    {
        var t = h.Transform;
        var p = t.Position;
        return new Vector2(p.X, p.Y) != h.SyncedPosition || AngleOf(t.Rotation) != h.SyncedAngle;
    }

    private static void Teleport(PhysicsBody h)
    {
        var t = h.Transform;
        var p = t.Position;
        var position = new AVector2(p.X, p.Y);
        float angle = AngleOf(t.Rotation);
        h.Body.SetTransform(ref position, angle);
        if (h.Body.BodyType != BodyType.Static)
        {
            h.Body.Awake = true;
        }

        h.SyncedPosition = new Vector2(p.X, p.Y);
        h.SyncedAngle = angle;
        h.SyncedVersion = t.Version;
        h.SyncedChainVersion = ChainVersion(t);
        h.SyncedParent = t.Parent;
    }

    /// <summary>The rotation about z in radians (the game only rotates about z).</summary>
    private static float AngleOf(Quaternion q) => 2f * MathF.Atan2(q.Z, q.W);

    private static Quaternion RotationZ(float radians) => new(0f, 0f, MathF.Sin(radians * 0.5f), MathF.Cos(radians * 0.5f));

    // Filtering -----------------------------------------------------------------------------------------------

    private bool Filter(Fixture a, Fixture b)
    {
        if (a.Tag is not Collider2D ca || b.Tag is not Collider2D cb)
        {
            return false;
        }

        var project = _world.Project;
        return project.LayersCollide(ca.FilterLayer & 31, cb.FilterLayer & 31);
    }

    private void Refilter(Collider2D c)
    {
        c.FilterLayer = c.gameObject.Layer;
        foreach (var f in c.Fixtures)
        {
            for (int i = 0; i < f.ProxyCount; i++)
            {
                _broadPhase.ChangeLayer(f.Proxies[i].ProxyId, c.FilterLayer & 31);
            }
        }

        TouchFilter(c);
    }

    /// <summary>Has the engine filter the collider's contacts again at the next step.</summary>
    private static void TouchFilter(Collider2D c)
    {
        // The engine re-runs the filter on a fixture's contacts only when its filter data changes, so change it
        // and change it back.
        foreach (var f in c.Fixtures)
        {
            short group = f.CollisionGroup;
            f.CollisionGroup = (short)(group == short.MaxValue ? group - 1 : group + 1);
            f.CollisionGroup = group;
        }
    }

    private bool MatrixChanged()
    {
        var project = _world.Project;
        bool changed = false;
        for (int layer = 0; layer < _matrix.Length; layer++)
        {
            uint mask = project.CollisionMask(layer);
            changed |= mask != _matrix[layer];
            _matrix[layer] = mask;
        }

        return changed;
    }

    // Bodies and colliders ----------------------------------------------------------------------------------

    private static bool Eligible(Collider2D c) => c.IsAlive && c.Enabled && c.gameObject.ActiveInHierarchy;

    /// <summary>Takes a collider that was destroyed or switched off out of the simulation now, ending its pairs.</summary>
    internal void EnsureLive(Collider2D c)
    {
        if (c.InSimulation && !Eligible(c))
        {
            RemoveCollider(c);
        }
    }

    /// <summary>The nearest enabled rigid body on the collider's object or its parents.</summary>
    internal static RigidBody2D? FindRigidBody(Collider2D c, RigidBody2D? skip)
    {
        for (var t = c.transform; t is not null; t = t.Parent)
        {
            foreach (var component in t.SceneObject.ComponentList)
            {
                if (component is RigidBody2D rb && rb.IsAlive && rb.Enabled && rb.gameObject.ActiveInHierarchy && !ReferenceEquals(rb, skip))
                {
                    return rb;
                }
            }
        }

        return null;
    }

    internal void AddCollider(Collider2D c)
    {
        if (c.InSimulation)
        {
            return;
        }

        c.InSimulation = true;
        c.Id = ++_nextId;
        c.Index = _colliders.Count;
        _colliders.Add(c);
        _layersDirty = true;
        AttachCollider(c);
    }

    internal void RemoveCollider(Collider2D c)
    {
        if (!c.InSimulation)
        {
            return;
        }

        if (c.Host is not null)
        {
            DetachCollider(c);
        }

        var last = _colliders[^1];
        _colliders[c.Index] = last;
        last.Index = c.Index;
        _colliders.RemoveAt(_colliders.Count - 1);
        c.Index = -1;
        c.InSimulation = false;
        _layersDirty = true;
    }

    internal PhysicsBody AddRigidBody(RigidBody2D rb)
    {
        if (rb.Host is not null)
        {
            return rb.Host;
        }

        var t = rb.transform;
        var p = t.Position;
        var body = _aether.CreateBody(new AVector2(p.X, p.Y), AngleOf(t.Rotation), RigidBody2D.ToAether(rb.BodyType));
        body.Tag = rb;
        rb.ApplyTo(body);
        var host = new PhysicsBody(body, t, rb);
        rb.Host = host;
        AddHost(host);

        // Colliders below that were on their own (or on a farther body) now move with this one.
        foreach (var c in rb.gameObject.GetComponentsInChildren<Collider2D>())
        {
            if (c.InSimulation && c.Host is not null && !ReferenceEquals(c.Host, host) && ReferenceEquals(FindRigidBody(c, _removingRigid), rb))
            {
                DetachCollider(c);
                AttachCollider(c);
            }
        }

        ApplyMass(host);
        return host;
    }

    internal void RemoveRigidBody(RigidBody2D rb)
    {
        var host = rb.Host;
        if (host is null)
        {
            return;
        }

        rb.CaptureFrom(host.Body);
        var colliders = host.Colliders.ToArray();
        foreach (var c in colliders)
        {
            DestroyFixtures(c);
            c.Host = null;
        }

        host.Colliders.Clear();
        RemoveHost(host);
        rb.Host = null;

        // What stays in the simulation goes to the next body up, or onto bodies of its own.
        _removingRigid = rb;
        try
        {
            foreach (var c in colliders)
            {
                if (!c.InSimulation)
                {
                    continue;
                }

                if (Eligible(c))
                {
                    AttachCollider(c);
                }
                else
                {
                    RemoveCollider(c);
                }
            }
        }
        finally
        {
            _removingRigid = null;
        }
    }

    private void AttachCollider(Collider2D c)
    {
        var rb = FindRigidBody(c, _removingRigid);
        PhysicsBody host;
        if (rb is not null)
        {
            host = AddRigidBody(rb);
            if (c.Host is not null)
            {
                // Adding the body already brought this collider along.
                return;
            }
        }
        else
        {
            var t = c.transform;
            var p = t.Position;
            var body = _aether.CreateBody(new AVector2(p.X, p.Y), AngleOf(t.Rotation), BodyType.Static);
            host = new PhysicsBody(body, t, null);
            AddHost(host);
        }

        c.Host = host;
        host.Colliders.Add(c);
        c.FilterLayer = c.gameObject.Layer;
        BuildFixtures(c);
        if (host.Rigid is not null)
        {
            ApplyMass(host);
        }
    }

    private void DetachCollider(Collider2D c)
    {
        var host = c.Host!;
        DestroyFixtures(c);
        host.Colliders.Remove(c);
        c.Host = null;
        if (host.Rigid is null)
        {
            RemoveHost(host);
        }
        else
        {
            ApplyMass(host);
        }
    }

    private void AddHost(PhysicsBody host)
    {
        var t = host.Transform;
        host.SyncedPosition = new Vector2(host.Body.Position.X, host.Body.Position.Y);
        host.SyncedAngle = host.Body.Rotation;
        host.SyncedVersion = t.Version;
        host.SyncedChainVersion = ChainVersion(t);
        host.SyncedParent = t.Parent;
        host.Index = _bodies.Count;
        _bodies.Add(host);
    }

    private void RemoveHost(PhysicsBody host)
    {
        if (host.Index < 0)
        {
            return;
        }

        _aether.Remove(host.Body);
        var last = _bodies[^1];
        _bodies[host.Index] = last;
        last.Index = host.Index;
        _bodies.RemoveAt(_bodies.Count - 1);
        host.Index = -1;
    }

    /// <summary>Spreads the rigid body's mass over its colliders by area, so the centre of mass and inertia follow
    /// the shapes.</summary>
    internal static void ApplyMass(PhysicsBody host)
    {
        var rb = host.Rigid;
        var b = host.Body;
        if (rb is null || b.BodyType != BodyType.Dynamic)
        {
            return;
        }

        float area = 0f;
        foreach (var f in b.FixtureList)
        {
            area += f.Shape.MassData.Area;
        }

        if (area > 1e-9f)
        {
            float density = rb.Mass / area;
            foreach (var f in b.FixtureList)
            {
                f.Shape.Density = density;
            }

            b.ResetMassData();
        }
        else
        {
            b.Mass = rb.Mass;
        }
    }

    private void BuildFixtures(Collider2D c)
    {
        var host = c.Host!;
        var frame = ComputeFrame(c, host);
        c.FramePosition = frame.Position;
        c.FrameScale = frame.Scale;
        c.FrameVersion = c.transform.Parent is null ? c.transform.Version : ChainVersion(c.transform);
        c.ShapeDirty = false;
        _shapes.Clear();
        try
        {
            c.CreateShapes(frame, _shapes);
        }
        catch (Exception e)
        {
            // A degenerate outline from content must not take the step down with it.
            Log.Error($"'{c.SafeName}': {c.GetType().Name} has a shape the physics cannot take: {e.Message}");
            _shapes.Clear();
        }

        foreach (var shape in _shapes)
        {
            // Tagged before it joins the body: the broad phase sorts its shapes by the collider's layer.
            var f = new Fixture(shape) { Tag = c, IsSensor = c.IsTrigger, Friction = 0f };
            host.Body.Add(f);
            c.Fixtures.Add(f);
        }

        _shapes.Clear();
    }

    private static void DestroyFixtures(Collider2D c)
    {
        if (c.Host is null)
        {
            return;
        }

        var body = c.Host.Body;
        foreach (var f in c.Fixtures)
        {
            body.Remove(f);
        }

        c.Fixtures.Clear();
    }

    internal void RebuildFixtures(Collider2D c)
    {
        if (!c.InSimulation || c.Host is null)
        {
            c.ShapeDirty = true;
            return;
        }

        _contacts.BeginRebuild();
        try
        {
            DestroyFixtures(c);
            BuildFixtures(c);
        }
        finally
        {
            _contacts.EndRebuild();
        }

        if (c.Host.Body.BodyType != BodyType.Static)
        {
            c.Host.Body.Awake = true;
        }

        ApplyMass(c.Host);
    }

    private static ShapeFrame ComputeFrame(Collider2D c, PhysicsBody host)
    {
        var t = c.transform;
        var s = t.LossyScale;
        var scale = new Vector2(s.X, s.Y);
        if (ReferenceEquals(t, host.Transform))
        {
            return new ShapeFrame(Vector2.Zero, 0f, scale);
        }

        var hp = host.Transform.Position;
        var cp = t.Position;
        float hostAngle = AngleOf(host.Transform.Rotation);
        float angle = AngleOf(t.Rotation) - hostAngle;
        float cos = MathF.Cos(-hostAngle);
        float sin = MathF.Sin(-hostAngle);
        float dx = cp.X - hp.X;
        float dy = cp.Y - hp.Y;
        return new ShapeFrame(new Vector2((dx * cos) - (dy * sin), (dx * sin) + (dy * cos)), angle, scale);
    }

    /// <summary>Whether the collider's placement on its body moved since its fixtures were built.</summary>
    private static bool FrameChanged(Collider2D c)
    {
        var t = c.transform;
        var host = c.Host!;
        int chain = t.Parent is null ? t.Version : ChainVersion(t);
        if (chain == c.FrameVersion)
        {
            return false;
        }

        c.FrameVersion = chain;
        if (t.Parent is null && ReferenceEquals(t, host.Transform))
        {
            var s = t.LocalScale;
            return new Vector2(s.X, s.Y) != c.FrameScale;
        }

        var frame = ComputeFrame(c, host);
        return !Near(frame.Scale, c.FrameScale) || !Near(frame.Position, c.FramePosition);
    }

    private static bool Near(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;

    // Queries -----------------------------------------------------------------------------------------------

    internal Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask)
    {
        RunOverlap(point, radius, layerMask, all: false);
        var first = _found.Count > 0 ? _found[0] : null;
        _found.Clear();
        return first;
    }

    internal Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask)
    {
        RunOverlap(point, radius, layerMask, all: true);
        var result = _found.ToArray();
        _found.Clear();
        return result;
    }

    internal int OverlapCircle(Vector2 point, float radius, int layerMask, List<Collider2D> results)
    {
        results.Clear();
        RunOverlap(point, radius, layerMask, all: true);
        results.AddRange(_found);
        _found.Clear();
        return results.Count;
    }

    private void RunOverlap(Vector2 point, float radius, int layerMask, bool all)
    {
        _found.Clear();
        if (!float.IsFinite(point.X) || !float.IsFinite(point.Y) || !(radius >= 0f) || float.IsPositiveInfinity(radius))
        {
            return;
        }

        _stamp++;
        _queryMask = layerMask;
        _queryAll = all;
        _queryPoint = radius <= 0f;
        _queryPointValue = new AVector2(point.X, point.Y);
        _probe.Radius = MathF.Max(radius, 1e-6f);
        _probe.Position = AVector2.Zero;
        _probeTransform = new ATransform(_queryPointValue, 0f);
        if (TryNarrowOverlap(layerMask))
        {
            return;
        }

        var box = new AABB(new AVector2(point.X - radius, point.Y - radius), new AVector2(point.X + radius, point.Y + radius));
        _aether.QueryAABB(_overlapCallback, ref box);
    }

    /// <summary>Runs the overlap against the colliders of the masked layers directly when they are few. Returns
    /// false when the mask selects too many, and the broadphase should answer.</summary>
    private bool TryNarrowOverlap(int layerMask)
    {
        if (_layersDirty)
        {
            foreach (var list in _byLayer)
            {
                list.Clear();
            }

            foreach (var c in _colliders)
            {
                int layer = c.gameObject.Layer;
                if (layer is >= 0 and < ProjectSettings.LayerCount)
                {
                    _byLayer[layer].Add(c);
                }
            }

            _layersDirty = false;
        }

        int count = 0;
        for (int layer = 0; layer < ProjectSettings.LayerCount; layer++)
        {
            if ((layerMask & (1 << layer)) != 0 && (count += _byLayer[layer].Count) > NarrowQueryLimit)
            {
                return false;
            }
        }

        for (int layer = 0; layer < ProjectSettings.LayerCount; layer++)
        {
            if ((layerMask & (1 << layer)) == 0)
            {
                continue;
            }

            // The bucket is as of the last step; a collider whose layer changed since is checked again below and
            // is only missed if it joined the layer this very frame.
            foreach (var c in _byLayer[layer])
            {
                foreach (var f in c.Fixtures)
                {
                    if (!OverlapFixture(f))
                    {
                        return true;
                    }
                }
            }
        }

        return true;
    }

    private bool OverlapFixture(Fixture f)
    {
        if (f.Tag is not Collider2D c || c.QueryStamp == _stamp || !Queryable(c, _queryMask))
        {
            return true;
        }

        bool hit;
        if (_queryPoint)
        {
            hit = f.TestPoint(ref _queryPointValue);
        }
        else
        {
            hit = false;
            f.Body.GetTransform(out var xf);
            for (int child = 0; child < f.Shape.ChildCount && !hit; child++)
            {
                hit = Collision.TestOverlap(_probe, 0, f.Shape, child, ref _probeTransform, ref xf);
            }
        }

        if (!hit)
        {
            return true;
        }

        c.QueryStamp = _stamp;
        _found.Add(c);
        return _queryAll;
    }

    private static bool Queryable(Collider2D c, int mask)
    {
        if (!Eligible(c) || c.Host is null || !c.Host.Body.Enabled)
        {
            return false;
        }

        int layer = c.gameObject.Layer;
        return layer is >= 0 and < ProjectSettings.LayerCount && (mask & (1 << layer)) != 0;
    }

    // Far enough for any level, near enough for the broadphase's arithmetic.
    private const float MaxRayLength = 100_000f;

    internal RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask, bool includeTriggers)
    {
        _rayBest = default;
        if (!StartRay(origin, direction, distance, layerMask, includeTriggers, all: false, out var from, out var to))
        {
            return default;
        }

        _aether.RayCast(_rayCallback, from, to);
        return _rayBest;
    }

    internal RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance, int layerMask, bool includeTriggers)
    {
        _hits.Clear();
        if (!StartRay(origin, direction, distance, layerMask, includeTriggers, all: true, out var from, out var to))
        {
            return [];
        }

        _aether.RayCast(_rayCallback, from, to);

        // One hit per collider, the nearest, nearest first.
        _hits.Sort(static (a, b) => a.Fraction.CompareTo(b.Fraction));
        _stamp++;
        var result = new List<RaycastHit2D>(_hits.Count);
        foreach (var h in _hits)
        {
            if (h.Collider!.QueryStamp != _stamp)
            {
                h.Collider.QueryStamp = _stamp;
                result.Add(h);
            }
        }

        _hits.Clear();
        return result.ToArray();
    }

    private bool StartRay(Vector2 origin, Vector2 direction, float distance, int layerMask, bool includeTriggers, bool all, out AVector2 from, out AVector2 to)
    {
        from = default;
        to = default;
        float length = direction.Length();
        if (!(length > 1e-9f) || !float.IsFinite(length) || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !(distance > 0f))
        {
            return false;
        }

        float reach = MathF.Min(distance, MaxRayLength);
        var d = direction / length;
        _queryMask = layerMask;
        _rayTriggers = includeTriggers;
        _rayAll = all;
        _rayLength = reach;
        from = new AVector2(origin.X, origin.Y);
        to = new AVector2(origin.X + (d.X * reach), origin.Y + (d.Y * reach));
        return true;
    }

    private float RayFixture(Fixture f, AVector2 point, AVector2 normal, float fraction)
    {
        // -1 ignores the fixture; returning the fraction clips the ray there, so the nearest hit wins; 1 goes on.
        if (f.Tag is not Collider2D c || (f.IsSensor && !_rayTriggers) || !Queryable(c, _queryMask))
        {
            return -1f;
        }

        var hit = new RaycastHit2D(c, new Vector2(point.X, point.Y), new Vector2(normal.X, normal.Y), fraction * _rayLength, fraction);
        if (_rayAll)
        {
            _hits.Add(hit);
            return 1f;
        }

        _rayBest = hit;
        return fraction;
    }

    public void Dispose()
    {
        _contacts.Clear();
        _aether.ContactManager.BeginContact = null;
        _aether.ContactManager.EndContact = null;
        _aether.Clear();
        _bodies.Clear();
        foreach (var c in _colliders)
        {
            c.Host = null;
            c.Fixtures.Clear();
            c.InSimulation = false;
            c.Index = -1;
        }

        _colliders.Clear();
    }
}
