using System.Globalization;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.State;
using Vexmire.UI.Frontend.Localization;
using Input = Vexmire.Engine.Input.Input;
using InputNames = Vexmire.Engine.Input.InputNames;

namespace Vexmire.UI.Screens;

/// <summary>
/// The in-level gun shop, offered once the player has used a weaponry console. It pages through every gun of the
/// hero's inventory with its picture, name, damage, fire rate and price, and buys the one shown with the points
/// of the whole game: a bought gun is owned and in hand at once. The game stops while the shop is open.
/// </summary>
public sealed class GunShopScreen : Component, IStartsOnce, IUpdate
{
    /// <summary>What follows a gun's price.</summary>
    public const string PriceSuffix = GunShelf.PriceSuffix;

    public SceneObject? blackScreen;
    public SceneObject? inGameButtonsTop;
    public SceneObject? inGameButtonsBottom;
    public Animator? bottomAnim;
    public Animator? blackScreenAnim;

    /// <summary>The shop panel.</summary>
    public Animator? pauseButtonsAnim;
    public InventoryManager? inventoryManager;

    /// <summary>Index of the gun shown.</summary>
    public int gunToBuy;
    public SceneObject?[] gunsToBuy = [];

    /// <summary>The picture of the gun shown.</summary>
    public SceneObject? gunImage;
    public Text? attackRate;
    public Text? bulletDamage;
    public Text? gunName;
    public Animator? gunShopBackImageAnim;
    public Text? gunPrice;

    /// <summary>The level's caption, hidden when the shop opens.</summary>
    public SceneObject? levelNameText;

    /// <summary>The frame around the picture.</summary>
    public SceneObject? selectGun;

    /// <summary>The buy button.</summary>
    public Animator? getButton;
    public SceneObject? noPointsText;
    public SceneObject? purchaseSucceed;
    public SceneObject? purchaseFailure;
    public AudioClip? buySoundSuccess;
    public AudioClip? buySoundFailure;
    public AudioClip? gunShopSound;
    public SceneObject? pauseButton;
    public SceneObject? gunshopButton;

    /// <summary>The shop is showing; the pause screen reads it.</summary>
    public bool gunShopBarShowed;

    /// <summary>Carries the pause screen.</summary>
    public SceneObject? pauseScreen;

    private PauseScreen? _pause;
    private IRewardedAds? _ads;

    private static GlobalControl? Control => GlobalControl.control;

    /// <remarks>Runs before the level's first frame. The inventory rides with the hero, whom the level manager
    /// spawns as it starts, so it is looked for again whenever it is needed.</remarks>
    public void OnStart()
    {
        bottomAnim ??= ScreenParts.AnimatorOf(inGameButtonsBottom);
        blackScreenAnim ??= ScreenParts.AnimatorOf(blackScreen);
        inventoryManager ??= FindObjectOfType<InventoryManager>();
        _pause = pauseScreen?.GetComponent<PauseScreen>() ?? FindObjectOfType<PauseScreen>(includeInactive: true);
        _ads = FindObjectOfType<IRewardedAds>(includeInactive: true);
        HideMessages();
        ScreenParts.SetText(gunName, LocaleText.Get("gun_1"));
    }

    /// <remarks>Runs each frame, also at time scale 0.</remarks>
    public void OnUpdate()
    {
        if (!Input.GetButtonDown(InputNames.Shop) || Control is not { weaponryOn: true, didDie: false })
        {
            return;
        }

        if (_pause is not null && _pause.IsAlive && (_pause.pausedScreenActive || _pause.healScreenActive || _pause.GameOverUp || _pause.TutorialUp))
        {
            return;
        }

        PauseGame();
    }

    /// <summary>Opens the shop over the stopped game, or closes it when it is open.</summary>
    public void PauseGame()
    {
        if (gunShopBarShowed)
        {
            ResumeGame();
            return;
        }

        ScreenParts.SetButtons(inGameButtonsTop, false);
        ScreenParts.SetButtons(inGameButtonsBottom, false);
        SoundManager.instance?.RandomizeSfx(gunShopSound);
        Stage.Open(pauseButtonsAnim?.gameObject, pauseButtonsAnim, InGameBars.Bottom);
        ScreenParts.SetActive(levelNameText, false);
        ScreenParts.SetButton(pauseButton, false);
        ScreenParts.SetButton(gunshopButton, false);
        gunShopBarShowed = true;
        ChoseGun(gunToBuy);
    }

    /// <summary>Closes the shop and lets the game run.</summary>
    public void ResumeGame()
    {
        ScreenParts.SetButtons(inGameButtonsTop, true);
        ScreenParts.SetButtons(inGameButtonsBottom, true);
        SoundManager.instance?.RandomizeSfx(gunShopSound);
        Stage.Close(pauseButtonsAnim?.gameObject, pauseButtonsAnim, InGameBars.Bottom);
        HideMessages();
        ScreenParts.SetButton(pauseButton, true);
        ScreenParts.SetButton(gunshopButton, true);
        gunShopBarShowed = false;
    }

    /// <summary>The next gun; the last one stays.</summary>
    public void SelectNextGun()
    {
        SoundManager.instance?.RandomizeSfx(gunShopSound);
        HideMessages();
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
        HideMessages();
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
        var names = Inventory?.gunNames;
        Shelf.Show(gun, names is not null && i < names.Length && names[i] is { Length: > 0 } name ? name : gun.Name);
    }

    /// <summary>Buys the gun shown: owned and in hand at once, paid with points. One already owned costs
    /// nothing and says so.</summary>
    public void GetGun()
    {
        RefreshGuns();
        if (Control is not { } control || gunToBuy < 0 || gunToBuy >= gunsToBuy.Length || gunsToBuy[gunToBuy]?.GetComponent<Gun>() is not { } gun)
        {
            return;
        }

        int price = gun.gunPrice;
        bool owned = gunToBuy < control.gunsAvailable.Length && control.gunsAvailable[gunToBuy];
        var result = GunShelf.Decide(control.xPoints, price, owned);
        if (result == Purchase.Bought)
        {
            Inventory?.SetGunActive(gunToBuy);
            Inventory?.ActivateGuns(gunToBuy);
            control.xPoints -= price;
        }

        Shelf.ShowResult(result);
        if (result != Purchase.NoPoints)
        {
            SoundManager.instance?.RandomizeSfx(result == Purchase.Bought ? buySoundSuccess : buySoundFailure);
        }
    }

    /// <summary>Asks for a rewarded video whose reward is points.</summary>
    public void OnClick_AdButton()
    {
        SoundManager.instance?.RandomizeSfx(gunShopSound);
        _ads?.ShowRewardedVideoForPoints();
    }

    private InventoryManager? Inventory
    {
        get
        {
            if (inventoryManager is null || !inventoryManager.IsAlive)
            {
                inventoryManager = FindObjectOfType<InventoryManager>();
            }

            return inventoryManager;
        }
    }

    private void RefreshGuns() => gunsToBuy = Inventory?.guns ?? [];

    private void HideMessages() => Shelf.HideMessages();

    private GunShelf Shelf => new(gunImage, attackRate, bulletDamage, gunName, gunShopBackImageAnim, gunPrice, selectGun, noPointsText, purchaseSucceed, purchaseFailure);

    // The game stands still while the shop is open. The shop knows the bottom bar by its animator.
    private ScreenStage Stage => new(this, blackScreen, blackScreenAnim, inGameButtonsTop, null, bottomAnim?.gameObject, bottomAnim, stopsTheGame: true);
}
