using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common.Decomposition;

namespace Vexmire.Engine.Physics;

/// <summary>A polygon collider: the outline <see cref="Points"/> (either winding) around <see cref="Collider2D.Offset"/>.
/// A concave outline, or one of more than eight corners, is split into convex pieces.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] _points = [];

    /// <summary>The outline in local units. Assign a new array to change it: the collider keeps its own copy.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            _points = (Vector2[])(value ?? []).Clone();
            ShapeChanged();
        }
    }

    internal override void CreateShapes(in ShapeFrame frame, List<Shape> into)
    {
        if (_points.Length < 3)
        {
            return;
        }

        var vertices = frame.MapAll(_points, Offset, outline: true);
        if (MathF.Abs(vertices.GetSignedArea()) < 1e-6f)
        {
            return;
        }

        if (vertices.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices && vertices.IsConvex())
        {
            into.Add(new PolygonShape(vertices, 1f));
            return;
        }

        foreach (var piece in Triangulate.ConvexPartition(vertices, TriangulationAlgorithm.Bayazit, true, 0.001f, false))
        {
            if (piece.Count >= 3 && MathF.Abs(piece.GetSignedArea()) >= 1e-6f)
            {
                into.Add(new PolygonShape(piece, 1f));
            }
        }
    }
}
