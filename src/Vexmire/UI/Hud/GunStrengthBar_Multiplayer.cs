using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Level;
using Vexmire.Game.Player;

namespace Vexmire.UI.Hud;

/// <summary>The match HUD bar of the wear of the own character's gun: full for a fresh gun, almost empty for one
/// about to break.</summary>
/// <remarks>As in the campaign, the fraction is measured against the limit seen the frame before. Until the own
/// character is in the arena, and once it has fallen, the bar keeps what it shows.</remarks>
public sealed class GunStrengthBar_Multiplayer : Component, IStartsOnce, IUpdate
{
    public LevelManager_Multiplayer? levelManagerMultiplayer;

    /// <summary>The index of the gun in hand, as the own character last reported it.</summary>
    public int activeGun;

    /// <summary>The fraction, in [0, 1].</summary>
    public float fillAmount;

    /// <summary>The filled image of the bar.</summary>
    public IFillable? filler;

    /// <summary>The wear limit of the gun in hand last seen; 0 until a gun has been seen.</summary>
    public float MaxValue;

    private bool _hasFraction;
    private Gun_Multiplayer? _gun;

    public void OnStart() => levelManagerMultiplayer = FindObjectOfType<LevelManager_Multiplayer>();

    public void OnUpdate()
    {
        if (levelManagerMultiplayer is not { playerIsDead: false, player: { IsAlive: true } own } || GunOf(own) is not { } gun)
        {
            return;
        }

        activeGun = own.activatedGun;
        if (MaxValue > 0f)
        {
            fillAmount = BarFill.Fraction(gun.gunDepreciation - MaxValue, 0f - MaxValue);
            _hasFraction = true;
        }

        MaxValue = gun.gunMaxDepreciation;
        if (_hasFraction)
        {
            BarFill.Show(filler, fillAmount);
        }
    }

    // Looked up again only when the character or its gun changed, not by a walk of the character every frame.
    private Gun_Multiplayer? GunOf(PlayerController_Multiplayer own)
    {
        if (_gun is not { IsAlive: true } gun || gun.player_multiplayer != own || !gun.gameObject.ActiveInHierarchy)
        {
            _gun = own.GetComponentInChildren<Gun_Multiplayer>();
        }

        return _gun;
    }
}
