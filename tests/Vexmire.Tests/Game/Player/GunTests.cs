/*
 * Exercises the hero's guns inside a running world: the values set-up derives, when and how often
 * a gun fires, the bullets a pattern spawns, wear and breaking, and the picture and name of the
 * gun in hand. The tests build a WeaponRig, whose configure callback edits the guns and whose
 * Level.DecorateHero hook edits the hero's saved state; both have to be in place before Start.
 * They then call Fire or hold the virtual fire button, advance the world by frames and count the
 * objects alive in it. CreatedProbe records creation callbacks per world for the template test.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.UI;
using Vexmire.Game.Player;
using Vexmire.Tests.Game.Level;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Tests.Game.Player;

public sealed class GunTests
{
    /// <summary>
    /// The expected columns are 1 / timeBetweenShots rounded to a whole number, the midpoint of min
    /// and max cut down, and half the limit rounded up. So 10 and 21 give 15 from 15.5, where
    /// rounding to even would give 16.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 3, 6, 100, 3f, 4, 50)]
    [InlineData(0.4f, 3, 6, 101, 2f, 4, 51)]   // 2.5 rounds to even; the limit keeps its larger half
    [InlineData(0.125f, 10, 21, 40, 8f, 15, 20)]
    [InlineData(1.5f, 0, 1, 1, 1f, 0, 1)]     // 0.67 rounds up
    public void SetUpShowsRateDamageAndHalvesTheWearLimit(float timeBetweenShots, int min, int max, int limit, float rate, int damage, int halved)
    {
        var template = WeaponRig.BulletTemplate("Bullets/Set", BulletType.bullet, b => (b.minHitPoints, b.maxHitPoints) = (min, max));
        using var rig = new WeaponRig(configure: g =>
        {
            g.timeBetweenShots = timeBetweenShots;
            g.gunMaxDepreciation = limit;
            g.projectileRB = template;
        }).Start();
        var gun = rig.GunAt(0);

        Assert.Equal(rate, gun.attackRate);
        Assert.Equal(damage, gun.bulletDamage);
        Assert.Equal(halved, gun.gunMaxDepreciation);
        Assert.Same(gun.transform.GetChild(0), gun.bulletPoint);
        Assert.Same(rig.Hero, gun.player);
    }

    [Fact]
    public void PeekingAtTheBulletTemplateLeavesNothingBehind()
    {
        // Set-up reads the damage range from the bullet template, and this one nests a second
        // template as its impact effect, so the read could leave behind either a bullet or an
        // effect.
        var probe = new Template("Bullets/Probe", root =>
        {
            root.AddComponent<Bullet>().bulletVFX = new Template("Effects/Impact", o => o.AddComponent<EffectMark>());
            root.AddComponent<CreatedProbe>();
        });
        using var rig = new WeaponRig(configure: g => g.projectileRB = probe).Start();
        rig.RunFrames(2);

        // The callback count also catches a bullet that was created and destroyed again; the two
        // searches see only what still exists, inactive objects included.
        Assert.Equal(0, CreatedProbe.Created(rig.World));
        Assert.Empty(rig.World.FindObjectsOfType<EffectMark>(includeInactive: true));
        Assert.Empty(rig.World.FindObjectsOfType<Bullet>(includeInactive: true));
    }

    /// <summary>
    /// The counts fit frames of about 1/60 s: at 0.25 s a shot falls due every 15 frames or so,
    /// near frames 1, 16 and 31, which makes 2 shots by frame 20 and 3 by frame 40. Living bullets
    /// are counted, so the first must outlast the run.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1, 1)]
    [InlineData(0f, 1, 2)]       // a rate above the frame rate fires on the press and on the hold
    [InlineData(0.5f, 25, 1)]
    [InlineData(0.5f, 35, 2)]
    [InlineData(0.25f, 20, 2)]
    [InlineData(0.25f, 40, 3)]
    public void HoldingFireShootsAtTheGunsRate(float timeBetweenShots, int framesHeld, int shots)
    {
        using var rig = new WeaponRig(configure: g => g.timeBetweenShots = timeBetweenShots).Start();
        rig.World.Input.SetVirtualButton(Gun.FireButton, true);
        rig.RunFrames(framesHeld);

        Assert.Equal(shots, rig.World.FindObjectsOfType<Bullet>().Count);
        Assert.Equal(shots, rig.GunAt(0).gunDepreciation);
    }

    [Theory]
    [InlineData(false, "holder", 0)]
    [InlineData(true, "nowhere", 0)]
    [InlineData(true, "floor", 0)]    // lying in the level among its objects, not carried
    [InlineData(true, "holder", 1)]
    public void TheGunFiresOnlyWhenTheLevelAllowsAndTheHeroCarriesIt(bool canShoot, string where, int shots)
    {
        using var rig = new WeaponRig().Start(canShoot);
        var gun = rig.GunAt(0);
        switch (where)
        {
            case "nowhere":
                gun.transform.SetParent(null);
                break;
            case "floor":
                gun.transform.SetParent(rig.World.CreateObject("Objects").Transform);
                break;
        }

        // Calling Fire directly leaves the fire button out, so the result depends on canShoot and
        // the gun's parent alone.
        gun.Fire();
        rig.RunFrames(1);

        Assert.Equal(shots, rig.World.FindObjectsOfType<Bullet>().Count);
    }

    [Fact]
    public void TheFirstShotComesOnceTheLevelLetsThePlayerShoot()
    {
        using var rig = new WeaponRig().Start(canShoot: false);
        rig.World.Input.SetVirtualButton(Gun.FireButton, true);
        rig.RunFrames(30);
        Assert.Empty(rig.World.FindObjectsOfType<Bullet>());

        // The button stays held throughout, so the shot needs no new press once canShoot turns
        // true.
        Assert.True(rig.Level.Host.RunUntil(() => rig.Hero.canShoot, 60));
        rig.RunFrames(1);
        Assert.Single(rig.World.FindObjectsOfType<Bullet>());
    }

    [Theory]
    [InlineData(GunType.gun, new[] { 0 })]
    [InlineData(GunType.shotGun, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(GunType.lightShotGun, new[] { 2, 4 })]
    [InlineData(GunType.laserGun, new[] { 0 })]
    public void EachPatternSpawnsItsBulletsAtTheMuzzleAndWearsOneUnit(GunType type, int[] numbers)
    {
        using var rig = new WeaponRig(configure: g => g.gunType = type).Start();
        var gun = rig.GunAt(0);
        gun.Fire();

        var bullets = rig.World.FindObjectsOfType<Bullet>();
        // The sequences are compared in order, so the bullets must also be found in the order of
        // their numbers. The light pattern uses 2 and 4 of the full blast's five.
        Assert.Equal(numbers, bullets.Select(b => b.bulletNumber));
        Assert.Equal(1, gun.gunDepreciation);
        foreach (var bullet in bullets)
        {
            // No frame has run since Fire, so the bullets have not moved yet and the positions
            // match exactly.
            Assert.Equal(gun.bulletPoint!.Position, bullet.transform.Position);
            // Only the beam rides on the muzzle.
            Assert.Equal(type == GunType.laserGun, ReferenceEquals(bullet.transform.Parent, gun.bulletPoint));
        }
    }

    [Theory]
    [InlineData(3, 40, GunType.gun)]
    [InlineData(3, 40, GunType.shotGun)]   // a blast is one shot
    [InlineData(0, 6, GunType.gun)]
    public void AGunBreaksOnTheShotThatReachesItsLimit(int gunNumber, int limit, GunType type)
    {
        using var rig = new WeaponRig(gunSlots: 5, configure: g =>
        {
            // The shots below are fired with no frames between them, so game time stands still; a
            // zero interval leaves nothing to wait for.
            g.timeBetweenShots = 0f;
            g.gunType = type;
            if (g.gunNumber == gunNumber)
            {
                g.gunMaxDepreciation = limit;
            }
        });
        rig.Level.DecorateHero += _ =>
        {
            rig.Control.gunsAvailable[gunNumber] = true;
            rig.Control.activatedGun = gunNumber;
        };
        rig.Start();
        var gun = rig.GunAt(gunNumber);
        // Set-up halves the limit, so 40 breaks on shot 20: the loop fires 19 and the gun must
        // still be whole. The limits here are even, which keeps limit / 2 equal to the gun's
        // rounded-up half.
        for (int shot = 1; shot < limit / 2; shot++)
        {
            gun.Fire();
        }

        Assert.Equal((limit / 2) - 1, gun.gunDepreciation);
        Assert.Empty(rig.World.FindObjectsOfType<EffectMark>());

        gun.Fire();
        rig.RunFrames(1);

        // Breaking clears the wear even for gun 0, which stays owned and in hand and so starts a
        // new life; another gun is switched off and lost.
        Assert.Equal(0, gun.gunDepreciation);
        Assert.Single(rig.World.FindObjectsOfType<EffectMark>());
        Assert.True(rig.Inventory.guns[0]!.ActiveSelf);
        Assert.Equal(gunNumber == 0, gun.gameObject.ActiveSelf);
        Assert.Equal(gunNumber == 0, rig.Control.gunsAvailable[gunNumber]);
        Assert.Equal(0, rig.Control.activatedGun);
        Assert.True(rig.Control.gunsAvailable[0]);
    }

    [Fact]
    public void WearAlreadyPastTheLimitBreaksTheGunOnTheNextShot()
    {
        using var rig = new WeaponRig(gunSlots: 2, configure: g => g.gunMaxDepreciation = 10);
        rig.Level.DecorateHero += _ =>
        {
            rig.Control.gunsAvailable[1] = true;
            rig.Control.activatedGun = 1;
        };
        rig.Start();
        var gun = rig.GunAt(1);
        // The limit of 10 was halved to 5 in set-up, so this shot takes the wear from 9 to 10. A
        // break test for equality with the limit would miss it.
        gun.gunDepreciation = 9;
        gun.Fire();

        Assert.False(rig.Control.gunsAvailable[1]);
        Assert.False(gun.gameObject.ActiveSelf);
    }

    [Fact]
    public void TakingAGunInHandShowsItsPictureAndItsLocalizedName()
    {
        using var rig = new WeaponRig(gunSlots: 3, configure: g => g.gunName = "unnamed");
        rig.Level.DecorateHero += _ =>
        {
            // The level's start-up choice of language would load a table over these.
            Locale.currentLanguageHasBeenSet = true;
            Locale.CurrentLanguageStrings.Clear();
            // The key counts from one, so gun_3 names the gun at index 2. The value holds a
            // backslash and the letter n, which must come out as a real line break.
            Locale.CurrentLanguageStrings["gun_3"] = "Scatter\\ngun";
        };
        rig.Start();
        rig.Inventory.SetGunActive(2);
        rig.RunFrames(1);

        Assert.Same(rig.GunAt(2).GetComponent<Engine.Rendering.SpriteRenderer>()!.Sprite, rig.GunImage.GetComponent<Image>()!.Sprite);
        Assert.Equal("Scatter\ngun", rig.GunAt(2).gunName);
        // The cleared table has no entry for this gun, so it keeps the name it was configured
        // with.
        Assert.Equal("unnamed", rig.GunAt(1).gunName);
        Assert.Equal("Scatter\ngun", rig.Inventory.gunNames[2]);
        // The name array has a fixed length, whatever the number of gun slots; here there are only
        // 3.
        Assert.Equal(22, rig.Inventory.gunNames.Length);
    }
}

/// <summary>Counts creation callbacks, to show a template was looked at without coming alive.</summary>
internal sealed class CreatedProbe : Component, ICreated
{
    /// <summary>
    /// One list per world, so probes created in another test's world are not counted here.
    /// </summary>
    private static readonly WorldLocal<List<CreatedProbe>> Seen = new();

    public static int Created(World world)
    {
        // Seen resolves against the current world, so the world asked about has to be made current
        // for the read.
        using var _ = world.MakeCurrent();
        return Seen.Value?.Count ?? 0;
    }

    public void OnCreated() => (Seen.Value ??= []).Add(this);
}
