using Vexmire.Engine.Core;

namespace Vexmire.Engine.Rendering;

/// <summary>Turns a world's renderers into the world pass's draw commands, in draw order.</summary>
public static class SceneRenderer
{
    [ThreadStatic]
    private static List<Renderer>? _buffer;

    /// <summary>The enabled renderers on active objects of <paramref name="world"/>, back to front: by
    /// sorting layer in the project's order, then <see cref="Renderer.SortingOrder"/>, then creation order.</summary>
    public static List<Renderer> Sorted(World world)
    {
        var result = new List<Renderer>();
        CollectSorted(world, result);
        return result;
    }

    /// <summary>Adds every visible renderer's commands to <paramref name="list"/>, in draw order.</summary>
    public static void BuildWorld(World world, Camera camera, DrawList list)
    {
        var renderers = _buffer ??= [];
        CollectSorted(world, renderers);
        using var scope = world.MakeCurrent();
        foreach (var r in renderers)
        {
            try
            {
                r.Render(list, camera);
            }
            catch (Exception e)
            {
                Log.Error($"'{r.SafeName}': {r.GetType().Name} failed to draw: {e.Message}");
                r.Enabled = false;
            }
        }

        renderers.Clear();
    }

    private static void CollectSorted(World world, List<Renderer> into)
    {
        into.Clear();
        foreach (var root in world.Roots)
        {
            Collect(root, into);
        }

        var project = world.Project;
        into.Sort((a, b) =>
        {
            int c = project.SortingLayerOrder(a.SortingLayer).CompareTo(project.SortingLayerOrder(b.SortingLayer));
            if (c != 0)
            {
                return c;
            }

            c = a.SortingOrder.CompareTo(b.SortingOrder);
            return c != 0 ? c : a.CreationOrder.CompareTo(b.CreationOrder);
        });
    }

    private static void Collect(SceneObject obj, List<Renderer> into)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in obj.Components)
        {
            if (c is Renderer r && r.IsAlive && r.Enabled)
            {
                into.Add(r);
            }
        }

        foreach (var child in obj.Transform.Children)
        {
            Collect(child.SceneObject, into);
        }
    }
}
