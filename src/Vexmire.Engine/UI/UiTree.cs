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
        foreach (var canvas in world.FindObjectsOfType<Canvas>())
        {
            if (canvas.Enabled && canvas.transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null)
            {
                result.Add(canvas);
            }
        }

        result.Sort(static (a, b) => a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Order.CompareTo(b.Order));
        return result;
    }

    /// <summary>Every enabled graphic on an active object, with its canvas, in draw order (the last drawn is on top).</summary>
    public static List<(Graphic Graphic, Canvas Canvas)> Graphics(World world)
    {
        var result = new List<(Graphic, Canvas)>();
        foreach (var canvas in Canvases(world))
        {
            Collect(canvas.gameObject, canvas, result);
        }

        return result;
    }

    private static void Collect(SceneObject obj, Canvas canvas, List<(Graphic, Canvas)> into)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in obj.Components)
        {
            if (c is Graphic g && g.IsAlive && g.Enabled)
            {
                into.Add((g, canvas));
            }
        }

        foreach (var child in obj.Transform.Children)
        {
            Collect(child.SceneObject, canvas, into);
        }
    }
}
