/*
 * Draws a toggled debug view in two passes that share state. BuildWorld outlines the physics
 * shapes through the camera and records which layers it met; BuildScreen then lists timings,
 * counts and a colour legend for those layers. BuildWorld therefore has to run first in a frame,
 * or the legend shows the layers of an earlier pass. Both do nothing visible while Visible is
 * false.
 */
using System.Globalization;
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;

namespace Vexmire.Engine.Raylib;

/// <summary>The F3 overlay: collider outlines (from <see cref="DebugDraw"/>) over the world, and frame time, the
/// scene's frame cost (as <c>--stats</c> prints it), object count and renderers per sorting layer in the corner.</summary>
internal sealed class DebugOverlay
{
    /// <summary>
    /// LayerColour wraps the layer number into this palette of eight: layer 9 takes index 1, and
    /// layer -1 takes index 7 because the added length lifts the negative remainder.
    /// </summary>
    private static readonly Color[] LayerColours =
    [
        new(0.22f, 0.72f, 0.39f), new(0.25f, 0.65f, 0.96f), new(1f, 0.80f, 0.46f), new(0.94f, 0.49f, 0.34f),
        new(0.69f, 0.35f, 0.85f), new(0.96f, 0.96f, 0.96f), new(0.44f, 0.90f, 0.86f), new(0.90f, 0.30f, 0.45f),
    ];

    /// <summary>
    /// Kept between frames and refilled, so the list's storage is reused.
    /// </summary>
    private readonly List<WorldShape> _shapes = [];
    /// <summary>
    /// Sorted, so the legend rows keep layer order from frame to frame.
    /// </summary>
    private readonly SortedSet<int> _layersSeen = [];
    /// <summary>
    /// Zero means no sample yet; BuildScreen then takes the first frame time unblended.
    /// </summary>
    private float _smoothedMs;
    private string[] _statsLines = [];
    /// <summary>
    /// A negative count marks the cache as never filled, which makes SceneStats build its lines on
    /// first use.
    /// </summary>
    private int _statsFrames = -1;
    private string? _statsScene;

    /// <summary>The colour colliders of a layer are outlined in.</summary>
    public static Color LayerColour(int layer) => LayerColours[((layer % LayerColours.Length) + LayerColours.Length) % LayerColours.Length];

    public bool Visible { get; set; }

    public void BuildWorld(World world, Camera camera, DrawList list)
    {
        _layersSeen.Clear();
        if (!Visible)
        {
            return;
        }

        _shapes.Clear();
        world.Physics.GetWorldShapes(_shapes);
        foreach (var shape in _shapes)
        {
            _layersSeen.Add(shape.Layer);
            // Triggers are drawn fainter than solid shapes.
            var colour = LayerColour(shape.Layer).WithAlpha(shape.IsTrigger ? 0.55f : 1f);
            switch (shape.Kind)
            {
                case ShapeKind.Circle:
                    list.CircleOutline(camera.WorldToPicture(shape.Center), shape.Radius * camera.PixelsPerUnit, colour);
                    break;
                default:
                    var points = shape.Points;
                    // A polygon closes on itself, other shapes stay open: four points give four
                    // segments for a polygon, the last from point 3 back to point 0 through the
                    // modulo below, but three segments for an open chain.
                    int segments = shape.Kind == ShapeKind.Polygon ? points.Length : points.Length - 1;
                    for (int i = 0; i < segments; i++)
                    {
                        list.Line(camera.WorldToPicture(points[i]), camera.WorldToPicture(points[(i + 1) % points.Length]), 1f, colour);
                    }

                    break;
            }
        }

        DebugDraw.BuildWorld(world, camera, list);
    }

    public void BuildScreen(World world, float frameSeconds, FrameStats stats, int commands, DrawList list)
    {
        if (!Visible)
        {
            return;
        }

        float ms = frameSeconds * 1000f;
        // Each frame moves the shown value a tenth of the way to the new time, so one spike barely
        // shows: 16 ms followed by a 36 ms frame reads 18 ms.
        _smoothedMs = _smoothedMs <= 0f ? ms : Mathf.Lerp(_smoothedMs, ms, 0.1f);
        var perLayer = new SortedDictionary<int, (string Name, int Count)>();
        foreach (var r in SceneRenderer.Sorted(world))
        {
            int order = world.Project.SortingLayerOrder(r.SortingLayer);
            // Keyed by the layer's order, so the rows come out in that order. Layers with an equal
            // order would share one count, under the name seen last.
            perLayer[order] = (r.SortingLayer, perLayer.TryGetValue(order, out var e) ? e.Count + 1 : 1);
        }

        var lines = new List<string>
        {
            string.Create(CultureInfo.InvariantCulture, $"frame {_smoothedMs:0.0} ms ({(_smoothedMs > 0 ? 1000f / _smoothedMs : 0f):0} fps)"),
            string.Create(CultureInfo.InvariantCulture, $"objects {world.ObjectCount}  draws {commands}"),
            string.Create(CultureInfo.InvariantCulture, $"scene {world.Scenes.ActiveSceneName}  time scale {world.Time.TimeScale:0.##}"),
        };
        lines.AddRange(SceneStats(stats));
        foreach (var (_, (name, count)) in perLayer)
        {
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"layer {name}: {count}"));
        }

        lines.Add($"colliders {world.Physics.Colliders.Count}  bodies {world.Physics.BodyCount}  contacts {world.Physics.ContactCount}");
        var legend = new List<(int Layer, int Line)>();
        foreach (int layer in _layersSeen)
        {
            string name = world.Project.LayerNames[layer];
            // The count before the add is the index of the row about to be added, which later
            // places the colour swatch beside it.
            legend.Add((layer, lines.Count));
            lines.Add($"   collider layer {layer} {(string.IsNullOrEmpty(name) ? "(unnamed)" : name)}");
        }

        if (EventSystem.Of(world)?.SelectedObject is { } selected)
        {
            lines.Add($"selected {selected.Name}");
        }

        const int Size = 16;
        // Computed only after the last row is in, so the background covers them all: 10 rows give
        // 10 × 16 + 8 = 168 pixels.
        float height = (lines.Count * Size) + 8;
        list.FilledRect(new Vector2(4, 4), new Vector2(420, height), new Color(0f, 0f, 0f, 0.8f));
        for (int i = 0; i < lines.Count; i++)
        {
            list.Text(lines[i], null, Size, new Vector2(8, 8 + (i * Size)), Vector2.Zero, TextAlignment.UpperLeft, Color.Yellow);
        }

        foreach (var (layer, line) in legend)
        {
            // The swatch fills the gap left by the row's leading spaces. It starts 3 pixels below
            // the text's top, which centres its 10 pixels in the 16-pixel row.
            list.FilledRect(new Vector2(10, 11 + (line * Size)), new Vector2(10, 10), LayerColour(layer));
        }
    }

    /// <summary>The scene's frame cost as <c>--stats</c> prints it, refreshed twice a second at 60 fps: the p99
    /// sorts every frame of the scene, which is not a thing to do each frame.</summary>
    private string[] SceneStats(FrameStats stats)
    {
        if (stats.Current is not { } scene)
        {
            return [];
        }

        // Rebuilds on a scene change, on first use, or once 30 more frames are counted; otherwise
        // the cached lines are returned.
        if (scene.Name != _statsScene || _statsFrames < 0 || scene.Frames - _statsFrames >= 30)
        {
            _statsScene = scene.Name;
            _statsFrames = scene.Frames;
            _statsLines =
            [
                string.Create(CultureInfo.InvariantCulture, $"work {scene.MeanMilliseconds:0.00} ms mean  {scene.P99Milliseconds:0.00} p99  {scene.MaxMilliseconds:0.00} max"),
                string.Create(CultureInfo.InvariantCulture, $"GC {scene.Gen0Collections}/{scene.Gen1Collections}/{scene.Gen2Collections}  {scene.AllocatedBytesPerFrame:0} B/frame  ({scene.Frames} frames)"),
            ];
        }

        return _statsLines;
    }
}
