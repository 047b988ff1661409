using System.Numerics;
using Vexmire.Engine.Core;

namespace Vexmire.Engine.Physics;

/// <summary>What a 2D ray cast hit; a miss has no <see cref="Collider"/> and reads as <c>false</c>.</summary>
public readonly struct RaycastHit2D(Collider2D? collider, Vector2 point, Vector2 normal, float distance, float fraction)
{
    public Collider2D? Collider { get; } = collider;

    /// <summary>Where the ray met the collider's surface, in world units.</summary>
    public Vector2 Point { get; } = point;

    /// <summary>The surface normal at <see cref="Point"/>.</summary>
    public Vector2 Normal { get; } = normal;

    /// <summary>The distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; } = distance;

    /// <summary>The distance as a fraction of the ray's length.</summary>
    public float Fraction { get; } = fraction;

    public Transform? Transform => Collider?.transform;

    public RigidBody2D? RigidBody => Collider?.AttachedRigidBody;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider is not null;

    public override string ToString() => Collider is null ? "no hit" : $"hit {Collider} at ({Point.X}, {Point.Y}), distance {Distance}";
}
