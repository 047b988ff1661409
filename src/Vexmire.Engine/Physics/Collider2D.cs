using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Vexmire.Engine.Core;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Vexmire.Engine.Physics;

/// <summary>
/// A 2D collision shape on an object: solid, or a trigger that reports contacts and lets things through. It moves
/// with its <see cref="AttachedRigidBody"/> (the nearest <see cref="RigidBody2D"/> on this object or a parent); a
/// collider without one sits on a static body of its own that follows its transform. Shapes follow the object's
/// world scale (a negative scale mirrors them), and the object's layer decides what it touches.
/// </summary>
/// <remarks>A disabled collider, or one on an inactive object, is out of the simulation: its contacts end and
/// queries do not see it.</remarks>
public abstract class Collider2D : Component, IEnabledListener
{
    private bool _isTrigger;
    private Vector2 _offset;

    internal List<Fixture> Fixtures = [];

    /// <summary>The body the fixtures are on, while in the simulation.</summary>
    internal PhysicsBody? Host;

    internal bool InSimulation;
    internal int Index = -1;
    internal int Id;
    internal int FilterLayer;
    internal int QueryStamp;
    internal bool ShapeDirty;

    // The placement the fixtures were built for, relative to the host body.
    internal int FrameVersion = int.MinValue;
    internal Vector2 FramePosition;
    internal float FrameAngle;
    internal Vector2 FrameScale = new(float.NaN);

    // The contact receivers on this object and the body's object, rebuilt when either object's components change.
    private List<Component>? _receivers;
    private int _receiverCount = -1;
    private Component? _receiverLast;
    private int _bodyReceiverCount = -1;
    private Component? _bodyReceiverLast;
    private SceneObject? _receiverBodyObject;

    /// <summary>A trigger reports contacts through <see cref="ITriggerEnter"/>, <see cref="ITriggerStay"/> and
    /// <see cref="ITriggerExit"/> and lets things through.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>The shape's centre relative to the object, in the object's local units.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            if (_offset != value)
            {
                _offset = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>The nearest enabled <see cref="RigidBody2D"/> on this object or its parents, or null.</summary>
    public RigidBody2D? AttachedRigidBody => Host?.Rigid ?? PhysicsWorld.FindRigidBody(this, null);

    /// <summary>The world-space box around the simulated shape; around the object's position when out of the simulation.</summary>
    public Bounds2D Bounds
    {
        get
        {
            if (Host is null || Fixtures.Count == 0)
            {
                var p = transform.Position2;
                return new Bounds2D(p, p);
            }

            Host.Body.GetTransform(out var xf);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var f in Fixtures)
            {
                for (int child = 0; child < f.Shape.ChildCount; child++)
                {
                    f.Shape.ComputeAABB(out AABB box, ref xf, child);
                    min = Vector2.Min(min, new Vector2(box.LowerBound.X, box.LowerBound.Y));
                    max = Vector2.Max(max, new Vector2(box.UpperBound.X, box.UpperBound.Y));
                }
            }

            return new Bounds2D(min, max);
        }
    }

    /// <summary>Whether <paramref name="point"/> lies inside the simulated shape (edges contain no point).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        var p = new AVector2(point.X, point.Y);
        foreach (var f in Fixtures)
        {
            if (f.TestPoint(ref p))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Adds this collider's simulated pieces, in world space, to <paramref name="into"/>.</summary>
    public void GetWorldShapes(List<WorldShape> into)
    {
        if (Host is null)
        {
            return;
        }

        Host.Body.GetTransform(out var xf);
        foreach (var f in Fixtures)
        {
            switch (f.Shape)
            {
                case CircleShape circle:
                    var c = nkast.Aether.Physics2D.Common.Transform.Multiply(circle.Position, ref xf);
                    into.Add(new WorldShape(this, ShapeKind.Circle, [], new Vector2(c.X, c.Y), circle.Radius));
                    break;
                case PolygonShape polygon:
                    into.Add(new WorldShape(this, ShapeKind.Polygon, ToWorld(polygon.Vertices, ref xf), Vector2.Zero, 0f));
                    break;
                case ChainShape chain:
                    into.Add(new WorldShape(this, ShapeKind.Chain, ToWorld(chain.Vertices, ref xf), Vector2.Zero, 0f));
                    break;
                case EdgeShape edge:
                    var a = nkast.Aether.Physics2D.Common.Transform.Multiply(edge.Vertex1, ref xf);
                    var b = nkast.Aether.Physics2D.Common.Transform.Multiply(edge.Vertex2, ref xf);
                    into.Add(new WorldShape(this, ShapeKind.Chain, [new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)], Vector2.Zero, 0f));
                    break;
            }
        }
    }

    private static Vector2[] ToWorld(nkast.Aether.Physics2D.Common.Vertices vertices, ref nkast.Aether.Physics2D.Common.Transform xf)
    {
        var result = new Vector2[vertices.Count];
        for (int i = 0; i < result.Length; i++)
        {
            var w = nkast.Aether.Physics2D.Common.Transform.Multiply(vertices[i], ref xf);
            result[i] = new Vector2(w.X, w.Y);
        }

        return result;
    }

    /// <summary>Builds the shapes for the current geometry, mapped into the host body's frame.</summary>
    internal abstract void CreateShapes(in ShapeFrame frame, List<Shape> into);

    /// <summary>Rebuilds the fixtures now when in the simulation; size, offset and trigger setters call this.</summary>
    private protected void ShapeChanged()
    {
        if (InSimulation && IsAlive)
        {
            World.Physics.RebuildFixtures(this);
        }
    }

    void IEnabledListener.OnEnabled() => World.Physics.AddCollider(this);

    void IEnabledListener.OnDisabled() => World.Physics.RemoveCollider(this);

    private protected override void OnCloned()
    {
        // The copy shares the original's lists until given its own.
        Fixtures = [];
        Host = null;
        InSimulation = false;
        Index = -1;
        _receivers = null;
        _receiverCount = -1;
        FrameScale = new Vector2(float.NaN);
        FrameVersion = int.MinValue;
    }

    /// <summary>The components that hear this collider's contacts: those on its object, then those on its body's
    /// object when that is an ancestor.</summary>
    internal List<Component> Receivers()
    {
        var obj = gameObject;

        // Out of the simulation (an end after a disable) the body it was on still hears about it.
        var bodyObject = Host is null ? _receiverBodyObject : Host.Rigid?.gameObject;
        if (ReferenceEquals(bodyObject, obj))
        {
            bodyObject = null;
        }

        var list = obj.ComponentList;
        var bodyList = bodyObject?.ComponentList;
        if (_receivers is not null
            && list.Count == _receiverCount && ReferenceEquals(_receiverLast, list.Count > 0 ? list[^1] : null)
            && ReferenceEquals(bodyObject, _receiverBodyObject)
            && (bodyList is null || (bodyList.Count == _bodyReceiverCount && ReferenceEquals(_bodyReceiverLast, bodyList.Count > 0 ? bodyList[^1] : null))))
        {
            return _receivers;
        }

        // A fresh list, never an edit: a dispatch may be walking the old one.
        var receivers = new List<Component>();
        Collect(list, receivers);
        if (bodyList is not null)
        {
            Collect(bodyList, receivers);
        }

        _receivers = receivers;
        _receiverCount = list.Count;
        _receiverLast = list.Count > 0 ? list[^1] : null;
        _receiverBodyObject = bodyObject;
        _bodyReceiverCount = bodyList?.Count ?? -1;
        _bodyReceiverLast = bodyList is { Count: > 0 } ? bodyList[^1] : null;
        return receivers;
    }

    private static void Collect(List<Component> components, List<Component> into)
    {
        foreach (var c in components)
        {
            if (c is ITriggerEnter or ITriggerStay or ITriggerExit)
            {
                into.Add(c);
            }
        }
    }
}
