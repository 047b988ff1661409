using Vexmire.Bots;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Game.Level;
using Vexmire.Game.State;
using Vexmire.Multiplayer;
using Vexmire.Rooms.Client;
using Input = Vexmire.Engine.Input.Input;

namespace Vexmire.Game.Player;

/// <summary>
/// The guns of a match character, on every copy of it: one object per gun of the game under the gun holder, only
/// the one in hand shown. The owner alone changes them: the change-gun key (or a bot's brain) takes the next owned
/// gun, a gun bought or picked up goes into hand, a broken gun is lost except the basic gun 0, and each change is
/// announced as the latest state (the gun in hand, the guns owned), so the copies and a late joiner show the same.
/// </summary>
public sealed class InventoryManager_Multiplayer : Component, ICreated, IStartsOnce, IUpdate, IMatchInventory
{
    /// <summary>The gun objects, indexed by gun number.</summary>
    public SceneObject?[] guns = [];

    /// <summary>The localized names of the guns, for the shop.</summary>
    public string[] gunNames = [];

    /// <summary>The gun in hand, from the character every frame.</summary>
    public int activeGun;

    /// <summary>The index the change-gun search looked at last.</summary>
    public int i;
    public AudioClip? changeGunSound;
    public NetworkedView? networkView;
    public PlayerController_Multiplayer? player;

    private MatchBotBrain? _brain;
    private int _shown = -1;
    private bool _armed;

    public int GunCount => guns.Length;

    private bool Owned => player != null && player!.IsOwned;

    // Found now, not at the start: a late joiner's copy runs its buffered gun announcements before its first frame.
    public void OnCreated()
    {
        networkView ??= GetComponent<NetworkedView>();
        player ??= GetComponent<PlayerController_Multiplayer>();
    }

    public void OnStart()
    {
        networkView ??= GetComponent<NetworkedView>();
        player ??= GetComponent<PlayerController_Multiplayer>();
        _brain = GetComponent<MatchBotBrain>();
        gunNames = new string[guns.Length];
        for (int k = 0; k < guns.Length; k++)
        {
            gunNames[k] = GunNameTable.Lookup(k) ?? string.Empty;
        }

        Show(player?.activatedGun ?? 0);
    }

    public void OnUpdate()
    {
        if (player is not { IsAlive: true } character)
        {
            return;
        }

        activeGun = IsGun(character.activatedGun) ? character.activatedGun : 0;
        if (activeGun != _shown)
        {
            Show(activeGun);
        }

        if (!character.IsOwned || character.died)
        {
            return;
        }

        if (!_armed)
        {
            Arm(character);
        }

        bool change = _brain != null ? _brain!.TakeGunChange() : character.mainPlayer && Input.GetButtonDown(InventoryManager.ChangeGunButton);
        if (change)
        {
            ChangeGunMulti();
        }
    }

    public bool HasGun(int gunNumber) =>
        player is { } character && (gunNumber == 0 || (gunNumber >= 0 && gunNumber < character.playerGunsAvailable.Length && character.playerGunsAvailable[gunNumber]));

    /// <summary>The owner gives the character a gun, on every copy, and takes it in hand.</summary>
    public void AddGun(int gunNumber)
    {
        if (!Owned || !IsGun(gunNumber))
        {
            return;
        }

        SetOwned(gunNumber, true);
        AnnounceOwned();
        networkView?.CallAllBuffered(nameof(SetGunActive), gunNumber);
    }

    /// <summary>The owner takes the next owned gun in hand; the sound plays even when nothing changes.</summary>
    public void ChangeGunMulti()
    {
        if (!Owned)
        {
            return;
        }

        SoundManager.instance?.RandomizeSfx(changeGunSound);
        if (NextGun(activeGun) is { } next && next != activeGun)
        {
            networkView?.CallAllBuffered(nameof(SetGunActive), next);
        }
    }

    /// <summary>The next owned gun after <paramref name="from"/>, wrapping round to the lowest owned one; null
    /// when there is none to change to.</summary>
    public int? NextGun(int from)
    {
        for (i = from + 1; i < guns.Length; i++)
        {
            if (IsGun(i) && HasGun(i))
            {
                return i;
            }
        }

        if (from == 0)
        {
            return null;
        }

        for (i = 0; i < from; i++)
        {
            if (IsGun(i) && HasGun(i))
            {
                return i;
            }
        }

        return null;
    }

    /// <summary>The gun in hand, on every copy: the latest one the owner announced is all a late joiner needs.</summary>
    [NetworkCall(CallAccess.OwnerOnly, StateCall = true)]
    public void SetGunActive([NetBounds(0, PlayerController_Multiplayer.MaxGuns - 1)] int whichGun)
    {
        // A late joiner's copy hears this before its first frame.
        player ??= GetComponent<PlayerController_Multiplayer>();
        if (!IsGun(whichGun) || player is null)
        {
            return;
        }

        player!.activatedGun = whichGun;
        Show(whichGun);
    }

    /// <summary>The guns the character owns, on every copy, as its owner last counted them.</summary>
    [NetworkCall(CallAccess.OwnerOnly, StateCall = true)]
    public void SyncOwnedGuns([NetBounds(0, PlayerController_Multiplayer.MaxGuns)] bool[] owned)
    {
        player ??= GetComponent<PlayerController_Multiplayer>();
        if (player is null)
        {
            return;
        }

        var available = player!.playerGunsAvailable;
        for (int k = 0; k < available.Length; k++)
        {
            available[k] = k < owned.Length && owned[k];
        }
    }

    /// <summary>On the owner's client, a gun broke at its wear limit: any but the basic gun is lost and the basic
    /// gun goes into hand, on every copy.</summary>
    public void BreakGun(int whichGun)
    {
        if (!Owned)
        {
            return;
        }

        if (whichGun > 0)
        {
            SetOwned(whichGun, false);
            AnnounceOwned();
        }

        networkView?.CallAllBuffered(nameof(SetGunActive), 0);
    }

    /// <summary>Every gun but <paramref name="whichGun"/> goes away; that one is shown and, on the own
    /// character, its picture goes to the HUD.</summary>
    private void Show(int whichGun)
    {
        foreach (var gun in guns)
        {
            gun?.SetActive(false);
        }

        if (!IsGun(whichGun))
        {
            return;
        }

        guns[whichGun]!.SetActive(true);
        guns[whichGun]!.GetComponent<Gun_Multiplayer>()?.initializeGun();
        _shown = whichGun;
    }

    // A bot has no save to bring its guns from: it plays with the guns a reset gives, and a rocket launcher.
    private void Arm(PlayerController_Multiplayer character)
    {
        _armed = true;
        if (!character.isBot)
        {
            return;
        }

        foreach (int gun in GlobalControl_Multiplayer.ResetGuns.Append(BotExtraGun))
        {
            SetOwned(gun, true);
        }

        AnnounceOwned();
    }

    /// <summary>The gun a bot carries beside the reset guns.</summary>
    public const int BotExtraGun = 9;

    private void AnnounceOwned()
    {
        if (player is { } character && character.playerGunsAvailable.Length <= PlayerController_Multiplayer.MaxGuns)
        {
            networkView?.CallAllBuffered(nameof(SyncOwnedGuns), (bool[])character.playerGunsAvailable.Clone());
        }
    }

    private void SetOwned(int gun, bool owned)
    {
        if (player is { } character && gun >= 0 && gun < character.playerGunsAvailable.Length)
        {
            character.playerGunsAvailable[gun] = owned;
        }
    }

    private bool IsGun(int index) => index >= 0 && index < guns.Length && guns[index] != null;
}
