using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;

namespace Vexmire.Engine.UI;

/// <summary>Something a canvas draws in its element's rectangle: images and texts. A graphic that is a
/// <see cref="RaycastTarget"/> catches the pointer for its object and the objects above it.</summary>
public abstract class Graphic : Component, IColored
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint a selectable lays over the colour for its hover, press and disabled looks.</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>The colour drawn: <see cref="Color"/> times <see cref="Tint"/>.</summary>
    public Color DrawnColor => Color * Tint;

    /// <summary>The rectangle this graphic is drawn in, or null on an object without one.</summary>
    public UiRect? Rect => GetComponent<RectTransform>()?.Rect;

    /// <summary>Adds this graphic's commands in window pixels.</summary>
    internal abstract void Render(DrawList list, Canvas canvas, UiRect rect);
}
