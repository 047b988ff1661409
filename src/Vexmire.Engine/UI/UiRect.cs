using System.Numerics;

namespace Vexmire.Engine.UI;

/// <summary>A rectangle in canvas units: <see cref="Min"/> is the bottom-left corner (y up).</summary>
public readonly record struct UiRect(Vector2 Min, Vector2 Size)
{
    public Vector2 Max => Min + Size;

    public Vector2 Center => Min + (Size / 2f);

    public float Width => Size.X;

    public float Height => Size.Y;

    public bool Contains(Vector2 point) => point.X >= Min.X && point.Y >= Min.Y && point.X <= Min.X + Size.X && point.Y <= Min.Y + Size.Y;

    public override string ToString() => $"({Min.X:0.##}, {Min.Y:0.##}) {Size.X:0.##}x{Size.Y:0.##}";
}
