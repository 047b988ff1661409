using System.Globalization;
using System.Numerics;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Enemies.Kinds;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Multiplayer;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;

namespace Vexmire.Game.Enemies;

/// <summary>
/// An enemy of an online match, one copy on every client, owned by the master client as every scene object is.
/// Every copy ticks, faces and aims at the nearest living character, with the same kinds as the campaign's
/// enemies; the owner's body moves and streams, the others follow it. Hits come from whoever's bullet struck,
/// as calls to all; only the owner decides the death, and then every client credits each of its own characters
/// (its player, and the bots on the master) whose bullets had struck.
/// </summary>
/// <remarks>
/// Health is the owner's start announcement less the sum of every hit, so it comes out the same on every copy
/// whatever order the hits and the announcement arrive in; a copy that takes over when the master leaves holds
/// the same health and the same list of hitters, and the match goes on.
/// </remarks>
public sealed class Enemy_Multiplayer : Component, ICreated, IStartsOnce, IUpdate, IPhysicsStep, ITriggerEnter, ITriggerExit, IDestroyedListener, ISteeredEnemy, IMatchDamageable
{
    /// <summary>The most health a match enemy may start with; an announcement above it is refused.</summary>
    public const int LargestHealth = 10_000;

    /// <summary>The most points one enemy may yield.</summary>
    public const int LargestPoints = 10_000;

    /// <summary>A view id: what a hit names its shooter by.</summary>
    public const int LargestViewId = int.MaxValue;

    /// <summary>The most guns one enemy carries (a captain has four).</summary>
    public const int MaxGuns = 8;

    /// <summary>Closer than this to the own character, an engaged enemy is framed by the camera too.</summary>
    public const float CameraFramingDistance = 9f;

    /// <summary>Within this of the own character, its voice and death are heard.</summary>
    public const float HearingDistance = 14f;

    /// <summary>A blow of the touch attack reaches this far.</summary>
    public const float TouchReach = 1.3f;

    /// <summary>Two enemies closer than this push apart.</summary>
    public const float SeparationDistance = 2f;

    public EnemyType enemyType;
    public CreatureType creatureType;
    public int healthPoints;
    public int criticalHealthPoints;
    public bool isDead;
    public Animator? anim;
    public Template? expriencePoint;
    public Template? hitPoint;
    public bool IsPlayerAround;
    public float detectPlayerRadius = 14f;
    public float maxEnemySpeed;
    public float minEnemySpeed;
    public SpriteRenderer? spriteRenderer;
    public float enemySpeed;
    public float minDistance;
    public LevelManager_Multiplayer? levelManagerMultiplayer;
    public RigidBody2D? myRB;
    public int points;
    public int deadBody = 1;
    public EnemyAttackController_Multiplayer? enemyAttackControllerMultiplayer;
    public float nextTime;
    public bool invincible;
    public SceneObject? shield;
    public Vector3 movementPerSecond;
    public SceneObject?[] targetWayPoint = [];
    public int currentWayPoint;

    /// <summary>Spawners (match ones) some bosses set going once, on the owner.</summary>
    public SceneObject?[] enemySpawners = [];
    public bool spawned;
    public AudioClip? die;
    public AudioClip? robotDie;
    public AudioClip? robotSound;
    public AudioClip? enemyAttackSound;
    public AudioClip? attack;
    public SceneObject?[] bossGuns = [];
    public SceneObject? bossShield;
    public bool shieldActive;

    /// <summary>The hits the raised shield takes before it drops.</summary>
    public int shieldHealth = 80;
    public Template? bloodVFX;
    public bool enemySoundPlayed;
    public SceneObject? objectToActivate;
    public int interval = 4;
    public float distToPlayer;
    public CameraControl_Multiplayer? mainCamera;
    public LayerMask whatIsPlayer;
    public NetworkedView? networkView;

    /// <summary>The kill has been credited on this client.</summary>
    public bool addOnce;
    public Boss_Multiplayer? bossMultiplayer;
    public EnemyBossHealthBar_Multiplayer? enemyBossHealthBarMultiplayer;

    /// <summary>A bullet of this client's own player has struck it.</summary>
    public bool XPArePlayers;

    /// <summary>The share of its kind's start health the enemy gets: the arenas' enemies are tuned to a
    /// four-player brawl's starting pistols, so that a match with them still ends.</summary>
    public float healthShare = 1f;

    /// <summary>The touch attack's damage range, upper bound excluded.</summary>
    public int minHitPoints = 6;
    public int maxHitPoints = 12;

    public SmallBossTuning smallBoss = new();
    public SecurityBossTuning securityBoss = new();
    public EngineerBossTuning engineerBoss = new();

    /// <summary>The match captain fights through lower thresholds than the campaign's, and calls no help.</summary>
    public CaptainTuning captain = new()
    {
        points = 200,
        phases =
        [
            new() { health = 220, enemySpeed = 2f, distToPlayer = 5f, gun = 0 },
            new() { health = 159, enemySpeed = 1.6f, distToPlayer = 13f, pushPeriod = 0.4f, gun = 1 },
            new() { health = 109, enemySpeed = 2.2f, distToPlayer = 12f, pushPeriod = 0.4f, gun = 2 },
            new() { health = 49, enemySpeed = 2.2f, distToPlayer = 20f, pushPeriod = 0.35f, gun = 3, raisesShield = true },
        ],
    };
    public SeekerState seeker = new();

    /// <summary>The characters (by view id) whose bullets struck it: each one's owner credits the kill.</summary>
    public readonly HashSet<int> hitters = [];

    private Vector3 _randomPosition;
    private int _startHealth;
    private int _damageTaken;
    private bool _started;
    private bool _deathAsked;
    private NetworkService? _service;

    // What the kinds steer ----------------------------------------------------------------------------------------

    EnemyType ISteeredEnemy.enemyType { get => enemyType; set => enemyType = value; }

    int ISteeredEnemy.healthPoints => healthPoints;

    int ISteeredEnemy.criticalHealthPoints => criticalHealthPoints;

    int ISteeredEnemy.points => points;

    bool ISteeredEnemy.IsPlayerAround => IsPlayerAround;

    float ISteeredEnemy.detectPlayerRadius { get => detectPlayerRadius; set => detectPlayerRadius = value; }

    float ISteeredEnemy.enemySpeed { get => enemySpeed; set => enemySpeed = value; }

    float ISteeredEnemy.minDistance { get => minDistance; set => minDistance = value; }

    // A match enemy never presses a touched target.
    bool ISteeredEnemy.playerTouched { get => false; set { } }

    float ISteeredEnemy.nextTime { get => nextTime; set => nextTime = value; }

    bool ISteeredEnemy.invincible { get => invincible; set => invincible = value; }

    Vector3 ISteeredEnemy.movementPerSecond { get => movementPerSecond; set => movementPerSecond = value; }

    SceneObject?[] ISteeredEnemy.targetWayPoint { get => targetWayPoint; set => targetWayPoint = value; }

    int ISteeredEnemy.currentWayPoint { get => currentWayPoint; set => currentWayPoint = value; }

    SceneObject? ISteeredEnemy.bossShield => bossShield;

    bool ISteeredEnemy.shieldActive { get => shieldActive; set => shieldActive = value; }

    SceneObject? ISteeredEnemy.objectToActivate => objectToActivate;

    float ISteeredEnemy.distToPlayer { get => distToPlayer; set => distToPlayer = value; }

    Vector3 ISteeredEnemy.randomPosition { get => _randomPosition; set => _randomPosition = value; }

    SmallBossTuning ISteeredEnemy.smallBoss => smallBoss;

    SecurityBossTuning ISteeredEnemy.securityBoss => securityBoss;

    EngineerBossTuning ISteeredEnemy.engineerBoss => engineerBoss;

    CaptainTuning ISteeredEnemy.captain => captain;

    SeekerState ISteeredEnemy.seeker => seeker;

    Vector2 ISteeredEnemy.Velocity => myRB != null ? myRB!.Velocity : Vector2.Zero;

    bool IMatchDamageable.IsAlive => IsAlive && !isDead;

    /// <summary>This client moves it and decides its death: the master, for a scene object.</summary>
    public bool IsOwned => networkView == null || networkView!.IsMine;

    /// <summary>The target the weapon controller chose: the body moves toward the same one.</summary>
    public Transform? Target => enemyAttackControllerMultiplayer?.targetPlayer;

    /// <summary>The health the owner announced at the start (the template's until then).</summary>
    public int StartHealth => _startHealth;

    internal EnemyKind Kind => EnemyKinds.Of(enemyType);

    // Set-up ------------------------------------------------------------------------------------------------------

    public void OnCreated()
    {
        // Before the start: a late joiner's replayed hits and death may run before this copy's first frame.
        networkView ??= GetComponentInParent<NetworkedView>();
        levelManagerMultiplayer = FindObjectOfType<LevelManager_Multiplayer>();
        _startHealth = healthPoints;
    }

    public void OnStart()
    {
        _started = true;
        networkView ??= GetComponentInParent<NetworkedView>();
        IsPlayerAround = false;
        bossMultiplayer = GetComponent<Boss_Multiplayer>();
        if (bossMultiplayer != null)
        {
            enemyBossHealthBarMultiplayer = FindObjectOfType<EnemyBossHealthBar_Multiplayer>(includeInactive: true);
            if (enemyBossHealthBarMultiplayer != null)
            {
                enemyBossHealthBarMultiplayer!.bossMultiplayer = bossMultiplayer;
            }
        }

        whatIsPlayer = LayerMask.GetMask("Player", "OtherPlayer");
        mainCamera = FindObjectOfType<CameraControl_Multiplayer>();
        var p = transform.Position;
        transform.Position = new Vector3(p.X, p.Y, -0.05f);
        minDistance = Random.Range(4, 7);
        spriteRenderer ??= GetComponent<SpriteRenderer>();
        int order = Random.Range(4, 20);
        if (spriteRenderer != null && !isDead)
        {
            spriteRenderer!.SortingOrder = order;
        }

        anim = GetComponent<Animator>();
        if (enemyType != EnemyType.followPathEnemy)
        {
            enemySpeed = Random.Range(minEnemySpeed / 1.15f, maxEnemySpeed / 1.15f);
        }

        myRB = GetComponent<RigidBody2D>();
        levelManagerMultiplayer ??= FindObjectOfType<LevelManager_Multiplayer>();
        enemyAttackControllerMultiplayer = GetComponentInChildren<EnemyAttackController_Multiplayer>();
        if (levelManagerMultiplayer != null && !isDead)
        {
            levelManagerMultiplayer!.enemyTargets.Add(transform);
        }

        Kind.OnStart(this);
        FollowOwnership();
        if (NetworkService.Current is { } service)
        {
            _service = service;
            service.Client.MasterChanged += OnMasterChanged;
        }

        if (IsOwned && !isDead)
        {
            var (health, yielded) = StartNumbers(enemyType);
            health = (int)MathF.Round(health * healthShare);
            networkView?.CallAllBuffered(nameof(SyncEnemyStart), Math.Clamp(health, 1, LargestHealth), Math.Clamp(yielded, 0, LargestPoints));
        }
    }

    /// <summary>The health and points a match enemy of <paramref name="type"/> starts with: ordinary enemies
    /// 28 to 44 health whatever the difficulty, bosses their own.</summary>
    public static (int Health, int Points) StartNumbers(EnemyType type)
    {
        int health = Random.Range(28, 45);
        return type switch
        {
            EnemyType.followPathEnemy => (health, Random.Range(4, 6)),
            EnemyType.walkingEnemy => (health, Random.Range(1, 3)),
            EnemyType.followingEnemy => (health, Random.Range(2, 4)),
            EnemyType.shoottingEnemy => (health, 3),
            EnemyType.randomEnemy => (health, Random.Range(2, 4)),
            EnemyType.bossSmall => (200, Random.Range(20, 40)),
            EnemyType.bossSecurity => (300, 200),
            EnemyType.bossCaptain => (300, 200),
            EnemyType.engineerBoss => (200, 200),
            EnemyType.chemistryBoss => (250, 200),
            EnemyType.smartSeekingEnemy => (health, Random.Range(2, 4)),
            _ => (health, 2),
        };
    }

    public void OnDestroyed()
    {
        levelManagerMultiplayer?.enemyTargets.Remove(transform);
        mainCamera?.cameraTargets.Remove(transform);
        if (_service is not null)
        {
            _service.Client.MasterChanged -= OnMasterChanged;
        }
    }

    // The tick ----------------------------------------------------------------------------------------------------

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

        var target = Target;
        if (target != null)
        {
            distToPlayer = Vector2.Distance(target.Position2, transform.Position2);
        }

        Kind.OnTick(this, target);
        if (IsPlayerAround)
        {
            FrameWithOwnCharacter();
            if (!isDead && OwnCharacterNear() && SoundManager.instance is { } sounds && !SoundManager.IsBusy(sounds.enemyEfxSource))
            {
                sounds.RandomizeEnemySfx(creatureType == CreatureType.robot ? robotSound : enemyAttackSound);
                enemySoundPlayed = true;
            }
        }

        if (target != null && TargetStanding(target))
        {
            if (!isDead)
            {
                Face(target.Position.X > transform.Position.X);
            }

            anim?.SetFloat("Speed", BodySpeed);
        }
    }

    public void OnPhysicsStep()
    {
        var target = Target;
        if (isDead || !IsPlayerAround || target == null)
        {
            return;
        }

        if (enemyAttackControllerMultiplayer?.closeEnemy is { } close && close != null)
        {
            var away = transform.Position2 - close.Position2;
            if (away.LengthSquared() < SeparationDistance * SeparationDistance)
            {
                Push(Mathf.Normalized(away) * enemySpeed);
            }
        }

        Kind.Engage(this, target.Position, Time.GameTime);
    }

    private void FrameWithOwnCharacter()
    {
        if (levelManagerMultiplayer?.player is not { IsAlive: true } own || mainCamera == null)
        {
            return;
        }

        var targets = mainCamera!.cameraTargets;
        bool present = targets.Contains(transform);
        bool near = !isDead && !own.died && Vector2.Distance(own.transform.Position2, transform.Position2) < CameraFramingDistance;
        if (near && !present)
        {
            targets.Add(transform);
        }
        else if (!near && present)
        {
            targets.Remove(transform);
        }
    }

    private bool OwnCharacterNear() =>
        levelManagerMultiplayer?.player is { IsAlive: true, died: false } own
        && Vector2.Distance(own.transform.Position2, transform.Position2) < HearingDistance;

    private static bool TargetStanding(Transform target) =>
        target.SceneObject.IsAlive && target.SceneObject.GetComponent<PlayerController_Multiplayer>() is not { died: true };

    // Contacts ----------------------------------------------------------------------------------------------------

    public void OnTriggerEnter(Collider2D other)
    {
        if (anim != null && other.CompareTag(PlayerController.AliveTag))
        {
            anim!.SetBool("isAttacking", true);
        }
    }

    public void OnTriggerExit(Collider2D other)
    {
        if (anim != null && other.CompareTag(PlayerController.AliveTag))
        {
            anim!.SetBool("isAttacking", false);
        }
    }

    /// <summary>On the owner's client, this enemy's bullet or blow hit a character: every client lands it. The
    /// report goes on the enemy's own object, so the room takes it from the enemy's owner only.</summary>
    public void ReportHitOn(PlayerController_Multiplayer character, int damage)
    {
        int hit = Math.Clamp(damage, 1, PlayerController_Multiplayer.LargestHit);
        if (networkView is { ViewId: > 0 } view && character.networkView is { ViewId: > 0 } target)
        {
            view.Call(nameof(HitCharacter), CallTarget.All, false, target.ViewId, hit);
        }
        else
        {
            // No room behind them: the hit lands here.
            character.TakeShot(hit);
        }
    }

    /// <summary>This enemy hit the character whose object is <paramref name="target"/>, for
    /// <paramref name="damage"/>: the hit lands on every copy and the character's owner announces what is left.</summary>
    [NetworkCall(CallAccess.OwnerOnly)]
    public void HitCharacter([NetBounds(1, int.MaxValue)] int target, [NetBounds(1, PlayerController_Multiplayer.LargestHit)] int damage)
    {
        if (NetworkService.Current?.ObjectOf(target)?.GetComponent<PlayerController_Multiplayer>() is { died: false } character)
        {
            character.TakeShot(damage);
        }
    }

    /// <summary>The strike frame of the attack animation: on the owner, a blow to the target if it is in reach,
    /// reported as any hit on a character is.</summary>
    public void Attack()
    {
        anim?.SetBool("isAttacking", false);
        if (!IsOwned || isDead || Target is not { } target || target.SceneObject.GetComponent<PlayerController_Multiplayer>() is not { died: false } character)
        {
            return;
        }

        if (Vector2.Distance(target.Position2, transform.Position2) <= TouchReach && levelManagerMultiplayer is { levelEnded: false })
        {
            ReportHitOn(character, Random.Range(minHitPoints, Math.Max(minHitPoints + 1, maxHitPoints)));
            if (SoundManager.instance is { } sounds && OwnCharacterNear())
            {
                sounds.RandomizeEnemySfx2(attack);
            }
        }
    }

    // Hits --------------------------------------------------------------------------------------------------------

    public void TakeMatchHit(int damage, int shooterActorNumber) =>
        TakeMatchHit(damage, shooterActorNumber, ShooterOf(shooterActorNumber));

    public void TakeMatchHit(int damage, int shooterActorNumber, int shooterViewId)
    {
        if (isDead)
        {
            return;
        }

        networkView?.CallAllBuffered(nameof(EnemyHealthUpdate), Math.Clamp(damage, 1, PlayerController_Multiplayer.LargestHit), Math.Max(0, shooterViewId));
    }

    /// <summary>The own player of the actor, the one a hit without a named shooter credits.</summary>
    private int ShooterOf(int actorNumber)
    {
        foreach (var character in FindObjectsOfType<PlayerController_Multiplayer>())
        {
            if (character.actorNumber == actorNumber && !character.isBot && character.networkView != null)
            {
                return character.networkView!.ViewId;
            }
        }

        return 0;
    }

    /// <summary>The owner's start: the health every copy counts the hits down from, and the points it yields.</summary>
    [NetworkCall(Rooms.Client.CallAccess.OwnerOnly, StateCall = true)]
    public void SyncEnemyStart([NetBounds(1, LargestHealth)] int health, [NetBounds(0, LargestPoints)] int yielded)
    {
        _startHealth = health;
        points = yielded;
        healthPoints = health - _damageTaken;
        if ((bossMultiplayer ?? GetComponent<Boss_Multiplayer>()) is { } boss)
        {
            boss.bossMaxHealth = health;
        }

        AskForDeathIfDown();
    }

    /// <summary>A bullet of the character <paramref name="shooter"/> (a view id) struck, on its shooter's client:
    /// every copy loses the health, and the owner's says when it is dead.</summary>
    [NetworkCall]
    public void EnemyHealthUpdate([NetBounds(1, PlayerController_Multiplayer.LargestHit)] int damage, [NetBounds(0, LargestViewId)] int shooter)
    {
        if (isDead)
        {
            return;
        }

        detectPlayerRadius += 6f;
        if (invincible)
        {
            // The raised shield takes the hit, and drops once spent: a boss that could never be hurt again would
            // hold the match up for good.
            shieldHealth -= damage;
            if (shieldHealth <= 0)
            {
                invincible = false;
                bossShield?.SetActive(false);
                shield?.SetActive(false);
            }

            return;
        }

        _damageTaken += damage;
        healthPoints = _startHealth - _damageTaken;
        if (shooter > 0)
        {
            hitters.Add(shooter);
            if (levelManagerMultiplayer?.player?.networkView is { } own && own.ViewId == shooter)
            {
                XPArePlayers = true;
            }
        }

        if (hitPoint is { } text)
        {
            ShowText(text, transform.Position, "-" + damage.ToString(CultureInfo.InvariantCulture));
        }

        if (bloodVFX is { } blood)
        {
            Instantiate(blood, transform.Position, transform.Rotation);
        }

        AskForDeathIfDown();
    }

    private void AskForDeathIfDown()
    {
        if (!IsOwned || isDead || _deathAsked || !_started || healthPoints > 0)
        {
            return;
        }

        _deathAsked = true;
        networkView?.CallAllBuffered(nameof(Die));
    }

    // Death -------------------------------------------------------------------------------------------------------

    /// <summary>The death, on every copy, once: a body on the floor, and a kill and the points to each of this
    /// client's characters that struck it.</summary>
    [NetworkCall(Rooms.Client.CallAccess.OwnerOnly)]
    public void Die()
    {
        if (isDead)
        {
            return;
        }

        anim?.SetTrigger("didDie");
        var sounds = SoundManager.instance;
        if (OwnCharacterNear() && sounds != null && !SoundManager.IsBusy(sounds!.efxSource))
        {
            sounds.RandomizeSfx(creatureType == CreatureType.robot ? robotDie : die);
        }

        if (creatureType == CreatureType.human && levelManagerMultiplayer?.deathVFXs is { Length: > 0 } effects
            && effects[Random.Range(0, effects.Length)] is { } effect)
        {
            Instantiate(effect, transform.Position, transform.Rotation);
        }

        Kind.OnKillingHit(this);
        Kind.OnDie(this);
        invincible = false;
        foreach (var collider in GetComponentsInChildren<Collider2D>(includeInactive: true))
        {
            collider.Enabled = false;
        }

        gameObject.Tag = "Untagged";
        int order = Random.Range(0, 2);
        if ((spriteRenderer ?? GetComponent<SpriteRenderer>()) is { } sprite)
        {
            sprite.SortingLayer = Enemy.DeadSortingLayer;
            sprite.SortingOrder = order;
        }

        if ((myRB ?? GetComponent<RigidBody2D>()) is { } body)
        {
            body.Velocity = Vector2.Zero;
            body.Constraints |= RigidbodyConstraints2D.FreezePosition;
        }

        isDead = true;
        CreditHitters();
        levelManagerMultiplayer?.enemyTargets.Remove(transform);
        mainCamera?.cameraTargets.Remove(transform);
        enemySpeed = 0f;
        foreach (var child in transform.Children.ToArray())
        {
            child.SceneObject.SetActive(false);
        }
    }

    /// <summary>Each character this client owns that struck the enemy gets the kill and the points; the
    /// others' owners credit theirs.</summary>
    private void CreditHitters()
    {
        if (addOnce || hitters.Count == 0)
        {
            return;
        }

        addOnce = true;
        foreach (var character in FindObjectsOfType<PlayerController_Multiplayer>())
        {
            if (!character.IsOwned || character.networkView is not { } view || view.View is null || !hitters.Contains(view.ViewId))
            {
                continue;
            }

            if (character.mainPlayer)
            {
                character.AddPoints(points);
                if (expriencePoint is { } text)
                {
                    ShowText(text, transform.Position, "+" + points.ToString(CultureInfo.InvariantCulture) + " P");
                }
            }
            else
            {
                view.Call(nameof(PlayerController_Multiplayer.AddSyncPoints), Rooms.Protocol.CallTarget.All, true, points);
            }

            view.Call(nameof(PlayerController_Multiplayer.AddDeadBody), Rooms.Protocol.CallTarget.All, true, deadBody);
        }
    }

    // Ownership ---------------------------------------------------------------------------------------------------

    private void OnMasterChanged(Rooms.Client.Player master)
    {
        if (!IsAlive)
        {
            return;
        }

        FollowOwnership();

        // A hit the old master had not yet answered: the new owner finishes the enemy off.
        AskForDeathIfDown();
    }

    /// <summary>The owner's body is pushed by the physics; a copy's follows the owner's stream.</summary>
    private void FollowOwnership()
    {
        if (myRB != null && !isDead)
        {
            myRB!.BodyType = IsOwned ? RigidbodyType2D.Dynamic : RigidbodyType2D.Kinematic;
        }
    }

    // Steering ----------------------------------------------------------------------------------------------------

    public void Push(Vector2 force)
    {
        if (myRB != null && IsOwned && !isDead)
        {
            myRB!.AddForce(force);
        }
    }

    /// <summary>Sets the enemy's match spawners going once; only the owner's spawners create anything.</summary>
    public void SpawnOnce()
    {
        if (spawned || enemySpawners.Length == 0)
        {
            return;
        }

        foreach (var spawner in enemySpawners)
        {
            spawner?.GetComponent<EnemySpawner_Multiplayer>()?.Spawn();
        }

        spawned = true;
    }

    public void UseGun(int index)
    {
        var guns = bossGuns;
        for (int i = 0; i < guns.Length; i++)
        {
            guns[i]?.SetActive(i == index);
        }

        if (enemyAttackControllerMultiplayer != null && index >= 0 && index < guns.Length
            && guns[index]?.GetComponent<EnemyGun_Multiplayer>() is { } gun)
        {
            enemyAttackControllerMultiplayer!.enemyGunMultiplayer = gun;
        }
    }

    /// <summary>The owner's gun <paramref name="gun"/> (its place among the enemy's guns) fired: the copies
    /// show the shot and fly harmless bullets of their own, since the owner's alone decide contacts.</summary>
    [NetworkCall(Rooms.Client.CallAccess.OwnerOnly)]
    public void EnemyGunFireAnimation([NetBounds(0, MaxGuns - 1)] int gun)
    {
        if (isDead || IsOwned || enemyAttackControllerMultiplayer?.enemyGuns is not { } guns || gun >= guns.Length)
        {
            return;
        }

        guns[gun]?.ShowShot(authoritative: false);
    }

    // Helpers -----------------------------------------------------------------------------------------------------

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
        var facing = new Vector3(right ? 1f : -1f, 1f, 1f);
        if (transform.LocalScale != facing)
        {
            transform.LocalScale = facing;
        }
    }

    private float BodySpeed => myRB != null ? myRB!.Speed : 0f;
}
