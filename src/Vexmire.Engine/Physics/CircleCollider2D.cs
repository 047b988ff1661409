using nkast.Aether.Physics2D.Collision.Shapes;

namespace Vexmire.Engine.Physics;

/// <summary>A circle collider of <see cref="Radius"/> around <see cref="Collider2D.Offset"/>; the radius follows the
/// larger of the object's x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (_radius != value)
            {
                _radius = value;
                ShapeChanged();
            }
        }
    }

    internal override void CreateShapes(in ShapeFrame frame, List<Shape> into)
    {
        float r = _radius * frame.MaxScale;
        if (!(r > 1e-5f))
        {
            return;
        }

        into.Add(new CircleShape(r, 1f) { Position = frame.Map(Offset) });
    }
}
