using System.Numerics;
using Vexmire.Engine.Core;

namespace Vexmire.Engine.Rendering;

/// <summary>
/// A fading ribbon behind a moving object (bullets, rockets, dashes): a point is dropped whenever the object has
/// moved <see cref="MinVertexDistance"/>, and each point lives <see cref="Time"/> seconds of game time, so a
/// paused game freezes its trails.
/// </summary>
public sealed class TrailRenderer : Renderer, ILateUpdate, IColored
{
    private List<(Vector2 Position, float Age)> _points = [];

    /// <summary>Seconds a point lives.</summary>
    public float Time { get; set; } = 0.25f;

    /// <summary>World units the object must move before a new point is dropped.</summary>
    public float MinVertexDistance { get; set; } = 1f / 16f;

    /// <summary>Whether new points are dropped; old ones still fade.</summary>
    public bool Emitting { get; set; } = true;

    public float StartWidth { get; set; } = 2f / 16f;

    public float EndWidth { get; set; }

    /// <summary>The colour at the object (newest point).</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>The colour at the tail (oldest point).</summary>
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);

    public Color Color
    {
        get => StartColor;
        set { StartColor = value; EndColor = value.WithAlpha(0f); }
    }

    /// <summary>The number of live points, the head included.</summary>
    public int PointCount => _points.Count;

    /// <summary>Forgets every point (after a teleport).</summary>
    public void Clear() => _points.Clear();

    public void OnLateUpdate()
    {
        float dt = World.Time.DeltaTime;
        for (int i = _points.Count - 1; i >= 0; i--)
        {
            var p = _points[i];
            p.Age += dt;
            if (p.Age >= Time)
            {
                _points.RemoveAt(i);
            }
            else
            {
                _points[i] = p;
            }
        }

        if (!Emitting)
        {
            return;
        }

        var here = transform.Position2;
        if (_points.Count == 0 || Vector2.Distance(_points[^1].Position, here) >= MinVertexDistance)
        {
            _points.Add((here, 0f));
        }
    }

    private protected override void OnCloned() => _points = [];

    internal override void Render(DrawList list, Camera camera)
    {
        if (_points.Count == 0)
        {
            return;
        }

        var head = transform.Position2;
        Vector2 previous = camera.WorldToPicture(head);
        float life = MathF.Max(Time, 1e-4f);
        for (int i = _points.Count - 1; i >= 0; i--)
        {
            var (position, age) = _points[i];
            var p = camera.WorldToPicture(position);
            if (Vector2.DistanceSquared(p, previous) < 1e-4f)
            {
                continue;
            }

            float t = Mathf.Clamp01(age / life);
            float width = Mathf.Lerp(StartWidth, EndWidth, t) * camera.PixelsPerUnit;
            list.Line(previous, p, MathF.Max(1f, width), Color.Lerp(StartColor, EndColor, t));
            previous = p;
        }
    }
}
