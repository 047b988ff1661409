/*
 * Plays two scripted walks through the real second level: one to a gun lying on the floor, one to
 * the weaponry console and its shop. Steering moves the hero and presses buttons, while RunUntil
 * steps the world until a condition holds and the steering has finished. The tests then compare
 * the pickup, the description panel, the inventory and the shop with the shared state in
 * GlobalControl. Each test starts its own world from content that is loaded once.
 */
using System.Globalization;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Content;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.State;
using Vexmire.Game.World;
using Vexmire.UI.Hud;
using Vexmire.UI.Screens;

namespace Vexmire.Tests.Game.Interaction;

/// <summary>The second level's lying gun and gun shop, played headless on the real content.</summary>
public sealed class Level2PickupsPlayTests
{
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    [Fact]
    public void TheHeroWalksToTheGunInTheInfirmarySeesItsFiguresAndTakesIt()
    {
        LevelManager? level = null;
        // Evaluated anew when the steering asks, so it can be built before the world and finds the
        // hero once level is assigned.
        var steering = new Steering(() => level?.player?.transform);
        steering
            .WalkTo(8.5f, -19.2f).WalkTo(8.5f, -25.5f)          // through the infirmary door, nudging Arbine aside
            .WalkTo(6f, -29f);                                   // beside the gun on the floor
        using var world = RealGame.Start(Content.Value, "Level2", steering);
        using var _ = world.MakeCurrent();
        world.RunFrame(1f / 60f);
        level = world.FindObjectOfType<LevelManager>()!;
        var lying = world.FindObjectsOfType<IteractController>().Single(c => c.iteractObject == IteractObject.gun);
        var figures = lying.GetComponent<Gun>()!;
        var control = GlobalControl.control!;
        Assert.False(control.gunsAvailable[lying.whichGun]);
        var panel = world.Find("Canvas/GunDescriptionPanel")!;

        RunUntil(world, steering, () => steering.Done);
        // Arriving does not mean the pickup has noticed the hero yet; two more frames let the
        // offer and the panel's animation come up.
        world.RunFrame(1f / 60f);
        world.RunFrame(1f / 60f);

        Assert.True(steering.Done, $"the hero got only as far as {string.Join(" ", steering.Reached)}, to {level.player!.transform.Position}");
        Assert.True(lying.arrowActive);
        Assert.True(panel.GetComponent<Animator>()!.IsInState("GunDescriptionPanelUp"));
        var shown = panel.GetComponent<GunDescriptionPanel>()!;
        Assert.True(figures.bulletDamage > 0);
        Assert.Equal(figures.bulletDamage.ToString(CultureInfo.InvariantCulture), shown.Damage!.Value);
        // The attack rate is compared in the current culture, so its decimal sign follows the
        // machine's settings, whereas the damage is expected in the invariant form.
        Assert.Equal(figures.attackRate.ToString(CultureInfo.CurrentCulture), shown.AttackRate!.Value);

        steering.Press("Fire1");
        RunUntil(world, steering, () => !lying.IsAlive, 120);

        var inventory = level.player!.GetComponentInChildren<InventoryManager>()!;
        Assert.False(lying.IsAlive);
        Assert.True(control.gunsAvailable[lying.whichGun]);
        Assert.Equal(lying.whichGun, inventory.activeGun);
        // Ties the state to the scene: the Gun found under the hero must be the very component
        // stored at the taken gun's index, not merely one with equal figures.
        Assert.Same(inventory.guns[lying.whichGun]!.GetComponent<Gun>(), level.player.GetComponentInChildren<Gun>());
        Assert.True(panel.GetComponent<Animator>()!.IsInState("GunDescriptionPanelDown"));
    }

    [Fact]
    public void TheWeaponryConsoleOpensTheShopWhereAGunIsBoughtWithExactlyItsPrice()
    {
        LevelManager? level = null;
        var steering = new Steering(() => level?.player?.transform);
        steering
            .WalkTo(10f, -19f).WalkTo(61.5f, -19f).WalkTo(61.5f, -23.5f)   // east along the hall, into the armoury
            .WalkTo(60f, -26f).Press("Fire1");                              // the weaponry console
        using var world = RealGame.Start(Content.Value, "Level2", steering);
        using var _ = world.MakeCurrent();
        world.RunFrame(1f / 60f);
        level = world.FindObjectOfType<LevelManager>()!;
        // This walk is about the console and the shop, not the armoury's fight.
        world.Find("Enemies")!.SetActive(false);
        var control = GlobalControl.control!;
        var console = world.FindObjectsOfType<IteractController>().Single(c => c.iteractObject == IteractObject.weaponryComputer);
        var shop = world.FindObjectOfType<GunShopScreen>()!;

        RunUntil(world, steering, () => steering.Done);

        Assert.True(steering.Done, $"the hero got only as far as {string.Join(" ", steering.Reached)}, to {level.player!.transform.Position}");
        Assert.True(console.hasBeenUsed);
        Assert.True(control.weaponryOn);

        steering.Press("Shop");
        RunUntil(world, steering, () => shop.gunShopBarShowed, 30);
        Assert.True(shop.gunShopBarShowed);
        // Game time stands still while the shop is open, yet frames keep running, so the clicks
        // below and the closing press are still handled.
        Assert.Equal(0f, world.Time.TimeScale);

        var inventory = level.player!.GetComponentInChildren<InventoryManager>()!;
        Click(world, "Screens/GunShop/Next");
        int wanted = shop.gunToBuy;
        Assert.Equal(1, wanted);
        Assert.False(control.gunsAvailable[wanted]);
        int price = inventory.guns[wanted]!.GetComponent<Gun>()!.gunPrice;
        Assert.True(price > 0);
        // Giving him exactly the price checks the boundary: equal points must be enough, and a
        // remainder of 0 shows that the price was deducted once.
        control.xPoints = price;

        Click(world, "Screens/GunShop/Buy");
        world.RunFrame(1f / 60f);

        Assert.Equal(0, control.xPoints);
        Assert.True(control.gunsAvailable[wanted]);
        Assert.Equal(wanted, inventory.activeGun);
        Assert.True(inventory.guns[wanted]!.ActiveSelf);

        steering.Press("Shop");
        RunUntil(world, steering, () => !shop.gunShopBarShowed, 30);
        Assert.Equal(1f, world.Time.TimeScale);
    }

    /// <summary>
    /// Waits for the condition and for the steering together, so a queued press is played out
    /// before the loop ends. If both already hold, no frame runs. Reaching the limit, 3600 frames
    /// or one minute by default, raises no error, so callers have to assert the outcome themselves.
    /// </summary>
    private static void RunUntil(Engine.Core.World world, Steering steering, Func<bool> done, int frames = 60 * 60)
    {
        for (int frame = 0; frame < frames && !(done() && steering.Done); frame++)
        {
            world.RunFrame(1f / 60f);
        }
    }

    /// <summary>Clicks a shop button the way a submit on the selected button does.</summary>
    private static void Click(Engine.Core.World world, string path)
    {
        var button = world.Find(path)!.GetComponent<Button>()!;
        // A click that the button refuses fails here, at its cause, rather than later in the
        // shop's figures. The frame that follows lets the screen react.
        Assert.True(button.Click());
        world.RunFrame(1f / 60f);
    }
}
