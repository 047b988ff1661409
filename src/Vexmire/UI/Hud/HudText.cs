using Vexmire.Engine.UI;

namespace Vexmire.UI.Hud;

/// <summary>Writes a HUD text only when what it would show differs from what it shows.</summary>
/// <remarks>The HUD texts are set every frame from numbers that seldom change; formatted into a buffer on the stack
/// and compared, a still HUD makes no garbage.</remarks>
public static class HudText
{
    /// <summary>The longest text <see cref="Show"/> is given by the HUD: two numbers and a separator.</summary>
    public const int BufferLength = 48;

    /// <summary>Sets <paramref name="text"/> to <paramref name="value"/> unless it already reads so.</summary>
    public static void Show(Text? text, ReadOnlySpan<char> value)
    {
        if (text is not null && !text.Value.AsSpan().SequenceEqual(value))
        {
            text.Value = new string(value);
        }
    }
}
