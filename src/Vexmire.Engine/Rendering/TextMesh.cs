using System.Numerics;
using Vexmire.Engine.Core;

namespace Vexmire.Engine.Rendering;

/// <summary>Text in the world (floating damage and point numbers, labels), drawn with the other renderers in
/// sorting order, anchored at its object's position by <see cref="Alignment"/>.</summary>
public sealed class TextMesh : Renderer, IColored
{
    public string Text { get; set; } = string.Empty;

    /// <summary>The font; the default font when null.</summary>
    public Font? Font { get; set; }

    /// <summary>Height in world pixels; rounded to whole pixels when drawn.</summary>
    public float FontSize { get; set; } = 16f;

    public FontStyle Style { get; set; }

    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;

    public float LineSpacing { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;

    internal override void Render(DrawList list, Camera camera)
    {
        if (string.IsNullOrEmpty(Text) || Color.A <= 0f)
        {
            return;
        }

        var scale = transform.LossyScale;
        float pixels = FontSize * MathF.Abs(scale.Y) * (camera.PixelsPerUnit / World.Project.PixelsPerUnit);
        int size = Math.Max(1, (int)MathF.Round(pixels));
        var p = camera.WorldToPicture(transform.Position2);
        list.Text(Text, Font, size, new Vector2(MathF.Round(p.X), MathF.Round(p.Y)), Vector2.Zero, Alignment, Color, Style, LineSpacing);
    }
}
