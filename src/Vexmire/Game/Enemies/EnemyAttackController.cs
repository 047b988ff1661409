using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Game.Level;

namespace Vexmire.Game.Enemies;

/// <summary>
/// The gun holder of an enemy that shoots. While its enemy has noticed a player, it picks the nearest of the
/// player and the companions as the enemy's target, turns the gun toward it and pulls the trigger when the target
/// is in range and the level allows enemy fire. The body of the enemy moves toward the same target.
/// </summary>
/// <remarks>
/// Runs on the frames whose count leaves remainder 2 by <see cref="interval"/>, between the enemy's detection
/// (remainder 3) and its tick (remainder 0), so the turning rate is a fraction of <see cref="rotationSpeed"/>.
/// The gun does not look for walls between it and its target.
/// </remarks>
public sealed class EnemyAttackController : Component, IStartsOnce, IUpdate
{
    // Closer than this, there is no direction to aim in.
    private const float AimMinDistance = 0.00001f;

    public float rotationSpeed;

    /// <summary>The current target; kept until another entry is chosen, even when it leaves the target list.</summary>
    public Transform? targetPlayer;

    /// <summary>The firing range, drawn once.</summary>
    public float enemygunRangeRadius;
    public Enemy? enemy;
    public int interval = 4;
    public LevelManager? levelManager;

    /// <summary>The gun in use; the captain swaps it by phase.</summary>
    public EnemyGun? enemyGun;
    public Transform? myTransform;
    public float distance;
    public float curDistance;
    public Vector3 enemyPosition;
    public Vector3 diff;
    public Vector3 playerDir;
    public float angle;
    public Quaternion q = Quaternion.Identity;

    public void OnStart()
    {
        myTransform = transform;
        enemygunRangeRadius = Random.Range(8, 11);
        enemy = GetComponentInParent<Enemy>();
        levelManager = FindObjectOfType<LevelManager>();
        enemyGun = GetComponentInChildren<EnemyGun>();
    }

    public void OnUpdate()
    {
        int n = interval > 0 ? interval : 1;
        if (enemy == null || !enemy!.IsPlayerAround || Time.FrameCount % n != 2 % n || levelManager == null)
        {
            return;
        }

        distance = float.PositiveInfinity;
        enemyPosition = transform.Position;
        var targets = levelManager!.aliasTargets;
        for (int i = 0; i < targets.Count; i++)
        {
            var candidate = targets[i];
            if (candidate == null || !candidate.SceneObject.IsAlive)
            {
                continue;
            }

            curDistance = Vector3.DistanceSquared(candidate.Position, enemyPosition);
            if (!(distance > curDistance))
            {
                continue;
            }

            distance = curDistance;
            targetPlayer = candidate;
            gunMoveInPlayerDir();
            if (Vector3.Distance(transform.Position, candidate.Position) <= enemygunRangeRadius
                && candidate.SceneObject.ActiveInHierarchy
                && enemyGun != null
                && levelManager.enemyCanShoot)
            {
                enemyGun!.Fire();
            }
        }
    }

    /// <summary>One aiming step: the holder turns part of the way toward the target and mirrors to its side.</summary>
    public void gunMoveInPlayerDir()
    {
        if (targetPlayer == null)
        {
            return;
        }

        diff = targetPlayer.Position - transform.Position;
        float length = diff.Length();
        playerDir = length > AimMinDistance ? diff / length : Vector3.Zero;
        if (playerDir == Vector3.Zero)
        {
            return;
        }

        angle = MathF.Atan2(playerDir.Y, playerDir.X) * (180f / MathF.PI);
        q = Mathf.RotationZ(angle);
        transform.Rotation = Mathf.Slerp(transform.Rotation, q, Time.DeltaTime * rotationSpeed);
        var mirror = targetPlayer.Position.X < transform.Position.X ? new Vector3(-1f, -1f, 1f) : Vector3.One;
        if (transform.LocalScale != mirror)
        {
            transform.LocalScale = mirror;
        }
    }
}
