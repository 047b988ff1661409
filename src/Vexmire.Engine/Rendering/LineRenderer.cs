using System.Numerics;
using Vexmire.Engine.Core;

namespace Vexmire.Engine.Rendering;

/// <summary>A polyline through <see cref="Positions"/> (laser sights, ropes, debug paths), its width and colour
/// blended from start to end.</summary>
public sealed class LineRenderer : Renderer, IColored
{
    /// <summary>The points, in world units, or in the object's local space when not <see cref="UseWorldSpace"/>.</summary>
    public List<Vector3> Positions { get; set; } = [];

    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    /// <summary>Width at the first point, in world units.</summary>
    public float StartWidth { get; set; } = 1f / 16f;

    public float EndWidth { get; set; } = 1f / 16f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    /// <summary>Sets both colours at once (fades and tints).</summary>
    public Color Color
    {
        get => StartColor;
        set { StartColor = value; EndColor = value; }
    }

    public void SetPositions(IEnumerable<Vector3> points)
    {
        Positions.Clear();
        Positions.AddRange(points);
    }

    internal override void Render(DrawList list, Camera camera)
    {
        int n = Positions.Count;
        if (n < 2)
        {
            return;
        }

        int segments = Loop ? n : n - 1;
        var matrix = transform.LocalToWorld;
        Vector2 Point(int i)
        {
            var p = Positions[i % n];
            var w = UseWorldSpace ? p : Vector3.Transform(p, matrix);
            return camera.WorldToPicture(new Vector2(w.X, w.Y));
        }

        for (int i = 0; i < segments; i++)
        {
            float t = segments == 1 ? 0f : (float)i / (segments - 1);
            float width = Mathf.Lerp(StartWidth, EndWidth, t) * camera.PixelsPerUnit;
            list.Line(Point(i), Point(i + 1), MathF.Max(1f, width), Color.Lerp(StartColor, EndColor, t));
        }
    }
}
