/*
 * Steps a HudRig world frame by frame to check what the health, gun and shield bars draw. Each
 * test gives a bar a CountingFill as its filler, sets the game state, runs frames and compares the
 * fill or the number of writes. Build picks the set-up by kind and returns the image with an
 * action that changes the fraction. The gun and shield set-ups run one frame before they set wear
 * or shield health, so values set earlier than that frame are not what the tests measure.
 */
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Player;
using Vexmire.UI.Hud;

namespace Vexmire.Tests.UI.Hud;

public sealed class StatusBarTests
{
    /// <summary>
    /// The fraction is health over maximum, held between 0 and 1: 50 of 200 gives 0.25, -30 gives 0
    /// and 260 gives 1.
    /// </summary>
    [Theory]
    [InlineData(50, 200, 0.25f)]
    [InlineData(0, 200, 0f)]
    [InlineData(199, 200, 0.995f)]
    [InlineData(-30, 200, 0f)]     // overkill leaves the bar empty, not inside out
    [InlineData(260, 200, 1f)]     // a first-aid kit over the top fills it, no more
    public void TheHealthBarShowsTheNewHealthOneFrameAfterItChanges(int health, int max, float fill)
    {
        using var rig = new HudRig();
        var bar = rig.World.CreateObject("HealthBar").AddComponent<HealthBar>();
        var image = bar.gameObject.AddComponent<CountingFill>();
        bar.filler = image;
        rig.Control.maxHealthPoints = max;
        // Health starts equal to the maximum so that the bar settles at 1 before the change that
        // is measured.
        rig.Control.healthPoints = max;
        rig.RunFrames(3);
        Assert.Equal(1f, image.FillAmount);

        rig.Control.healthPoints = health;
        rig.RunFrames(1);
        // The bar works out its own fraction in the first frame, and the image gets it in the
        // next. Reading both here pins that order.
        Assert.Equal(fill, bar.fillAmount, 3);
        Assert.Equal(1f, image.FillAmount);    // trails by one frame

        rig.RunFrames(1);
        Assert.Equal(fill, image.FillAmount, 3);
    }

    /// <summary>
    /// A new maximum takes one frame longer than new health: the bar still has 1 after the first
    /// frame, has 200 / 400 = 0.5 after the second, and the image follows in the third.
    /// </summary>
    [Fact]
    public void ANewMaximumShowsOneFrameAfterItIsSet()
    {
        using var rig = new HudRig();
        var bar = rig.World.CreateObject("HealthBar").AddComponent<HealthBar>();
        var image = bar.gameObject.AddComponent<CountingFill>();
        bar.filler = image;
        rig.Control.healthPoints = 200;
        rig.RunFrames(3);

        // A health booster raises the maximum; the health is still 200.
        rig.Control.maxHealthPoints = 400;
        rig.RunFrames(1);
        Assert.Equal(1f, bar.fillAmount);
        rig.RunFrames(1);
        Assert.Equal(0.5f, bar.fillAmount);
        rig.RunFrames(1);
        Assert.Equal(0.5f, image.FillAmount);
    }

    [Fact]
    public void TheBarKeepsItsPlacedFillUntilItHasAFraction()
    {
        using var rig = new HudRig();
        var bar = rig.World.CreateObject("HealthBar").AddComponent<HealthBar>();
        var image = bar.gameObject.AddComponent<CountingFill>();
        image.FillAmount = 1f;
        bar.filler = image;
        rig.Control.healthPoints = 200;

        // No empty flash on the first frames of the level.
        rig.RunFrames(2);
        // The one write counted is the test's own, when it placed the fill above, so the bar has
        // written nothing in these two frames.
        Assert.Equal(1, image.Writes);
        Assert.Equal(1f, image.FillAmount);
    }

    /// <summary>
    /// These names are matched in Build, where anything but "health" and "gun" builds the shield.
    /// </summary>
    public static TheoryData<string> Bars => new() { "health", "gun", "shield" };

    [Theory]
    [MemberData(nameof(Bars))]
    public void ABarWritesItsImageOnlyWhenTheFractionChanges(string kind)
    {
        using var rig = new HudRig();
        var (image, change) = Build(rig, kind);
        rig.RunFrames(5);
        // The count is taken after the bar has settled, so writes made while starting up don't
        // matter. From here 30 idle frames must add none, and one change must add exactly one.
        int settled = image.Writes;
        float shown = image.FillAmount;

        rig.RunFrames(30);
        Assert.Equal(settled, image.Writes);

        change();
        rig.RunFrames(3);
        Assert.Equal(settled + 1, image.Writes);
        Assert.NotEqual(shown, image.FillAmount);

        rig.RunFrames(30);
        Assert.Equal(settled + 1, image.Writes);
    }

    /// <summary>
    /// The fill is the share of the limit not yet worn away: (50 - 10) / 50 = 0.8, and (200 - 199)
    /// / 200 = 0.005.
    /// </summary>
    [Theory]
    [InlineData(50, 10, 0.8f)]
    [InlineData(200, 0, 1f)]        // a fresh gun
    [InlineData(200, 199, 0.005f)]  // one shot from breaking
    [InlineData(200, 200, 0f)]
    public void TheGunBarShowsWhatIsLeftOfTheGunInHand(int limit, int wear, float fill)
    {
        using var rig = new HudRig();
        var (image, _) = Build(rig, "gun", limit, wear);
        rig.RunFrames(3);
        Assert.Equal(fill, image.FillAmount, 3);
    }

    [Fact]
    public void TheGunBarFollowsAChangeOfGuns()
    {
        using var rig = new HudRig();
        var (image, _) = Build(rig, "gun", 100, 50, guns: 2);
        var inventory = rig.World.FindObjectOfType<InventoryManager>()!;
        rig.RunFrames(3);
        Assert.Equal(0.5f, image.FillAmount, 3);

        // The second gun is marked as available before the change is asked for. The first shows
        // (100 - 50) / 100 = 0.5 and the second (40 - 10) / 40 = 0.75, so the two can't be
        // mistaken for each other.
        rig.Control.gunsAvailable[1] = true;
        inventory.ChangeGun();
        rig.RunFrames(1);

        // The second gun starts as it comes into hand; its wear is set after that.
        var second = inventory.guns[1]!.GetComponent<Gun>()!;
        second.gunMaxDepreciation = 40;
        second.gunDepreciation = 10;
        rig.RunFrames(3);
        Assert.Equal(0.75f, image.FillAmount, 3);
    }

    /// <summary>
    /// The shield is measured against a fixed 200, not a maximum of its own: 100 gives 0.5, and 350
    /// is held at 1. A lowered shield shows 0 whatever its health.
    /// </summary>
    [Theory]
    [InlineData(true, 100, 0.5f)]
    [InlineData(true, 200, 1f)]
    [InlineData(true, 350, 1f)]    // a shield stronger than the bar shows full
    [InlineData(false, 100, 0f)]   // lowered, though the shield object is still there
    [InlineData(true, 0, 0f)]
    public void TheShieldBarShowsTheRaisedShieldOutOf200(bool raised, int shieldHealth, float fill)
    {
        using var rig = new HudRig();
        var (image, _) = Build(rig, "shield", shieldHealth: shieldHealth);
        // Build leaves the shield raised, so the case's own value has to be set after it.
        rig.Control.playerInvincibleOn = raised;
        rig.RunFrames(3);
        Assert.Equal(fill, image.FillAmount, 3);
    }

    /// <summary>
    /// With no InventoryManager in the world the bar has no gun to read, and it must run its frames
    /// without touching the image.
    /// </summary>
    [Fact]
    public void TheGunBarWithoutAnInventoryLeavesItsImageAlone()
    {
        using var rig = new HudRig();
        var bar = rig.World.CreateObject("GunBar").AddComponent<GunStrengthBar>();
        var image = bar.gameObject.AddComponent<CountingFill>();
        bar.filler = image;
        rig.RunFrames(5);
        Assert.Equal(0, image.Writes);
    }

    /// <summary>
    /// The optional values reach only the builder they belong to; the health bar takes none of
    /// them.
    /// </summary>
    private static (CountingFill Image, Action Change) Build(HudRig rig, string kind, int limit = 100, int wear = 0, int guns = 1, int shieldHealth = 100) =>
        kind switch
        {
            "health" => BuildHealth(rig),
            "gun" => BuildGun(rig, limit, wear, guns),
            _ => BuildShield(rig, shieldHealth),
        };

    private static (CountingFill, Action) BuildHealth(HudRig rig)
    {
        var bar = rig.World.CreateObject("HealthBar").AddComponent<HealthBar>();
        var image = bar.gameObject.AddComponent<CountingFill>();
        bar.filler = image;
        // The change is handed back as an action so that the caller can let the bar settle before
        // applying it.
        return (image, () => rig.Control.healthPoints -= 40);
    }

    private static (CountingFill, Action) BuildGun(HudRig rig, int limit, int wear, int guns)
    {
        var hero = rig.World.CreateObject("Hero");
        var inventory = hero.AddComponent<InventoryManager>();
        inventory.guns = new SceneObject?[guns];
        for (int n = 0; n < guns; n++)
        {
            var gun = hero.CreateChild("Gun" + n).AddComponent<Gun>();
            gun.gunNumber = n;
            gun.timeBetweenShots = 0.25f;
            inventory.guns[n] = gun.gameObject;
        }

        var bar = rig.World.CreateObject("GunBar").AddComponent<GunStrengthBar>();
        var image = bar.gameObject.AddComponent<CountingFill>();
        bar.filler = image;

        // A gun halves its limit as it starts; the wear is set after that.
        rig.RunFrames(1);
        // The gun at index 0 is taken as the one in hand, so the returned action has to wear down
        // this gun for the bar to move.
        var inHand = inventory.guns[0]!.GetComponent<Gun>()!;
        inHand.gunMaxDepreciation = limit;
        inHand.gunDepreciation = wear;
        return (image, () => inHand.gunDepreciation += 10);
    }

    private static (CountingFill, Action) BuildShield(HudRig rig, int shieldHealth)
    {
        var hero = rig.World.CreateObject("Hero");
        var player = hero.AddComponent<PlayerController>();
        var shieldObject = hero.CreateChild("Shield");
        var shield = shieldObject.AddComponent<Shield>();
        player.shield = shieldObject;
        var bar = rig.World.CreateObject("ShieldBar").AddComponent<ShieldStrengthBar>();
        var image = bar.gameObject.AddComponent<CountingFill>();
        bar.filler = image;
        // The shield's components get their first frame before its health is set. The returned
        // action then takes 30 off, which moves 100 from 0.5 to 0.35.
        rig.RunFrames(1);
        shield.healthPoints = shieldHealth;
        rig.Control.playerInvincibleOn = true;
        return (image, () => shield.healthPoints -= 30);
    }
}
