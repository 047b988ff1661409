using System.Numerics;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.State;

namespace Vexmire.Game.World;

/// <summary>
/// A sliding door in a corridor. It opens by itself for the player, a companion or an enemy nearby, stays open
/// while someone stands in its doorway and closes behind them; a locked door stays shut and offers itself as
/// locked through its <see cref="IteractController"/>. A console unlocks every door of its number. The disposal
/// gate opens only for what stands in it and heals the hero to full on each passage.
/// </summary>
/// <remarks>
/// The look and the timing live in the animator: its clips call <see cref="unlockedDoor"/> once the door is open
/// far enough to pass, <see cref="lockedDoor"/> once it has shut, <see cref="lockingDoor"/> as it starts to close
/// and <see cref="gatesSound"/> as it moves.
/// </remarks>
public sealed class Gates : Component, IStartsOnce, IUpdate, ITriggerEnter, ITriggerStay, ITriggerExit, ILockableGate
{
    public const string OpenTag = "Untagged";
    public const int OpenLayer = 0;
    public const string ShutTag = "Walls";
    public const int ShutLayer = 13;

    /// <summary>How near someone must be for an ordinary door to open.</summary>
    public const float ProximityRadius = 5f;

    public GatesType gatesType;
    public Animator? myAnim;
    public bool gateLocked;
    public int gateNumber;
    public AudioClip? locked;
    public AudioClip? opening;
    public SpriteRenderer? spriteRenderer;
    public Template? gateMarker;
    public bool IsSomeoneAround;
    public LayerMask whoIsSomeone;
    public int interval = 5;
    public bool soundOn;

    /// <summary>The collider that bars the way while the door is shut.</summary>
    /// <remarks>The open layer, 0, collides with bodies in this project's physics, so turning passable also
    /// stands this collider down, and turning solid brings it back.</remarks>
    private Collider2D? _barrier;
    private readonly List<Collider2D> _near = [];

    /// <summary>Whether a collider with this tag opens the door by touching it.</summary>
    public static bool OpensFor(string tag) => tag is PlayerController.AliveTag or "Companion" or "Enemy";

    /// <remarks>Runs before the door's first frame, with the other starts of that frame.</remarks>
    public void OnStart()
    {
        spriteRenderer = GetComponent<SpriteRenderer>();
        if (spriteRenderer is not null)
        {
            spriteRenderer.SortingOrder = 3;
        }

        myAnim = GetComponent<Animator>();
        foreach (var collider in gameObject.GetComponents<Collider2D>())
        {
            if (!collider.IsTrigger)
            {
                _barrier = collider;
                break;
            }
        }
    }

    /// <remarks>Runs each frame after the physics steps and their contacts, before the animator steps, so a bool
    /// set here moves the door in the same frame.</remarks>
    public void OnUpdate()
    {
        if (Time.FrameCount % Math.Max(1, interval) == 0)
        {
            IsSomeoneAround = SomeoneWithin(gatesType == GatesType.gatesDisposal ? 0f : ProximityRadius);
        }

        if (myAnim is { } anim && anim.HasParameter("isLocked"))
        {
            anim.SetBool("isLocked", gateLocked);
        }

        if (IsSomeoneAround && !gateLocked)
        {
            myAnim?.SetBool("isOpening", true);
            soundOn = true;
        }
    }

    /// <remarks>Called after the physics step that brought the two together.</remarks>
    public void OnTriggerEnter(Collider2D other)
    {
        if (gateLocked || !OpensFor(other.Tag))
        {
            return;
        }

        myAnim?.SetBool("isOpening", true);
        if (gatesType == GatesType.gatesDisposal && other.GetComponent<PlayerController>() is not null
            && GlobalControl.control is { } control)
        {
            control.healthPoints = control.maxHealthPoints;
        }
    }

    /// <remarks>Called after each physics step in which the two still touch.</remarks>
    public void OnTriggerStay(Collider2D other)
    {
        if (!gateLocked && OpensFor(other.Tag))
        {
            myAnim?.SetBool("isOpened", true);
        }
    }

    /// <remarks>Called once after the physics step in which the two parted.</remarks>
    public void OnTriggerExit(Collider2D other)
    {
        if (!OpensFor(other.Tag))
        {
            return;
        }

        if (!gateLocked)
        {
            myAnim?.SetBool("isOpened", false);
        }

        if (other.CompareTag("Enemy"))
        {
            soundOn = false;
        }
    }

    // Animation events --------------------------------------------------------------------------------------

    /// <summary>The door has opened far enough to pass.</summary>
    public void unlockedDoor()
    {
        gameObject.Tag = OpenTag;
        gameObject.Layer = OpenLayer;
        if (_barrier is not null)
        {
            _barrier.Enabled = false;
        }
    }

    /// <summary>The door has shut.</summary>
    public void lockedDoor()
    {
        gameObject.Tag = ShutTag;
        gameObject.Layer = ShutLayer;
        if (_barrier is not null)
        {
            _barrier.Enabled = true;
        }

        myAnim?.SetBool("isOpening", false);
    }

    /// <summary>The door starts to close: whoever was in the doorway has left.</summary>
    public void lockingDoor() => myAnim?.SetBool("isOpened", false);

    /// <summary>Locks the door behind the hero, as a story line asks: it opens for nobody until a console unlocks it.</summary>
    public void LockGate() => gateLocked = true;

    /// <summary>The door moves; its sound plays unless the general channel is busy or nobody came near.</summary>
    public void gatesSound()
    {
        if (soundOn && SoundManager.instance is { } sound && sound.efxSource is { IsPlaying: false })
        {
            sound.RandomizeSfx(opening);
        }
    }

    private bool SomeoneWithin(float radius)
    {
        var at = transform.Position;
        Physics2D.OverlapCircleNonAlloc(new Vector2(at.X, at.Y), radius, _near, whoIsSomeone);
        foreach (var collider in _near)
        {
            // A shut door sits on a layer that may be among those that open doors; no door opens for itself or
            // for another door.
            if (collider.GetComponentInParent<Gates>() is null)
            {
                _near.Clear();
                return true;
            }
        }

        _near.Clear();
        return false;
    }
}
