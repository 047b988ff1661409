using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Game.State;

namespace Vexmire.UI.Hud;

/// <summary>The HUD bar of the hero's health: the fill is the share of the game state's health in its maximum.</summary>
/// <remarks>
/// The image takes the fraction of the frame before, so the bar trails the game state by one frame, and a new
/// maximum shows one frame after it is set. Until a maximum has been seen the image keeps the fill it was placed
/// with, so the level does not open on an empty bar.
/// </remarks>
public sealed class HealthBar : Component, IUpdate
{
    /// <summary>The fraction, in [0, 1].</summary>
    public float fillAmount;

    /// <summary>The filled image of the bar.</summary>
    public IFillable? filler;

    /// <summary>The maximum health last seen; 0 until the first frame.</summary>
    public float MaxValue;

    private bool _hasFraction;

    /// <remarks>Runs every frame with the other updates; it reads the game state as the frame found it.</remarks>
    public void OnUpdate()
    {
        if (GlobalControl.control is not { } control)
        {
            return;
        }

        if (_hasFraction)
        {
            BarFill.Show(filler, fillAmount);
        }

        if (MaxValue > 0f)
        {
            fillAmount = BarFill.Fraction(control.healthPoints, MaxValue);
            _hasFraction = true;
        }

        MaxValue = control.maxHealthPoints;
    }
}
