using Vexmire.Engine.Core;

namespace Vexmire.Engine.UI;

/// <summary>The UI of a world in draw order: root canvases by sorting order then creation, each drawn depth
/// first, parents before children, siblings in order.</summary>
public static class UiTree
{
    /// <summary>The active root canvases (not inside another canvas) in draw order.</summary>
    public static List<Canvas> Canvases(World world)
    {
        var result = new List<Canvas>();
        CollectCanvases(world, result);
        return result;
    }

    /// <summary>Every enabled graphic on an active object, with its canvas, in draw order (the last drawn is on top).</summary>
    public static List<(Graphic Graphic, Canvas Canvas)> Graphics(World world)
    {
        var result = new List<(Graphic, Canvas)>();
        CollectGraphics(world, result);
        return result;
    }

    /// <summary>As <see cref="Graphics"/>, into a list the caller keeps from frame to frame.</summary>
    internal static void CollectGraphics(World world, List<(Graphic Graphic, Canvas Canvas)> into)
    {
        into.Clear();
        into.AddRange(Current(world));
    }

    /// <summary>
    /// The world's graphics in draw order, walked again only when <see cref="World.UiVersion"/> has moved since
    /// the last walk. The list is the world's own: read it, do not keep or change it. A graphic in it may have
    /// been switched off since by a path the version does not see, so users still check
    /// <see cref="Component.IsActiveAndEnabled"/> before drawing or hitting it.
    /// </summary>
    internal static List<(Graphic Graphic, Canvas Canvas)> Current(World world)
    {
        // The root canvases are few and cheap to find each time; finding them also catches a canvas switched on
        // by an ancestor outside any canvas, which the version cannot see.
        var canvases = _canvasBuffer ??= [];
        CollectCanvases(world, canvases);
        var graphics = world.UiGraphics;
        if (world.UiGraphicsVersion == world.UiVersion && SameCanvases(canvases, world.UiCanvases))
        {
            canvases.Clear();
            return graphics;
        }

        graphics.Clear();
        foreach (var canvas in canvases)
        {
            Collect(canvas.gameObject, canvas, graphics);
        }

        world.UiCanvases.Clear();
        world.UiCanvases.AddRange(canvases);
        canvases.Clear();
        world.UiGraphicsVersion = world.UiVersion;
        return graphics;
    }

    private static bool SameCanvases(List<Canvas> now, List<Canvas> before)
    {
        if (now.Count != before.Count)
        {
            return false;
        }

        for (int i = 0; i < now.Count; i++)
        {
            if (!ReferenceEquals(now[i], before[i]))
            {
                return false;
            }
        }

        return true;
    }

    [ThreadStatic]
    private static List<Canvas>? _canvasBuffer;

    private static void CollectCanvases(World world, List<Canvas> into)
    {
        into.Clear();
        var all = world.CanvasList;
        int dead = 0;
        foreach (var canvas in all)
        {
            if (!canvas.IsAlive)
            {
                dead++;
                continue;
            }

            var obj = canvas.gameObject;
            if (canvas.Enabled && obj.IsAlive && obj.ActiveInHierarchy && canvas.transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null)
            {
                into.Add(canvas);
            }
        }

        if (dead > 0)
        {
            all.RemoveAll(static c => !c.IsAlive);
        }

        into.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Order.CompareTo(b.Order));
    }

    private static void Collect(SceneObject obj, Canvas canvas, List<(Graphic, Canvas)> into)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy)
        {
            return;
        }

        var components = obj.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.IsAlive && g.Enabled)
            {
                into.Add((g, canvas));
            }
        }

        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i].SceneObject, canvas, into);
        }
    }
}
