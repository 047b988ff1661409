using System.Numerics;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Companions;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.State;
using Vexmire.UI.Frontend.Localization;
using Input = Vexmire.Engine.Input.Input;

namespace Vexmire.Game.World;

/// <summary>
/// Makes an object usable: when the player stands near and no fight is on, a label with the object's name floats
/// over it and the fire button uses the object instead of firing. What using it does depends on its kind
/// (<see cref="IteractObject"/>): lockers and crates drop their item, consoles show their message and may unlock
/// doors or the gun shop, pickups raise a statistic and vanish, a locked door says it is locked, a companion
/// joins.
/// </summary>
/// <remarks>
/// A visit runs: not offered → offered (label up, firing blocked) → used (label gone, firing back 0.6 s later
/// where the use says so) → the player walks away (firing back at once). Objects of the once group are never
/// offered again after a use; the others are offered on every visit.
/// </remarks>
public sealed partial class IteractController : Component, IStartsOnce, IUpdate, IInteractionOffer, ICompanionOffer
{
    /// <summary>The button that uses an object while its label is up.</summary>
    public const string UseButton = "Fire1";

    /// <summary>Labels and console texts draw over the world and under the speech bubbles, which must stay readable.</summary>
    public const string TextSortingLayer = "Foreground";

    /// <summary>The radius at which a locked door offers itself.</summary>
    public const float GateRadius = 3f;

    /// <summary>Seconds from a use until the gun may fire again.</summary>
    public const float ShootDelay = 0.6f;

    /// <summary>Seconds from consuming a pickup until its object goes.</summary>
    public const float ConsumeDelay = 0.7f;

    public IteractObject iteractObject;
    public int whichGun;
    public Template? objectInLocker;
    public Template? arrowVFX;
    public SceneObject? arrowClone;
    public Animator? anim;
    public bool hasBeenUsed;
    public bool iteractionObjectIsActive;
    public string objectName = string.Empty;
    public bool arrowCreated;
    public float detectPlayerRadius = 2f;
    public bool arrowActive;
    public Gates? gates;
    public int gateToOpen;
    public LevelManager? levelManager;
    public int healthPointsToAdd;
    public Companion? companion;
    public int whichComp;

    int ICompanionOffer.WhichComp => whichComp;

    string ICompanionOffer.ObjectName { get => objectName; set => objectName = value; }

    /// <summary>A companion has fallen: her body is offered now, for the hero's last words over it.</summary>
    void ICompanionOffer.OfferDeadBody()
    {
        iteractObject = IteractObject.companionDeadBody;
        hasBeenUsed = false;
        Enabled = true;
    }
    public int healthPointsToExtend;
    public AudioClip? boxOpenSound;
    public AudioClip? computerSound;
    public AudioClip? weaponryComputerSound;
    public AudioClip? gunPickUpSound;
    public SceneObject? objectToActivate;
    public SceneObject? objectToDeactivate;
    public Template? computerMapMarker;
    public bool canPickUp;
    public float timeLeft = 70f;
    public LayerMask whatIsPlayer;
    public bool IsPlayerAround;
    public int interval = 4;
    public Transform? myTransform;

    /// <summary>The name of the gun description panel in a level's HUD.</summary>
    public const string GunPanelName = "GunDescriptionPanel";

    private Animator? _gunPanel;

    private static GlobalControl? Control => GlobalControl.control;

    /// <summary>Whether this kind is offered on every visit (pickups, companions) rather than until first used.</summary>
    public static bool IsOfferedAlways(IteractObject kind) => kind is IteractObject.firstAidKit or IteractObject.companion
        or IteractObject.healthExtender or IteractObject.powerShield or IteractObject.speedIncreaser or IteractObject.xpPack
        or IteractObject.firePower or IteractObject.companionDeadBody or IteractObject.gunRepair;

    /// <summary>The language key of the name a kind gets at the start; null for kinds that keep a name of their
    /// own (a gun's, a companion's, a configured one). A door's name adds its number.</summary>
    public static string? NameKey(IteractObject kind) => kind switch
    {
        IteractObject.locker => "locker",
        IteractObject.computer or IteractObject.gateUnlocker => "computer",
        IteractObject.gate => "door",
        IteractObject.box => "box",
        IteractObject.firstAidKit => "firstaidkit",
        IteractObject.weaponryComputer => "weaponryconsole",
        IteractObject.healthExtender => "healthextender",
        IteractObject.solarMachine => "solarbattery",
        IteractObject.securityConsole => "securityconsole",
        IteractObject.container => "container",
        IteractObject.powerShield => "powershield",
        IteractObject.speedIncreaser => "speedincreaser",
        IteractObject.xpPack => "xppack",
        IteractObject.firePower => "firepower",
        IteractObject.captainLog => "captainconsole",
        IteractObject.recoveryCapsule => "recoveryCapsule",
        IteractObject.recoveryConsole => "recoveryconsole",
        IteractObject.bed => "bed",
        IteractObject.robotBay => "robotbay",
        IteractObject.hal9000 => "hal9000",
        IteractObject.gunRepair => "gunrepair",
        _ => null,
    };

    /// <remarks>Runs before the object's first frame, with the other starts of that frame; the level manager may
    /// start after it, so it is only looked up here, not asked anything.</remarks>
    public void OnStart()
    {
        timeLeft = 70f;
        canPickUp = false;
        anim = GetComponent<Animator>();
        gates = GetComponent<Gates>();
        companion = GetComponent<Companion>();
        myTransform = transform;
        levelManager = FindObjectOfType<LevelManager>();
        whatIsPlayer = LayerMask.GetMask("Player");
        if (iteractObject == IteractObject.gun)
        {
            // The level manager names the panel; a HUD that it does not know is found by the panel's name.
            _gunPanel = levelManager?.gunDescriptionPanelAnim ?? World.Find(GunPanelName)?.GetComponent<Animator>();
        }
        if (NameKey(iteractObject) is { } key)
        {
            objectName = LocaleText.Get(key);
            if (iteractObject == IteractObject.gate && gates != null)
            {
                objectName += " " + gates!.gateNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        if (iteractObject == IteractObject.gate)
        {
            detectPlayerRadius = GateRadius;
        }

        if (iteractObject == IteractObject.gateUnlocker && computerMapMarker is not null)
        {
            var marker = Instantiate(computerMapMarker, transform.Position, transform.Rotation);
            marker.SetActive(true);
            marker.Transform.SetParent(transform);
            marker.Transform.LocalScale = new Vector3(20f, 20f, 0f);
        }
    }

    /// <remarks>Runs each frame after the physics steps, so the proximity test sees where the player now is.</remarks>
    public void OnUpdate()
    {
        UpdateLabel();
        if (Input.GetButtonDown(UseButton))
        {
            Use();
        }
    }

    // The label --------------------------------------------------------------------------------------------

    private void UpdateLabel()
    {
        if (Time.FrameCount % Math.Max(1, interval) == 3 % Math.Max(1, interval))
        {
            var at = transform.Position;
            IsPlayerAround = Physics2D.OverlapCircle(new Vector2(at.X, at.Y), detectPlayerRadius, whatIsPlayer) is not null;
        }

        if (IsPlayerAround)
        {
            // A fight keeps new labels away, but one already up stays usable.
            if (levelManager != null && levelManager!.inBattle)
            {
                return;
            }

            if (ShouldOffer())
            {
                ActivateArrow();
                if (iteractObject == IteractObject.gun)
                {
                    _gunPanel?.Play("GunDescriptionPanelUp");
                }
            }

            return;
        }

        if (arrowCreated)
        {
            DeactivateArrow();
            arrowCreated = false;
            SetPlayerCanShoot(true);
        }
    }

    private bool ShouldOffer()
    {
        if (arrowCreated)
        {
            return false;
        }

        return iteractObject switch
        {
            IteractObject.gun => true,
            IteractObject.gate => gates != null && gates!.gateLocked,
            _ when IsOfferedAlways(iteractObject) => true,
            _ => !hasBeenUsed,
        };
    }

    /// <summary>Shows the label over the object and blocks the player's firing.</summary>
    public void ActivateArrow()
    {
        SetPlayerCanShoot(false);
        if (arrowVFX is not null)
        {
            arrowClone = Instantiate(arrowVFX, transform.Position, Quaternion.Identity);
            if (arrowClone.GetComponentInChildren<TextMesh>() is { } label)
            {
                label.SortingLayer = TextSortingLayer;
                label.SortingOrder = 2;
                label.Text = HeroIsSpeaking() ? string.Empty : LabelText();
            }
        }

        arrowCreated = true;
        arrowActive = true;
        iteractionObjectIsActive = false;
    }

    /// <summary>Removes the label. The visit goes on: no new label shows until the player has left and come
    /// back.</summary>
    public void DeactivateArrow()
    {
        if (arrowClone != null)
        {
            Destroy(arrowClone, 0.1f);
        }

        arrowActive = false;
        if (iteractObject == IteractObject.gun)
        {
            _gunPanel?.Play("GunDescriptionPanelDown");
        }
    }

    private string LabelText() => GetComponent<Gun>() is { } gun ? gun.gunName : objectName;

    // Common steps ------------------------------------------------------------------------------------------

    /// <summary>The common end of using a console-like object.</summary>
    public void UseObject()
    {
        HideHeroBubble();
        objectToActivate?.SetActive(true);
        objectToDeactivate?.SetActive(false);
        hasBeenUsed = true;
        DeactivateArrow();
        ShootingWithDelay();
        iteractionObjectIsActive = true;
    }

    /// <summary>One step of the pick-up countdown. It subtracts the running frame count, so the gate is shut only
    /// for presses in roughly the first 70 frames of the run.</summary>
    public void TimerToPickUp()
    {
        timeLeft -= Time.FrameCount;
        if (timeLeft < 0f)
        {
            canPickUp = true;
        }
    }

    /// <summary>Lets the gun fire again after a short delay, unless the label is still up.</summary>
    public void ShootingWithDelay()
    {
        if (!arrowActive)
        {
            StartSequence(WaitToShoot(), nameof(WaitToShoot));
        }
        else
        {
            SetPlayerCanShoot(false);
        }
    }

    /// <summary>Shows the object's own message for six or seven seconds.</summary>
    public IEnumerator<Wait> GeneratePhrase()
    {
        var message = GetComponentInChildren<TextMesh>(includeInactive: true);
        if (message is null)
        {
            yield break;
        }

        message.Enabled = true;
        message.SortingLayer = TextSortingLayer;
        message.SortingOrder = 2;
        yield return Wait.Seconds(Engine.Core.Random.Range(6, 8));
        message.Enabled = false;
    }

    public IEnumerator<Wait> WaitToShoot()
    {
        yield return Wait.Seconds(ShootDelay);
        SetPlayerCanShoot(true);
    }

    /// <summary>Hides the pickup and removes its object: the topmost object of its own template instance, never
    /// the room or level it is placed in.</summary>
    private void Consume()
    {
        HideOwnSprite();
        Enabled = false;
        Destroy(gameObject.InstanceRoot, ConsumeDelay);
        iteractionObjectIsActive = true;
        ShootingWithDelay();
    }

    private void HideOwnSprite()
    {
        if (GetComponent<SpriteRenderer>() is { } sprite)
        {
            sprite.Enabled = false;
        }
    }

    private void ShowFloatingText(string text)
    {
        var player = levelManager?.player;
        if (levelManager?.firstAidPoint is not { } template || player == null)
        {
            return;
        }

        var floating = Instantiate(template, player!.transform.Position, player.transform.Rotation);
        if (floating.GetComponentInChildren<TextMesh>() is { } mesh)
        {
            mesh.Text = text;
        }
    }

    private void SetPlayerCanShoot(bool value)
    {
        var player = levelManager?.player;
        if (player != null)
        {
            player!.canShoot = value;
        }
    }

    private IPlayerSpeech? HeroSpeech()
    {
        var speech = FindObjectOfType<IPlayerSpeech>();
        return speech is Component { IsAlive: false } ? null : speech;
    }

    private bool HeroIsSpeaking() => HeroSpeech()?.TextRenderer is { IsAlive: true, Enabled: true };

    private void HideHeroBubble()
    {
        if (HeroSpeech()?.TextRenderer is { IsAlive: true } bubble)
        {
            bubble.Enabled = false;
        }
    }

    private static void PlaySound(AudioClip? clip) => SoundManager.instance?.RandomizeSfx(clip);
}
