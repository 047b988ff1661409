using System.Globalization;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;
using Vexmire.Game.Player;

namespace Vexmire.UI.Screens;

/// <summary>What a gun shop shows of one gun: its damage, fire rate, price, own name and picture.</summary>
internal readonly record struct GunOnShelf(int Damage, float Rate, int Price, string Name, Sprite? Picture)
{
    /// <summary>The shelf card of a gun object, or null when it carries no gun.</summary>
    public static GunOnShelf? Of(SceneObject? gunObject) =>
        gunObject?.GetComponent<Gun>() is { } gun ? Of(gun) : null;

    /// <summary>The shelf card of a gun template, read without bringing a gun to life (nor its sounds).</summary>
    public static GunOnShelf? Of(Template? gunTemplate) =>
        gunTemplate is not null && TemplatePeek.Read<Gun, GunOnShelf>(gunTemplate, Of, default) is { Name: not null } card ? card : null;

    private static GunOnShelf Of(Gun gun)
    {
        // A gun never taken in hand has not started, so its shown values are worked out here the way it would.
        int damage = gun.bulletDamage != 0 ? gun.bulletDamage : Gun.DamageOf(gun.projectileRB);
        float rate = gun.attackRate != 0f ? gun.attackRate : Gun.AttackRateOf(gun.timeBetweenShots);
        var body = gun.gameObject;
        var picture = body.GetComponent<SpriteRenderer>()?.Sprite ?? body.GetComponentInChildren<SpriteRenderer>(true)?.Sprite;
        return new GunOnShelf(damage, rate, gun.gunPrice, gun.gunName ?? string.Empty, picture);
    }
}

/// <summary>How a try to buy a gun ends.</summary>
public enum Purchase
{
    /// <summary>Fewer points than the price: nothing happens but the message.</summary>
    NoPoints,

    /// <summary>The gun is owned already: it costs nothing and says so.</summary>
    Owned,

    /// <summary>Paid, owned and in hand.</summary>
    Bought,
}

/// <summary>
/// The gun shop's panel as both shops, the campaign's and a match's, fill it in: the gun shown with its picture,
/// name, damage, rate and price, paging that stops at both ends, the three result messages and what a try to buy
/// comes to. Made afresh from a shop's fields at each use.
/// </summary>
internal readonly struct GunShelf(
    SceneObject? gunImage,
    Text? attackRate,
    Text? bulletDamage,
    Text? gunName,
    Animator? gunShopBackImageAnim,
    Text? gunPrice,
    SceneObject? selectGun,
    SceneObject? noPointsText,
    SceneObject? purchaseSucceed,
    SceneObject? purchaseFailure)
{
    /// <summary>What follows a gun's price.</summary>
    public const string PriceSuffix = "P";

    /// <summary>What a try to buy comes to. Points are checked first: with too few, an owned gun says no more
    /// than that.</summary>
    public static Purchase Decide(int points, int price, bool owned) =>
        points < price ? Purchase.NoPoints : owned ? Purchase.Owned : Purchase.Bought;

    /// <summary>The gun before <paramref name="shown"/>; the first one shows again.</summary>
    public static int Previous(int shown) => Math.Max(0, shown - 1);

    /// <summary>Fills the panel in for <paramref name="gun"/>, shown under <paramref name="name"/>.</summary>
    public void Show(GunOnShelf gun, string name)
    {
        ScreenParts.SetText(bulletDamage, gun.Damage.ToString(CultureInfo.InvariantCulture));
        ScreenParts.SetText(attackRate, gun.Rate.ToString(CultureInfo.InvariantCulture));
        ScreenParts.Play(ScreenParts.AnimatorOf(gunImage), "GunShopImage");
        if (gunShopBackImageAnim is not null && gunShopBackImageAnim.IsAlive)
        {
            gunShopBackImageAnim.SetTrigger("Clicked");
        }

        ScreenParts.Play(ScreenParts.AnimatorOf(selectGun), "SelectGunIdle");
        if (gunImage?.GetComponent<Image>() is { } picture)
        {
            picture.Sprite = gun.Picture;
        }

        ScreenParts.SetText(gunName, name);
        ScreenParts.SetText(gunPrice, gun.Price.ToString(CultureInfo.InvariantCulture) + PriceSuffix);
    }

    /// <summary>Shows how a try to buy ended: the message, and for a gun that was paid enough for, the picture
    /// and the frame take the click.</summary>
    public void ShowResult(Purchase result)
    {
        if (result == Purchase.NoPoints)
        {
            ScreenParts.SetActive(purchaseSucceed, false);
            ScreenParts.SetActive(purchaseFailure, false);
            ScreenParts.SetActive(noPointsText, true);
            return;
        }

        ScreenParts.Play(ScreenParts.AnimatorOf(gunImage), "GetGun");
        ScreenParts.Play(ScreenParts.AnimatorOf(selectGun), "SelectGunStart");
        if (result == Purchase.Bought)
        {
            ScreenParts.SetActive(noPointsText, false);
        }

        ScreenParts.SetActive(purchaseSucceed, result == Purchase.Bought);
        ScreenParts.SetActive(purchaseFailure, result == Purchase.Owned);
    }

    public void HideMessages()
    {
        ScreenParts.SetActive(noPointsText, false);
        ScreenParts.SetActive(purchaseSucceed, false);
        ScreenParts.SetActive(purchaseFailure, false);
    }
}
