using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.UI;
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
public sealed class GunShopScreen_Multiplayer : Component, IStartsOnce, IUpdate, IEnabledListener, IMatchGunShop
{
    public SceneObject? blackScreen;
    public SceneObject? inGameButtonsTop;
    public SceneObject? inGameButtonsBottom;
    public Animator? bottomAnim;
    public Animator? blackScreenAnim;

    /// <summary>The shop panel.</summary>
    public Animator? pauseButtonsAnim;
    public LevelManager_Multiplayer? levelManagerMultiplayer;

    /// <summary>Index of the gun shown.</summary>
    public int gunToBuy;

    /// <summary>The guns on sale, by gun number: the catalogue, as far as the own character's inventory
    /// goes.</summary>
    public Template?[] gunsToBuy = [];

    /// <summary>Every gun a character can carry, by gun number, with its price.</summary>
    public Template?[] gunCatalogue = [];

    /// <summary>The picture of the gun shown.</summary>
    public SceneObject? gunImage;
    public Text? attackRate;
    public Text? bulletDamage;
    public Text? gunName;
    public Animator? gunShopBackImageAnim;
    public Text? gunPrice;

    /// <summary>The frame around the picture.</summary>
    public SceneObject? selectGun;

    /// <summary>The buy button.</summary>
    public Animator? getButton;
    public SceneObject? noPointsText;
    public SceneObject? purchaseSucceed;
    public SceneObject? purchaseFailure;
    public AudioClip? buySoundSuccess;

    /// <summary>Heard when this player cannot buy at all (a fallen character, or one with no inventory).</summary>
    public AudioClip? buySoundDenied;
    public AudioClip? buySoundFailure;
    public AudioClip? gunShopSound;
    public SceneObject? pauseButton;
    public SceneObject? gunshopButton;

    /// <summary>The shop is up; the pause screen leaves its keys alone then.</summary>
    public bool gunShopBarShowed;

    /// <summary>Carries the online pause screen.</summary>
    public SceneObject? pauseScreen;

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
        Shelf.HideMessages();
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

    /// <summary>Opens the shop over the running match, or closes it when it is open.</summary>
    public void PauseGame()
    {
        if (gunShopBarShowed)
        {
            ResumeGame();
            return;
        }

        SetPaused(true);
        ScreenParts.SetButtons(inGameButtonsTop, false);
        ScreenParts.SetButtons(inGameButtonsBottom, false);
        SoundManager.instance?.RandomizeSfx(gunShopSound);
        Stage.Open(Panel, pauseButtonsAnim, InGameBars.Bottom);
        ScreenParts.SetButton(pauseButton, false);
        ScreenParts.SetButton(gunshopButton, false);
        gunShopBarShowed = true;
        HoldTheCharacter(true);
        ChoseGun(gunToBuy);
    }

    /// <summary>Closes the shop.</summary>
    public void ResumeGame()
    {
        SetPaused(false);
        ScreenParts.SetButtons(inGameButtonsTop, true);
        ScreenParts.SetButtons(inGameButtonsBottom, true);
        SoundManager.instance?.RandomizeSfx(gunShopSound);
        Stage.Close(Panel, pauseButtonsAnim, InGameBars.Bottom);
        Shelf.HideMessages();
        ScreenParts.SetButton(pauseButton, true);
        ScreenParts.SetButton(gunshopButton, true);
        gunShopBarShowed = false;
        HoldTheCharacter(false);
    }

    /// <summary>The next gun; the last one stays.</summary>
    public void SelectNextGun()
    {
        SoundManager.instance?.RandomizeSfx(gunShopSound);
        Shelf.HideMessages();
        RefreshGuns();
        if (gunToBuy + 1 < gunsToBuy.Length)
        {
            ChoseGun(gunToBuy + 1);
        }
    }

    /// <summary>The previous gun; the first one shows again.</summary>
    public void SelectPrevGun()
    {
        SoundManager.instance?.RandomizeSfx(gunShopSound);
        Shelf.HideMessages();
        RefreshGuns();
        ChoseGun(GunShelf.Previous(gunToBuy));
    }

    /// <summary>Shows gun <paramref name="i"/>: picture, name, damage, fire rate and price.</summary>
    public void ChoseGun(int i)
    {
        RefreshGuns();
        if (i < 0 || i >= gunsToBuy.Length || GunOnShelf.Of(gunsToBuy[i]) is not { } gun)
        {
            return;
        }

        gunToBuy = i;
        Shelf.Show(gun, GunNameTable.Lookup(i) ?? gun.Name);
    }

    /// <summary>Buys the gun shown for the own character, on every client. Too few points, or a gun the
    /// character has, send nothing and cost nothing.</summary>
    public void GetGun()
    {
        RefreshGuns();
        if (gunToBuy < 0 || gunToBuy >= gunsToBuy.Length || GunOnShelf.Of(gunsToBuy[gunToBuy]) is not { } gun)
        {
            return;
        }

        if (Control is not { } control || Own is not { died: false } own || Inventory(own) is not { } inventory)
        {
            SoundManager.instance?.RandomizeSfx(buySoundDenied);
            return;
        }

        // The room refuses to hear more points spent at once than this, so such a price is not taken here either.
        if (gun.Price is < 0 or > PlayerController_Multiplayer.LargestPointsChange)
        {
            Log.Warning($"'{SafeName}': gun {gunToBuy} costs {gun.Price}, more than one purchase may spend; not sold");
            SoundManager.instance?.RandomizeSfx(buySoundDenied);
            return;
        }

        var result = GunShelf.Decide(control.xPoints, gun.Price, inventory.HasGun(gunToBuy));
        if (result == Purchase.Bought)
        {
            inventory.AddGun(gunToBuy);
            control.xPoints -= gun.Price;
            own.networkView?.CallAllBuffered(nameof(PlayerController_Multiplayer.AddSyncPoints), -gun.Price);
        }

        Shelf.ShowResult(result);
        if (result != Purchase.NoPoints)
        {
            SoundManager.instance?.RandomizeSfx(result == Purchase.Bought ? buySoundSuccess : buySoundFailure);
        }
    }

    // Helpers --------------------------------------------------------------------------------------------------

    private PlayerController_Multiplayer? Own => levelManagerMultiplayer?.player is { IsAlive: true } own ? own : null;

    private static IMatchInventory? Inventory(PlayerController_Multiplayer own) =>
        own.GetComponent<IMatchInventory>() ?? own.GetComponentInChildren<IMatchInventory>(includeInactive: true);

    private void RefreshGuns()
    {
        int count = Own is { } own && Inventory(own) is { } inventory ? Math.Clamp(inventory.GunCount, 0, gunCatalogue.Length) : gunCatalogue.Length;
        if (gunsToBuy.Length != count)
        {
            gunsToBuy = gunCatalogue[..count];
        }
    }

    private void SetPaused(bool paused)
    {
        if (_pause is { IsAlive: true } pause)
        {
            pause.paused = paused;
        }
    }

    private void HoldTheCharacter(bool hold)
    {
        if (Own is { } own)
        {
            MatchWeaponry.SetShopping(own, hold);
        }
    }

    private SceneObject? Panel => pauseButtonsAnim?.gameObject;

    // A match cannot be frozen: the shop leaves the clock alone.
    private ScreenStage Stage => new(this, blackScreen, blackScreenAnim, inGameButtonsTop, null, inGameButtonsBottom, bottomAnim, stopsTheGame: false);

    private GunShelf Shelf => new(gunImage, attackRate, bulletDamage, gunName, gunShopBackImageAnim, gunPrice, selectGun, noPointsText, purchaseSucceed, purchaseFailure);
}
