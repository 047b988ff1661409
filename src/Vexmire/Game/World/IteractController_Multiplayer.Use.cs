using System.Globalization;
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Multiplayer;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Game.World;

/// <summary>What using an arena object does, by kind, and the calls that carry it to the room.</summary>
public sealed partial class IteractController_Multiplayer
{
    /// <summary>The turn of an item dropped from a locker: it lies on its side.</summary>
    public const float LockerDropTurn = 1.5707964f;

    /// <summary>How much faster the gun in hand fires after a fire-rate module.</summary>
    public const float FireRateFactor = 1.5f;

    /// <summary>What a speed booster adds to the character's walking speed.</summary>
    public const float SpeedStep = 0.22f;

    /// <summary>The largest view id a request may name (the room's own limit on ids).</summary>
    public const int LargestViewId = int.MaxValue;

    /// <summary>The largest value a grant may carry: health added or points given.</summary>
    public const int LargestGrant = PlayerController_Multiplayer.LargestHealth;

    /// <summary>The pick-ups, by kind, as the request each sends.</summary>
    public static string? RequestOf(IteractObject kind) => kind switch
    {
        IteractObject.firstAidKit => nameof(PickUpFirstAid),
        IteractObject.healthExtender => nameof(PickUpHealthExtender),
        IteractObject.speedIncreaser => nameof(PickUpSpeed),
        IteractObject.firePower => nameof(PickUpFirePower),
        IteractObject.xpPack or IteractObject.eagleEye => nameof(PickUpXP),
        IteractObject.powerShield => nameof(PickUpShield),
        IteractObject.gunRepair => nameof(PickUpGunRepair),
        IteractObject.gun => nameof(PickUpGun),
        IteractObject.locker => nameof(OpenLocker),
        IteractObject.box => nameof(OpenBox),
        IteractObject.gateUnlocker => nameof(UseGateUnlocker),
        _ => null,
    };

    /// <summary>The fire button, with the label up: uses the object for this client's own character.</summary>
    public void Use()
    {
        if (player is { IsAlive: true } own)
        {
            UseFor(own);
        }
    }

    /// <summary>Uses the object for a character this client owns: its own, or one of its bots.</summary>
    public void UseFor(PlayerController_Multiplayer who)
    {
        if (!who.IsOwned || who.died)
        {
            return;
        }

        bool own = who.mainPlayer;
        var speech = who.GetComponent<PlayerText_Multiplayer>();
        switch (iteractObject)
        {
            case IteractObject.locker or IteractObject.box:
                if (own)
                {
                    PlaySound(boxOpenSound);
                    DeactivateArrow();
                }

                Ask(RequestOf(iteractObject)!, who);
                break;
            case IteractObject.gun:
                if (who.GetComponent<IMatchInventory>() is not { } inventory)
                {
                    break;
                }

                if (inventory.HasGun(whichGun))
                {
                    speech?.AlreadyHaveThisGun();
                    Denied(own);
                    break;
                }

                Ask(nameof(PickUpGun), who);
                if (own)
                {
                    PlaySound(gunPickUpSound);
                }

                break;
            case IteractObject.weaponryComputer:
                PlaySound(own ? weaponryComputerSound : null);
                StartSequence(GeneratePhrase(), nameof(GeneratePhrase));
                UseObject();
                who.weaponryOn = true;
                break;
            case IteractObject.gate:
                Denied(own);
                UseGate();
                break;
            case IteractObject.gateUnlocker:
                Ask(nameof(UseGateUnlocker), who);
                break;
            case IteractObject.easterEgg:
                StartSequence(GeneratePhrase(), nameof(GeneratePhrase));
                UseObject();
                break;
            case var kind when IsRevealConsole(kind):
                if (own)
                {
                    UseComputer();
                }

                break;
            case var kind when IsPickUp(kind):
                TryPickUp(who, speech, own);
                break;
        }
    }

    /// <summary>A console's reveal: every player on this client's map for <see cref="RevealSeconds"/>.</summary>
    public void UseComputer()
    {
        eagleEyeActivated = true;
        timer = RevealSeconds;
        PlaySound(computerSound);
        HideOwnBubble();
        DeactivateArrow();
        UseObject();
    }

    /// <summary>A locked door's label was used: it says it is locked, to the one who tried.</summary>
    public void UseGate()
    {
        StartSequence(GeneratePhrase(), nameof(GeneratePhrase));
        UseObject();
    }

    private void TryPickUp(PlayerController_Multiplayer who, PlayerText_Multiplayer? speech, bool own)
    {
        if (giveOnce && own)
        {
            return;
        }

        TimerToPickUp();
        bool open = canPickUp;
        canPickUp = false;
        if (own)
        {
            // One try a client: a press that found the gate shut has spent it.
            giveOnce = true;
            DeactivateArrow();
        }

        if (!open)
        {
            return;
        }

        switch (iteractObject)
        {
            case IteractObject.firstAidKit when who.playerHealth >= who.playerMaxHealth:
                speech?.AlreadyHealthy();
                Denied(own);
                return;
            case IteractObject.powerShield when who.shieldButtonOn:
                speech?.AlreadyWithShield();
                Denied(own);
                return;
            case IteractObject.gunRepair when who.GetComponentInChildren<Gun_Multiplayer>() is not { gunDepreciation: >= 1 }:
                speech?.AlreadyFixedGun();
                Denied(own);
                return;
        }

        if (own)
        {
            PlaySound(iteractObject is IteractObject.firstAidKit or IteractObject.healthExtender ? healSound : pickUpSound);
        }

        Ask(RequestOf(iteractObject)!, who);
    }

    private void Ask(string request, PlayerController_Multiplayer who) =>
        networkView?.Call(request, CallTarget.All, false, who.networkView?.ViewId ?? 0);

    private void Denied(bool own)
    {
        if (own)
        {
            PlaySound(deniedSound ?? levelManagerMultiplayer?.shieldIsActiveAlready);
        }
    }

    // Requests: any client asks, the master's copy decides -------------------------------------------------

    [NetworkCall]
    public void OpenLocker([NetBounds(0, LargestViewId)] int by) => Open(by);

    [NetworkCall]
    public void OpenBox([NetBounds(0, LargestViewId)] int by) => Open(by);

    [NetworkCall]
    public void PickUpFirstAid([NetBounds(0, LargestViewId)] int by) => Grant(by, healthPointsToAdd);

    [NetworkCall]
    public void PickUpHealthExtender([NetBounds(0, LargestViewId)] int by) => Grant(by, healthPointsToExtend);

    [NetworkCall]
    public void PickUpSpeed([NetBounds(0, LargestViewId)] int by) => Grant(by, 0);

    [NetworkCall]
    public void PickUpFirePower([NetBounds(0, LargestViewId)] int by) => Grant(by, 0);

    [NetworkCall]
    public void PickUpShield([NetBounds(0, LargestViewId)] int by) => Grant(by, 0);

    [NetworkCall]
    public void PickUpGunRepair([NetBounds(0, LargestViewId)] int by) => Grant(by, 0);

    [NetworkCall]
    public void PickUpGun([NetBounds(0, LargestViewId)] int by) => Grant(by, whichGun);

    /// <summary>An XP pack, or an eagle eye (which is consumed the same way and gives no points).</summary>
    [NetworkCall]
    public void PickUpXP([NetBounds(0, LargestViewId)] int by) =>
        Grant(by, iteractObject == IteractObject.xpPack ? Engine.Core.Random.Range(XpLeast, XpMost + 1) : 0);

    [NetworkCall]
    public void UseGateUnlocker([NetBounds(0, LargestViewId)] int by)
    {
        if (Decides(by) && !_decided && !opened)
        {
            _decided = true;
            networkView?.CallAllBuffered(nameof(GatesUnlocked));
        }
    }

    // Announcements: the master's, buffered, so late joiners replay them --------------------------------------

    /// <summary>The locker or box stands open, on every copy; its loot came through the room on its own.</summary>
    [NetworkCall(CallAccess.OwnerOnly)]
    public void LockerOpened()
    {
        opened = true;
        hasBeenUsed = true;
        if (arrowActivated)
        {
            DeactivateArrow();
        }

        anim?.SetBool("isOpened", true);
        DisableOwnCollider();
    }

    /// <summary>The pickup went to the character with view <paramref name="to"/>: gone on every copy, and the
    /// client that owns that character applies it.</summary>
    [NetworkCall(CallAccess.OwnerOnly)]
    public void GrantPickUp([NetBounds(0, LargestViewId)] int to, [NetBounds(0, LargestGrant)] int value)
    {
        if (arrowActivated)
        {
            DeactivateArrow();
        }

        // Announced once; a replay or a stray second one changes nothing.
        bool first = !consumed;
        consumed = true;
        hasBeenUsed = true;
        StopSequence(nameof(DestroyWithDelay));
        StartSequence(DestroyWithDelay(), nameof(DestroyWithDelay));
        if (first && CharacterOf(to) is { IsOwned: true, died: false } taker)
        {
            Apply(taker, value);
        }
    }

    /// <summary>A door console was used: every door of its number opens, on every copy.</summary>
    [NetworkCall(CallAccess.OwnerOnly)]
    public void GatesUnlocked()
    {
        opened = true;
        PlaySound(computerSound);
        computerMapMarker?.SetActive(false);
        foreach (var door in FindObjectsOfType<Gates_Multiplayer>())
        {
            if (door.gateNumber == gateToOpen)
            {
                door.Unlock();
            }
        }

        StartSequence(GeneratePhrase(), nameof(GeneratePhrase));
        UseObject();
        DisableOwnCollider();
    }

    /// <summary>Whether this copy decides for the room (the master's, or any copy offline), for a request from the
    /// client that owns the character it names.</summary>
    private bool Decides(int by)
    {
        if (networkView is not { View: not null } view)
        {
            return true;
        }

        if (!view.IsMine)
        {
            return false;
        }

        // A client asks for its own characters only (its player, or its bots): the room stamped who sent it.
        var service = view.Service;
        return service is not null && service.Client.Views.TryGetValue(by, out var character) && character.OwnerActorNumber == NetworkCalls.Sender;
    }

    private void Open(int by)
    {
        if (!Decides(by) || _decided || consumed || opened)
        {
            return;
        }

        // The first request opens it; a second, even from the same frame, finds it decided and drops nothing.
        _decided = true;
        networkView?.CallAllBuffered(nameof(LockerOpened));
        DropLoot();
    }

    private void Grant(int by, int value)
    {
        if (!Decides(by) || _decided || consumed || opened)
        {
            return;
        }

        _decided = true;
        networkView?.CallAllBuffered(nameof(GrantPickUp), by, Math.Clamp(value, 0, LargestGrant));
    }

    /// <summary>Rolls a locker's loot, on the master: nothing 2 times in 5, an item 4 in 15, a gun 1 in 3.</summary>
    public void DropLoot()
    {
        if (objectsInLocker.Length == 0 && gunsInLocker.Length == 0)
        {
            return;
        }

        chanceForFunction = Engine.Core.Random.Range(1, 6);
        chanceForObject = Engine.Core.Random.Range(1, 10);
        Template? loot = null;
        if (chanceForFunction > 3)
        {
            if (chanceForObject > 3 && objectsInLocker.Length > 0)
            {
                loot = objectsInLocker[Engine.Core.Random.Range(0, objectsInLocker.Length)];
            }
        }
        else if (chanceForObject > 4 && gunsInLocker.Length > 0)
        {
            loot = gunsInLocker[Engine.Core.Random.Range(0, gunsInLocker.Length)];
        }

        if (loot is null)
        {
            return;
        }

        lootDrops++;
        var turn = iteractObject == IteractObject.locker ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, LockerDropTurn) : Quaternion.Identity;
        var at = transform.Position;
        if (networkView?.Service is { InRoom: true } service)
        {
            service.InstantiateSceneObject(loot.Name, at, turn);
        }
        else
        {
            Instantiate(loot, at, turn);
        }
    }

    private PlayerController_Multiplayer? CharacterOf(int viewId)
    {
        if (viewId == 0 || networkView?.View is null)
        {
            return levelManagerMultiplayer?.player;
        }

        return networkView.Service?.Client.Views.GetValueOrDefault(viewId)?.Tag is NetworkedView { IsAlive: true } character
            ? character.GetComponent<PlayerController_Multiplayer>()
            : null;
    }

    private void Apply(PlayerController_Multiplayer taker, int value)
    {
        var view = taker.networkView;
        switch (iteractObject)
        {
            case IteractObject.firstAidKit:
                int missing = Math.Max(0, taker.playerMaxHealth - taker.playerHealth);
                int added = Math.Min(value, missing);
                taker.playerHealth += added;
                view?.CallAllBuffered(nameof(PlayerController_Multiplayer.SyncPlayerHealth), taker.playerHealth);
                FloatingText(taker, "+" + added.ToString(CultureInfo.InvariantCulture));
                break;
            case IteractObject.healthExtender:
                taker.playerMaxHealth = Math.Min(PlayerController_Multiplayer.LargestHealth, taker.playerMaxHealth + value);
                taker.playerHealth = Math.Min(taker.playerMaxHealth, taker.playerHealth + value);
                view?.CallAllBuffered(nameof(PlayerController_Multiplayer.SyncPlayerMaxHealth), taker.playerMaxHealth);
                view?.CallAllBuffered(nameof(PlayerController_Multiplayer.SyncPlayerHealth), taker.playerHealth);
                FloatingText(taker, "+" + value.ToString(CultureInfo.InvariantCulture));
                break;
            case IteractObject.speedIncreaser:
                taker.moveSpeed = Math.Min(PlayerController_Multiplayer.LargestSpeed, taker.moveSpeed + SpeedStep);
                view?.CallAllBuffered(nameof(PlayerController_Multiplayer.SyncPlayersSpeed), taker.moveSpeed);
                FloatingText(taker, LocaleText.Get("speedinc"));
                break;
            case IteractObject.firePower:
                if (taker.GetComponentInChildren<Gun_Multiplayer>() is { } gun)
                {
                    gun.timeBetweenShots /= FireRateFactor;
                }

                FloatingText(taker, LocaleText.Get("firerate"));
                break;
            case IteractObject.xpPack:
                if (taker.mainPlayer)
                {
                    taker.AddPoints(value);
                }
                else
                {
                    // A bot's points are its own, not its host's balance.
                    view?.Call(nameof(PlayerController_Multiplayer.AddSyncPoints), CallTarget.All, true, value);
                }

                FloatingText(taker, "XP +" + value.ToString(CultureInfo.InvariantCulture));
                break;
            case IteractObject.powerShield:
                taker.shieldButtonOn = true;
                view?.CallAllBuffered(nameof(PlayerController_Multiplayer.SyncShieldOn), true);
                break;
            case IteractObject.gunRepair:
                if (taker.GetComponentInChildren<Gun_Multiplayer>() is { } worn)
                {
                    worn.gunDepreciation = 0;
                    view?.CallAllBuffered(nameof(PlayerController_Multiplayer.SyncGunWear), 0);
                }

                break;
            case IteractObject.gun:
                taker.GetComponent<IMatchInventory>()?.AddGun(value);
                break;
            case IteractObject.eagleEye:
                if (taker.mainPlayer)
                {
                    PlaySound(levelManagerMultiplayer?.buttonSound);
                    FloatingText(taker, LocaleText.Get("eagle_eye_text"));
                    ActivateEagleEye(pop: true);
                }

                break;
        }
    }
}
