using Vexmire.Engine.Core;

namespace Vexmire.Engine.Rendering;

/// <summary>Turns a world's renderers into the world pass's draw commands, in draw order.</summary>
public static class SceneRenderer
{
    /// <summary>The enabled renderers on active objects of <paramref name="world"/>, back to front: by
    /// sorting layer in the project's order, then <see cref="Renderer.SortingOrder"/>, then creation order.</summary>
    public static List<Renderer> Sorted(World world)
    {
        var result = new List<Renderer>();
        foreach (var entry in world.DrawOrder.Entries)
        {
            if (IsDrawn(entry.Renderer))
            {
                result.Add(entry.Renderer);
            }
        }

        return result;
    }

    /// <summary>Adds every visible renderer's commands to <paramref name="list"/>, in draw order.</summary>
    public static void BuildWorld(World world, Camera camera, DrawList list)
    {
        var order = world.DrawOrder;
        var entries = order.Entries;
        using var scope = world.MakeCurrent();
        // The view is fixed for the whole pass: work it out once, not once per sprite.
        camera.FreezeView();
        int dead = 0;
        try
        {
            // By index and to the count at the start: a renderer's draw may not add or move renderers, and one
            // that does anyway waits for the next frame rather than breaking this walk.
            int count = entries.Count;
            for (int i = 0; i < count && i < entries.Count; i++)
            {
                var r = entries[i].Renderer;
                if (!r.IsAlive)
                {
                    dead++;
                    continue;
                }

                if (!r.Enabled || !r.gameObject.ActiveInHierarchy)
                {
                    continue;
                }

                try
                {
                    if (r.SurelyOutside(camera))
                    {
                        continue;
                    }

                    r.Render(list, camera);
                }
                catch (Exception e)
                {
                    Log.Error($"'{r.SafeName}': {r.GetType().Name} failed to draw: {e.Message}");
                    r.Enabled = false;
                }
            }
        }
        finally
        {
            camera.ThawView();
            order.Compact(dead);
        }
    }

    private static bool IsDrawn(Renderer r) => r.IsAlive && r.Enabled && r.gameObject.IsAlive && r.gameObject.ActiveInHierarchy;
}
