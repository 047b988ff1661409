using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Game.Level;
using Vexmire.Game.Player;

namespace Vexmire.Game.Companions;

/// <summary>
/// A companion's gun holder. Each frame it decides whether a fight is on (an enemy or boss collider within
/// <see cref="detectEnemyRadius"/>), tells the companion how far to keep (<see cref="CalmDistance"/> or
/// <see cref="FightDistance"/>) and turns toward the nearest living enemy of the level; with no enemy around the
/// gun points along the companion's walk.
/// </summary>
public sealed class CompanionAttackController : Component, IStartsOnce, IUpdate
{
    /// <summary>The companion's preferred distance with no enemy around.</summary>
    public const float CalmDistance = 2.5f;

    /// <summary>The companion's preferred distance in a fight.</summary>
    public const float FightDistance = 6f;

    // Below this length a direction is no direction: the aim keeps what it had.
    private const float MinDirection = 0.00001f;
    private const float MinVelocitySquared = 1e-10f;

    public RigidBody2D? companionRigidBody;
    public Companion? companion;

    /// <summary>The enemy aimed at, last chosen.</summary>
    public Transform? targetEnemy;

    /// <summary>An enemy or boss collider is within <see cref="detectEnemyRadius"/> of <see cref="companionTransform"/>.</summary>
    public bool IsEnemyAround;
    public float detectEnemyRadius = 8f;
    public LayerMask whatIsEnemy;

    /// <summary>The centre of the fight test.</summary>
    public Transform? companionTransform;
    public float rotationSpeed = 10f;
    public LevelManager? levelManager;
    public Transform? myTransform;
    public float distance;
    public float curDistance;
    public Vector3 companionPosition;
    public Vector3 diff;
    public Vector3 enemyDir;
    public Vector3 moveDirection;
    public float angle;
    public Quaternion q = Quaternion.Identity;

    public void OnStart()
    {
        myTransform = transform;
        companion = GetComponentInParent<Companion>();
        companionRigidBody = companion?.GetComponent<RigidBody2D>();
        whatIsEnemy = LayerMask.GetMask("Enemy", "Boss");
        levelManager = FindObjectOfType<LevelManager>();
    }

    /// <remarks>Every frame, after the physics steps; the companion's following reads the distance it writes in
    /// the next steps.</remarks>
    public void OnUpdate()
    {
        var centre = (companionTransform ?? transform).Position2;
        IsEnemyAround = Physics2D.OverlapCircle(centre, detectEnemyRadius, whatIsEnemy) != null;
        if (!IsEnemyAround)
        {
            SetDistance(CalmDistance);
            gunMove();
            return;
        }

        SetDistance(FightDistance);
        ChooseTarget();
    }

    /// <summary>One turn toward <see cref="targetEnemy"/>, the holder flipped so the gun is never upside down.</summary>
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
        moveDirection = enemyDir;
        if (moveDirection.LengthSquared() < MinVelocitySquared)
        {
            return;
        }

        angle = MathF.Atan2(enemyDir.Y, enemyDir.X) * Mathf.Rad2Deg;
        q = Mathf.RotationZ(angle);
        holder.Rotation = Mathf.Slerp(holder.Rotation, q, Time.DeltaTime * rotationSpeed);
        holder.LocalScale = Vector3.One;
        float ownX = companion != null ? companion!.transform.Position.X : holder.Position.X;
        if (ownX > target.X)
        {
            bool unflipped = companion == null || companion!.transform.LocalScale == Vector3.One;
            holder.LocalScale = unflipped ? new Vector3(1f, -1f, 1f) : new Vector3(-1f, -1f, 1f);
        }
    }

    /// <summary>No enemy around: the gun points along the companion's walk, at once.</summary>
    public void gunMove()
    {
        var velocity = companionRigidBody != null ? companionRigidBody!.Velocity : Vector2.Zero;
        moveDirection = new Vector3(velocity.X, velocity.Y, 0f);
        GunHolder.PointAlong(transform, moveDirection, ref angle);
    }

    private void SetDistance(float value)
    {
        if (companion != null)
        {
            companion!.minDistance = value;
        }
    }

    private void ChooseTarget()
    {
        distance = float.PositiveInfinity;
        companionPosition = transform.Position;
        var targets = levelManager?.enemyTargets;
        if (targets is null)
        {
            return;
        }

        // Every living enemy of the level is a candidate, however far; the nearest wins, an earlier entry winning a
        // tie. As with the hero's gun, the aim turns once, toward the winner only, so a crowd off to one side cannot
        // hold the gun away from the enemy at arm's length.
        Transform? nearest = null;
        for (int i = 0; i < targets.Count; i++)
        {
            var entry = targets[i];
            if (entry is null || !entry.SceneObject.IsAlive)
            {
                continue;
            }

            diff = entry.Position - companionPosition;
            curDistance = diff.LengthSquared();
            if (distance > curDistance)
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
    }
}
