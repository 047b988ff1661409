using System.Numerics;

namespace Vexmire.Engine.Core;

/// <summary>
/// Where an object is: position with z, rotation about z (a quaternion), scale that may be negative to flip,
/// and its place in the hierarchy. World values are composed from the parents on each read; hierarchies in this
/// game are shallow, so that is cheaper than keeping caches coherent.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    /// <summary>The object this transform places.</summary>
    public SceneObject SceneObject { get; }

    /// <summary>Bumped on every change of this transform (not of its parents); physics uses it to notice teleports.</summary>
    internal int Version { get; private set; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    /// <summary>The children as the list itself: a foreach over <see cref="Children"/> boxes an enumerator, and
    /// the engine walks hierarchies every frame (activation, lookups).</summary>
    internal List<Transform> ChildList => _children;

    public int ChildCount => _children.Count;

    public Transform Root => Parent is null ? this : Parent.Root;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Version++; }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Version++; }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Version++; }
    }

    /// <summary>The local rotation about z in degrees, [0, 360).</summary>
    public float LocalEulerZ
    {
        get => Mathf.EulerZ(_localRotation);
        set => LocalRotation = Mathf.RotationZ(value);
    }

    /// <summary>The world rotation about z in degrees, [0, 360).</summary>
    public float EulerZ
    {
        get => Mathf.EulerZ(Rotation);
        set => Rotation = Mathf.RotationZ(value);
    }

    /// <summary>The world position.</summary>
    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorld);
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }

            Matrix4x4.Invert(Parent.LocalToWorld, out var inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    /// <summary>The world position in the plane.</summary>
    public Vector2 Position2
    {
        get { var p = Position; return new Vector2(p.X, p.Y); }
        set => Position = new Vector3(value.X, value.Y, Position.Z);
    }

    /// <summary>The world rotation.</summary>
    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>The scale in the world, the product of the local scales up the hierarchy.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    /// <summary>The world x axis of this transform (scale not applied).</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The world y axis of this transform (scale not applied).</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local space to world space: scale, then rotation, then translation, then the parent's.</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return Parent is null ? local : local * Parent.LocalToWorld;
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(LocalToWorld, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    public Transform GetChild(int index) => _children[index];

    public int GetSiblingIndex() => Parent is null ? 0 : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }

        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        SceneObject.World.UiChanged(SceneObject);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a path of names separated by '/', e.g. "Gun/Muzzle".</summary>
    public Transform? Find(string path)
    {
        Transform? current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current!._children)
            {
                if (child.SceneObject.IsAlive && child.SceneObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Moves the transform under <paramref name="parent"/> (or to the root), keeping its world
    /// position, rotation and scale when <paramref name="worldPositionStays"/>.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"cannot parent '{SceneObject.Name}' under its own descendant '{parent.SceneObject.Name}'");
        }

        var position = Position;
        var rotation = Rotation;
        var scale = LossyScale;
        // Leaving a canvas and joining one both change the UI's draw order.
        SceneObject.World.UiChanged(SceneObject);
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        SceneObject.World.UiChanged(SceneObject);
        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, parentScale.X), Div(scale.Y, parentScale.Y), Div(scale.Z, parentScale.Z));
        }

        Version++;
        SceneObject.OnParentChanged();
    }

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Turns the transform by <paramref name="degrees"/> about z.</summary>
    public void RotateZ(float degrees) => LocalRotation = Mathf.RotationZ(degrees) * _localRotation;

    internal void DetachChildForDestroy(Transform child) => _children.Remove(child);

    private static float Div(float a, float b) => b == 0f ? a : a / b;
}
