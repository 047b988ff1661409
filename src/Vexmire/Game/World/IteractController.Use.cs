/*
 * Carries out the effect of a world object when the player uses it, choosing by the object's kind.
 * Use checks that the object is on offer and, for pick-ups, that the countdown gate lets the press
 * through, then either acts at once or hands over to a helper for that kind. Lasting results go
 * into the shared game control, the level manager, the inventory or the doors in the scene.
 * Pick-ups that take effect are removed, while one the hero has no need of stays in the world for
 * later.
 */
using System.Globalization;
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.State;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Game.World;

/// <summary>What using an object does, by its kind.</summary>
public sealed partial class IteractController
{
    /// <summary>The turn of an item dropped from a locker: it lies on its side.</summary>
    public const float LockerDropTurn = 1.5707964f;

    /// <summary>How much faster the gun in hand fires after a fire-rate module.</summary>
    public const float FireRateFactor = 1.5f;

    /// <summary>What a speed booster adds to the hero's walking speed.</summary>
    public const float SpeedStep = 0.22f;

    /// <summary>
    /// The guard shared by the cases of Use: without a label up, a press does nothing.
    /// </summary>
    private bool Offered => arrowCreated;

    /// <summary>
    /// Turns false once the object's one-time effect is spent. OpenContainer, TakeGun and the dead
    /// companion's case set the underlying flag themselves.
    /// </summary>
    private bool Fresh => !iteractionObjectIsActive;

    /// <summary>Uses the object, as the fire button does while its label is up.</summary>
    public void Use()
    {
        switch (iteractObject)
        {
            case IteractObject.computer or IteractObject.recoveryCapsule or IteractObject.recoveryConsole or IteractObject.bed
                or IteractObject.solarMachine or IteractObject.robotBay or IteractObject.securityConsole or IteractObject.container:
                if (Offered && Fresh)
                {
                    PlaySound(computerSound);
                    StartSequence(GeneratePhrase(), nameof(GeneratePhrase));
                    UseObject();
                }

                break;
            // These consoles have no effect of their own beyond the doors, so sound, phrase and
            // marking as used all happen in UnlockDoors.
            case IteractObject.gateUnlocker or IteractObject.hal9000:
                if (Offered && Fresh)
                {
                    UnlockDoors();
                }

                break;
            case IteractObject.weaponryComputer:
                if (Offered && Fresh)
                {
                    PlaySound(weaponryComputerSound);
                    StartSequence(GeneratePhrase(), nameof(GeneratePhrase));
                    UseObject();
                    // Without a game control the phrase still plays and the object still counts as
                    // used; only the weaponry flag is left alone.
                    if (Control is { } control)
                    {
                        control.weaponryOn = true;
                    }
                }

                break;
            case IteractObject.captainLog:
                if (Offered && Fresh)
                {
                    PlaySound(weaponryComputerSound);
                    StartSequence(GeneratePhrase(), nameof(GeneratePhrase));
                    UseObject();
                    if (levelManager != null)
                    {
                        levelManager!.finalMonolog = true;
                    }

                    anim?.Play("CaptainsLogAnim");
                }

                break;
            case IteractObject.easterEgg:
                if (Offered && Fresh)
                {
                    StartSequence(GeneratePhrase(), nameof(GeneratePhrase));
                    UseObject();
                }

                break;
            case IteractObject.locker:
                // Freshness is not asked here, because OpenContainer checks it before dropping
                // anything: using an opened locker again repeats the sound and the animation but
                // yields no second item.
                if (Offered)
                {
                    PlaySound(boxOpenSound);
                    DeactivateArrow();
                    OpenContainer(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, LockerDropTurn));
                }

                break;
            case IteractObject.box:
                if (Offered)
                {
                    DeactivateArrow();
                    PlaySound(boxOpenSound);
                    OpenContainer(Quaternion.Identity);
                }

                break;
            case IteractObject.gun:
                // The order matters: the gate is asked only when the label is up, so a press with
                // nothing on offer neither runs the countdown nor uses up an opening.
                if (Offered && PickUpGateOpens())
                {
                    TakeGun();
                }

                break;
            // A locked door only answers with its sound and phrase. Unlocking is done from a
            // console, through UnlockDoors.
            case IteractObject.gate:
                if (Offered && Fresh)
                {
                    PlaySound(gates?.locked);
                    StartSequence(GeneratePhrase(), nameof(GeneratePhrase));
                    UseObject();
                }

                break;
            case IteractObject.companion:
                if (Offered && Fresh)
                {
                    JoinCompanion();
                }

                break;
            case IteractObject.companionDeadBody:
                if (Offered)
                {
                    // The bubble is hidden on each use while the label is up; the speech below
                    // comes only the first time.
                    HideHeroBubble();
                    if (Fresh)
                    {
                        DeactivateArrow();
                        iteractionObjectIsActive = true;
                        ShootingWithDelay();
                        HeroSpeech()?.TalkToDeadCompanion();
                    }
                }

                break;
            case IteractObject.firstAidKit:
                if (Offered && PickUpGateOpens())
                {
                    UseFirstAidKit();
                }

                break;
            case IteractObject.healthExtender:
                if (Offered && PickUpGateOpens())
                {
                    UseHealthExtender();
                }

                break;
            case IteractObject.gunRepair:
                if (Offered && PickUpGateOpens())
                {
                    // Plays before the gun is examined, so it is heard even when the hero then
                    // says that no repair is needed.
                    PlaySound(gunPickUpSound);
                    RepairGunInHand();
                }

                break;
            case IteractObject.powerShield:
                if (Offered && PickUpGateOpens())
                {
                    UsePowerShield();
                }

                break;
            case IteractObject.xpPack:
                if (Offered && PickUpGateOpens())
                {
                    PlaySound(levelManager?.pickUpSound);
                    if (Fresh && Control is { } control)
                    {
                        DeactivateArrow();
                        control.xPoints += 300;
                        PlayOn(levelManager?.pointsText?.gameObject, "UIText_UpdateAnimation");
                        ShowFloatingText("XP +300");
                        Consume();
                    }
                }

                break;
            case IteractObject.firePower:
                if (Offered && PickUpGateOpens())
                {
                    PlaySound(levelManager?.pickUpSound);
                    if (Fresh)
                    {
                        DeactivateArrow();
                        if (levelManager?.player?.GetComponentInChildren<Gun>() is { } gun)
                        {
                            // Dividing the pause speeds up the fire: 0.3 becomes 0.2. The change
                            // is made on the gun itself, so further modules multiply, two of them
                            // giving 2.25 times the rate.
                            gun.timeBetweenShots /= FireRateFactor;
                        }

                        ShowFloatingText(LocaleText.Get("firerate"));
                        Consume();
                    }
                }

                break;
            case IteractObject.speedIncreaser:
                if (Offered && PickUpGateOpens())
                {
                    PlaySound(levelManager?.pickUpSound);
                    if (Fresh && Control is { } control)
                    {
                        DeactivateArrow();
                        SpeedUp(control);
                        ShowFloatingText(LocaleText.Get("speedinc"));
                        Consume();
                    }
                }

                break;
        }
    }

    /// <summary>Raises the game's walking speed, and the hero's at once when he walks at full speed; a hero slowed
    /// by a hit takes the new speed when the slow wears off.</summary>
    private void SpeedUp(GlobalControl control)
    {
        // The old speed must be read before the raise, since it is what tells a hero at full speed
        // from a slowed one. With 3 raised to 3.22, a hero at 3 is moved up too, while one slowed
        // to 1.5 is left as he is.
        float before = control.moveSpeed;
        control.moveSpeed += SpeedStep;
        if (levelManager?.player is { } hero && hero.moveSpeed == before)
        {
            hero.moveSpeed = control.moveSpeed;
        }
    }

    /// <summary>Runs the pick-up countdown for this press and closes the gate behind it.</summary>
    private bool PickUpGateOpens()
    {
        TimerToPickUp();
        bool open = canPickUp;
        // Closed whatever the answer was, so one opening serves one press and the next press
        // depends on the countdown again.
        canPickUp = false;
        return open;
    }

    /// <summary>
    /// Releases the doors whose number matches this console's and takes the console's own pin off
    /// the map. Several doors may share a number, so the search goes on after the first match.
    /// </summary>
    private void UnlockDoors()
    {
        PlaySound(computerSound);
        StartSequence(GeneratePhrase(), nameof(GeneratePhrase));
        if (GetComponentInChildren<IConsoleMapMarker>() is Component marker)
        {
            marker.gameObject.SetActive(false);
        }

        foreach (var door in FindObjectsOfType<Gates>())
        {
            if (door.gateNumber != gateToOpen)
            {
                continue;
            }

            // Clearing the flag does not move the door. Its own update passes the flag to the
            // animator and starts the opening once someone is near.
            door.gateLocked = false;
            if (door.gateMarker is { } markerTemplate)
            {
                var shown = Instantiate(markerTemplate, door.transform.Position, transform.Rotation);
                // Attached to the door, so the marker belongs to it and not to the console that
                // created it.
                shown.Transform.SetParent(door.transform);
                shown.SetActive(true);
            }
        }

        UseObject();
    }

    /// <summary>
    /// Plays the opening and drops the content once, turned as the caller asks. An empty container
    /// stops after the animation and stays fresh, which is harmless as it has nothing to drop.
    /// </summary>
    private void OpenContainer(Quaternion dropTurn)
    {
        anim?.SetBool("isOpened", true);
        hasBeenUsed = true;
        if (!Fresh || objectInLocker is null)
        {
            return;
        }

        var dropped = Instantiate(objectInLocker, transform.Position, dropTurn);
        dropped.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.8f);
        if (dropped.GetComponent<SpriteRenderer>() is { } sprite)
        {
            // Sets the drop's drawing layer and order here, replacing whatever its template
            // carries.
            sprite.SortingLayer = "WorldObjects";
            sprite.SortingOrder = 2;
        }

        // Set only after a drop, and it is what keeps the next use from dropping a second item.
        iteractionObjectIsActive = true;
    }

    /// <summary>
    /// Takes a new gun into the inventory, or treats one the hero already owns as a repair. The
    /// repair goes to the gun in hand, not to the kind found: picking up an owned gun 2 while gun 0
    /// is active repairs gun 0.
    /// </summary>
    private void TakeGun()
    {
        var control = Control;
        // The range test comes first, so a number outside the array is never used as an index and
        // counts as not owned.
        if (control is not null && whichGun >= 0 && whichGun < control.gunsAvailable.Length && control.gunsAvailable[whichGun])
        {
            RepairGunInHand();
            return;
        }

        if (!Fresh)
        {
            return;
        }

        PlaySound(gunPickUpSound);
        PlayOn(levelManager?.gunInventoryButton, "UI_UpdateAnimation");
        DeactivateArrow();
        ShootingWithDelay();
        // The object lives on until the delayed destruction below, so it is marked spent first;
        // otherwise another press in that time could take the gun again.
        iteractionObjectIsActive = true;
        if (FindObjectOfType<InventoryManager>() is { } inventory)
        {
            inventory.SetGunActive(whichGun);
            inventory.ActivateGuns(whichGun);
        }

        // Hidden and disabled at once, so the gun seems gone while the whole instance waits out
        // the delay.
        HideOwnSprite();
        Enabled = false;
        Destroy(gameObject.InstanceRoot, ConsumeDelay);
    }

    /// <summary>Repairs the gun in hand when it has any wear, or has the hero say it needs none; the gun named by
    /// the inventory's active slot is the one reached, even if it has just broken.</summary>
    private void RepairGunInHand()
    {
        if (!Fresh)
        {
            return;
        }

        DeactivateArrow();
        var inventory = FindObjectOfType<InventoryManager>();
        // Covers a missing inventory, an active slot outside the array, an empty slot and an
        // object without a gun. In these cases the pick-up is not consumed.
        if (inventory is null || inventory.activeGun < 0 || inventory.activeGun >= inventory.guns.Length
            || inventory.guns[inventory.activeGun]?.GetComponent<Gun>() is not { } gun)
        {
            return;
        }

        // Wear below 1 counts as none. The method returns before Consume, so the pick-up remains
        // for when the gun is worn.
        if (gun.gunDepreciation < 1)
        {
            HeroSpeech()?.AlreadyFixedGun();
            return;
        }

        gun.gunDepreciation = 0;
        // The effect is optional: without it or without a player the repair still counts and the
        // pick-up is consumed.
        if (levelManager?.gunFixedVFX is { } effect && levelManager.player is { } player)
        {
            Instantiate(effect, player.transform.Position, player.transform.Rotation);
        }

        Consume();
    }

    /// <summary>
    /// Brings in a companion by one of two ways. One present in the scene handles her own joining
    /// and greeting, so the method returns early to avoid a second greeting; otherwise the level
    /// manager is asked for her by number.
    /// </summary>
    private void JoinCompanion()
    {
        PlaySound(levelManager?.companionCall);
        UseObject();
        Enabled = false;
        if (companion != null)
        {
            // The companion's own join takes her into the party and has the hero greet her.
            companion!.Join();
            return;
        }

        var available = Control?.companionsAvailable;
        // Asks for the companion only if her number is within the array and her flag is still
        // false. The hero speaks either way.
        if (available is not null && whichComp >= 0 && whichComp < available.Length && !available[whichComp])
        {
            levelManager?.SetCompanion(whichComp);
        }

        HeroSpeech()?.TalkToCompanion();
    }

    private void UseFirstAidKit()
    {
        if (Control is not { } control)
        {
            return;
        }

        // At full health the kit is refused before any sound or healing and is not consumed, so it
        // can be used after the next wound.
        if (control.healthPoints >= control.maxHealthPoints)
        {
            DeactivateArrow();
            HeroSpeech()?.AlreadyHealthy();
            return;
        }

        PlaySound(levelManager?.healSound);
        if (!Fresh)
        {
            return;
        }

        DeactivateArrow();
        Heal(control);
        // Comes after Heal, because the colour is chosen from the new health.
        ShowHealButtonColour(control);
        Consume();
    }

    /// <summary>Adds the kit's health, never past the maximum; only a partial heal plays the bar's animation.</summary>
    private void Heal(GlobalControl control)
    {
        int missing = control.maxHealthPoints - control.healthPoints;
        if (missing <= 0)
        {
            return;
        }

        // At 70 of 100, a kit of 20 gives 90 and shows +20. A kit of 50 exceeds the missing 30, so
        // health is set to 100 and the label shows +30, the amount really gained. A kit of exactly
        // 30 takes the second branch as well.
        if (healthPointsToAdd < missing)
        {
            control.healthPoints += healthPointsToAdd;
            ShowFloatingText("+" + healthPointsToAdd.ToString(CultureInfo.InvariantCulture));
            PlayOn(levelManager?.healthBar, "HealthBarHealthAnim");
        }
        else
        {
            ShowFloatingText("+" + missing.ToString(CultureInfo.InvariantCulture));
            control.healthPoints = control.maxHealthPoints;
        }
    }

    private void UseHealthExtender()
    {
        PlaySound(levelManager?.healSound);
        if (Control is not { } control)
        {
            return;
        }

        if (Fresh)
        {
            DeactivateArrow();
            // Health and maximum rise by the same amount, so the missing health stays the same: 60
            // of 100 extended by 25 becomes 85 of 125.
            control.healthPoints += healthPointsToExtend;
            control.maxHealthPoints += healthPointsToExtend;
            ShowFloatingText("+" + healthPointsToExtend.ToString(CultureInfo.InvariantCulture));
            PlayOn(levelManager?.healthBar, "HealthBarHealthAnim");
            Consume();
        }

        // Outside the check above, so the button is refreshed even when the extender was already
        // spent.
        ShowHealButtonColour(control);
    }

    private void UsePowerShield()
    {
        if (Control is not { } control)
        {
            return;
        }

        // The hero holds one shield at a time. While he has one, the pick-up is refused with a
        // remark and is not consumed.
        if (control.shieldButtonOn)
        {
            DeactivateArrow();
            HeroSpeech()?.AlreadyWithShield();
            return;
        }

        PlaySound(levelManager?.pickUpSound);
        if (Fresh)
        {
            DeactivateArrow();
            PlayOn(levelManager?.shield, "UI_UpdateAnimation");
            control.shieldButtonOn = true;
            Consume();
        }
    }

    /// <summary>
    /// Red means strictly less than a quarter of the maximum, in whole numbers: for 125 the limit
    /// is 31, so 30 shows red and 31 green.
    /// </summary>
    private void ShowHealButtonColour(GlobalControl control) =>
        levelManager?.healBtnAnim?.Play(control.healthPoints < control.maxHealthPoints / 4 ? "RedHeal" : "GreenHeal");

    /// <summary>
    /// Does nothing when the target is null or has no animator, so callers can pass optional
    /// interface parts without checking them.
    /// </summary>
    private static void PlayOn(SceneObject? target, string state) =>
        target?.GetComponent<Engine.Animation.Animator>()?.Play(state);
}
