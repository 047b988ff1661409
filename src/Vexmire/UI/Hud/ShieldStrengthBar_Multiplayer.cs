using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Level;
using Vexmire.Game.Player;

namespace Vexmire.UI.Hud;

/// <summary>The match HUD bar of the own character's raised shield: its health out of 200, empty while no shield
/// is up.</summary>
public sealed class ShieldStrengthBar_Multiplayer : Component, IStartsOnce, IUpdate
{
    /// <summary>The full bar: a shield stronger than this shows full.</summary>
    public const float FullShield = 200f;

    public LevelManager_Multiplayer? levelManagerMultiplayer;

    public PlayerController_Multiplayer? player;

    /// <summary>The fraction, in [0, 1].</summary>
    public float fillAmount;

    /// <summary>The filled image of the bar.</summary>
    public IFillable? filler;

    /// <summary>The shield health of a full bar; 0 until the first frame.</summary>
    public float MaxValue;

    private bool _hasFraction;

    public void OnStart()
    {
        levelManagerMultiplayer = FindObjectOfType<LevelManager_Multiplayer>();
        player = levelManagerMultiplayer?.player;
    }

    public void OnUpdate()
    {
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

    // The own character joins the arena after the HUD has started, and a new one replaces it after a respawn:
    // the level manager's current player is the one to read.
    private int ShieldHealth() =>
        levelManagerMultiplayer?.player is { IsAlive: true, playerInvincibleOn: true } own
            && own.shield?.GetComponent<Shield_Multiplayer>() is { } shield
            ? shield.healthPoints
            : 0;
}
