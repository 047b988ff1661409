using System.Numerics;
using Vexmire.Engine.Core;

namespace Vexmire.Engine.Rendering;

/// <summary>
/// One thing to draw, in the pixels of its pass (the world picture, or the window for the UI; x right, y down).
/// Made by renderers and widgets, executed by the drawing backend, and readable by tests.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051", Justification = "Plain data: made with an initializer, read in bulk from a span, no invariant for a property to guard.")]
public struct DrawCommand
{
    public DrawKind Kind;

    /// <summary>The sprite drawn from (<see cref="DrawKind.Sprite"/>, <see cref="DrawKind.Triangles"/>); null draws white.</summary>
    public Sprite? Sprite;

    /// <summary>The part of the sprite, in its own pixels from its top-left (x, y, width, height).</summary>
    public Vector4 Source;

    /// <summary>Where the origin lands; a line's start; a circle's centre; text's rectangle corner.</summary>
    public Vector2 Position;

    /// <summary>The drawn size in pixels; a circle's radius in X; the text rectangle's size.</summary>
    public Vector2 Size;

    /// <summary>The point of the drawn rectangle, from its top-left, that sits on <see cref="Position"/> and
    /// that rotation turns about.</summary>
    public Vector2 Origin;

    /// <summary>Degrees, clockwise on screen.</summary>
    public float Rotation;

    public bool FlipX;

    public bool FlipY;

    public Color Color;

    /// <summary>A line's end.</summary>
    public Vector2 End;

    /// <summary>A line's or an outline's thickness in pixels.</summary>
    public float Thickness;

    public string? Text;

    public Font? Font;

    /// <summary>Text height in whole pixels.</summary>
    public int FontSize;

    public TextAlignment Alignment;

    /// <summary>Breaks text lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap;

    public FontStyle Style;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing;

    /// <summary>How many characters of <see cref="Text"/> to draw, laid out as the whole text; all when negative.</summary>
    public int VisibleRunes;

    public Vector2[]? Vertices;

    public Vector2[]? Uvs;

    public override readonly string ToString() => Kind == DrawKind.Text ? $"Text '{Text}' at {Position}" : $"{Kind} {Sprite?.Name} at {Position} size {Size}";
}
