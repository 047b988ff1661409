using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Vexmire.Engine.Physics;

/// <summary>A chain of segments through <see cref="Points"/> (plus <see cref="Collider2D.Offset"/>): walls and
/// boundaries. It has no inside, so point tests never find it.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    private Vector2[] _points = [new(-0.5f, 0f), new(0.5f, 0f)];
    private bool _loop;

    /// <summary>The chain's points in local units. Assign a new array to change it.</summary>
    public Vector2[] Points
    {
        get => (Vector2[])_points.Clone();
        set
        {
            _points = (Vector2[])(value ?? []).Clone();
            ShapeChanged();
        }
    }

    /// <summary>Closes the chain from the last point back to the first.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop != value)
            {
                _loop = value;
                ShapeChanged();
            }
        }
    }

    internal override void CreateShapes(in ShapeFrame frame, List<Shape> into)
    {
        if (_points.Length < 2)
        {
            return;
        }

        var vertices = frame.MapAll(_points, Offset, outline: false);
        if (vertices.Count == 2)
        {
            if (Apart(vertices[0], vertices[1]))
            {
                into.Add(new EdgeShape(vertices[0], vertices[1]));
            }

            return;
        }

        // Chains reject repeated points; drop them rather than fail on hand-written content.
        for (int i = vertices.Count - 1; i > 0; i--)
        {
            if (!Apart(vertices[i], vertices[i - 1]))
            {
                vertices.RemoveAt(i);
            }
        }

        if (vertices.Count >= 2)
        {
            into.Add(new ChainShape(vertices, _loop && vertices.Count >= 3));
        }
    }

    private static bool Apart(nkast.Aether.Physics2D.Common.Vector2 a, nkast.Aether.Physics2D.Common.Vector2 b)
    {
        float dx = a.X - b.X;
        float dy = a.Y - b.Y;
        return (dx * dx) + (dy * dy) > 1e-10f;
    }
}
