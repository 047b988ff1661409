using System.Numerics;

namespace Vexmire.Engine.UI;

/// <summary>What a pointer event carries: where the pointer is, in window pixels (y down) and on the canvas.</summary>
public sealed class PointerEventData
{
    /// <summary>The pointer in window pixels.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Where the pointer went down, in window pixels.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>How far the pointer moved since the last event, in window pixels.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>The canvas under the pointer's target.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>The pointer on <see cref="Canvas"/>, in canvas units (y up).</summary>
    public Vector2 CanvasPosition => Canvas?.ScreenToCanvas(Position) ?? Position;
}
