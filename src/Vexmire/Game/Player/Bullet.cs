using System.Numerics;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Level;

namespace Vexmire.Game.Player;

/// <summary>
/// A projectile of any gun: the hero's, the companions' and the enemies'. It travels along its local x axis,
/// rolls its damage when it starts, flies by its <see cref="bulletType"/>, and is removed at once by walls and
/// shields or a short random time after touching anything else, leaving its impact effect. What a bullet does to
/// what it touches is the receiver's to apply, by <see cref="BulletImpacts"/>; these are the values it reads.
/// </summary>
/// <remarks>
/// A bullet has no time limit of its own: templates end stray shots with a timed self-destroy.
/// </remarks>
public sealed class Bullet : Component, ICreated, IStartsOnce, IPhysicsStep, ITriggerEnter, IDestroyedListener
{
    /// <summary>Radius in which a homing shot wakes up.</summary>
    public const float HomingRadius = 7f;

    /// <summary>Seconds between a homing step's choice of target and its pull.</summary>
    public const float HomingLag = 0.2f;

    /// <summary>The enemy beam's full length, reached after 2/3 s of growth.</summary>
    public const float EnemyBeamLength = 5f;

    private const float MinDirection = 0.00001f;
    private const float HomingPull = 0.006f;
    private const float PieceSpinDegreesPerSecond = 1000f;
    private const float SpreadJitter = 100f;
    private const string TrailSortingLayer = "PlayerAndEnemy";
    private const int TrailSortingOrder = 21;

    public BulletType bulletType;
    public BulletBelonging bulletBelonging;

    /// <summary>Bounds (seconds) of the random delay before the bullet goes after a contact; also the beam end
    /// effect's lifetime.</summary>
    public float minDestroyRange;
    public float maxDestroyRange;

    /// <summary>The impact effect; for a flak shell the piece template, for a beam the effect at its end.</summary>
    public Template? bulletVFX;

    /// <summary>The damage range, upper bound excluded.</summary>
    public int maxHitPoints;
    public int minHitPoints;

    /// <summary>The damage of this bullet.</summary>
    public int hitPoints;

    /// <summary>How hard it pushes what it hits.</summary>
    public float knockBackForce;

    /// <summary>The bullet's own shot sound, played when it starts.</summary>
    public AudioSource? shotSound;

    /// <summary>The speed figure: a push strength or a travel speed, by kind.</summary>
    public float projectileSpeed;

    /// <summary>The homing target.</summary>
    public Transform? currentTarget;
    public RigidBody2D? myRB;

    /// <summary>The launch push has been given.</summary>
    public bool called;

    /// <summary>A shotgun pellet's spread slot, 1 to 5; 0 for everything else.</summary>
    public int bulletNumber;

    /// <summary>For beams, what stops them; for homing shots, what wakes the homing.</summary>
    public LayerMask mask;
    public SceneObject? newBulletVFX;
    public bool newBulletVFXCreated;

    /// <summary>Growth time of an enemy beam.</summary>
    public float t;
    public bool IsEnemyAround;
    public bool IsPlayerAround;

    /// <summary>A flak shell bursts into as many pieces as this has elements.</summary>
    public Template?[] hazards = [];
    public Template? explosionVFX;

    /// <summary>The hero's beam at its longest.</summary>
    public float maxLaserSize;

    /// <summary>The up direction at the start: the waves swing along it.</summary>
    public Vector3 axis;

    /// <summary>A wave bullet's undisturbed position on its path.</summary>
    public Vector3 pos;
    public Vector3 temp;
    public float speedDivider = 2.4f;
    public LevelManager? levelManager;

    /// <summary>Set once this bullet has damaged the player: a bullet hurts the player at most once.</summary>
    public bool hitOnce;
    public Transform? myTransform;

    /// <summary>Another component decides what this bullet's contacts do (a match bullet, on its shooter's
    /// client); the bullet itself only flies and leaves its impact effects.</summary>
    public bool contactsDecidedElsewhere;

    /// <summary>Told of every object the bullet leaves behind as it goes: impact effects, blasts, flak pieces.</summary>
    public Action<SceneObject>? impactMade;

    private static readonly Vector2[] Spread =
    [
        new(5f, 1f),
        new(10f, 1f),
        new(1f, 0f),
        new(10f, -1f),
        new(5f, -1f),
    ];

    private float Launch => projectileSpeed / speedDivider;

    private Transform Self => myTransform ?? transform;

    public void OnCreated()
    {
        // Only a root can outlive the scene: a beam hangs from its gun, and marking it would keep the whole
        // hero through the next load.
        if (transform.Parent is null)
        {
            World.KeepOnSceneLoad(gameObject);
        }
    }

    public void OnStart()
    {
        myRB ??= GetComponent<RigidBody2D>();
        RollDamage();
        if (shotSound != null)
        {
            shotSound!.Play();
        }

        if (GetComponentInChildren<TrailRenderer>() is { } trail)
        {
            trail.SortingLayer = TrailSortingLayer;
            trail.SortingOrder = TrailSortingOrder;
        }

        pos = Self.Position;
        axis = Self.Up;
        levelManager = LevelManager.InScene;
    }

    public void OnPhysicsStep()
    {
        float dt = Time.DeltaTime;
        switch (bulletType)
        {
            case BulletType.sinBullet:
                Wave(dt, 1000f, 0.24f);
                break;
            case BulletType.flameBullet:
                Wave(dt, 20f, 0.1f);
                var scale = Self.LocalScale;
                Self.LocalScale = new Vector3(scale.X + (dt * 6f), scale.Y + (dt * 6f), scale.Z);
                break;
            case BulletType.beamBullet:
                SizePlayerBeam();
                break;
            case BulletType.enemyBeamBullet:
                SizeEnemyBeam(dt);
                break;
            case BulletType.bullet:
            case BulletType.rocket:
            case BulletType.flacBullet:
            case BulletType.railgunBullet:
            case BulletType.engineerBossBullet:
                LaunchOnce(Right2);
                break;
            case BulletType.flacBulletPiece:
                if (!called)
                {
                    // The sphere's x and y as they come: a piece thrown mostly along z flies slowly.
                    var direction = Random.OnUnitSphere;
                    Push(new Vector2(direction.X, direction.Y) * Launch);
                    called = true;
                }

                Self.RotateZ(dt * PieceSpinDegreesPerSecond);
                break;
            case BulletType.shotgunBullet:
                LaunchPellet();
                break;
            case BulletType.guidedRocket:
                IsEnemyAround = Home(EnemyTargets);
                break;
            case BulletType.enemyGuidedRocket:
            case BulletType.chemistryBossBullet:
                IsPlayerAround = Home(AliasTargets);
                break;
        }
    }

    public void OnTriggerEnter(Collider2D other)
    {
        if (contactsDecidedElsewhere)
        {
            return;
        }

        if (other.CompareTag("Walls") || other.CompareTag("Shield"))
        {
            if (bulletType != BulletType.beamBullet)
            {
                Destroy(gameObject);
            }

            return;
        }

        Destroy(gameObject, Random.Range(minDestroyRange, maxDestroyRange));
    }

    public void OnDestroyed()
    {
        var at = Self.Position;
        switch (bulletType)
        {
            case BulletType.beamBullet:
            case BulletType.enemyBeamBullet:
                return;
            case BulletType.flameBullet:
                if (bulletVFX is not null)
                {
                    var smoke = Instantiate(bulletVFX, at, Quaternion.Identity);
                    float x = Random.Range(0.5f, 1f);
                    float y = Random.Range(0.5f, 1f);
                    smoke.Transform.LocalScale = new Vector3(x, y, 1f);
                    impactMade?.Invoke(smoke);
                }

                return;
        }

        if (bulletVFX is not null)
        {
            Made(Instantiate(bulletVFX, at, RandomTurn()));
        }

        if (bulletType != BulletType.flacBullet)
        {
            return;
        }

        if (explosionVFX is not null)
        {
            Made(Instantiate(explosionVFX, at, Self.Rotation));
        }

        if (bulletVFX is not null)
        {
            // The first piece is the impact effect above; the rest share one turn and scatter on their own.
            var turn = RandomTurn();
            for (int i = 1; i < hazards.Length; i++)
            {
                Made(Instantiate(bulletVFX, at, turn));
            }
        }
    }

    private void Made(SceneObject left) => impactMade?.Invoke(left);

    // The damage roll ------------------------------------------------------------------------------------------

    private void RollDamage()
    {
        if (bulletBelonging == BulletBelonging.enemyBullet)
        {
            int? bonus = Preferences.GetInt(LevelManager.DifficultyKey) switch
            {
                1 => 2,
                2 => 5,
                3 => 10,
                _ => null,
            };
            if (bonus is { } b)
            {
                hitPoints = Random.Range(minHitPoints, maxHitPoints) + b;
            }
        }
        else
        {
            hitPoints = Random.Range(minHitPoints, maxHitPoints);
        }
    }

    // Flight ---------------------------------------------------------------------------------------------------

    private Vector2 Right2
    {
        get
        {
            var right = Self.Right;
            return Mathf.Normalized(new Vector2(right.X, right.Y));
        }
    }

    private void Push(Vector2 force) => myRB?.AddForce(force);

    private void LaunchOnce(Vector2 direction)
    {
        if (called)
        {
            return;
        }

        Push(direction * Launch);
        called = true;
    }

    private void LaunchPellet()
    {
        if (called)
        {
            return;
        }

        called = true;
        if (bulletNumber is < 1 or > 5)
        {
            return;
        }

        var right = Self.Right;
        var up = Self.Up;
        var slot = Spread[bulletNumber - 1];
        var direction = Mathf.Normalized(new Vector2((slot.X * right.X) + (slot.Y * up.X), (slot.X * right.Y) + (slot.Y * up.Y)));
        float l = Launch;
        Push(direction * Random.Range(l - SpreadJitter, l + SpreadJitter));
    }

    private void Wave(float dt, float frequency, float amplitude)
    {
        pos += Self.Right * dt * projectileSpeed * 0.02f;
        var to = pos + (axis * MathF.Sin(Time.GameTime * frequency) * amplitude);
        if (myRB is { } rb && rb.IsActiveAndEnabled && rb.Simulated && rb.BodyType != RigidbodyType2D.Static && ReferenceEquals(rb.transform, Self))
        {
            // The body carries itself there over the step. Written into the transform, the body would be lifted and
            // set down again, which asks the physics for a fresh contact search for every wave shot every step.
            rb.MovePosition(new Vector2(to.X, to.Y));
        }
        else
        {
            Self.Position = to;
        }
    }

    private void SizePlayerBeam()
    {
        float length = MeasureBeam(maxLaserSize);
        var scale = Self.LocalScale;
        Self.LocalScale = new Vector3(length, scale.Y, scale.Z);
        PlaceBeamEnd(length);
    }

    private void SizeEnemyBeam(float dt)
    {
        t += dt * 1.5f;
        float length = MeasureBeam(EnemyBeamLength * Mathf.Clamp01(t));
        var scale = Self.LocalScale;
        Self.LocalScale = new Vector3(length, Random.Range(0.3f, 1f), scale.Z);
        PlaceBeamEnd(length);
    }

    private float MeasureBeam(float length)
    {
        var origin = Self.Position2;
        var hit = Physics2D.Raycast(origin, Right2, length, mask);
        return hit ? Vector2.Distance(origin, hit.Point) : length;
    }

    private void PlaceBeamEnd(float length)
    {
        if (newBulletVFX != null)
        {
            // Rescheduled every step; the earliest of the scheduled times is the one that counts.
            Destroy(newBulletVFX, Random.Range(minDestroyRange, maxDestroyRange));
        }
        else if (!newBulletVFXCreated && bulletVFX is not null)
        {
            var holder = Self.Parent;
            var at = holder ?? Self;
            newBulletVFX = Instantiate(bulletVFX, at.Position, at.Rotation, holder);
            newBulletVFXCreated = true;
        }

        if (newBulletVFX != null)
        {
            newBulletVFX!.Transform.LocalPosition = new Vector3(length, 0f, 0f);
        }
    }

    // Homing ---------------------------------------------------------------------------------------------------

    private List<Transform>? EnemyTargets => levelManager != null ? levelManager!.enemyTargets : null;

    private List<Transform>? AliasTargets => levelManager != null ? levelManager!.aliasTargets : null;

    /// <summary>One homing step; whether anything on <see cref="mask"/> is near enough to home on.</summary>
    private bool Home(List<Transform>? targets)
    {
        bool around = Physics2D.OverlapCircle(Self.Position2, HomingRadius, mask) != null;
        if (!around)
        {
            LaunchOnce(Right2);
            return false;
        }

        if (targets is null)
        {
            return true;
        }

        float best = float.PositiveInfinity;
        var here = Self.Position;
        int pulls = 0;
        Transform? nearest = null;
        for (int i = 0; i < targets.Count; i++)
        {
            var entry = targets[i];
            if (entry is null || !entry.SceneObject.IsAlive)
            {
                continue;
            }

            float d = Vector3.DistanceSquared(entry.Position, here);
            if (d < best)
            {
                best = d;
                nearest = entry;
            }

            pulls++;
        }

        // The launch push comes with the first live entry, and only the nearest is kept: the scan itself is no
        // more than a distance per target, however crowded the level.
        if (pulls > 0)
        {
            currentTarget = nearest ?? currentTarget;
            LaunchOnce(Right2);
        }

        // Every entry of the list earns one delayed pull. The pulls of one step would all wake together, aim at the
        // same target and add up before the body moves, so one sequence carrying them all does exactly the same
        // and spares a rocket in a crowded level hundreds of sequences a step.
        if (pulls > 0)
        {
            StartSequence(ChangeDirection(pulls), nameof(ChangeDirection));
        }

        return true;
    }

    private IEnumerator<Wait> ChangeDirection(int pulls)
    {
        yield return Wait.Seconds(HomingLag);
        if (currentTarget != null && currentTarget!.SceneObject.IsAlive)
        {
            var offset = currentTarget.Position2 - Self.Position2;
            float length = offset.Length();
            var direction = length < MinDirection ? Vector2.Zero : offset / length;
            Push(direction * Launch * HomingPull * pulls);
        }

        if (myRB != null)
        {
            var velocity = myRB!.Velocity;
            Self.Rotation = Mathf.RotationZ(MathF.Atan2(velocity.Y, velocity.X) * Mathf.Rad2Deg);
        }
    }

    private Quaternion RandomTurn() => Mathf.RotationZ(Random.Range(0, 360));
}
