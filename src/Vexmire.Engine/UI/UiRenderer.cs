using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;

namespace Vexmire.Engine.UI;

/// <summary>Turns a world's canvases into the UI pass's draw commands, in window pixels.</summary>
public static class UiRenderer
{
    public static void Build(World world, DrawList list)
    {
        using var scope = world.MakeCurrent();
        // By index and to the count at the start: a graphic's draw that switches UI on or off takes effect next
        // frame instead of changing the list under this walk.
        var graphics = UiTree.Current(world);
        int count = graphics.Count;
        for (int i = 0; i < count && i < graphics.Count; i++)
        {
            var (graphic, canvas) = graphics[i];
            if (!graphic.IsActiveAndEnabled || graphic.GetComponent<RectTransform>() is not { } rect)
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
    }
}
