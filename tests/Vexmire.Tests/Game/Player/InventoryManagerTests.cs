/*
 * Checks which gun the hero holds and owns as InventoryManager cycles, restores, breaks and hands
 * out guns. Rig writes the saved ownership and the gun in hand through the DecorateHero hook, so
 * that set-up reads them during Start. The state lives in three places that must agree: the
 * inventory's activeGun, the control's activatedGun and the one active gun object, which InHand
 * finds.
 */
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Game.Player;

namespace Vexmire.Tests.Game.Player;

public sealed class InventoryManagerTests
{
    private static WeaponRig Rig(int slots, int[] owned, int inHand)
    {
        var rig = new WeaponRig(gunSlots: slots);
        rig.Level.DecorateHero += hero =>
        {
            // Clears the default ownership first, so the hero owns exactly the guns listed. The
            // gun in hand is not checked against that list; one test relies on this.
            Array.Clear(rig.Control.gunsAvailable);
            foreach (int k in owned)
            {
                rig.Control.gunsAvailable[k] = true;
            }

            rig.Control.activatedGun = inHand;
            hero.GetComponent<InventoryManager>()!.changeGunSound = new AudioClip("change_gun", 0.2f);
        };
        return rig.Start();
    }

    /// <summary>
    /// Returns the lowest active index, or -1 when no gun is active. It cannot reveal a second
    /// active gun, hence the separate Assert.Single checks.
    /// </summary>
    private static int InHand(WeaponRig rig) =>
        Array.FindIndex(rig.Inventory.guns, g => g!.ActiveSelf);

    [Theory]
    [InlineData(6, new[] { 0 }, 0, new[] { 0, 0 })]
    [InlineData(6, new[] { 0, 3, 5 }, 3, new[] { 5, 0, 3 })]
    [InlineData(8, new[] { 0 }, 0, new[] { 0 })]                // more guns in the list, none owned above
    [InlineData(4, new[] { 0, 2 }, 2, new[] { 0, 2, 0 })]
    [InlineData(6, new[] { 1, 4 }, 4, new[] { 1, 4 })]            // wraps to the lowest owned, not to 0
    public void ChangeGunCyclesUpThroughTheOwnedGunsAndWraps(int slots, int[] owned, int inHand, int[] expected)
    {
        using var rig = Rig(slots, owned, inHand);
        var efx = rig.Level.Sound.efxSource!;
        foreach (int next in expected)
        {
            // Silences the previous change, so IsPlaying below proves that this change played the
            // sound, even when the only owned gun is chosen again.
            efx.Stop();
            rig.Inventory.ChangeGun();
            rig.RunFrames(1);

            Assert.Equal(next, rig.Inventory.activeGun);
            Assert.Equal(next, rig.Control.activatedGun);
            Assert.Equal(next, InHand(rig));
            Assert.Single(rig.Inventory.guns, g => g!.ActiveSelf);
            Assert.Equal("change_gun", efx.Clip!.Name);
            Assert.True(efx.IsPlaying);
        }
    }

    [Fact]
    public void TheChangeGunButtonAndTheHudButtonBothChangeTheGun()
    {
        using var rig = Rig(4, [0, 1, 2], 0);
        rig.World.Input.PressVirtualButton(InventoryManager.ChangeGunButton);
        rig.RunFrames(1);
        Assert.Equal(1, InHand(rig));

        rig.Level.Level.ChangePlayerGun();
        rig.RunFrames(1);
        // Also proves that the earlier press counted once: a second change in this frame would
        // have wrapped from 2 to 0.
        Assert.Equal(2, InHand(rig));
    }

    /// <summary>
    /// Gun 3 exists but is not in the owned list, so set-up must add it to the owned guns.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(30, 0)]   // a gun the list does not hold: the basic gun
    [InlineData(-1, 0)]
    public void SetUpTakesTheSavedGunInHandAndOwnsIt(int saved, int inHand)
    {
        using var rig = Rig(5, [0], saved);

        Assert.Equal(inHand, InHand(rig));
        Assert.Equal(inHand, rig.Control.activatedGun);
        Assert.True(rig.Control.gunsAvailable[inHand]);
        Assert.Single(rig.Inventory.guns, g => g!.ActiveSelf);
    }

    [Theory]
    [InlineData(4, false)]
    [InlineData(0, true)]
    public void ABrokenGunIsTakenAwayUnlessItIsTheBasicGun(int broken, bool stillOwned)
    {
        using var rig = Rig(6, [0, 2, 4], broken);
        rig.Inventory.DeactivateBrokenGun(broken);
        rig.RunFrames(1);

        Assert.Equal(0, InHand(rig));
        Assert.Single(rig.Inventory.guns, g => g!.ActiveSelf);
        Assert.Equal(stillOwned, rig.Control.gunsAvailable[broken]);
        Assert.True(rig.Control.gunsAvailable[2]);
        // The hand follows the basic gun: the strength bar and the next change start from it.
        Assert.Equal(0, rig.Inventory.activeGun);
        Assert.Equal(0, rig.Control.activatedGun);
        // From gun 0 the next owned gun is 2. Had the hand stayed on the broken gun 4, the search
        // would have wrapped to 0.
        rig.Inventory.ChangeGun();
        Assert.Equal(2, InHand(rig));
    }

    [Fact]
    public void ATakenGunIsInHandAtOnceAndOwned()
    {
        using var rig = Rig(6, [0], 0);
        rig.Inventory.ActivateGuns(5);
        rig.Inventory.SetGunActive(5);

        // No frame runs before these checks, so both calls must take effect immediately.
        Assert.True(rig.Control.gunsAvailable[5]);
        Assert.Equal(5, rig.Control.activatedGun);
        Assert.Equal(5, InHand(rig));
    }
}
