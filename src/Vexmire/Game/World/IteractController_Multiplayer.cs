using System.Globalization;
using System.Numerics;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Multiplayer;
using Vexmire.UI.Frontend.Localization;
using Input = Vexmire.Engine.Input.Input;

namespace Vexmire.Game.World;

/// <summary>
/// A usable object of an arena. Each client offers it to its own character only (the label shows to the player
/// standing at it), and the fire button uses it. What must change for everyone (a locker opened, a pickup taken,
/// doors unlocked) is asked of the object's owner, the master, which decides once and announces it by a buffered
/// call: a late joiner replays the announcement and sees the object as it is, and two players at one object in the
/// same frame get one result, not two.
/// </summary>
/// <remarks>
/// A use runs: the using client sends a request (<see cref="OpenLocker"/>, <see cref="PickUpFirstAid"/> …) →
/// the master's copy takes the first request and announces <see cref="LockerOpened"/> or
/// <see cref="GrantPickUp"/> (master only, so no other client can fake it) → every copy shows the result, and
/// the client whose player was granted a pickup applies it to its own character, which announces its new
/// state as its owner always does. Consoles that reveal the players and the weaponry console act for the using
/// client alone and need no call.
/// </remarks>
public sealed partial class IteractController_Multiplayer : Component, IStartsOnce, IUpdate
{
    /// <summary>The button that uses an object while its label is up.</summary>
    public const string UseButton = "Fire1";

    /// <summary>Labels and console texts draw over the world.</summary>
    public const string TextSortingLayer = "PlayerText";

    /// <summary>Seconds a console shows every player on the minimap.</summary>
    public const float RevealSeconds = 10f;

    /// <summary>Seconds from a pickup's consumption until its object goes.</summary>
    public const float ConsumeDelay = 0.3f;

    /// <summary>The pick-up countdown at the set-up.</summary>
    public const float PickUpCountdown = 70f;

    /// <summary>The points of an XP pack: 50 to 299.</summary>
    public const int XpLeast = 50;
    public const int XpMost = 299;

    public IteractObject iteractObject;
    public string objectName = string.Empty;
    public Animator? anim;

    /// <summary>The label: a child switched on while this client's own character may use the object.</summary>
    public SceneObject? arrowVFX;
    public int whichGun;

    /// <summary>A locker's or box's items, created by the master through the room.</summary>
    public Template?[] objectsInLocker = [];

    /// <summary>A locker's or box's guns, created by the master through the room.</summary>
    public Template?[] gunsInLocker = [];
    public int gateToOpen;
    public int healthPointsToAdd;
    public int healthPointsToExtend;
    public AudioClip? boxOpenSound;
    public AudioClip? computerSound;
    public AudioClip? weaponryComputerSound;
    public AudioClip? gunPickUpSound;
    public AudioClip? pickUpSound;
    public AudioClip? healSound;
    public AudioClip? deniedSound;
    public SceneObject? objectToActivate;
    public SceneObject? objectToDeactivate;
    public SceneObject? computerMapMarker;
    public LevelManager_Multiplayer? levelManagerMultiplayer;
    public PlayerController_Multiplayer? player;
    public Gates_Multiplayer? gates;
    public float timeLeftPickup = PickUpCountdown;
    public bool canPickUp;
    public bool hasBeenUsed;
    public bool arrowActivated;
    public bool giveOnce;
    public NetworkedView? networkView;
    public int chanceForObject;
    public int chanceForFunction;
    public float timer = RevealSeconds;
    public bool eagleEyeActivated;

    /// <summary>How near the own character must stand for the object to be offered.</summary>
    public float detectPlayerRadius = 1.6f;

    /// <summary>The master has granted this pickup (or opened this locker); it is gone for everyone.</summary>
    public bool consumed;

    /// <summary>This client's copy has shown the object opened or its doors unlocked.</summary>
    public bool opened;

    /// <summary>How many times the master has dropped this locker's loot (never more than once).</summary>
    public int lootDrops;

    private bool _wasNear;

    // The master's copy has decided this object's one outcome; its announcement may still be on the way.
    private bool _decided;

    /// <summary>Whether the object is one that is picked up and consumed.</summary>
    public static bool IsPickUp(IteractObject kind) => kind is IteractObject.firstAidKit or IteractObject.healthExtender
        or IteractObject.powerShield or IteractObject.speedIncreaser or IteractObject.xpPack or IteractObject.firePower
        or IteractObject.gunRepair or IteractObject.eagleEye;

    /// <summary>Whether the object is loot a bot goes for: a locker or box to open, a pickup or a gun to take.</summary>
    public static bool IsLoot(IteractObject kind) => kind is IteractObject.locker or IteractObject.box or IteractObject.gun || IsPickUp(kind);

    /// <summary>Whether using the object only shows the players on this client's map.</summary>
    public static bool IsRevealConsole(IteractObject kind) => kind is IteractObject.computer or IteractObject.recoveryCapsule
        or IteractObject.recoveryConsole or IteractObject.bed or IteractObject.solarMachine or IteractObject.robotBay
        or IteractObject.securityConsole or IteractObject.container;

    /// <summary>The language key of the object's label; the single-player names, and the eagle eye's own.</summary>
    public static string? NameKey(IteractObject kind) => kind == IteractObject.eagleEye ? "eagleeye" : IteractController.NameKey(kind);

    private bool IsOpenable => iteractObject is IteractObject.locker or IteractObject.box;

    public void OnStart()
    {
        timeLeftPickup = PickUpCountdown;
        canPickUp = false;
        anim ??= GetComponent<Animator>();
        gates ??= GetComponentInChildren<Gates_Multiplayer>();
        networkView ??= GetComponent<NetworkedView>();
        levelManagerMultiplayer = FindObjectOfType<LevelManager_Multiplayer>();
        if (NameKey(iteractObject) is { } key)
        {
            objectName = LocaleText.Get(key);
            if (iteractObject == IteractObject.gate && gates != null)
            {
                objectName += " " + gates!.gateNumber.ToString(CultureInfo.InvariantCulture);
            }
        }

        // A door console's pin leads to it until its doors are open; a replayed unlock has already put it down.
        computerMapMarker?.SetActive(iteractObject == IteractObject.gateUnlocker && !opened);
        if (computerMapMarker != null && iteractObject == IteractObject.gateUnlocker)
        {
            computerMapMarker!.Transform.LocalScale = new Vector3(20f, 20f, 0f);
        }

        arrowVFX?.SetActive(false);
        arrowActivated = false;
    }

    /// <remarks>Runs each frame after the physics steps, so the own character stands where it now is.</remarks>
    public void OnUpdate()
    {
        var own = levelManagerMultiplayer?.player;
        bool near = own is { IsAlive: true, died: false } && Enabled && Vector2.Distance(own.transform.Position2, transform.Position2) <= detectPlayerRadius;
        if (near)
        {
            Offer(own!);
        }
        else if (_wasNear && own is { IsAlive: true })
        {
            Leave(own);
        }

        _wasNear = near;
        UpdateReveal();
        if (arrowActivated && Input.GetButtonDown(UseButton))
        {
            Use();
        }
    }

    // Offering ---------------------------------------------------------------------------------------------

    private void Offer(PlayerController_Multiplayer own)
    {
        player = own;
        if (own.playerIteractObject != null && own.playerIteractObject != gameObject)
        {
            return;
        }

        if (arrowActivated || !ShouldOffer(own))
        {
            return;
        }

        own.playerIteractObject = gameObject;
        ActivateArrow();
    }

    /// <summary>Whether the object offers itself to this character now.</summary>
    public bool ShouldOffer(PlayerController_Multiplayer own)
    {
        if (IsPickUp(iteractObject))
        {
            return !consumed && !giveOnce;
        }

        return iteractObject switch
        {
            IteractObject.gun => !consumed && own.GetComponent<IMatchInventory>() is not null,
            IteractObject.gate => gates != null && gates!.gateLocked && !own.inBattle,
            IteractObject.companion or IteractObject.companionDeadBody or IteractObject.captainLog or IteractObject.hal9000 => false,
            _ => !hasBeenUsed && !own.inBattle && !opened,
        };
    }

    private void Leave(PlayerController_Multiplayer own)
    {
        if (arrowActivated)
        {
            DeactivateArrow();
        }

        if (own.playerIteractObject == gameObject)
        {
            own.playerIteractObject = null;
            own.ReleaseFireAfterUse();
        }
    }

    /// <summary>Puts the label up for this client's own character and holds its fire.</summary>
    public void ActivateArrow()
    {
        player?.HoldFireForUse();
        if (arrowVFX != null)
        {
            arrowVFX!.SetActive(true);
            arrowVFX.Transform.Rotation = Quaternion.Identity;
            if (arrowVFX.GetComponentInChildren<TextMesh>() is { } label)
            {
                label.SortingLayer = TextSortingLayer;
                label.SortingOrder = 2;
                label.Text = OwnBubbleShowing() ? string.Empty : GetComponent<Gun>()?.gunName ?? objectName;
            }
        }

        arrowActivated = true;
    }

    /// <summary>Takes the label down.</summary>
    public void DeactivateArrow()
    {
        if (player != null && player!.playerIteractObject == gameObject)
        {
            player.playerIteractObject = null;
            player.ReleaseFireAfterUse();
        }

        arrowVFX?.SetActive(false);
        arrowActivated = false;
    }

    /// <summary>The common end of using a console-like object, on this client.</summary>
    public void UseObject()
    {
        HideOwnBubble();
        objectToActivate?.SetActive(true);
        objectToDeactivate?.SetActive(false);
        hasBeenUsed = true;
        DeactivateArrow();
    }

    /// <summary>One step of the pick-up countdown: it subtracts the running frame count, so only presses in about
    /// the first seventy frames of the run find the gate shut.</summary>
    public void TimerToPickUp()
    {
        timeLeftPickup -= Time.FrameCount;
        if (timeLeftPickup < 0f)
        {
            canPickUp = true;
        }
    }

    /// <summary>Shows the object's "ComputerText" child for six or seven seconds.</summary>
    public IEnumerator<Wait> GeneratePhrase()
    {
        if (ComputerText() is not { } message)
        {
            yield break;
        }

        message.Enabled = true;
        message.SortingLayer = TextSortingLayer;
        message.SortingOrder = 2;
        yield return Wait.Seconds(Engine.Core.Random.Range(6, 8));
        message.Enabled = false;
    }

    /// <summary>Hides the object and removes it a moment later; the master's removal takes it out of the room.</summary>
    public IEnumerator<Wait> DestroyWithDelay()
    {
        if (GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.Enabled = false;
        }

        yield return Wait.Seconds(ConsumeDelay);
        Destroy(gameObject.InstanceRoot);
    }

    // The position reveal ----------------------------------------------------------------------------------

    /// <summary>Shows every other player's character on this client's minimap.</summary>
    public void ActivateEagleEye(bool pop = false)
    {
        var own = levelManagerMultiplayer?.player;
        foreach (var character in FindObjectsOfType<PlayerController_Multiplayer>())
        {
            if (character != own && !character.miniMapMarkerComp)
            {
                character.ShowOnMinimap(true, pop);
            }
        }
    }

    /// <summary>Hides every character's minimap marker on this client.</summary>
    public void DeactivateEagleEye()
    {
        foreach (var character in FindObjectsOfType<PlayerController_Multiplayer>())
        {
            character.ShowOnMinimap(false);
        }
    }

    private void UpdateReveal()
    {
        if (!eagleEyeActivated)
        {
            return;
        }

        ActivateEagleEye();
        if (ComputerText() is { } text)
        {
            text.Enabled = true;
            text.SortingLayer = TextSortingLayer;
            text.SortingOrder = 2;
            text.Text = LocaleText.Get("meeting_point") + Math.Round(timer, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);
        }

        timer -= Time.DeltaTime;
        if (timer > 0f)
        {
            return;
        }

        if (ComputerText() is { } done)
        {
            done.Enabled = false;
        }

        DeactivateEagleEye();
        eagleEyeActivated = false;
        hasBeenUsed = false;
        timer = RevealSeconds;
    }

    private TextMesh? ComputerText() =>
        transform.Find("ComputerText")?.SceneObject.GetComponent<TextMesh>();

    // Helpers ----------------------------------------------------------------------------------------------

    private TextMesh? OwnBubble() =>
        levelManagerMultiplayer?.player?.GetComponent<PlayerText_Multiplayer>()?.chatBubble?.GetComponent<TextMesh>();

    private bool OwnBubbleShowing() => OwnBubble() is { IsAlive: true, Enabled: true } bubble && bubble.gameObject.ActiveInHierarchy && bubble.Text.Length > 0;

    private void HideOwnBubble()
    {
        if (OwnBubble() is { IsAlive: true } bubble)
        {
            bubble.Text = string.Empty;
        }
    }

    private void DisableOwnCollider()
    {
        foreach (var collider in gameObject.GetComponents<Collider2D>())
        {
            if (collider.IsTrigger)
            {
                collider.Enabled = false;
            }
        }
    }

    private void FloatingText(PlayerController_Multiplayer own, string text)
    {
        if (own.expriencePoints is { } template && Instantiate(template, own.transform.Position, own.transform.Rotation).GetComponentInChildren<TextMesh>() is { } mesh)
        {
            mesh.Text = text;
        }
    }

    private static void PlaySound(AudioClip? clip) => SoundManager.instance?.RandomizeSfx(clip);
}
