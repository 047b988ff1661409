using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Level;
using Vexmire.Game.Player;

namespace Vexmire.UI.Hud;

/// <summary>The HUD bar of the wear of the gun in hand: full for a fresh gun, almost empty for one about to break.</summary>
/// <remarks>
/// The fraction is 1 − wear / limit, computed with the limit seen the frame before, so for the one frame after a
/// change of guns the new gun's wear is measured against the old gun's limit.
/// </remarks>
public sealed class GunStrengthBar : Component, IStartsOnce, IUpdate
{
    /// <summary>The player's inventory.</summary>
    public InventoryManager? inventoryManager;

    /// <summary>The index of the gun in hand, as the inventory last reported it.</summary>
    public int activeGun;

    /// <summary>The fraction, in [0, 1].</summary>
    public float fillAmount;

    /// <summary>The filled image of the bar.</summary>
    public IFillable? filler;

    /// <summary>The wear limit of the gun in hand last seen; 0 until a gun has been seen.</summary>
    public float MaxValue;

    private LevelManager? _level;
    private bool _hasFraction;

    public void OnStart()
    {
        inventoryManager = FindObjectOfType<InventoryManager>();
        _level = FindObjectOfType<LevelManager>();
    }

    public void OnUpdate()
    {
        // The hero is spawned by the level manager as it starts, which may come after this bar's start.
        inventoryManager ??= _level?.player?.inventoryManager as InventoryManager;
        if (inventoryManager is not { IsAlive: true } inventory)
        {
            return;
        }

        activeGun = inventory.activeGun;
        if (activeGun < 0 || activeGun >= inventory.guns.Length || inventory.guns[activeGun]?.GetComponent<Gun>() is not { } gun)
        {
            return;
        }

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
}
