/*
 * Adds debugging aids to a DrawList in two passes, neither of which draws anything while Visible
 * is false. BuildWorld hands the world and camera to DebugDraw, and BuildScreen gathers its
 * figures into text lines and lays them over a dark panel. The only measurement carried between
 * frames is the smoothed frame time, which stands still while the overlay is hidden.
 */
using System.Globalization;
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;

namespace Vexmire.Engine.Platform.Raylib;

/// <summary>The F3 overlay: collider outlines (from <see cref="DebugDraw"/>) over the world, and frame time,
/// object count and renderers per sorting layer in the corner.</summary>
internal sealed class DebugOverlay
{
    /// <summary>
    /// In milliseconds; zero means nothing has been measured yet.
    /// </summary>
    private float _smoothedMs;

    public bool Visible { get; set; }

    public void BuildWorld(World world, Camera camera, DrawList list)
    {
        if (Visible)
        {
            DebugDraw.BuildWorld(world, camera, list);
        }
    }

    public void BuildScreen(World world, float frameSeconds, int commands, DrawList list)
    {
        if (!Visible)
        {
            return;
        }

        float ms = frameSeconds * 1000f;
        // Moves a tenth of the way to the new time each frame: from 16 ms, a single 26 ms frame
        // shows as 17. The first measurement is taken whole, so the figure does not creep up from
        // zero.
        _smoothedMs = _smoothedMs <= 0f ? ms : Mathf.Lerp(_smoothedMs, ms, 0.1f);
        // Sorted by layer order, so the lines below list the layers in that order.
        var perLayer = new SortedDictionary<int, (string Name, int Count)>();
        foreach (var r in SceneRenderer.Sorted(world))
        {
            int order = world.Project.SortingLayerOrder(r.SortingLayer);
            perLayer[order] = (r.SortingLayer, perLayer.TryGetValue(order, out var e) ? e.Count + 1 : 1);
        }

        var lines = new List<string>
        {
            string.Create(CultureInfo.InvariantCulture, $"frame {_smoothedMs:0.0} ms ({(_smoothedMs > 0 ? 1000f / _smoothedMs : 0f):0} fps)"),
            string.Create(CultureInfo.InvariantCulture, $"objects {world.ObjectCount}  draws {commands}"),
            string.Create(CultureInfo.InvariantCulture, $"scene {world.Scenes.ActiveSceneName}  time scale {world.Time.TimeScale:0.##}"),
        };
        foreach (var (_, (name, count)) in perLayer)
        {
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"layer {name}: {count}"));
        }

        if (EventSystem.Of(world)?.SelectedObject is { } selected)
        {
            lines.Add($"selected {selected.Name}");
        }

        const int Size = 16;
        // Leaves four pixels above and below the text: three lines give 3 * 16 + 8 = 56.
        float height = (lines.Count * Size) + 8;
        list.FilledRect(new Vector2(4, 4), new Vector2(340, height), new Color(0f, 0f, 0f, 0.6f));
        for (int i = 0; i < lines.Count; i++)
        {
            list.Text(lines[i], null, Size, new Vector2(8, 8 + (i * Size)), Vector2.Zero, TextAlignment.UpperLeft, Color.Yellow);
        }
    }
}
