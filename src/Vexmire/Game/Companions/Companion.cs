using System.Numerics;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.State;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Game.Companions;

/// <summary>
/// An ally met in the story. Until the hero talks to it, it stands frozen and offers itself for use; once it has
/// <see cref="Join">joined</see> it follows the hero with a pull and a push, keeps its distance from the enemy its
/// gun fights, raises its emergency shield once per level when badly hurt and takes enemy bullets by
/// <see cref="BulletImpacts"/>. When its health is gone it falls for good: the body stays on the floor, it leaves
/// the party and its body is offered instead.
/// </summary>
/// <remarks>
/// Its health is not its own: it lives in the game state (<c>compHealthPoints</c>), set afresh by the set-up at the
/// start of every level. The slow update (the player test, the shield, the facing, the camera framing) runs on one
/// frame in <see cref="interval"/>; the following runs on every physics step from what it last saw.
/// </remarks>
public sealed class Companion : Component, IStartsOnce, IUpdate, IPhysicsStep, ITriggerEnter, IShieldOwner
{
    public const string SpeedParameter = "Speed";
    public const string DeadTrigger = "isDead";

    /// <summary>The animator's flag for standing and firing: the gun fights and the companion stops to aim.</summary>
    public const string AttackingParameter = "isAttacking";
    public const string SpawnPointTag = "PlayerSpawnPoint";

    /// <summary>How far the player may be before the companion stops following.</summary>
    public const float PlayerRange = 18f;

    /// <summary>The distance within which a replying companion is framed by the camera.</summary>
    public const float FramingDistance = 8f;

    /// <summary>Below this health in a fight, the emergency shield goes up.</summary>
    public const int ShieldHealth = 150;

    /// <summary>Below this health in a fight, the companion keeps further back.</summary>
    public const int HurtHealth = 250;

    /// <summary>Below this health in a fight, the companion backs off harder when close.</summary>
    public const int BadlyHurtHealth = 70;

    /// <summary>The preferred distance of a badly hurt companion in a fight.</summary>
    public const float HurtDistance = 5f;

    // The slow update's frame within each interval.
    private const int SlowFrame = 3;

    public CompanionName companionName;
    public bool isDead;
    public Animator? anim;
    public Template? hitPoint;
    public bool IsPlayerAround;
    public float detectPlayerRadius = PlayerRange;
    public LayerMask whatIsPlayer;

    /// <summary>Force factor of the following.</summary>
    public float speed;

    /// <summary>Preferred distance, written each frame by the attack controller.</summary>
    public float minDistance = CompanionAttackController.CalmDistance;
    public RigidBody2D? myRB;
    public CompanionAttackController? companionAttackController;

    /// <summary>The companion has joined and follows the player.</summary>
    public bool readyToGo;
    public LevelManager? levelManager;

    /// <summary>The companion's index in the game state's lists: its interaction controller's, when it has one.</summary>
    public int whichCompanion;

    /// <summary>The body sprite, flipped to face the target and left on the floor when fallen.</summary>
    public SceneObject? companionBody;

    /// <summary>The last number drawn for a chance hit.</summary>
    public int createOnce;
    public AudioClip? companionDie;
    public AudioClip? companionHitSound;
    public Vector3 offset;

    /// <summary>The companion starts next to the player's spawn point; false keeps its place in the level (a
    /// companion waiting to be met).</summary>
    public bool notFirstMeeting = true;
    public ICompanionOffer? iteractController;
    public Template? bloodVFX;
    public Template?[] deathVFXs = [];

    /// <summary>The emergency shield has been used in this level.</summary>
    public bool shieldActive;

    /// <summary>The emergency shield is up; the shield clears it when it breaks.</summary>
    public bool compInvincible;
    public Shield? compShield;
    public int interval = 5;
    public SceneObject? playerSpawnPoint;
    public Transform? player;
    public CameraControl? mainCamera;
    public float distToPlayer;
    public Transform? myTransform;
    public AudioSource? audioSource;
    public float distToEnemy;
    public int isSpeed;

    private CompanionText? _text;

    private static GlobalControl? Control => GlobalControl.control;

    bool IShieldOwner.Invincible
    {
        get => compInvincible;
        set => compInvincible = value;
    }

    /// <summary>The companion's health in the game state; 0 when the state has no slot for it.</summary>
    public int Health
    {
        get => Control?.compHealthPoints is { } h && InRange(h.Length) ? h[whichCompanion] : 0;
        private set
        {
            if (Control?.compHealthPoints is { } h && InRange(h.Length))
            {
                h[whichCompanion] = value;
            }
        }
    }

    /// <remarks>Before the first frame. The draws come in a fixed order (the body's sorting order, then the offset),
    /// so a seeded level always lays its companions out the same way.</remarks>
    public void OnStart()
    {
        isSpeed = Animator.StringToHash(SpeedParameter);
        myTransform = transform;
        var at = myTransform.Position;
        myTransform.Position = new Vector3(at.X, at.Y, -0.05f);

        iteractController ??= GetComponent<ICompanionOffer>();
        if (companionBody?.GetComponent<SpriteRenderer>() is { } body)
        {
            body.SortingOrder = Random.Range(4, 20);
        }

        speed = (Control?.moveSpeed ?? 0f) * 1.5f;
        mainCamera = FindObjectOfType<CameraControl>();
        detectPlayerRadius = PlayerRange;
        playerSpawnPoint = World.FindWithTag(SpawnPointTag);

        offset = new Vector3(Random.Range(-0.5f, 0.5f), Random.Range(-0.5f, 0.5f), 0f);
        if (notFirstMeeting && playerSpawnPoint is not null)
        {
            myTransform.Position = playerSpawnPoint.Transform.Position + offset;
        }

        myRB ??= GetComponent<RigidBody2D>();
        levelManager = FindObjectOfType<LevelManager>();
        levelManager?.aliasTargets.Add(myTransform);

        if (iteractController is not null)
        {
            whichCompanion = iteractController.WhichComp;
        }

        Health = CompanionHealth.AtStart(whichCompanion, levelManager?.sceneID ?? Scenes.ActiveSceneIndex);
        if (iteractController is not null)
        {
            iteractController.ObjectName = LocaleText.Get(NameKey(companionName));
        }

        audioSource ??= GetComponent<AudioSource>();
        _text = GetComponentInChildren<CompanionText>(includeInactive: true);
        ApplyConstraints();
    }

    /// <remarks>Every frame, but it works only on one frame in <see cref="interval"/>.</remarks>
    public void OnUpdate()
    {
        if (interval <= 0 || Time.FrameCount % interval != SlowFrame)
        {
            return;
        }

        if (levelManager?.player is { } hero && hero.IsAlive)
        {
            player = hero.transform;
        }

        if (compInvincible && compShield != null)
        {
            compShield!.gameObject.SetActive(true);
        }

        ApplyConstraints();
        IsPlayerAround = Physics2D.OverlapCircle(transform.Position2, detectPlayerRadius, whatIsPlayer) != null;
        RaiseEmergencyShield();
        if (!isDead)
        {
            anim?.SetBool(AttackingParameter, companionAttackController is { IsEnemyAround: true });
            Face();
            FrameForCamera();
        }
    }

    /// <remarks>Each physics step, before the physics world moves, so the forces act in this step.</remarks>
    public void OnPhysicsStep()
    {
        if (readyToGo && IsPlayerAround && !isDead)
        {
            Follow();
        }

        anim?.SetFloat(isSpeed, myRB?.Velocity.Length() ?? 0f);
    }

    /// <remarks>When an enemy bullet begins to touch the companion, after the physics step.</remarks>
    public void OnTriggerEnter(Collider2D other)
    {
        if (isDead || !other.CompareTag(BulletImpacts.HostileTag) || other.GetComponent<Bullet>() is not { } bullet)
        {
            return;
        }

        bool heroShielded = Control is { playerInvincibleOn: true };
        BulletImpacts.Apply(bullet, other, BulletSide.Hostile, compInvincible, ref createOnce, HitEffect, heroShielded: heroShielded);
        myRB?.AddForce(BulletImpacts.KnockBack(bullet, transform.Position2));
    }

    /// <summary>
    /// The companion joins the hero: from now on it follows him, it counts as a member of the party in the game
    /// state (so the next levels bring it in), and the hero greets it. The interaction controller calls it when the
    /// hero uses a waiting companion.
    /// </summary>
    public void Join()
    {
        if (isDead)
        {
            return;
        }

        readyToGo = true;
        ApplyConstraints();
        if (Control?.companionsAvailable is { } available && InRange(available.Length) && !available[whichCompanion])
        {
            levelManager?.SetCompanion(whichCompanion);
        }

        FindObjectOfType<IPlayerSpeech>()?.TalkToCompanion();
    }

    /// <summary>A bullet's hit: the damage, its floating text and blood.</summary>
    public void HitEffect(Bullet bullet)
    {
        hitCompanion(bullet.hitPoints);
        var at = transform;
        Explotion.ShowDamage(hitPoint, at.Position, at.Rotation, bullet.hitPoints);
        if (bloodVFX is not null)
        {
            Instantiate(bloodVFX, at.Position, at.Rotation);
        }
    }

    /// <summary>Takes <paramref name="hitPoints"/>. The hit that takes the health to 0 or below only wounds; the
    /// next one kills.</summary>
    public void hitCompanion(int hitPoints)
    {
        if (isDead)
        {
            return;
        }

        var sounds = SoundManager.instance;
        if (sounds != null && !SoundManager.IsBusy(sounds!.companionEfxSource))
        {
            sounds.RandomizeCompanionSfx(companionHitSound);
        }

        if (Health > 0)
        {
            Health -= hitPoints;
            return;
        }

        anim?.SetTrigger(DeadTrigger);
        if (audioSource != null)
        {
            audioSource!.Clip = companionDie;
            audioSource.Play();
        }

        if (deathVFXs.Length > 0 && deathVFXs[Random.Range(0, deathVFXs.Length)] is { } vfx)
        {
            Instantiate(vfx, transform.Position, transform.Rotation);
        }

        Die();
        FindObjectOfType<IPlayerSpeech>()?.DeadCompanion();
    }

    /// <summary>The companion falls for good: the body stays on the floor, the rest goes, it leaves the party and its
    /// body is offered for the hero to speak at.</summary>
    public void Die()
    {
        foreach (var collider in gameObject.GetComponents<Collider2D>())
        {
            collider.Enabled = false;
        }

        gameObject.Tag = "Untagged";
        if (companionBody?.GetComponent<SpriteRenderer>() is { } body)
        {
            body.SortingOrder = Random.Range(0, 3);
        }

        if (myRB != null)
        {
            myRB!.Velocity = Vector2.Zero;
            myRB.Constraints = RigidbodyConstraints2D.FreezeAll;
        }

        isDead = true;
        speed = 0f;

        // The bubble goes before its object does: an inactive bubble would still read as showing.
        _text?.Hide();
        foreach (var child in transform.Children.ToArray())
        {
            child.SceneObject.SetActive(false);
        }

        if (companionBody != null)
        {
            companionBody!.SetActive(true);
            if (companionBody.GetComponent<Collider2D>() is { } bodyCollider)
            {
                bodyCollider.Enabled = false;
            }
        }

        levelManager?.DeleteCompanion(whichCompanion);
        levelManager?.aliasTargets.Remove(transform);
        mainCamera?.cameraTargets.Remove(transform);
        iteractController?.OfferDeadBody();
    }

    /// <summary>A hook the walking animation calls at each footfall; companions raise no dust.</summary>
    public void Dust()
    {
    }

    /// <summary>The label name's language key for each companion.</summary>
    public static string NameKey(CompanionName name) => name switch
    {
        CompanionName.Arbine => "arbine",
        CompanionName.Rich => "rich",
        CompanionName.Spencer => "spencer",
        CompanionName.Chris => "chris",
        _ => "arbine",
    };

    /// <summary>The pull and the push: toward the player beyond <see cref="minDistance"/>, away from him within
    /// one unit more (between the two both act and cancel), and likewise about the enemy being fought.</summary>
    public void Follow()
    {
        if (myRB == null)
        {
            return;
        }

        var own = transform.Position2;
        if (player != null)
        {
            var target = player!.Position2;
            distToPlayer = Vector2.Distance(own, target);
            if (distToPlayer > minDistance)
            {
                Pull(own, target);
            }

            if (distToPlayer < minDistance + 1f)
            {
                Push(own, target);
            }
        }

        if (companionAttackController is { IsEnemyAround: true, targetEnemy: { } enemy } && enemy.SceneObject.IsAlive)
        {
            var target = enemy.Position2;
            distToEnemy = Vector2.Distance(own, target);
            if (distToEnemy > minDistance - 2f)
            {
                Pull(own, target);
            }

            if (distToEnemy < minDistance - 1f)
            {
                Push(own, target);
            }

            int health = Health;
            if (health < HurtHealth)
            {
                minDistance = HurtDistance;
                Push(own, target);
            }

            if (health < BadlyHurtHealth && distToEnemy < minDistance - 2f)
            {
                Push(own, target);
            }
        }
    }

    private void Pull(Vector2 own, Vector2 target) => myRB!.AddForce(speed * (target - own));

    private void Push(Vector2 own, Vector2 target) => myRB!.AddForce(-speed * (target - own));

    private void ApplyConstraints()
    {
        if (myRB == null || isDead)
        {
            return;
        }

        // A companion waiting to be met does not move, not even when shot.
        myRB!.Constraints = readyToGo ? RigidbodyConstraints2D.FreezeRotation : RigidbodyConstraints2D.FreezeAll;
    }

    private void RaiseEmergencyShield()
    {
        if (companionAttackController is not { IsEnemyAround: true } || Health >= ShieldHealth || compShield == null || shieldActive)
        {
            return;
        }

        compShield!.gameObject.SetActive(true);
        compInvincible = true;
        if (CompanionHealth.IsFragile(whichCompanion, levelManager?.sceneID ?? Scenes.ActiveSceneIndex))
        {
            compShield.healthPoints = CompanionHealth.WeakShield;
        }

        if (audioSource != null && levelManager?.shieldOnSound is { } clip)
        {
            audioSource!.Clip = clip;
            audioSource.Play();
        }

        shieldActive = true;
    }

    private void Face()
    {
        Transform? target = companionAttackController is { IsEnemyAround: true, targetEnemy: { } enemy } && enemy.SceneObject.IsAlive
            ? enemy
            : player;
        if (target == null || companionBody == null)
        {
            return;
        }

        companionBody!.Transform.LocalScale = target!.Position.X > transform.Position.X ? Vector3.One : new Vector3(-1f, 1f, 1f);
    }

    private void FrameForCamera()
    {
        if (player == null || mainCamera == null)
        {
            return;
        }

        var targets = mainCamera!.cameraTargets;
        float d = Vector2.Distance(transform.Position2, player!.Position2);
        bool talking = _text is { compScriptPhrase: true };
        bool held = targets.Contains(transform);
        if (d < FramingDistance && talking && !held)
        {
            targets.Add(transform);
        }
        else if (held && (d >= FramingDistance || !talking))
        {
            // Out of reach, or done talking: the camera goes back to the hero.
            targets.Remove(transform);
        }
    }

    private bool InRange(int length) => whichCompanion >= 0 && whichCompanion < length;
}
