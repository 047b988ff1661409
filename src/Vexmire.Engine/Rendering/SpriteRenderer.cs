using Vexmire.Engine.Core;

namespace Vexmire.Engine.Rendering;

/// <summary>
/// Draws a sprite at its object's transform: by sorting layer, then order in layer, then creation. A negative
/// scale on the transform flips it; so do <see cref="FlipX"/> and <see cref="FlipY"/>.
/// </summary>
public sealed class SpriteRenderer : Component, IColored
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>The sorting layer's name, from the project's sorting layers.</summary>
    public string SortingLayer { get; set; } = "Default";

    /// <summary>The order within the sorting layer; higher draws in front.</summary>
    public int SortingOrder { get; set; }
}
