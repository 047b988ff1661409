using Vexmire.Engine.Rendering;

namespace Vexmire.UI.Hud;

/// <summary>What the three status bars share: a fraction kept in [0, 1] and an image written only when it
/// would change.</summary>
internal static class BarFill
{
    /// <summary>The share of <paramref name="value"/> in <paramref name="max"/>, kept in [0, 1].</summary>
    public static float Fraction(float value, float max) => Math.Clamp(value / max, 0f, 1f);

    /// <summary>Writes <paramref name="fillAmount"/> into <paramref name="filler"/> when the two differ.</summary>
    /// <remarks>A filled image redraws its cropped sprite whenever its fill is set, and the bars run every frame
    /// for the whole level, so a fill that stays put must cost nothing.</remarks>
    public static void Show(IFillable? filler, float fillAmount)
    {
        if (filler is not null && filler.FillAmount != fillAmount)
        {
            filler.FillAmount = fillAmount;
        }
    }
}
