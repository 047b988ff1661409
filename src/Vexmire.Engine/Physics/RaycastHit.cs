using System.Numerics;
using Vexmire.Engine.Core;

namespace Vexmire.Engine.Physics;

/// <summary>What a <see cref="Physics.Raycast(Vector3, Vector3, out RaycastHit, float, int, bool)"/> hit, in three-dimensional terms (z is the ray's).</summary>
public readonly struct RaycastHit(Collider2D? collider, Vector3 point, Vector3 normal, float distance)
{
    public Collider2D? Collider { get; } = collider;

    public Vector3 Point { get; } = point;

    public Vector3 Normal { get; } = normal;

    /// <summary>The distance along the three-dimensional ray.</summary>
    public float Distance { get; } = distance;

    public Transform? Transform => Collider?.transform;

    public static implicit operator bool(RaycastHit hit) => hit.Collider is not null;
}
