using System.Numerics;
using Vexmire.Engine.Rendering;

namespace Vexmire.Engine.UI;

/// <summary>A UI text in its element's rectangle.</summary>
/// <remarks>The string is <see cref="Value"/> (a member cannot share its class's name).</remarks>
public sealed class Text : Graphic
{
    public string Value { get; set; } = string.Empty;

    /// <summary>The font; the default font when null.</summary>
    public Font? Font { get; set; }

    /// <summary>Height in canvas units; drawn at the nearest whole number of window pixels, and never below the
    /// font's own pixel size.</summary>
    public float FontSize { get; set; } = 16f;

    public FontStyle Style { get; set; }

    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1f;

    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>How many characters (runes) of <see cref="Value"/> are drawn, from the start; all when null.</summary>
    /// <remarks>
    /// The lines are laid out for the whole value, so text revealed a character at a time stays where it will end
    /// up: a centred line does not slide sideways as it grows, nor does a block climb as lines are added.
    /// </remarks>
    public int? VisibleCharacters { get; set; }

    public Text()
    {
        RaycastTarget = false;
    }

    internal override void Render(DrawList list, Canvas canvas, UiRect rect)
    {
        var colour = DrawnColor;
        if (string.IsNullOrEmpty(Value) || colour.A <= 0f || VisibleCharacters <= 0)
        {
            return;
        }

        var (position, size) = Image.ToWindow(canvas, rect);
        // A bitmap font drawn below its own pixel size loses whole rows of its glyphs: in a small window the text
        // comes out a little larger than designed, but legible.
        int pixels = Math.Max(1, (int)MathF.Round(FontSize * canvas.Scale));
        if (FontSize > 0f)
        {
            pixels = Math.Max(pixels, (Font ?? Font.Default).BaseSize);
        }

        list.Text(Value, Font, pixels, position, Vector2.Max(size, Vector2.Zero), Alignment, colour, Style, LineSpacing, Wrap, VisibleCharacters ?? -1);
    }
}
