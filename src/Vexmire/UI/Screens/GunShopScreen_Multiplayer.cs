using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.State;
using Vexmire.UI.Frontend.Localization;
using Input = Vexmire.Engine.Input.Input;
using InputNames = Vexmire.Engine.Input.InputNames;

namespace Vexmire.UI.Screens;

/// <summary>
/// The gun shop of an online match, open to a player whose character has used a weaponry console. It shows the
/// guns the character can carry with the campaign shop's panel and prices, and buys the one shown with the
/// player's points: the gun reaches every client (late joiners too) through the character's inventory, the
/// points spent through the character's points call. The match is not stopped: only this player's buttons go
/// while the shop is up, and his character holds still at the counter.
/// </summary>
public sealed class GunShopScreen_Multiplayer : GunShopScreenBase, IStartsOnce, IUpdate, IEnabledListener, IMatchGunShop
{
    public LevelManager_Multiplayer? levelManagerMultiplayer;

    /// <summary>The guns on sale, by gun number: the catalogue, as far as the own character's inventory
    /// goes.</summary>
    public Template?[] gunsToBuy = [];

    /// <summary>Every gun a character can carry, by gun number, with its price.</summary>
    public Template?[] gunCatalogue = [];

    /// <summary>Heard when this player cannot buy at all (a fallen character, or one with no inventory).</summary>
    public AudioClip? buySoundDenied;

    private PauseScreen_Multiplayer? _pause;

    private static GlobalControl? Control => GlobalControl.control;

    bool IMatchGunShop.gunShopBarShowed => gunShopBarShowed;

    /// <remarks>Runs before the arena's first frame. The own character comes later, when the room has let this
    /// client in, so it is asked of the level at every use.</remarks>
    public void OnStart()
    {
        levelManagerMultiplayer ??= FindObjectOfType<LevelManager_Multiplayer>();
        // The arena's HUD is not part of the screens' template: its top bar is found through the level.
        inGameButtonsTop ??= levelManagerMultiplayer?.topAnim?.gameObject;
        bottomAnim ??= ScreenParts.AnimatorOf(inGameButtonsBottom);
        blackScreenAnim ??= ScreenParts.AnimatorOf(blackScreen);
        _pause = pauseScreen?.GetComponent<PauseScreen_Multiplayer>() ?? FindObjectOfType<PauseScreen_Multiplayer>(includeInactive: true);
        HideMessages();
        ScreenParts.SetText(gunName, LocaleText.Get(GunNameTable.Key(0)));
    }

    /// <remarks>Runs each frame, after the input of the frame is read.</remarks>
    public void OnUpdate()
    {
        bool open = Own is { } own && MatchWeaponry.IsOn(own) && levelManagerMultiplayer is not { playerIsDead: true };
        // The HUD's shop button is there only while the shop may be opened.
        if (gunshopButton is { IsAlive: true } button && button.ActiveSelf != open)
        {
            button.SetActive(open);
        }

        if (!open || !Input.GetButtonDown(InputNames.Shop))
        {
            return;
        }

        if (_pause is { IsAlive: true } pause && (pause.pausedScreenActive || pause.healScreenActive))
        {
            return;
        }

        PauseGame();
    }

    public void OnEnabled()
    {
    }

    /// <remarks>The game-over screen switches the shop off when the character falls with the shop up: the shop
    /// is closed then, without a sound or a slide, and the fallen character is no longer at the counter.</remarks>
    public void OnDisabled()
    {
        if (gunShopBarShowed)
        {
            gunShopBarShowed = false;
            HoldTheCharacter(false);
        }
    }

    // A match cannot be frozen: the shop leaves the clock alone.
    private protected override bool StopsTheGame => false;

    private protected override int Points => Control?.xPoints ?? 0;

    private protected override int RefreshGuns()
    {
        int count = Own is { } own && Inventory(own) is { } inventory ? Math.Clamp(inventory.GunCount, 0, gunCatalogue.Length) : gunCatalogue.Length;
        if (gunsToBuy.Length != count)
        {
            gunsToBuy = gunCatalogue[..count];
        }

        return count;
    }

    private protected override GunOnShelf? CardOf(int i) => GunOnShelf.Of(gunsToBuy[i]);

    private protected override string? NameOf(int i) => GunNameTable.Lookup(i);

    private protected override bool CanBuy(int i, int price)
    {
        if (Control is null || Own is not { died: false } own || Inventory(own) is null)
        {
            SoundManager.instance?.RandomizeSfx(buySoundDenied);
            return false;
        }

        // The room refuses to hear more points spent at once than this, so such a price is not taken here either.
        if (price is < 0 or > PlayerController_Multiplayer.LargestPointsChange)
        {
            Log.Warning($"'{SafeName}': gun {i} costs {price}, more than one purchase may spend; not sold");
            SoundManager.instance?.RandomizeSfx(buySoundDenied);
            return false;
        }

        return true;
    }

    private protected override bool Owns(int i) => Own is { } own && Inventory(own) is { } inventory && inventory.HasGun(i);

    private protected override void Buy(int i, int price)
    {
        var own = Own!;
        Inventory(own)!.AddGun(i);
        Control!.xPoints -= price;
        own.networkView?.CallAllBuffered(nameof(PlayerController_Multiplayer.AddSyncPoints), -price);
    }

    private protected override void OnShown(bool shown)
    {
        // The pause screen counts the shop among its overlays.
        if (_pause is { IsAlive: true } pause)
        {
            pause.paused = shown;
        }

        HoldTheCharacter(shown);
    }

    // Helpers --------------------------------------------------------------------------------------------------

    private PlayerController_Multiplayer? Own => levelManagerMultiplayer?.player is { IsAlive: true } own ? own : null;

    private static IMatchInventory? Inventory(PlayerController_Multiplayer own) =>
        own.GetComponent<IMatchInventory>() ?? own.GetComponentInChildren<IMatchInventory>(includeInactive: true);

    private void HoldTheCharacter(bool hold)
    {
        if (Own is { } own)
        {
            MatchWeaponry.SetShopping(own, hold);
        }
    }
}
