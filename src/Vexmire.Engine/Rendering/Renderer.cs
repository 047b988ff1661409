using Vexmire.Engine.Core;

namespace Vexmire.Engine.Rendering;

/// <summary>
/// Something drawn in the world: sprites, texts, lines, trails, particles. The world is drawn by sorting layer
/// (the project's order, back to front), then <see cref="SortingOrder"/>, then creation order.
/// </summary>
public abstract class Renderer : Component
{
    private string _sortingLayer = "Default";
    private int _sortingOrder;

    /// <summary>The sorting layer's name, from the project's sorting layers.</summary>
    public string SortingLayer
    {
        get => _sortingLayer;
        set
        {
            if (value == _sortingLayer)
            {
                return;
            }

            int oldLayer = DrawKey;
            _sortingLayer = value;
            Relist(oldLayer, _sortingOrder);
        }
    }

    /// <summary>The order within the sorting layer; higher draws in front.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (value == _sortingOrder)
            {
                return;
            }

            int oldOrder = _sortingOrder;
            _sortingOrder = value;
            Relist(DrawKey, oldOrder);
        }
    }

    /// <summary>The sorting layer's place in the project's order, as the world's draw order last filed it.</summary>
    internal int DrawKey { get; set; }

    /// <summary>Filed in its world's draw order.</summary>
    internal bool Listed { get; set; }

    /// <summary>The creation order of the renderer, the last tie-breaker of the draw order.</summary>
    public long CreationOrder => Order;

    private void Relist(int oldLayer, int oldOrder)
    {
        // A copy being instantiated carries its original's flag but has no object until it is attached (and
        // filed) again.
        if (Listed && IsAlive && gameObject is not null)
        {
            World.DrawOrder.Move(this, oldLayer, oldOrder);
        }
    }

    /// <summary>Whether this renderer surely draws nothing inside the frozen view of <paramref name="camera"/>, told
    /// cheaply; false when unsure, and then <see cref="Render"/> decides.</summary>
    internal virtual bool SurelyOutside(Camera camera) => false;

    /// <summary>Adds this renderer's commands, in picture pixels of <paramref name="camera"/>.</summary>
    internal abstract void Render(DrawList list, Camera camera);
}
