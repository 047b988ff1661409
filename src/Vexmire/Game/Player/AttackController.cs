using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Game.Level;
using Vexmire.Game.State;

namespace Vexmire.Game.Player;

/// <summary>
/// The hero's gun holder: the player never aims by hand. Each frame it decides whether a fight is on (an enemy
/// collider within <see cref="detectEnemyRadius"/>), switches the music between the ambient and the battle
/// tracks, and turns toward the nearest living enemy of the level; with no enemy around the gun points along the
/// walking direction.
/// </summary>
public sealed class AttackController : Component, IStartsOnce, IUpdate
{
    /// <summary>The layer the level's walls are on.</summary>
    public const int WallsLayer = 12;

    // Below this length a direction is no direction: the aim keeps what it had.
    private const float MinDirection = 0.00001f;
    private const float MinVelocitySquared = 1e-10f;

    public PlayerController? player;

    /// <summary>The enemy aimed at, last chosen.</summary>
    public Transform? targetEnemy;

    /// <summary>The body sprite, turned to face the target.</summary>
    public SceneObject? playerBody;

    /// <summary>An enemy collider is within <see cref="detectEnemyRadius"/> of the player.</summary>
    public bool IsEnemyAround;
    public float detectEnemyRadius;
    public float detectCompanionRadius = 30f;
    public LayerMask whatIsEnemy;
    public LayerMask whatIsBoss;
    public LayerMask whatIsCompanion;

    /// <summary>What blocks the sight of the nearest-in-sight aim: the walls' layer.</summary>
    public LayerMask whatIsWall = new(1 << WallsLayer);

    /// <summary>The centre of the detection circles.</summary>
    public Transform? playerTransform;

    /// <summary>How fast the aim turns toward a target.</summary>
    public float rotationSpeed;
    public bool IsCompanionAround;

    /// <summary>A boss collider is within <see cref="detectEnemyRadius"/>; the boss health bar follows it.</summary>
    public bool isBossAround;

    /// <summary>The ambient track is the one playing.</summary>
    public bool musicStarted = true;
    public LevelManager? levelManager;
    public Transform? myTransform;
    public float distance;
    public float curDistance;
    public Vector3 playerPosition;
    public Vector3 diff;
    public Vector3 moveDirection;
    public Vector3 enemyDir;
    public float angle;
    public Quaternion q = Quaternion.Identity;

    public void OnStart()
    {
        myTransform = transform;
        levelManager = FindObjectOfType<LevelManager>();
    }

    public void OnUpdate()
    {
        // A dead hero does not aim: the fight music and target follow him again once he is revived.
        if (player != null && player!.IsDead)
        {
            return;
        }

        var centre = (playerTransform ?? transform).Position2;
        IsCompanionAround = Physics2D.OverlapCircle(centre, detectCompanionRadius, whatIsCompanion) != null;
        IsEnemyAround = Physics2D.OverlapCircle(centre, detectEnemyRadius, whatIsEnemy) != null;
        isBossAround = Physics2D.OverlapCircle(centre, detectEnemyRadius, whatIsBoss) != null;

        var sounds = SoundManager.instance;
        if (!IsEnemyAround)
        {
            if (levelManager != null)
            {
                levelManager!.inBattle = false;
            }

            if (!musicStarted)
            {
                sounds?.PlayAmbientMusic();
                musicStarted = true;
            }

            gunMove();
            return;
        }

        if (levelManager != null)
        {
            levelManager!.inBattle = true;
        }

        if (musicStarted)
        {
            sounds?.PlayBattleMusic();
            musicStarted = false;
        }

        ChooseTarget();
    }

    /// <summary>One turn toward <see cref="targetEnemy"/>, and the gun and body flipped to face it.</summary>
    public void gunMoveInEnemyDir()
    {
        if (targetEnemy == null)
        {
            return;
        }

        var holder = transform;
        var target = targetEnemy!.Position;
        var offset = target - holder.Position;
        float length = offset.Length();
        enemyDir = length <= MinDirection ? Vector3.Zero : offset / length;
        if (enemyDir.X == 0f && enemyDir.Y == 0f)
        {
            return;
        }

        angle = MathF.Atan2(enemyDir.Y, enemyDir.X) * Mathf.Rad2Deg;
        q = Mathf.RotationZ(angle);
        holder.Rotation = Mathf.Slerp(holder.Rotation, q, Time.DeltaTime * rotationSpeed);

        float playerX = PlayerX;
        bool targetOnTheLeft = playerX > target.X;
        holder.LocalScale = Vector3.One;
        if (targetOnTheLeft)
        {
            bool playerUnflipped = player == null || player!.transform.LocalScale == Vector3.One;
            holder.LocalScale = playerUnflipped ? new Vector3(1f, -1f, 1f) : new Vector3(-1f, -1f, 1f);
        }

        if (playerBody != null)
        {
            playerBody!.Transform.LocalScale = targetOnTheLeft ? new Vector3(-1f, 1f, 1f) : Vector3.One;
        }
    }

    /// <summary>No enemy around: the gun points along the walking direction, at once.</summary>
    public void gunMove()
    {
        var velocity = player != null ? player!.velocity : Vector3.Zero;
        moveDirection = new Vector3(velocity.X, velocity.Y, 0f);
        GunHolder.PointAlong(transform, moveDirection, ref angle);
    }

    private void ChooseTarget()
    {
        distance = float.PositiveInfinity;
        playerPosition = transform.Position;
        var targets = levelManager?.enemyTargets;
        if (targets is null)
        {
            return;
        }

        // Every living enemy is a candidate, near or far, seen or behind a wall; the nearest wins, an earlier entry
        // winning a tie. The aim turns once, toward the winner only: a partial turn at every nearer-so-far entry
        // let the rest of the level's crew, all off to one side, hold the gun pointing away from a boss at arm's
        // length.
        // The player may ask for the nearest enemy in sight instead, so the gun never points at a wall.
        bool inSightOnly = PlayerOptions.AimMode == AimMode.NearestInSight;
        Transform? nearest = null;
        for (int i = 0; i < targets.Count; i++)
        {
            var entry = targets[i];
            if (entry is null || !entry.SceneObject.IsAlive)
            {
                continue;
            }

            diff = entry.Position - playerPosition;
            curDistance = diff.LengthSquared();
            if (distance > curDistance && (!inSightOnly || InSight(entry.Position)))
            {
                distance = curDistance;
                nearest = entry;
            }
        }

        if (nearest is not null)
        {
            targetEnemy = nearest;
            gunMoveInEnemyDir();
        }

        LockOnOutline.Follow(PlayerOptions.LockOnOutline ? nearest : null);
    }

    private bool InSight(Vector3 enemy)
    {
        var from = new Vector2(playerPosition.X, playerPosition.Y);
        var to = new Vector2(enemy.X, enemy.Y);
        return !Physics2D.Linecast(from, to, whatIsWall);
    }

    private float PlayerX => player != null ? player!.transform.Position.X : transform.Position.X;
}
