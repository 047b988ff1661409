using System.Numerics;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Level;
using Vexmire.Game.Player;

namespace Vexmire.Game.World;

/// <summary>
/// A sliding door of an arena. Every client opens its own copy for whoever stands at it (any character it sees, or
/// an enemy), so the door needs no calls while it works; only its lock is shared, released for every client by the
/// door console's buffered announcement (<see cref="IteractController_Multiplayer.GatesUnlocked"/>), which a late
/// joiner replays. A locked door offers itself as locked through its <see cref="IteractController_Multiplayer"/>.
/// </summary>
/// <remarks>The look and the timing are the single-player door's animator: its clips call <see cref="unlockedDoor"/>,
/// <see cref="lockedDoor"/>, <see cref="lockingDoor"/> and <see cref="gatesSound"/>.</remarks>
public sealed class Gates_Multiplayer : Component, IStartsOnce, IUpdate
{
    /// <summary>How near someone must be for the door to open.</summary>
    public const float OpenRadius = 2.6f;

    /// <summary>How near a locked door offers its label.</summary>
    public const float LockedOfferRadius = 1.5f;

    /// <summary>The interaction radius once unlocked (nothing is offered any more).</summary>
    public const float OpenOfferRadius = 4f;

    public GatesType gatesType;
    public Animator? myAnim;
    public bool gateLocked;
    public int gateNumber;
    public AudioClip? locked;
    public AudioClip? opening;
    public SpriteRenderer? spriteRenderer;

    /// <summary>A child marker shown on the door once it is unlocked.</summary>
    public SceneObject? gateMarker;
    public TextMesh? textMesh;

    /// <summary>The solid part that bars the way while the door is shut.</summary>
    public Collider2D? gateBody;

    /// <summary>The door's sound may play: this client's own character is at it.</summary>
    public bool playSound;

    /// <summary>Frames between two looks for someone at the door.</summary>
    public int interval = 4;

    /// <summary>Someone stood at the door at the last look.</summary>
    public bool someoneAround;

    private readonly List<Collider2D> _near = [];
    private LevelManager_Multiplayer? _level;
    private int _enemyMask;

    public void OnStart()
    {
        gateMarker?.SetActive(!gateLocked);
        spriteRenderer ??= GetComponentInParent<SpriteRenderer>();
        if (spriteRenderer is not null)
        {
            spriteRenderer.SortingOrder = 3;
        }

        myAnim ??= GetComponentInParent<Animator>();
        if (gateBody is null)
        {
            foreach (var collider in gameObject.GetComponents<Collider2D>())
            {
                if (!collider.IsTrigger)
                {
                    gateBody = collider;
                    break;
                }
            }
        }

        if (textMesh is not null && Preferences.GetInt("Chinese", 0) == 0)
        {
            textMesh.FontSize = 90;
        }

        _level = FindObjectOfType<LevelManager_Multiplayer>();
        _enemyMask = LayerMask.GetMask("Enemy");
        ApplyLock();
    }

    /// <remarks>Runs each frame after the physics steps, before the animator steps, so a bool set here moves the
    /// door in the same frame.</remarks>
    public void OnUpdate()
    {
        myAnim?.SetBool("isLocked", gateLocked);
        if (gateLocked)
        {
            return;
        }

        if (Time.FrameCount % Math.Max(1, interval) == 0)
        {
            someoneAround = SomeoneAt(out bool own);
            playSound = own;
        }

        if (someoneAround)
        {
            myAnim?.SetBool("isOpening", true);
            myAnim?.SetBool("isOpened", true);
        }
        else
        {
            myAnim?.SetBool("isOpened", false);
        }
    }

    /// <summary>The door's console has been used: the door opens for anyone from now on.</summary>
    public void Unlock()
    {
        gateLocked = false;
        gateMarker?.SetActive(true);
        ApplyLock();
    }

    /// <summary>A disposal door heals a character to full as it passes (its owner announces the new health).</summary>
    public void HealPassing(PlayerController_Multiplayer character)
    {
        if (gatesType != GatesType.gatesDisposal || !character.IsOwned || character.playerHealth >= character.playerMaxHealth)
        {
            return;
        }

        character.playerHealth = character.playerMaxHealth;
        character.networkView?.CallAllBuffered(nameof(PlayerController_Multiplayer.SyncPlayerHealth), character.playerHealth);
    }

    // Animation events --------------------------------------------------------------------------------------

    /// <summary>The door has opened far enough to pass.</summary>
    public void unlockedDoor()
    {
        if (gateBody is not null)
        {
            gateBody.gameObject.Tag = Gates.OpenTag;
            gateBody.gameObject.Layer = Gates.OpenLayer;
            gateBody.Enabled = false;
        }
    }

    /// <summary>The door has shut.</summary>
    public void lockedDoor()
    {
        if (gateBody is not null)
        {
            gateBody.gameObject.Tag = Gates.ShutTag;
            gateBody.gameObject.Layer = Gates.ShutLayer;
            gateBody.Enabled = true;
        }

        myAnim?.SetBool("isOpening", false);
    }

    /// <summary>The door starts to close.</summary>
    public void lockingDoor() => myAnim?.SetBool("isOpened", false);

    /// <summary>The door moves; its sound plays for the player at it, unless the general channel is busy.</summary>
    public void gatesSound()
    {
        if (playSound && SoundManager.instance is { } sound && sound.efxSource is { IsPlaying: false })
        {
            sound.RandomizeSfx(opening);
        }
    }

    private void ApplyLock()
    {
        var use = GetComponentInParent<IteractController_Multiplayer>();
        if (use is not null)
        {
            use.detectPlayerRadius = gateLocked ? LockedOfferRadius : OpenOfferRadius;
            use.Enabled = gateLocked;
            if (!gateLocked && use.arrowActivated)
            {
                use.DeactivateArrow();
            }
        }
    }

    private bool SomeoneAt(out bool own)
    {
        own = false;
        bool found = false;
        var at = transform.Position2;
        foreach (var character in FindObjectsOfType<PlayerController_Multiplayer>())
        {
            if (character.died || Vector2.Distance(character.transform.Position2, at) > OpenRadius)
            {
                continue;
            }

            found = true;
            own |= character == _level?.player;
            HealPassing(character);
        }

        if (!found && _enemyMask != 0)
        {
            Physics2D.OverlapCircleNonAlloc(at, OpenRadius, _near, _enemyMask);
            found = _near.Count > 0;
            _near.Clear();
        }

        return found;
    }
}
