using System.Globalization;
using System.Numerics;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Level;
using Vexmire.Game.State;
using Input = Vexmire.Engine.Input.Input;

namespace Vexmire.Game.Player;

/// <summary>
/// The hero of the campaign. He walks with the joystick by moving his transform directly, faces where he walks,
/// feeds his measured speed to his animator and takes damage from enemy bullets (by
/// <see cref="BulletImpacts"/>, some kinds hitting only by chance) and from enemy melee (<see cref="hitPlayer"/>). Health lives in the
/// game state, so it carries from level to level. At zero health he dies and waits for the game-over screen,
/// which may <see cref="Revive"/> him.
/// </summary>
public sealed class PlayerController : Component, IStartsOnce, IPhysicsStep, IUpdate, ITriggerEnter
{
    /// <summary>Walking speed while slowed by a boss bullet.</summary>
    public const float SlowedSpeed = 1.5f;

    /// <summary>The player's layer while alive: enemies look for the player on it.</summary>
    public const int PlayerLayer = 8;

    public const string AliveTag = "PlayerTrigger";
    public const string DeadTag = "Untagged";
    public const string AliveSortingLayer = "PlayerAndEnemy";
    public const int AliveSortingOrder = 20;
    public const string DeadSortingLayer = "WorldObjects";
    public const int DeadSortingOrder = 2;

    /// <summary>Walking speed in units per second.</summary>
    public float moveSpeed;
    public RigidBody2D? myRigidBody;

    /// <summary>Where footstep dust appears.</summary>
    public SceneObject? dustHolder;

    /// <summary>The speech bubble object.</summary>
    public SceneObject? playerText;

    /// <summary>The body sprite, mirrored to face the walking direction.</summary>
    public SceneObject? playerBody;
    public Animator? myAnim;

    /// <summary>The floating damage text shown where the player is hit.</summary>
    public Template? hitPoint;

    /// <summary>The death effect has not been spawned yet in this level.</summary>
    public bool createdInstance = true;

    /// <summary>The gun may fire; the level manager allows it shortly after the level starts.</summary>
    public bool canShoot;
    public LevelManager? levelManager;

    /// <summary>Camera shake per hit.</summary>
    public float shakeAmount = 0.3f;
    public Template? gunBrokeText;

    /// <summary>The last number drawn for a chance hit.</summary>
    public int createOnce;
    public SceneObject? shield;
    public CameraControl? mainCamera;
    public float moveHor;
    public float moveVer;
    public Transform? myTransform;
    public string moveHorzAxis = "Horizontal";
    public string moveVertAxis = "Vertical";
    public IGunInventory? inventoryManager;

    /// <summary>The position at the end of the last physics step.</summary>
    public Vector3 pos;

    /// <summary>The velocity measured over the last physics step.</summary>
    public Vector3 velocity;
    public int isSpeed;

    // Kept here as well as in the level manager: a hero without a level (the range, a test rig) dies too.
    private bool _dead;

    private static GlobalControl? Control => GlobalControl.control;

    public void OnStart()
    {
        isSpeed = Animator.StringToHash("Speed");
        myTransform = transform;
        mainCamera = FindObjectOfType<CameraControl>();
        levelManager = FindObjectOfType<LevelManager>();
        if (levelManager != null)
        {
            levelManager!.playerTargets.Add(myTransform);
            levelManager.aliasTargets.Add(myTransform);
            levelManager.player = this;
        }

        mainCamera?.cameraTargets.Add(myTransform);
        moveSpeed = Control?.moveSpeed ?? moveSpeed;
        myRigidBody = GetComponent<RigidBody2D>();
        myAnim ??= GetComponent<Animator>();
        canShoot = false;
        // Measure the first step from where the player stands, not from the origin.
        pos = transform.Position;
        ShowHealButton();
    }

    public void OnPhysicsStep()
    {
        moveHor = Input.GetAxis(moveHorzAxis);
        moveVer = Input.GetAxis(moveVertAxis);
        float dt = Time.DeltaTime;
        if (!IsDead)
        {
            transform.Position += new Vector3(moveHor * moveSpeed * dt, moveVer * moveSpeed * dt, 0f);
        }

        var now = transform.Position;
        velocity = dt > 0f ? (now - pos) / dt : Vector3.Zero;
        pos = now;
        if (playerBody != null)
        {
            if (moveHor > 0f)
            {
                playerBody!.Transform.LocalScale = new Vector3(1f, 1f, 1f);
            }
            else if (moveHor < 0f)
            {
                playerBody!.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
            }
        }

        if (!IsDead && Control is { playerInvincibleOn: true } && shield != null)
        {
            shield!.SetActive(true);
        }
    }

    public void OnUpdate() => myAnim?.SetFloat(isSpeed, velocity.Length());

    public void OnTriggerEnter(Collider2D other)
    {
        if (other.CompareTag("GateMarker") && other.GetComponent<Animator>() is { } gate)
        {
            gate.SetBool("isEnd", true);
        }

        if (!other.CompareTag(BulletImpacts.HostileTag) || other.GetComponent<Bullet>() is not { } bullet)
        {
            return;
        }

        bool shieldUp = Control is { playerInvincibleOn: true };
        BulletImpacts.Apply(bullet, other, BulletSide.Hostile, shieldUp, ref createOnce, PlayerHitEffect, SlowDown, heroShielded: shieldUp);
        KnockBack(bullet);
    }

    /// <summary>Takes <paramref name="hitPoints"/> of health: the camera shakes, the health bar flashes, the hit
    /// sounds; at zero or less the player dies.</summary>
    public void hitPlayer(int hitPoints)
    {
        mainCamera?.ScreenShake(shakeAmount);
        HealthBarAnimator()?.Play("HealthBarHitAnim");
        var sounds = SoundManager.instance;
        if (sounds != null && !SoundManager.IsBusy(sounds!.playerEfxSource2))
        {
            sounds.RandomizePlayerSfx(levelManager?.playerHitSound);
        }

        if (Control is not { } control)
        {
            return;
        }

        control.healthPoints -= hitPoints;
        levelManager?.ShowHealth();
        if (control.healthPoints <= 0)
        {
            Die();
        }
    }

    /// <summary>Health is gone: the player stops being a target and lies on the floor. The game-over screen
    /// takes it from here.</summary>
    public void Die()
    {
        Log.Info(FormattableString.Invariant($"player: died in '{Scenes.ActiveSceneName}' at {transform.Position.X:0.#}, {transform.Position.Y:0.#}"));
        if (GetComponent<AudioSource>() is { } voice)
        {
            voice.Clip = levelManager?.playerDieSound;
            voice.Play();
        }

        HealthBarAnimator()?.SetBool("isDead", true);
        _dead = true;
        ShowGunHolder(false);
        if (levelManager != null)
        {
            levelManager!.playerIsDead = true;
            levelManager.playerTargets.Remove(transform);
        }

        myAnim?.SetBool("isDead", true);
        if (myRigidBody != null)
        {
            myRigidBody!.BodyType = RigidbodyType2D.Static;
        }

        SetBodySorting(DeadSortingLayer, DeadSortingOrder);
        levelManager?.aliasTargets.Remove(transform);
        gameObject.Tag = DeadTag;
        gameObject.Layer = 0;
        if (createdInstance)
        {
            var effects = levelManager?.deathVFXs ?? [];
            if (effects.Length > 0 && effects[Random.Range(0, effects.Length)] is { } effect)
            {
                Instantiate(effect, transform.Position, transform.Rotation);
            }

            createdInstance = false;
        }
    }

    /// <summary>Back on his feet after the game-over screen restored his health.</summary>
    public void Revive()
    {
        _dead = false;
        ShowGunHolder(true);
        Log.Info($"player: revived in '{Scenes.ActiveSceneName}' with {Control?.healthPoints} health");
        if (levelManager != null)
        {
            levelManager!.playerIsDead = false;
            levelManager.playerTargets.Add(transform);
        }

        HealthBarAnimator()?.SetBool("isDead", false);
        myAnim?.SetBool("isDead", false);
        if (myRigidBody != null)
        {
            myRigidBody!.BodyType = RigidbodyType2D.Dynamic;
        }

        SetBodySorting(AliveSortingLayer, AliveSortingOrder);
        levelManager?.aliasTargets.Add(transform);
        gameObject.Tag = AliveTag;
        gameObject.Layer = PlayerLayer;
        ShowHealButton();
    }

    /// <summary>Footstep dust, called by the walk animation.</summary>
    public void Dust()
    {
        if (levelManager?.dustVFX is { } dust && dustHolder != null)
        {
            Instantiate(dust, dustHolder!.Transform.Position, dustHolder.Transform.Rotation);
        }
    }

    /// <summary>Between <see cref="Die"/> and <see cref="Revive"/>. His guns, aim, shield and gun change ask
    /// this, so a body on the floor neither fights nor shields.</summary>
    public bool IsDead => _dead || (levelManager != null && levelManager!.playerIsDead);

    private void PlayerHitEffect(Bullet bullet)
    {
        if (bullet.hitOnce)
        {
            return;
        }

        hitPlayer(bullet.hitPoints);
        if (hitPoint is not null)
        {
            var text = Instantiate(hitPoint, transform.Position, transform.Rotation);
            if (text.GetComponentInChildren<TextMesh>() is { } mesh)
            {
                mesh.Text = "-" + bullet.hitPoints.ToString(CultureInfo.InvariantCulture);
            }
        }

        if (levelManager?.bloodVFX is { } blood)
        {
            Instantiate(blood, transform.Position, transform.Rotation);
        }

        ShowHealButton();
        bullet.hitOnce = true;
    }

    private void SlowDown()
    {
        moveSpeed = SlowedSpeed;
        if (gameObject.ActiveInHierarchy)
        {
            StartSequence(SlowingDownPlayer(), nameof(SlowingDownPlayer));
        }
    }

    private IEnumerator<Wait> SlowingDownPlayer()
    {
        yield return Wait.Seconds(1f);
        moveSpeed = Control?.moveSpeed ?? moveSpeed;
    }

    private void KnockBack(Bullet bullet)
    {
        if (myRigidBody == null)
        {
            return;
        }

        myRigidBody!.AddForce(BulletImpacts.KnockBack(bullet, transform.Position2));
    }

    private void ShowHealButton()
    {
        if (Control is { } control && levelManager?.healBtnAnim is { } heal)
        {
            heal.Play(control.healthPoints < control.maxHealthPoints / 4 ? "RedHeal" : "GreenHeal");
        }
    }

    // The gun holder goes with the body: a gun left floating over the corpse reads as a hero still fighting.
    private void ShowGunHolder(bool show)
    {
        if (GetComponentInChildren<AttackController>(includeInactive: true) is { } holder)
        {
            holder.gameObject.SetActive(show);
        }
    }

    private Animator? HealthBarAnimator() => levelManager?.healthBar?.GetComponent<Animator>();

    private void SetBodySorting(string layer, int order)
    {
        if (playerBody?.GetComponent<SpriteRenderer>() is { } body)
        {
            body.SortingLayer = layer;
            body.SortingOrder = order;
        }
    }
}
