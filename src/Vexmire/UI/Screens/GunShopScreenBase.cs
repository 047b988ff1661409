using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;

namespace Vexmire.UI.Screens;

/// <summary>
/// What the campaign's gun shop and a match's have in common: the panel that slides down over the dimmed game
/// with the in-game buttons switched off, paging through the guns, and a purchase that asks for the points, then
/// whether the gun is owned, before anything changes. What sets them apart is theirs to say: where the guns and
/// the points come from, how a bought gun reaches the player, and whether the game stops while the shop is up.
/// </summary>
public abstract class GunShopScreenBase : Component
{
    public SceneObject? blackScreen;
    public SceneObject? inGameButtonsTop;
    public SceneObject? inGameButtonsBottom;
    public Animator? bottomAnim;
    public Animator? blackScreenAnim;

    /// <summary>The shop panel.</summary>
    public Animator? pauseButtonsAnim;

    /// <summary>Index of the gun shown.</summary>
    public int gunToBuy;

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
    public AudioClip? buySoundFailure;
    public AudioClip? gunShopSound;
    public SceneObject? pauseButton;
    public SceneObject? gunshopButton;

    /// <summary>The shop is up; the pause screen reads it.</summary>
    public bool gunShopBarShowed;

    /// <summary>Carries the pause screen.</summary>
    public SceneObject? pauseScreen;

    private protected GunShopScreenBase()
    {
    }

    /// <summary>Opens the shop, or closes it when it is open.</summary>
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
        Stage.Open(Panel, pauseButtonsAnim, InGameBars.Bottom);
        ScreenParts.SetButton(pauseButton, false);
        ScreenParts.SetButton(gunshopButton, false);
        gunShopBarShowed = true;
        OnShown(true);
        ChoseGun(gunToBuy);
    }

    /// <summary>Closes the shop.</summary>
    public void ResumeGame()
    {
        ScreenParts.SetButtons(inGameButtonsTop, true);
        ScreenParts.SetButtons(inGameButtonsBottom, true);
        SoundManager.instance?.RandomizeSfx(gunShopSound);
        Stage.Close(Panel, pauseButtonsAnim, InGameBars.Bottom);
        Shelf.HideMessages();
        ScreenParts.SetButton(pauseButton, true);
        ScreenParts.SetButton(gunshopButton, true);
        gunShopBarShowed = false;
        OnShown(false);
    }

    /// <summary>The next gun; the last one stays.</summary>
    public void SelectNextGun()
    {
        SoundManager.instance?.RandomizeSfx(gunShopSound);
        Shelf.HideMessages();
        if (gunToBuy + 1 < RefreshGuns())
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
        if (i < 0 || i >= RefreshGuns() || CardOf(i) is not { } gun)
        {
            return;
        }

        gunToBuy = i;
        Shelf.Show(gun, NameOf(i) ?? gun.Name);
    }

    /// <summary>Buys the gun shown: too few points, or a gun owned already, change nothing.</summary>
    public void GetGun()
    {
        if (gunToBuy < 0 || gunToBuy >= RefreshGuns() || CardOf(gunToBuy) is not { } gun || !CanBuy(gunToBuy, gun.Price))
        {
            return;
        }

        var result = GunShelf.Decide(Points, gun.Price, Owns(gunToBuy));
        if (result == Purchase.Bought)
        {
            Buy(gunToBuy, gun.Price);
        }

        Shelf.ShowResult(result);
        if (result != Purchase.NoPoints)
        {
            SoundManager.instance?.RandomizeSfx(result == Purchase.Bought ? buySoundSuccess : buySoundFailure);
        }
    }

    /// <summary>Whether the game stands still while the shop is up.</summary>
    private protected abstract bool StopsTheGame { get; }

    /// <summary>The points a purchase is paid from.</summary>
    private protected abstract int Points { get; }

    /// <summary>Looks the guns on sale up again and says how many there are.</summary>
    private protected abstract int RefreshGuns();

    /// <summary>What the shop shows of gun <paramref name="i"/>, or null for a gap in the list.</summary>
    private protected abstract GunOnShelf? CardOf(int i);

    /// <summary>The name gun <paramref name="i"/> is sold under, or null for its own.</summary>
    private protected abstract string? NameOf(int i);

    /// <summary>Whether a purchase can be made at all (a buyer is there to take the gun); a shop that says no
    /// says why itself.</summary>
    private protected abstract bool CanBuy(int i, int price);

    private protected abstract bool Owns(int i);

    /// <summary>Pays for gun <paramref name="i"/> and puts it in the player's hand.</summary>
    private protected abstract void Buy(int i, int price);

    /// <summary>The shop came up, or went.</summary>
    private protected virtual void OnShown(bool shown)
    {
    }

    private protected void HideMessages() => Shelf.HideMessages();

    private SceneObject? Panel => pauseButtonsAnim?.gameObject;

    // The shop knows the bottom bar by its animator.
    private ScreenStage Stage => new(this, blackScreen, blackScreenAnim, inGameButtonsTop, null, bottomAnim?.gameObject, bottomAnim, StopsTheGame);

    private GunShelf Shelf => new(gunImage, attackRate, bulletDamage, gunName, gunShopBackImageAnim, gunPrice, selectGun, noPointsText, purchaseSucceed, purchaseFailure);
}
