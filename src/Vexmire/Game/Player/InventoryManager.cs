using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Game.Level;
using Vexmire.Game.State;
using Input = Vexmire.Engine.Input.Input;

namespace Vexmire.Game.Player;

/// <summary>
/// The hero's guns: one object per gun of the game under the gun holder, only the gun in hand active. Which guns
/// he owns and which one is in hand live in the game state (<c>gunsAvailable</c>, <c>activatedGun</c>), so they
/// carry over between levels and into the saves. The change-gun button cycles through the owned guns; a gun taken
/// (picked up or bought) goes into hand at once; a broken gun is taken away, except the basic gun 0.
/// </summary>
public sealed class InventoryManager : Component, IStartsOnce, IUpdate, IGunInventory
{
    public const string ChangeGunButton = "ChangeGun";

    /// <summary>How many guns the game has, and so how many names the shop shows.</summary>
    public const int GunCount = 22;

    /// <summary>The gun objects, indexed by gun number.</summary>
    public SceneObject?[] guns = [];

    /// <summary>The localized names of guns 1 to 22, for the shop.</summary>
    public string[] gunNames = new string[GunCount];

    /// <summary>The gun in hand, copied from the game state every frame.</summary>
    public int activeGun;

    /// <summary>The index the change-gun search looked at last.</summary>
    public int i;
    public AudioClip? changeGunSound;

    private static GlobalControl? Control => GlobalControl.control;

    public void OnStart()
    {
        var control = Control;
        activeGun = control?.activatedGun ?? 0;
        if (!IsGun(activeGun))
        {
            // A save from a build with more guns, or a hand-edited one: the basic gun is always there.
            Log.Warning($"'{SafeName}': gun {activeGun} in hand is not one of the {guns.Length} guns; taking gun 0");
            activeGun = 0;
        }

        SetOwned(activeGun, true);
        DeactivateGuns();
        SetGunActive(activeGun);

        if (gunNames.Length < GunCount)
        {
            Array.Resize(ref gunNames, GunCount);
        }

        for (int k = 0; k < GunCount; k++)
        {
            gunNames[k] = GunNameTable.Lookup(k) ?? gunNames[k] ?? string.Empty;
        }
    }

    public void OnUpdate()
    {
        if (Control is { } control)
        {
            activeGun = control.activatedGun;
        }

        // A dead hero's hand is empty: the change waits for the revive.
        if (Input.GetButtonDown(ChangeGunButton) && GetComponentInParent<PlayerController>() is not { IsDead: true })
        {
            ChangeGun();
        }
    }

    /// <summary>Puts gun <paramref name="whichGun"/> in hand: every other gun goes away, the HUD shows it.</summary>
    public void SetGunActive(int whichGun)
    {
        DeactivateGuns();
        if (!IsGun(whichGun))
        {
            return;
        }

        guns[whichGun]!.SetActive(true);
        InitializeGun(whichGun);
        if (Control is { } control)
        {
            control.activatedGun = whichGun;
        }
    }

    /// <summary>Marks gun <paramref name="whichGun"/> owned.</summary>
    public void ActivateGuns(int whichGun) => SetOwned(whichGun, true);

    public void DeactivateGuns()
    {
        foreach (var gun in guns)
        {
            gun?.SetActive(false);
        }
    }

    /// <summary>The next owned gun above the one in hand, wrapping round to the lowest owned one; the sound
    /// plays even when nothing changes.</summary>
    public void ChangeGun()
    {
        SoundManager.instance?.RandomizeSfx(changeGunSound);
        for (i = activeGun + 1; i < guns.Length; i++)
        {
            if (IsGun(i) && IsOwned(i))
            {
                activeGun = i;
                SetGunActive(i);
                return;
            }
        }

        if (activeGun == 0)
        {
            return;
        }

        for (i = 0; i < activeGun; i++)
        {
            if (IsGun(i) && IsOwned(i))
            {
                activeGun = i;
                SetGunActive(i);
                return;
            }
        }
    }

    /// <summary>A gun broke: any gun but the basic one is lost (it must be found or bought again) and the basic
    /// gun goes into hand.</summary>
    public void DeactivateBrokenGun(int whichGun)
    {
        if (whichGun < 1)
        {
            guns.ElementAtOrDefault(0)?.SetActive(true);
            InitializeGun(0);
            return;
        }

        if (IsGun(whichGun))
        {
            guns[whichGun]!.SetActive(false);
        }

        guns.ElementAtOrDefault(0)?.SetActive(true);
        InitializeGun(0);
        SetOwned(whichGun, false);

        // The hand follows the basic gun at once. Left on the broken gun, the strength bar and a repair would act
        // on a gun nobody holds, and the next level would hand the lost gun back.
        activeGun = 0;
        if (Control is { } control && control.activatedGun == whichGun)
        {
            control.activatedGun = 0;
        }
    }

    private bool IsGun(int index) => index >= 0 && index < guns.Length && guns[index] != null;

    private static bool IsOwned(int index)
    {
        var owned = Control?.gunsAvailable;
        return owned is not null && index >= 0 && index < owned.Length && owned[index];
    }

    private static void SetOwned(int index, bool owned)
    {
        var available = Control?.gunsAvailable;
        if (available is not null && index >= 0 && index < available.Length)
        {
            available[index] = owned;
        }
    }

    private void InitializeGun(int index)
    {
        if (IsGun(index) && guns[index]!.GetComponentInChildren<Gun>() is { } gun)
        {
            gun.initializeGun();
        }
    }
}
