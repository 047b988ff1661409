using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;

namespace Vexmire.Engine.UI;

/// <summary>Turns a world's canvases into the UI pass's draw commands, in window pixels.</summary>
public static class UiRenderer
{
    [ThreadStatic]
    private static List<(Graphic Graphic, Canvas Canvas)>? _buffer;

    public static void Build(World world, DrawList list)
    {
        using var scope = world.MakeCurrent();
        var graphics = _buffer ??= [];
        UiTree.CollectGraphics(world, graphics);
        foreach (var (graphic, canvas) in graphics)
        {
            var rect = graphic.GetComponent<RectTransform>();
            if (rect is null)
            {
                continue;
            }

            try
            {
                graphic.Render(list, canvas, rect.Rect);
            }
            catch (Exception e)
            {
                Log.Error($"'{graphic.SafeName}': {graphic.GetType().Name} failed to draw: {e.Message}");
                graphic.Enabled = false;
            }
        }

        graphics.Clear();
    }
}
