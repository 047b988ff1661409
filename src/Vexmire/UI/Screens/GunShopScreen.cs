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
    public const string PriceSuffix = "P";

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
        ChoseGun(gunToBuy - 1 >= 0 ? gunToBuy - 1 : 0);
    }

    /// <summary>Shows gun <paramref name="i"/>: picture, name, damage, fire rate and price.</summary>
    public void ChoseGun(int i)
    {
        RefreshGuns();
        if (i < 0 || i >= gunsToBuy.Length || gunsToBuy[i] is not { } gunObject || gunObject.GetComponent<Gun>() is not { } gun)
        {
            return;
        }

        // A gun never taken in hand has not started, so its shown values are worked out here the way it would.
        int damage = gun.bulletDamage != 0 ? gun.bulletDamage : Gun.DamageOf(gun.projectileRB);
        float rate = gun.attackRate != 0f ? gun.attackRate : Gun.AttackRateOf(gun.timeBetweenShots);
        ScreenParts.SetText(bulletDamage, damage.ToString(CultureInfo.InvariantCulture));
        ScreenParts.SetText(attackRate, rate.ToString(CultureInfo.InvariantCulture));
        ScreenParts.Play(ScreenParts.AnimatorOf(gunImage), "GunShopImage");
        if (gunShopBackImageAnim is not null && gunShopBackImageAnim.IsAlive)
        {
            gunShopBackImageAnim.SetTrigger("Clicked");
        }

        ScreenParts.Play(ScreenParts.AnimatorOf(selectGun), "SelectGunIdle");
        gunToBuy = i;
        if (gunImage?.GetComponent<Image>() is { } picture)
        {
            picture.Sprite = gunObject.GetComponent<SpriteRenderer>()?.Sprite ?? gunObject.GetComponentInChildren<SpriteRenderer>(true)?.Sprite;
        }

        var names = Inventory?.gunNames;
        ScreenParts.SetText(gunName, names is not null && i < names.Length && names[i] is { Length: > 0 } name ? name : gun.gunName);
        ScreenParts.SetText(gunPrice, gun.gunPrice.ToString(CultureInfo.InvariantCulture) + PriceSuffix);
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
        if (control.xPoints < price)
        {
            ScreenParts.SetActive(purchaseSucceed, false);
            ScreenParts.SetActive(purchaseFailure, false);
            ScreenParts.SetActive(noPointsText, true);
            return;
        }

        ScreenParts.Play(ScreenParts.AnimatorOf(gunImage), "GetGun");
        ScreenParts.Play(ScreenParts.AnimatorOf(selectGun), "SelectGunStart");
        if (gunToBuy < control.gunsAvailable.Length && control.gunsAvailable[gunToBuy])
        {
            ScreenParts.SetActive(purchaseFailure, true);
            ScreenParts.SetActive(purchaseSucceed, false);
            SoundManager.instance?.RandomizeSfx(buySoundFailure);
            return;
        }

        Inventory?.SetGunActive(gunToBuy);
        Inventory?.ActivateGuns(gunToBuy);
        control.xPoints -= price;
        ScreenParts.SetActive(noPointsText, false);
        ScreenParts.SetActive(purchaseSucceed, true);
        ScreenParts.SetActive(purchaseFailure, false);
        SoundManager.instance?.RandomizeSfx(buySoundSuccess);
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

    private void HideMessages()
    {
        ScreenParts.SetActive(noPointsText, false);
        ScreenParts.SetActive(purchaseSucceed, false);
        ScreenParts.SetActive(purchaseFailure, false);
    }

    // The game stands still while the shop is open. The bottom bar is found through its animator, as the
    // shop was set up with.
    private ScreenStage Stage => new(this, blackScreen, blackScreenAnim, inGameButtonsTop, null, bottomAnim?.gameObject, bottomAnim, stopsTheGame: true);
}
