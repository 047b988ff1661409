/*
 * Drives the gun shop in a running first level through its key, its paging and its buy button, and
 * reads the results from the player's state and the texts on screen. The shop opens only with the
 * weaponry on and a living hero, and it stops time while it is open. The tests therefore set
 * weaponryOn before tapping the key, and check that closing brings the time scale back to 1.
 */
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.UI;
using Vexmire.Game.Player;

namespace Vexmire.Tests.UI.Screens;

/// <summary>The gun shop in the first level, opened with its key once the weaponry is on.</summary>
public sealed class GunShopPlayTests
{
    [Theory]
    [InlineData(0, true)]    // exactly the price
    [InlineData(-1, false)]  // one point short
    [InlineData(500, true)]
    public void BuyingTheSecondGun(int pointsOverPrice, bool bought)
    {
        using var rig = new ScreenRig();
        rig.Control.weaponryOn = true;
        rig.Tap(InputNames.Shop);
        Assert.True(rig.Shop.gunShopBarShowed);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal("Buy", rig.Selected);

        rig.Shop.SelectNextGun();
        var gun = rig.Shop.gunsToBuy[1]!.GetComponent<Gun>()!;
        Assert.Equal(1, rig.Shop.gunToBuy);
        Assert.Equal(gun.gunPrice + "P", rig.Screen("GunShop/Price").GetComponent<Text>()!.Value);
        Assert.Equal(rig.Level.player!.GetComponentInChildren<InventoryManager>()!.gunNames[1], rig.Screen("GunShop/Name").GetComponent<Text>()!.Value);

        // The gun has never been in hand, so it has not started: the shop still shows its real damage and rate.
        Assert.Equal(0, gun.bulletDamage);
        // The expected damage is taken from the gun's projectile, since the gun's own bulletDamage
        // is still 0. The check that it is above 0 keeps the text comparison from passing on two
        // zeros.
        int damage = Gun.DamageOf(gun.projectileRB);
        Assert.True(damage > 0);
        Assert.Equal(damage.ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Screen("GunShop/Damage").GetComponent<Text>()!.Value);
        Assert.Equal(Gun.AttackRateOf(gun.timeBetweenShots).ToString(System.Globalization.CultureInfo.InvariantCulture), rig.Screen("GunShop/FireRate").GetComponent<Text>()!.Value);

        // With -1 the hero is one point short, so the purchase is refused and the balance must
        // stay at price - 1.
        int points = gun.gunPrice + pointsOverPrice;
        rig.Control.xPoints = points;
        rig.Tap(InputNames.Submit);

        Assert.Equal(bought, rig.Control.gunsAvailable[1]);
        Assert.Equal(bought ? 1 : 0, rig.Control.activatedGun);
        Assert.Equal(bought, rig.Shop.gunsToBuy[1]!.ActiveSelf);
        Assert.Equal(bought ? pointsOverPrice : points, rig.Control.xPoints);
        Assert.Equal(bought, rig.Screen("GunShop/Bought").ActiveSelf);
        Assert.Equal(!bought, rig.Screen("GunShop/NoPoints").ActiveSelf);

        // A second go at an owned gun costs nothing and says so.
        rig.Control.xPoints += gun.gunPrice;
        // The top-up makes the second call affordable in both outcomes. A gun already owned leaves
        // the balance alone; after a refusal the balance is price - 1 + price, so the gun is
        // bought now and price - 1 remains.
        int before = rig.Control.xPoints;
        rig.Shop.GetGun();
        Assert.Equal(bought ? before : before - gun.gunPrice, rig.Control.xPoints);
        Assert.True(rig.Control.gunsAvailable[1]);
        Assert.Equal(bought, rig.Screen("GunShop/Owned").ActiveSelf);

        rig.Tap(InputNames.Shop);
        Assert.False(rig.Shop.gunShopBarShowed);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(rig.Screen("GunShop").ActiveSelf);
        Assert.False(rig.Screen("GunShop/Owned").ActiveSelf);
    }

    [Theory]
    [InlineData(false, false)]  // the weaponry console not used yet
    [InlineData(true, true)]    // a dead hero shops no more
    public void TheShopKeyWaitsForTheWeaponryAndALiveHero(bool weaponryOn, bool died)
    {
        using var rig = new ScreenRig();
        rig.Control.weaponryOn = weaponryOn;
        // Only the flag is set, without a real death, so time still runs and a scale of 1
        // afterwards shows that the shop did not open.
        rig.Control.didDie = died;
        rig.Tap(InputNames.Shop);
        Assert.False(rig.Shop.gunShopBarShowed);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void PagingStopsAtBothEnds()
    {
        using var rig = new ScreenRig();
        rig.Control.weaponryOn = true;
        rig.Tap(InputNames.Shop);
        rig.Shop.SelectPrevGun();
        Assert.Equal(0, rig.Shop.gunToBuy);
        int last = rig.Shop.gunsToBuy.Length - 1;
        // Three steps more than needed, to show that the index stays on the last gun instead of
        // wrapping or leaving the array.
        for (int i = 0; i < last + 3; i++)
        {
            rig.Shop.SelectNextGun();
        }

        Assert.Equal(last, rig.Shop.gunToBuy);
        Assert.Equal(rig.Shop.gunsToBuy[last]!.GetComponent<Gun>()!.gunPrice + "P", rig.Screen("GunShop/Price").GetComponent<Text>()!.Value);
    }
}
