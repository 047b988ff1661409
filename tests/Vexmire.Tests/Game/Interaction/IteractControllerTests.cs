/*
 * Checks usable objects: when they are offered to the hero, what using them changes, and whether
 * they are consumed. A test builds an object far away, visits it by moving it beside the hero,
 * calls Use directly in place of a button press, and steps frames to let delayed effects finish.
 * Results are read from the object, from GlobalControl, from the rig's speech double and from
 * objects spawned in the world. An offer takes away the hero's fire, so many tests also watch
 * canShoot. The rig's world stays current for the whole test.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Game.State;
using Vexmire.Game.World;
using Vexmire.Tests.Game.Level;

namespace Vexmire.Tests.Game.Interaction;

public sealed class IteractControllerTests : IDisposable
{
    private readonly InteractionRig _rig = new();
    private readonly World.CurrentScope _scope;

    public IteractControllerTests() => _scope = _rig.World.MakeCurrent();

    public void Dispose()
    {
        _scope.Dispose();
        _rig.Dispose();
    }

    private GlobalControl Control => GlobalControl.control!;

    private int Labels => _rig.World.FindObjectsOfType<TextMesh>().Count(t => t.gameObject.Name == "Text" && t.transform.Parent?.SceneObject.Name == "Label");

    public static TheoryData<IteractObject, bool, bool, bool> Visits => new()
    {
        // kind, door locked, offered on the first visit, offered again after a use, leaving and coming back
        { IteractObject.gate, false, false, false },
        { IteractObject.gate, true, true, true },
        { IteractObject.computer, false, true, false },
        { IteractObject.gateUnlocker, false, true, false },
        { IteractObject.locker, false, true, false },
        { IteractObject.firstAidKit, false, true, true },   // at full health: the kit stays
        { IteractObject.powerShield, false, true, false },  // taken: the controller is off
    };

    /// <summary>
    /// An offer and the right to fire exclude each other, hence canShoot is the opposite of the
    /// first expectation. An unlocked gate makes no offer and leaves the gun alone, while a locked
    /// one is offered on both visits.
    /// </summary>
    [Theory]
    [MemberData(nameof(Visits))]
    public void ObjectsAreOfferedByTheirGroup(IteractObject kind, bool locked, bool first, bool again)
    {
        var usable = _rig.Usable(kind, build: obj =>
        {
            // The rig runs this build step before it adds the controller, so the gate and its
            // animator are already on the object when the controller arrives.
            if (kind == IteractObject.gate)
            {
                InteractionRig.Animated(obj);
                obj.AddComponent<Gates>().gateLocked = locked;
            }
        });

        _rig.Visit(usable);
        Assert.Equal(first, usable.arrowCreated);
        Assert.Equal(first, usable.arrowActive);
        Assert.Equal(!first, _rig.Hero.canShoot);

        usable.Use();
        // Sixty frames cover both the delayed return of fire and the removal of a consumed pickup.
        // A locker gives fire back only on leaving, which is why canShoot is read after Leave.
        _rig.Run(60);
        Assert.False(usable.arrowActive);
        _rig.Leave(usable);
        Assert.True(_rig.Hero.canShoot);
        _rig.Run(1);

        // A consumed pickup is gone or switched off and cannot be visited again; the final
        // assertion counts it as not offered.
        if (usable.IsAlive && usable.Enabled)
        {
            _rig.Visit(usable);
        }

        Assert.Equal(again, usable.IsAlive && usable.arrowActive);
    }

    /// <summary>
    /// The hero stays beside the console, so fire returns through the use itself and not through
    /// walking away. It is still blocked after 30 frames and back after 40, which brackets the
    /// delay without fixing its exact length.
    /// </summary>
    [Fact]
    public void FiringComesBackAShortWhileAfterAUse()
    {
        var console = _rig.Usable(IteractObject.computer);
        _rig.Visit(console);
        Assert.False(_rig.Hero.canShoot);

        console.Use();
        Assert.True(console.hasBeenUsed);
        _rig.Run(30);
        Assert.False(_rig.Hero.canShoot);
        _rig.Run(10);
        Assert.True(_rig.Hero.canShoot);
    }

    [Fact]
    public void NoNewLabelInAFightButOneAlreadyUpStaysUsable()
    {
        var kit = _rig.Usable(IteractObject.xpPack);
        var console = _rig.Usable(IteractObject.computer);
        _rig.Visit(kit);
        // The fight starts between the two visits: the kit already has its label, the console does
        // not. Both objects stand beside the hero, so only the battle flag explains the different
        // outcome.
        _rig.Level.inBattle = true;
        _rig.Visit(console);

        Assert.False(console.arrowCreated);
        Assert.True(kit.arrowActive);
        int points = Control.xPoints;
        kit.Use();
        Assert.Equal(points + 300, Control.xPoints);
        // The controller is switched off within Use itself, before a frame runs, which blocks a
        // second use while the object still exists.
        Assert.False(kit.Enabled);
    }

    [Fact]
    public void TheLabelShowsTheNameButNoTextWhileTheHeroSpeaks()
    {
        var quiet = _rig.Usable(IteractObject.easterEgg, c => c.objectName = "Old poster");
        _rig.Visit(quiet);
        Assert.Equal("Old poster", quiet.arrowClone!.GetComponentInChildren<TextMesh>()!.Text);

        // An enabled speech renderer is what marks the hero as speaking; the rig starts with it
        // off. The label is still created then, only without words, and using the bed ends the
        // speech.
        _rig.Speech.TextRenderer!.Enabled = true;
        var speaking = _rig.Usable(IteractObject.bed);
        _rig.Visit(speaking);
        Assert.Equal(string.Empty, speaking.arrowClone!.GetComponentInChildren<TextMesh>()!.Text);

        speaking.Use();
        Assert.False(_rig.Speech.TextRenderer.Enabled);
    }

    /// <summary>
    /// The floating text shows the health really gained, not the size of the kit: 190 + 50 is
    /// capped at 200, so it reads +10. The bar's animation is expected only in the row that ends
    /// below the maximum, 100 + 50 = 150.
    /// </summary>
    public static TheoryData<int, int, int, int, string?, bool> Kits => new()
    {
        // health, maximum, kit, health after, floating text, health bar animated
        { 200, 200, 50, 200, null, false },
        { 150, 200, 50, 200, "+50", false },
        { 190, 200, 50, 200, "+10", false },
        { 100, 200, 50, 150, "+50", true },
    };

    [Theory]
    [MemberData(nameof(Kits))]
    public void AFirstAidKitHealsUpToTheMaximum(int health, int max, int add, int after, string? shown, bool animated)
    {
        Control.healthPoints = health;
        Control.maxHealthPoints = max;
        var kit = _rig.Usable(IteractObject.firstAidKit, k => k.healthPointsToAdd = add);
        _rig.Visit(kit);

        kit.Use();
        _rig.Run(1);

        Assert.Equal(after, Control.healthPoints);
        // Labels also carry a text mesh on a child named Text, so the parent's name is what tells
        // the floating texts apart.
        var floating = _rig.World.FindObjectsOfType<TextMesh>().Where(t => t.transform.Parent?.SceneObject.Name == "FirstAidPoint").Select(t => t.Text);
        Assert.Equal(shown is null ? [] : [shown], floating);
        Assert.Equal(animated, _rig.Level.healthBar!.GetComponent<Engine.Animation.Animator>()!.IsInState("HealthBarHealthAnim"));
        // No floating text stands for a refused kit: the hero remarks on his full health and the
        // kit is still there after 60 frames.
        bool used = shown is not null;
        Assert.Equal(used ? [] : ["AlreadyHealthy"], _rig.Speech.Remarks);
        _rig.Run(60);
        Assert.Equal(!used, kit.IsAlive);
    }

    public static TheoryData<IteractObject, int, int, string[], bool> Repairs => new()
    {
        // kind, wear of the gun in hand, wear after, remarks, pickup consumed
        { IteractObject.gun, 0, 0, ["AlreadyFixedGun"], false },
        { IteractObject.gun, 12, 0, [], true },
        { IteractObject.gunRepair, 0, 0, ["AlreadyFixedGun"], false },
        { IteractObject.gunRepair, 1, 0, [], true },
    };

    [Theory]
    [MemberData(nameof(Repairs))]
    public void AnOwnedGunOrARepairFixesTheGunInHand(IteractObject kind, int wear, int after, string[] remarks, bool consumed)
    {
        _rig.GunInHand.gunDepreciation = wear;
        // Owning gun 0 turns a gun pickup with that number into a repair. Without wear nothing is
        // consumed and the hero only remarks on it.
        Control.gunsAvailable[0] = true;
        var pickup = _rig.Usable(kind, p => p.whichGun = 0);
        _rig.Visit(pickup);

        pickup.Use();
        _rig.Run(60);

        Assert.Equal(after, _rig.GunInHand.gunDepreciation);
        Assert.Equal(remarks, _rig.Speech.Remarks);
        Assert.Equal(!consumed, pickup.IsAlive);
        Assert.True(Control.gunsAvailable[0]);
        // The effect comes from the level's gunFixedVFX template, so finding it by name shows that
        // a repair really ran.
        Assert.Equal(consumed, _rig.World.Find("GunFixed") is not null);
    }

    /// <summary>
    /// With the level's panel reference cleared, the controller has to reach the panel by its name
    /// in the world. Both ways must raise it on the offer and lower it after the pickup.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ANewGunIsTakenIntoTheInventory(bool panelKnownToTheLevel)
    {
        if (!panelKnownToTheLevel)
        {
            _rig.Level.gunDescriptionPanelAnim = null;
        }

        var panel = _rig.World.Find(IteractController.GunPanelName)!.GetComponent<Engine.Animation.Animator>()!;
        Control.gunsAvailable[0] = true;
        var second = _rig.Inventory.gameObject.CreateChild("Gun1");
        second.AddComponent<Vexmire.Game.Player.Gun>();
        // whichGun indexes both this array and gunsAvailable, so the second gun has to sit at
        // position 1 before the pickup is used.
        _rig.Inventory.guns = [_rig.Inventory.guns[0], second];
        var pickup = _rig.Usable(IteractObject.gun, p => p.whichGun = 1);
        _rig.Visit(pickup);
        Assert.True(panel.IsInState("GunDescriptionPanelUp"));

        pickup.Use();
        _rig.Run(60);

        Assert.True(Control.gunsAvailable[1]);
        Assert.Equal(1, Control.activatedGun);
        Assert.False(pickup.IsAlive);
        Assert.True(panel.IsInState("GunDescriptionPanelDown"));
        Assert.True(_rig.Hero.canShoot);
    }

    /// <summary>
    /// The shield flag ends up true in both cases, so the remark and the surviving pickup are what
    /// distinguish a refusal from a pickup.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APowerShieldIsTakenOnlyWhenNoneIsHeld(bool held)
    {
        Control.shieldButtonOn = held;
        var shield = _rig.Usable(IteractObject.powerShield);
        _rig.Visit(shield);

        shield.Use();
        _rig.Run(60);

        Assert.True(Control.shieldButtonOn);
        Assert.Equal(held, shield.IsAlive);
        Assert.Equal(held ? ["AlreadyWithShield"] : [], _rig.Speech.Remarks);
    }

    [Fact]
    public void OneConsoleUnlocksEveryDoorOfItsNumberWithItsOwnMarker()
    {
        var doors = new[]
        {
            _rig.Door(new Vector3(-20f, 0f, 0f), number: 1, locked: true),
            _rig.Door(new Vector3(-30f, 0f, 0f), number: 1, locked: true),
            _rig.Door(new Vector3(-40f, 0f, 0f), number: 2, locked: true),
        };
        var console = _rig.Usable(IteractObject.gateUnlocker, c => c.gateToOpen = 1);
        _rig.Visit(console);

        console.Use();

        // No frame runs after Use, so the unlocking and the markers must be complete when it
        // returns. Doors 1, 1 and 2 against console number 1 give two unlocked doors with one
        // marker apiece and a third left untouched.
        Assert.Equal([false, false, true], doors.Select(d => d.gateLocked));
        Assert.Equal([1, 1, 0], doors.Select(d => d.GetComponentsInChildren<EffectMark>().Count));
        Assert.True(console.hasBeenUsed);
    }

    /// <summary>
    /// The pack hangs under Storeroom and Shelf and has a child of its own. Consuming it must
    /// destroy the pack's root, neither stopping at a child nor climbing to the room that holds it.
    /// </summary>
    [Fact]
    public void AConsumedPickupInANestedTemplateLeavesItsContainer()
    {
        var room = _rig.World.Instantiate(new Template("Rooms/Storeroom", root => root.CreateChild("Shelf")), Vector3.Zero, Quaternion.Identity);
        var kitTemplate = new Template("World/XpPack", root =>
        {
            root.AddComponent<SpriteRenderer>();
            root.CreateChild("Glow").AddComponent<SpriteRenderer>();
            var usable = root.AddComponent<IteractController>();
            usable.iteractObject = IteractObject.xpPack;
            usable.arrowVFX = _rig.Label;
        });
        var kit = _rig.World.Instantiate(kitTemplate, InteractionRig.FarAway, Quaternion.Identity, room.Transform.Find("Shelf"));
        var usable = kit.GetComponent<IteractController>()!;
        _rig.Run(1);
        _rig.Visit(usable);

        usable.Use();
        _rig.Run(60);

        Assert.False(kit.IsAlive);
        Assert.True(room.IsAlive);
        Assert.NotNull(room.Transform.Find("Shelf"));
    }

    [Fact]
    public void ALockerDropsItsItemOnce()
    {
        var item = new Template("World/FirstAidKit", root => root.AddComponent<SpriteRenderer>());
        var locker = _rig.Usable(IteractObject.locker, l => l.objectInLocker = item, obj => InteractionRig.Animated(obj));
        _rig.Visit(locker);

        locker.Use();
        // The second call comes before a frame has run, so the guard against a double drop has to
        // take effect within the first one.
        locker.Use();

        var dropped = Assert.Single(_rig.World.FindObjectsOfType<SpriteRenderer>(), s => s.gameObject.Name == "FirstAidKit");
        Assert.Equal(new Vector3(0.8f), dropped.transform.LocalScale);
        Assert.Equal(90f, dropped.transform.EulerZ, 2);
        Assert.True(locker.anim!.GetBool("isOpened"));
        Assert.True(locker.hasBeenUsed);
        // Opening a locker does not give the gun back: the hero fires again once he walks away.
        _rig.Run(60);
        Assert.False(_rig.Hero.canShoot);
    }

    /// <summary>
    /// The use only has to raise the weaponryOn flag; showing the shop screen takes a separate
    /// press of the Shop button.
    /// </summary>
    [Fact]
    public void TheWeaponryConsoleOpensTheGunShop()
    {
        var console = _rig.Usable(IteractObject.weaponryComputer);
        _rig.Visit(console);

        console.Use();

        Assert.True(Control.weaponryOn);
    }

    private string[] FloatingTexts => _rig.World.FindObjectsOfType<TextMesh>()
        .Where(t => t.transform.Parent?.SceneObject.Name == "FirstAidPoint").Select(t => t.Text).ToArray();

    /// <summary>
    /// One module divides the time between shots by 1.5, so 0.3 becomes 0.2, and a second one
    /// brings it to about 0.133.
    /// </summary>
    public static TheoryData<bool[], int, float[]> FireRateModules => new()
    {
        // guns under the hero (in hand or put away), modules taken, each gun's time between shots after (from 0.3)
        { [true], 1, [0.2f] },
        { [true], 2, [0.3f / 1.5f / 1.5f] },   // modules stack
        { [false, true], 1, [0.3f, 0.2f] },      // only the gun in hand, not the first one carried
        { [false], 1, [0.3f] },                  // nothing in hand: the module is used up all the same
    };

    [Theory]
    [MemberData(nameof(FireRateModules))]
    public void AFireRateModuleSpeedsUpTheGunInHand(bool[] inHand, int modules, float[] after)
    {
        // These guns hang under the hero, unlike the rig's own gun, which sits in a separate
        // inventory object. An inactive object stands for a gun that is put away.
        var holder = _rig.Hero.gameObject.CreateChild("Holder");
        var guns = inHand.Select((active, n) =>
        {
            var obj = holder.CreateChild("Carried" + n);
            var gun = obj.AddComponent<Vexmire.Game.Player.Gun>();
            gun.timeBetweenShots = 0.3f;
            obj.SetActive(active);
            return gun;
        }).ToArray();

        for (int n = 0; n < modules; n++)
        {
            var module = _rig.Usable(IteractObject.firePower);
            _rig.Visit(module);
            module.Use();
            // Lets the module disappear and the hero regain his fire before the next one is
            // offered.
            _rig.Run(60);
            Assert.False(module.IsAlive);
        }

        Assert.Equal(after, guns.Select(g => g.timeBetweenShots), (a, b) => MathF.Abs(a - b) < 1e-5f);
        Assert.Equal(Enumerable.Repeat(Vexmire.UI.Frontend.Localization.LocaleText.Get("firerate"), modules), FloatingTexts);
        Assert.True(_rig.Hero.canShoot);
    }

    public static TheoryData<bool, bool, float, float, bool> SpeedBoosters => new()
    {
        // offered, hero slowed by a hit, game speed after (from 4), hero's speed right after, booster used up
        { true, false, 4.22f, 4.22f, true },
        { true, true, 4.22f, Vexmire.Game.Player.PlayerController.SlowedSpeed, true },  // the slow ends on the new speed
        { false, false, 4f, 4f, false },                                                // never offered: nothing
    };

    [Theory]
    [MemberData(nameof(SpeedBoosters))]
    public void ASpeedBoosterMakesTheHeroFaster(bool offered, bool slowed, float speed, float heroSpeed, bool used)
    {
        Control.moveSpeed = 4f;
        // Control.moveSpeed holds the lasting speed and the hero's moveSpeed the one he moves at
        // now. While he is slowed, the booster raises only the first, so the slow is not cut
        // short.
        _rig.Hero.moveSpeed = slowed ? Vexmire.Game.Player.PlayerController.SlowedSpeed : 4f;
        var booster = _rig.Usable(IteractObject.speedIncreaser);
        if (offered)
        {
            _rig.Visit(booster);
        }

        booster.Use();
        _rig.Run(1);

        Assert.Equal(speed, Control.moveSpeed, 5);
        Assert.Equal(heroSpeed, _rig.Hero.moveSpeed, 5);
        Assert.Equal(used ? [Vexmire.UI.Frontend.Localization.LocaleText.Get("speedinc")] : [], FloatingTexts);
        _rig.Run(60);
        Assert.Equal(!used, booster.IsAlive);
    }
}
