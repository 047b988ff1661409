using System.Globalization;

namespace Vexmire.Engine.Content.Art;

/// <summary>One straight-alpha colour with 8 bits per channel, as stored in <see cref="PixelImage.Rgba"/>.</summary>
public readonly record struct Rgba32(byte R, byte G, byte B, byte A)
{
    /// <summary>Fully transparent black: what an empty pixel holds.</summary>
    public static readonly Rgba32 Transparent = new(0, 0, 0, 0);

    /// <summary>
    /// Parses <c>#RRGGBB</c> or <c>#RRGGBBAA</c> (the leading '#' optional). Returns false for anything else.
    /// </summary>
    public static bool TryParseHex(string text, out Rgba32 colour)
    {
        colour = Transparent;
        var s = text.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#')
        {
            s = s[1..];
        }

        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
        {
            return false;
        }

        if (s.Length == 6)
        {
            v = (v << 8) | 0xFF;
        }

        colour = new Rgba32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>The colour as <c>#RRGGBBAA</c>.</summary>
    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
