/*
 * Stores two corners as given and derives the centre, size and overlap tests from them, so callers
 * must keep Min at or below Max on both axes.
 */
using System.Numerics;

namespace Vexmire.Engine.Physics;

/// <summary>An axis-aligned box in world space.</summary>
public readonly struct Bounds2D(Vector2 min, Vector2 max)
{
    public Vector2 Min { get; } = min;

    public Vector2 Max { get; } = max;

    public Vector2 Center => (Min + Max) * 0.5f;

    public Vector2 Size => Max - Min;

    /// <summary>Half the size.</summary>
    public Vector2 Extents => (Max - Min) * 0.5f;

    public bool Contains(Vector2 point) => point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y;

    /// <summary>
    /// Edges count, so boxes that merely touch intersect.
    /// </summary>
    public bool Intersects(Bounds2D other) => Min.X <= other.Max.X && Max.X >= other.Min.X && Min.Y <= other.Max.Y && Max.Y >= other.Min.Y;

    public override string ToString() => $"({Min.X}, {Min.Y})..({Max.X}, {Max.Y})";
}
