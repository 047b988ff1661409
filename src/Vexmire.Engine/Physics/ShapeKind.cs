namespace Vexmire.Engine.Physics;

/// <summary>The kind of a <see cref="WorldShape"/>.</summary>
public enum ShapeKind
{
    /// <summary><see cref="WorldShape.Center"/> and <see cref="WorldShape.Radius"/>.</summary>
    Circle,

    /// <summary>A closed convex outline in <see cref="WorldShape.Points"/>.</summary>
    Polygon,

    /// <summary>An open chain of segments in <see cref="WorldShape.Points"/>.</summary>
    Chain,
}
