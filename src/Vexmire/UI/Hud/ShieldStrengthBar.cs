using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.State;

namespace Vexmire.UI.Hud;

/// <summary>The HUD bar of the raised power shield: its health out of 200, empty while no shield is up.</summary>
public sealed class ShieldStrengthBar : Component, IStartsOnce, IUpdate
{
    /// <summary>The full bar: a shield stronger than this shows full.</summary>
    public const float FullShield = 200f;

    public PlayerController? player;

    /// <summary>The fraction, in [0, 1].</summary>
    public float fillAmount;

    /// <summary>The filled image of the bar.</summary>
    public IFillable? filler;

    /// <summary>The shield health of a full bar; 0 until the first frame.</summary>
    public float MaxValue;

    private LevelManager? _level;
    private bool _hasFraction;

    public void OnStart()
    {
        player = FindObjectOfType<PlayerController>();
        _level = FindObjectOfType<LevelManager>();
    }

    public void OnUpdate()
    {
        // The hero is spawned by the level manager as it starts, which may come after this bar's start.
        player ??= _level?.player;
        if (MaxValue > 0f)
        {
            fillAmount = BarFill.Fraction(ShieldHealth(), MaxValue);
            _hasFraction = true;
        }

        MaxValue = FullShield;
        if (_hasFraction)
        {
            BarFill.Show(filler, fillAmount);
        }
    }

    // The shield object stays in the scene after it breaks or is lowered; only the game state's flag says it is up.
    private int ShieldHealth() =>
        GlobalControl.control is { playerInvincibleOn: true } && player is { IsAlive: true }
            && player.shield?.GetComponent<Shield>() is { } shield
            ? shield.healthPoints
            : 0;
}
