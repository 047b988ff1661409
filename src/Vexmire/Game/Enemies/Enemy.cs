using System.Globalization;
using System.Numerics;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Companions;
using Vexmire.Game.Enemies.Kinds;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.State;

namespace Vexmire.Game.Enemies;

/// <summary>
/// Every enemy creature, from the crawlers to the bosses. Its <see cref="enemyType"/> picks, through
/// <see cref="EnemyKinds"/>, how it moves and what happens as its health falls. It is a physics body steered only
/// by forces: it patrols left and right until its weapon controller has a target and the target is near, then
/// chases, keeps its distance or dashes by kind. Player bullets and explosions lower its health; at zero it dies,
/// counts a kill, yields points half of the time and stays on the floor as a body.
/// </summary>
/// <remarks>
/// Detection and the tick are throttled by the frame counter so that a room full of enemies does not test the
/// physics world every frame: detection on the frames whose count leaves remainder 3 by <see cref="interval"/>,
/// the rest of the tick on remainder 0.
/// </remarks>
public sealed class Enemy : Component, IStartsOnce, IUpdate, IPhysicsStep, ITriggerEnter, ITriggerExit, ILevelEnemy, IBlastTarget, ISteeredEnemy
{
    /// <summary>The tag of the player's and companions' bullets.</summary>
    public const string PlayerBulletTag = BulletImpacts.FriendlyTag;

    /// <summary>Where a dead body lies.</summary>
    public const string DeadSortingLayer = "WorldObjects";

    /// <summary>Closer than this to the player, an engaged enemy is framed by the camera too.</summary>
    public const float CameraFramingDistance = 9f;


    public EnemyType enemyType;
    public CreatureType creatureType;
    public int healthPoints;

    /// <summary>Below this health some kinds change tactics.</summary>
    public int criticalHealthPoints;
    public bool isDead;
    public Animator? anim;

    /// <summary>The floating points text shown when the enemy yields its points.</summary>
    public Template? expriencePoint;

    /// <summary>The floating damage text.</summary>
    public Template? hitPoint;
    public bool IsPlayerAround;
    public float detectPlayerRadius;
    public float maxEnemySpeed;
    public float minEnemySpeed;
    public SpriteRenderer? spriteRenderer;

    /// <summary>The force factor of all movement.</summary>
    public float enemySpeed;

    /// <summary>The damage of the next touch, redrawn every tick.</summary>
    public int hitPoints;
    public int maxHitPoints;
    public int minHitPoints;

    /// <summary>The distance the enemy likes to keep from its target.</summary>
    public float minDistance;

    /// <summary>The enemy has touched the player and keeps pressing.</summary>
    public bool playerTouched;
    public LevelManager? levelManager;
    public RigidBody2D? myRB;
    public int points;

    /// <summary>Kills counted when this enemy dies.</summary>
    public int deadBody = 1;
    public EnemyAttackController? enemyAttackController;

    /// <summary>Game time of the next timed push: advanced by a period, never set from the clock, so an enemy
    /// that engages late pushes on every step until it has caught up.</summary>
    public float nextTime;

    /// <summary>The last number drawn for a chance hit.</summary>
    public int createOnce;

    /// <summary>Bullets and explosions do not hurt while the enemy's shield is up.</summary>
    public bool invincible;
    public SceneObject? shield;

    /// <summary>The security boss's drift direction.</summary>
    public Vector3 movementPerSecond;
    public SceneObject?[] targetWayPoint = [];
    public int currentWayPoint;

    /// <summary>Spawners some bosses set going once.</summary>
    public SceneObject?[] enemySpawners = [];
    public bool spawned;
    public AudioClip? die;
    public AudioClip? robotDie;
    public AudioClip? attack;
    public AudioClip? robotSound;
    public AudioClip? enemyAttackSound;

    /// <summary>The captain's four guns, one active per health phase.</summary>
    public SceneObject?[] bossGuns = [];
    public SceneObject? bossShield;
    public bool shieldActive;
    public Template? bloodVFX;

    /// <summary>Whose interaction is switched on when the captain dies.</summary>
    public SceneObject? objectToActivate;
    public int interval = 4;
    public float distToPlayer;
    public CameraControl? mainCamera;
    public LayerMask whatIsPlayer;
    public bool moveRight = true;
    public Transform? myTransform;
    public int isSpeed;
    public int isAttacking;
    public Vector3 randomPosition;

    // Each boss's numbers, grouped so that its template reads as one block.
    public SmallBossTuning smallBoss = new();
    public SecurityBossTuning securityBoss = new();
    public EngineerBossTuning engineerBoss = new();
    public CaptainTuning captain = new();

    /// <summary>The wandering of a smart seeker.</summary>
    public SeekerState seeker = new();

    int ILevelEnemy.HealthPoints
    {
        get => healthPoints;
        set => healthPoints = value;
    }

    bool ILevelEnemy.IsBoss => GetComponent<Boss>() != null;

    bool IShieldOwner.Invincible
    {
        get => invincible;
        set => invincible = value;
    }

    Template? IBlastTarget.HitPointText => hitPoint;

    Template? IBlastTarget.BloodVFX => bloodVFX;

    // What the kinds steer: the fields above, under the names the kinds know them by.
    EnemyType ISteeredEnemy.enemyType { get => enemyType; set => enemyType = value; }

    int ISteeredEnemy.healthPoints => healthPoints;

    int ISteeredEnemy.criticalHealthPoints => criticalHealthPoints;

    int ISteeredEnemy.points => points;

    bool ISteeredEnemy.IsPlayerAround => IsPlayerAround;

    float ISteeredEnemy.detectPlayerRadius { get => detectPlayerRadius; set => detectPlayerRadius = value; }

    float ISteeredEnemy.enemySpeed { get => enemySpeed; set => enemySpeed = value; }

    float ISteeredEnemy.minDistance { get => minDistance; set => minDistance = value; }

    bool ISteeredEnemy.playerTouched { get => playerTouched; set => playerTouched = value; }

    float ISteeredEnemy.nextTime { get => nextTime; set => nextTime = value; }

    bool ISteeredEnemy.invincible { get => invincible; set => invincible = value; }

    Vector3 ISteeredEnemy.movementPerSecond { get => movementPerSecond; set => movementPerSecond = value; }

    SceneObject?[] ISteeredEnemy.targetWayPoint { get => targetWayPoint; set => targetWayPoint = value; }

    int ISteeredEnemy.currentWayPoint { get => currentWayPoint; set => currentWayPoint = value; }

    SceneObject? ISteeredEnemy.bossShield => bossShield;

    bool ISteeredEnemy.shieldActive { get => shieldActive; set => shieldActive = value; }

    SceneObject? ISteeredEnemy.objectToActivate => objectToActivate;

    float ISteeredEnemy.distToPlayer { get => distToPlayer; set => distToPlayer = value; }

    Vector3 ISteeredEnemy.randomPosition { get => randomPosition; set => randomPosition = value; }

    SmallBossTuning ISteeredEnemy.smallBoss => smallBoss;

    SecurityBossTuning ISteeredEnemy.securityBoss => securityBoss;

    EngineerBossTuning ISteeredEnemy.engineerBoss => engineerBoss;

    CaptainTuning ISteeredEnemy.captain => captain;

    SeekerState ISteeredEnemy.seeker => seeker;

    Vector2 ISteeredEnemy.Velocity => myRB != null ? myRB!.Velocity : Vector2.Zero;

    /// <summary>How this enemy's kind moves; looked up on each use, since a path walker turns follower.</summary>
    internal EnemyKind Kind => EnemyKinds.Of(enemyType);

    /// <summary>The target the weapon controller chose: the body moves toward the same one.</summary>
    public Transform? Target => enemyAttackController?.targetPlayer;

    private bool PlayerIsDead => levelManager != null && levelManager!.playerIsDead;

    private static GlobalControl? Control => GlobalControl.control;

    // Set-up ---------------------------------------------------------------------------------------------------

    public void OnStart()
    {
        isSpeed = Animator.StringToHash("Speed");
        isAttacking = Animator.StringToHash("isAttacking");
        myTransform = transform;
        IsPlayerAround = false;

        detectPlayerRadius = Random.Range(9, 12);
        whatIsPlayer = LayerMask.GetMask("Player");
        mainCamera = FindObjectOfType<CameraControl>();

        var p = transform.Position;
        transform.Position = new Vector3(p.X, p.Y, -0.05f);

        minDistance = Random.Range(4, 7);
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        int order = Random.Range(4, 20);
        if (spriteRenderer != null)
        {
            spriteRenderer!.SortingOrder = order;
        }

        anim = GetComponent<Animator>();

        enemySpeed = Random.Range(minEnemySpeed / 1.35f, maxEnemySpeed / 1.35f);
        myRB = GetComponent<RigidBody2D>();
        if (myRB != null)
        {
            myRB!.Mass = 3f;
        }

        levelManager = FindObjectOfType<LevelManager>();
        enemyAttackController = GetComponentInChildren<EnemyAttackController>();

        if (levelManager != null)
        {
            levelManager!.enemyTargets.Add(myTransform);
            levelManager.LevelSetup(this);
        }

        var kind = Kind;
        kind.OnStart(this);
        points = kind.DrawPoints(this);
    }

    // The tick -------------------------------------------------------------------------------------------------

    public void OnUpdate()
    {
        int n = interval > 0 ? interval : 1;
        int phase = Time.FrameCount % n;
        if (phase == 3 % n)
        {
            IsPlayerAround = Physics2D.OverlapCircle(transform.Position2, detectPlayerRadius, whatIsPlayer) != null;
        }

        if (phase != 0)
        {
            return;
        }

        if (invincible && shield != null)
        {
            shield!.SetActive(true);
        }

        hitPoints = Random.Range(minHitPoints, maxHitPoints);
        var target = Target;
        if (target != null)
        {
            distToPlayer = Vector2.Distance(target.Position2, transform.Position2);
        }

        Kind.OnTick(this, target);

        if (IsPlayerAround)
        {
            FrameWithPlayer();
            detectPlayerRadius = 20f;
            if (!isDead && SoundManager.instance is { } sounds && !SoundManager.IsBusy(sounds.enemyEfxSource))
            {
                sounds.RandomizeEnemySfx(creatureType == CreatureType.robot ? robotSound : enemyAttackSound);
            }
        }

        if (target != null && !PlayerIsDead)
        {
            if (!isDead)
            {
                Face(target.Position.X > transform.Position.X);
            }

            anim?.SetFloat(isSpeed, BodySpeed);
        }
    }

    private void FrameWithPlayer()
    {
        if (levelManager?.player is not { } player || player == null || mainCamera == null)
        {
            return;
        }

        var targets = mainCamera!.cameraTargets;
        bool present = targets.Contains(transform);
        if (isDead)
        {
            if (present)
            {
                targets.Remove(transform);
            }

            return;
        }

        float toPlayer = Vector2.Distance(player.transform.Position2, transform.Position2);
        if (toPlayer < CameraFramingDistance && !present)
        {
            targets.Add(transform);
        }
        else if (toPlayer >= CameraFramingDistance && present)
        {
            targets.Remove(transform);
        }
    }

    // Movement -------------------------------------------------------------------------------------------------

    public void OnPhysicsStep()
    {
        var target = Target;
        if (!IsPlayerAround || target == null)
        {
            Patrol();
            return;
        }

        Kind.Engage(this, target.Position, Time.GameTime);
    }

    private void Patrol()
    {
        var right = transform.Right.XY();
        Push(right * (enemySpeed + 2f) * (moveRight ? 1f : -1f));
        anim?.SetFloat(isSpeed, BodySpeed);
        Face(moveRight);
    }

    /// <summary>Sets every spawner of <see cref="enemySpawners"/> going, once per enemy.</summary>
    public void SpawnOnce()
    {
        if (spawned || enemySpawners.Length == 0)
        {
            return;
        }

        foreach (var spawner in enemySpawners)
        {
            spawner?.GetComponent<EnemySpawner>()?.Spawn();
        }

        spawned = true;
    }

    /// <summary>Only the captain's gun of the phase is shown, and the weapon controller fires it.</summary>
    public void UseGun(int index)
    {
        var guns = bossGuns;
        for (int i = 0; i < guns.Length; i++)
        {
            guns[i]?.SetActive(i == index);
        }

        if (enemyAttackController != null && index >= 0 && index < guns.Length
            && guns[index]?.GetComponent<EnemyGun>() is { } gun)
        {
            enemyAttackController!.enemyGun = gun;
        }
    }

    // Contacts -------------------------------------------------------------------------------------------------

    public void OnTriggerEnter(Collider2D other)
    {
        if ((other.CompareTag("Walls") || other.CompareTag("Enemy")) && !isDead)
        {
            moveRight = !moveRight;
        }

        if (other.CompareTag(PlayerBulletTag) && other.GetComponent<Bullet>() is { } bullet)
        {
            KnockBack(bullet);
            TakeBullet(bullet, other);
        }

        if ((other.CompareTag(PlayerController.AliveTag) || other.CompareTag("Companion")) && anim != null)
        {
            anim!.SetBool(isAttacking, true);
        }
    }

    public void OnTriggerExit(Collider2D other)
    {
        if ((other.CompareTag(PlayerController.AliveTag) || other.CompareTag("Companion")) && anim != null)
        {
            anim!.SetBool(isAttacking, false);
        }
    }

    private void TakeBullet(Bullet bullet, Collider2D other) =>
        BulletImpacts.Apply(bullet, other, BulletSide.Friendly, invincible, ref createOnce, EnemyHitSetup);

    private void KnockBack(Bullet bullet) => Push(BulletImpacts.KnockBack(bullet, transform.Position2));

    // Hits and death -------------------------------------------------------------------------------------------

    /// <summary>A bullet's hit: the damage, then the floating damage text and blood.</summary>
    public void EnemyHitSetup(Bullet bullet)
    {
        // Several bullets can touch in one step; the ones after the killing hit find a body.
        if (isDead)
        {
            return;
        }

        int damage = bullet.hitPoints;
        EnemyHit(damage);
        if (hitPoint is null)
        {
            return;
        }

        ShowText(hitPoint, transform.Position, "-" + damage.ToString(CultureInfo.InvariantCulture));
        if (bloodVFX is not null)
        {
            Instantiate(bloodVFX, transform.Position, transform.Rotation);
        }
    }

    /// <summary>Takes <paramref name="hitPoints"/> of health; a hit that would leave none kills, and the health
    /// keeps its value from before that hit.</summary>
    public void EnemyHit(int hitPoints)
    {
        // An explosion collects all of an enemy's colliders before it damages them: a body must not die twice.
        if (isDead)
        {
            return;
        }

        if (healthPoints - hitPoints > 0)
        {
            healthPoints -= hitPoints;
            detectPlayerRadius += 6f;
            return;
        }

        anim?.SetTrigger("didDie");
        var sounds = SoundManager.instance;
        bool generalFree = sounds != null && !SoundManager.IsBusy(sounds!.efxSource);
        if (creatureType == CreatureType.human)
        {
            if (generalFree)
            {
                sounds!.RandomizeSfx(die);
            }

            var effects = levelManager?.deathVFXs ?? [];
            if (effects.Length > 0 && effects[Random.Range(0, effects.Length)] is { } effect)
            {
                Instantiate(effect, transform.Position, transform.Rotation);
            }
        }
        else if (generalFree)
        {
            sounds!.RandomizeSfx(robotDie);
        }

        Kind.OnKillingHit(this);
        Die();
    }

    /// <summary>The body stays: colliders off, untagged, frozen, drawn on the floor, children hidden; the kill
    /// is counted and, half of the time, the points.</summary>
    public void Die()
    {
        Log.Debug($"enemy: '{SafeName}' ({enemyType}) died in '{Scenes.ActiveSceneName}'");
        Kind.OnDie(this);
        invincible = false;
        foreach (var collider in GetComponentsInChildren<Collider2D>(includeInactive: true))
        {
            collider.Enabled = false;
        }

        gameObject.Tag = "Untagged";
        int order = Random.Range(0, 2);
        if (spriteRenderer != null)
        {
            spriteRenderer!.SortingLayer = DeadSortingLayer;
            spriteRenderer.SortingOrder = order;
        }

        if (myRB != null)
        {
            myRB!.Velocity = Vector2.Zero;
            myRB.Constraints |= RigidbodyConstraints2D.FreezePosition;
        }

        isDead = true;

        if (Random.Range(1, 3) == 2)
        {
            levelManager?.AddPoints(points);
            if (expriencePoint is not null)
            {
                ShowText(expriencePoint, transform.Position, "+" + points.ToString(CultureInfo.InvariantCulture) + " P");
            }
        }

        levelManager?.AddDeadBody(deadBody);
        levelManager?.enemyTargets.Remove(transform);
        mainCamera?.cameraTargets.Remove(transform);
        enemySpeed = 0f;

        foreach (var child in transform.Children.ToArray())
        {
            child.SceneObject.SetActive(false);
        }
    }

    // The touch attack -----------------------------------------------------------------------------------------

    /// <summary>Called by the attack animation on its strike frame.</summary>
    public void Attack()
    {
        // No target yet: the swing hits nothing.
        var target = Target;
        if (target == null || isDead)
        {
            return;
        }

        bool companionAlive = target.SceneObject.CompareTag("Companion") && target.SceneObject.GetComponent<Companion>() is { isDead: false };
        if (!PlayerIsDead || companionAlive)
        {
            StartSequence(WaitAndTouch(target), nameof(WaitAndTouch));
        }
    }

    private IEnumerator<Wait> WaitAndTouch(Transform target)
    {
        if (target == null)
        {
            yield break;
        }

        var obj = target.SceneObject;
        if (obj.GetComponent<PlayerController>() is { } player)
        {
            int damage = hitPoints;
            if (Control is not { playerInvincibleOn: true })
            {
                PlayAttack();
                player.hitPlayer(damage);
                ShowTouch(target.Position, damage);
            }
            else if (obj.GetComponentInChildren<Shield>(includeInactive: true) is { IsActiveAndEnabled: true } raised)
            {
                PlayAttack();
                raised.ShieldHit(damage);
                if (raised.hitPoint is not null)
                {
                    ShowText(raised.hitPoint, transform.Position, "-" + damage.ToString(CultureInfo.InvariantCulture));
                }
            }

            yield return Wait.Seconds(Random.Range(0.5f, 1f));
            playerTouched = true;
        }
        else if (obj.GetComponent<Companion>() is { isDead: false })
        {
            // The companion's health is not touched here: the damage shows, but companions fall to bullets only.
            PlayAttack();
            ShowTouch(target.Position, hitPoints);
        }
    }

    private void ShowTouch(Vector3 at, int damage)
    {
        if (hitPoint is not null)
        {
            ShowText(hitPoint, at, "-" + damage.ToString(CultureInfo.InvariantCulture));
        }

        if (bloodVFX is not null)
        {
            Instantiate(bloodVFX, at, Quaternion.Identity);
        }
    }

    private void PlayAttack()
    {
        if (SoundManager.instance is not { } sounds)
        {
            return;
        }

        if (!SoundManager.IsBusy(sounds.enemyEfxSource))
        {
            sounds.RandomizeEnemySfx(attack);
        }
        else if (!SoundManager.IsBusy(sounds.enemyEfxSource2))
        {
            sounds.RandomizeEnemySfx2(attack);
        }
    }

    // Helpers --------------------------------------------------------------------------------------------------

    private void ShowText(Template template, Vector3 at, string text)
    {
        var shown = Instantiate(template, at, Quaternion.Identity);
        if (shown.GetComponentInChildren<TextMesh>() is { } mesh)
        {
            mesh.Text = text;
        }
    }

    private void Face(bool right)
    {
        // Writing the scale counts as moving the body, which the physics world then re-syncs; write only a change.
        var facing = new Vector3(right ? 1f : -1f, 1f, 1f);
        if (transform.LocalScale != facing)
        {
            transform.LocalScale = facing;
        }
    }

    private float BodySpeed => myRB != null ? myRB!.Speed : 0f;

    public void Push(Vector2 force)
    {
        if (myRB != null)
        {
            myRB!.AddForce(force);
        }
    }
}
