using System.Numerics;

namespace Vexmire.Engine.UI;

/// <summary>The triangle fan of a radial fill: the part of a rectangle swept from a start edge by an angle.</summary>
internal static class RadialFill
{
    /// <summary>Triangles (three vertices each) covering <paramref name="fill"/> of the rectangle at
    /// <paramref name="topLeft"/> (window pixels, y down), with sprite-pixel UVs.</summary>
    public static (Vector2[] Vertices, Vector2[] Uvs) Build(Vector2 topLeft, Vector2 size, int spriteWidth, int spriteHeight, float fill, int origin, bool clockwise)
    {
        const int Steps = 32;
        int segments = Math.Max(1, (int)MathF.Ceiling(Steps * fill));
        var vertices = new Vector2[segments * 3];
        var uvs = new Vector2[segments * 3];
        var centre = topLeft + (size / 2f);
        // Angles on screen: 0 points up, growing clockwise.
        float start = (origin & 3) * MathF.PI / 2f;
        float sweep = fill * MathF.Tau * (clockwise ? 1f : -1f);
        Vector2 Edge(float angle)
        {
            // The point where a ray from the centre leaves the rectangle.
            var dir = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
            float tx = MathF.Abs(dir.X) < 1e-6f ? float.MaxValue : (size.X / 2f) / MathF.Abs(dir.X);
            float ty = MathF.Abs(dir.Y) < 1e-6f ? float.MaxValue : (size.Y / 2f) / MathF.Abs(dir.Y);
            return centre + (dir * MathF.Min(tx, ty));
        }

        Vector2 Uv(Vector2 p) => new((p.X - topLeft.X) / size.X * spriteWidth, (p.Y - topLeft.Y) / size.Y * spriteHeight);

        for (int i = 0; i < segments; i++)
        {
            var a = Edge(start + (sweep * i / segments));
            var b = Edge(start + (sweep * (i + 1) / segments));
            // Counter-clockwise on screen for the backend's winding.
            var (first, second) = clockwise ? (b, a) : (a, b);
            vertices[i * 3] = centre;
            vertices[(i * 3) + 1] = first;
            vertices[(i * 3) + 2] = second;
            uvs[i * 3] = Uv(centre);
            uvs[(i * 3) + 1] = Uv(first);
            uvs[(i * 3) + 2] = Uv(second);
        }

        return (vertices, uvs);
    }
}
