using Vexmire.Engine.Core;

namespace Vexmire.Engine.Rendering;

/// <summary>Turns a world's renderers into the world pass's draw commands, in draw order.</summary>
public static class SceneRenderer
{
    [ThreadStatic]
    private static List<SortItem>? _buffer;

    /// <summary>The enabled renderers on active objects of <paramref name="world"/>, back to front: by
    /// sorting layer in the project's order, then <see cref="Renderer.SortingOrder"/>, then creation order.</summary>
    public static List<Renderer> Sorted(World world)
    {
        var items = new List<SortItem>();
        CollectSorted(world, items);
        return items.ConvertAll(static i => i.Renderer);
    }

    /// <summary>Adds every visible renderer's commands to <paramref name="list"/>, in draw order.</summary>
    public static void BuildWorld(World world, Camera camera, DrawList list)
    {
        var items = _buffer ??= [];
        CollectSorted(world, items);
        using var scope = world.MakeCurrent();
        // The view is fixed for the whole pass: work it out once, not once per sprite.
        camera.FreezeView();
        try
        {
            foreach (var item in items)
            {
                var r = item.Renderer;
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
        }
        finally
        {
            camera.ThawView();
            items.Clear();
        }
    }

    private static void CollectSorted(World world, List<SortItem> into)
    {
        into.Clear();
        var layers = new LayerOrders(world.Project);
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            Collect(roots[i], into, ref layers);
        }

        into.Sort(static (a, b) =>
        {
            int c = a.Layer.CompareTo(b.Layer);
            if (c != 0)
            {
                return c;
            }

            c = a.Order.CompareTo(b.Order);
            return c != 0 ? c : a.Creation.CompareTo(b.Creation);
        });
    }

    private static void Collect(SceneObject obj, List<SortItem> into, ref LayerOrders layers)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Renderer r && r.IsAlive && r.Enabled)
            {
                into.Add(new SortItem(layers.Of(r.SortingLayer), r.SortingOrder, r.CreationOrder, r));
            }
        }

        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i].SceneObject, into, ref layers);
        }
    }

    private readonly record struct SortItem(int Layer, int Order, long Creation, Renderer Renderer);

    /// <summary>Sorting layer orders by name, remembering the last name asked: runs of one layer are the rule.</summary>
    private struct LayerOrders(ProjectSettings project)
    {
        private string? _lastName;
        private int _lastOrder;

        public int Of(string name)
        {
            if (!ReferenceEquals(name, _lastName) && name != _lastName)
            {
                _lastName = name;
                _lastOrder = project.SortingLayerOrder(name);
            }

            return _lastOrder;
        }
    }
}
