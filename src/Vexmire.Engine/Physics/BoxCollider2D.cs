/*
 * Builds a box as one four-corner polygon around the offset; a new size goes through ShapeChanged,
 * which rebuilds fixtures only while the collider is simulated.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Vexmire.Engine.Physics;

/// <summary>A box collider: <see cref="Size"/> around <see cref="Collider2D.Offset"/>, in the object's local units.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            if (_size != value)
            {
                _size = value;
                ShapeChanged();
            }
        }
    }

    internal override void CreateShapes(in ShapeFrame frame, List<Shape> into)
    {
        float hx = _size.X * 0.5f;
        float hy = _size.Y * 0.5f;
        // A box this thin after scaling adds no shape. Abs keeps mirrored boxes: half size 0.5 at
        // scale -2 measures 1.
        if (MathF.Abs(hx * frame.Scale.X) < 1e-4f || MathF.Abs(hy * frame.Scale.Y) < 1e-4f)
        {
            return;
        }

        Vector2[] corners = [new(-hx, -hy), new(hx, -hy), new(hx, hy), new(-hx, hy)];
        into.Add(new PolygonShape(frame.MapAll(corners, Offset, outline: true), 1f));
    }
}
