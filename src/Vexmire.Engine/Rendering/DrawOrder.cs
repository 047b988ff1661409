using Vexmire.Engine.Core;

namespace Vexmire.Engine.Rendering;

/// <summary>
/// Every renderer of one world, kept in draw order (sorting layer, then order in layer, then creation) as they
/// come, change key and go. A frame walks the list as it is: nothing is collected or sorted per frame, and a
/// renderer switched off stays in place, skipped until it is back on.
/// </summary>
/// <remarks>Creation orders are unique, so the key is a total order and a renderer's place is found by
/// binary search. Destroyed renderers are dropped in batches by the walk that meets them.</remarks>
internal sealed class DrawOrder(ProjectSettings project)
{
    private readonly List<Entry> _entries = [];

    public int Count => _entries.Count;

    internal void Add(Renderer renderer)
    {
        var entry = new Entry(project.SortingLayerOrder(renderer.SortingLayer), renderer.SortingOrder, renderer.CreationOrder, renderer);
        renderer.DrawKey = entry.Layer;
        renderer.Listed = true;
        Insert(entry);
    }

    /// <summary>Puts <paramref name="renderer"/> where its new layer or order belongs; <paramref name="oldLayer"/>
    /// and <paramref name="oldOrder"/> are the key it was listed under.</summary>
    internal void Move(Renderer renderer, int oldLayer, int oldOrder)
    {
        int at = Find(new Entry(oldLayer, oldOrder, renderer.CreationOrder, renderer));
        if (at >= 0)
        {
            _entries.RemoveAt(at);
        }

        var entry = new Entry(project.SortingLayerOrder(renderer.SortingLayer), renderer.SortingOrder, renderer.CreationOrder, renderer);
        renderer.DrawKey = entry.Layer;
        Insert(entry);
    }

    /// <summary>The listed renderers, back to front, whether drawn this frame or not.</summary>
    internal List<Entry> Entries => _entries;

    /// <summary>Drops destroyed renderers once a walk has met enough of them: one pass after many destroys, not
    /// one shift per destroy.</summary>
    internal void Compact(int dead)
    {
        if (dead > 32 && dead * 4 > _entries.Count)
        {
            _entries.RemoveAll(static e => !e.Renderer.IsAlive);
        }
    }

    private void Insert(in Entry entry)
    {
        int at = Find(entry);
        _entries.Insert(at < 0 ? ~at : at, entry);
    }

    private int Find(in Entry key)
    {
        int lo = 0;
        int hi = _entries.Count - 1;
        while (lo <= hi)
        {
            int mid = lo + ((hi - lo) >> 1);
            int c = Compare(_entries[mid], key);
            if (c == 0)
            {
                return mid;
            }

            if (c < 0)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return ~lo;
    }

    private static int Compare(in Entry a, in Entry b)
    {
        int c = a.Layer.CompareTo(b.Layer);
        if (c != 0)
        {
            return c;
        }

        c = a.Order.CompareTo(b.Order);
        return c != 0 ? c : a.Creation.CompareTo(b.Creation);
    }

    internal readonly record struct Entry(int Layer, int Order, long Creation, Renderer Renderer);
}
