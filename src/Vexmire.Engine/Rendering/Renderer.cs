using Vexmire.Engine.Core;

namespace Vexmire.Engine.Rendering;

/// <summary>
/// Something drawn in the world: sprites, texts, lines, trails, particles. The world is drawn by sorting layer
/// (the project's order, back to front), then <see cref="SortingOrder"/>, then creation order.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>The sorting layer's name, from the project's sorting layers.</summary>
    public string SortingLayer { get; set; } = "Default";

    /// <summary>The order within the sorting layer; higher draws in front.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The creation order of the renderer, the last tie-breaker of the draw order.</summary>
    public long CreationOrder => Order;

    /// <summary>Adds this renderer's commands, in picture pixels of <paramref name="camera"/>.</summary>
    internal abstract void Render(DrawList list, Camera camera);
}
