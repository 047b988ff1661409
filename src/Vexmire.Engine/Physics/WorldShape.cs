using System.Numerics;

namespace Vexmire.Engine.Physics;

/// <summary>One simulated piece of a collider in world space, for the debug overlay to draw.</summary>
public readonly struct WorldShape(Collider2D collider, ShapeKind kind, Vector2[] points, Vector2 center, float radius)
{
    public Collider2D Collider { get; } = collider;

    public ShapeKind Kind { get; } = kind;

    /// <summary>The outline of a polygon or chain, in world units; empty for a circle.</summary>
    public Vector2[] Points { get; } = points;

    public Vector2 Center { get; } = center;

    public float Radius { get; } = radius;

    public bool IsTrigger => Collider.IsTrigger;

    public int Layer => Collider.gameObject.Layer;
}
