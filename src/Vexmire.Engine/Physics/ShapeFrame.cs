using System.Numerics;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;

namespace Vexmire.Engine.Physics;

/// <summary>Maps a collider's local geometry into its host body's frame: the collider's world scale, then its
/// rotation and position relative to the body.</summary>
internal readonly struct ShapeFrame(Vector2 position, float angle, Vector2 scale)
{
    private readonly float _cos = MathF.Cos(angle);
    private readonly float _sin = MathF.Sin(angle);

    public Vector2 Position { get; } = position;

    public Vector2 Scale { get; } = scale;

    /// <summary>The largest absolute scale, which sizes circles.</summary>
    public float MaxScale => MathF.Max(MathF.Abs(Scale.X), MathF.Abs(Scale.Y));

    /// <summary>A mirroring scale reverses the winding of outlines.</summary>
    public bool Mirrors => Scale.X * Scale.Y < 0f;

    public nkast.Aether.Physics2D.Common.Vector2 Map(Vector2 local)
    {
        float x = local.X * Scale.X;
        float y = local.Y * Scale.Y;
        return new nkast.Aether.Physics2D.Common.Vector2(Position.X + (x * _cos) - (y * _sin), Position.Y + (x * _sin) + (y * _cos));
    }

    /// <summary>Maps <paramref name="points"/> (plus <paramref name="offset"/>) into body space, counter-clockwise
    /// when they form an outline.</summary>
    public Vertices MapAll(IReadOnlyList<Vector2> points, Vector2 offset, bool outline)
    {
        var vertices = new Vertices(points.Count);
        foreach (var p in points)
        {
            vertices.Add(Map(p + offset));
        }

        if (outline && vertices.Count >= 3 && !vertices.IsCounterClockWise())
        {
            vertices.Reverse();
        }

        return vertices;
    }
}
