using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Game.Level;
using Vexmire.Game.Player;

namespace Vexmire.Game.Enemies;

/// <summary>
/// The gun holder of a match enemy, on every copy: it picks the nearest living character (players and bots
/// alike) as the enemy's target, looks whether a wall stands between them, turns the guns toward it and decides
/// to fire in bursts of half a second to a second with short pauses between. Only the owner's copy pulls the
/// trigger; the others see its shots announced.
/// </summary>
public sealed class EnemyAttackController_Multiplayer : Component, IStartsOnce, IUpdate
{
    /// <summary>Closer than this, there is no direction to aim in.</summary>
    private const float AimMinDistance = 0.00001f;

    /// <summary>The nearest living character.</summary>
    public Transform? targetPlayer;

    /// <summary>The firing range, drawn once: 9 or 10.</summary>
    public float enemygunRangeRadius;
    public Enemy_Multiplayer? enemy;

    /// <summary>The gun in use: the first, or the captain's of the phase.</summary>
    public EnemyGun_Multiplayer? enemyGunMultiplayer;
    public LayerMask whatIsPlayer;
    public LayerMask obstacleMask;

    /// <summary>The nearest other living enemy, which the body keeps apart from.</summary>
    public Transform? closeEnemy;
    public LevelManager_Multiplayer? levelManagerMultiplayer;

    /// <summary>Seconds left of the current burst.</summary>
    public float shootingTime;

    /// <summary>Seconds left of the pause after a burst.</summary>
    public float chargingTime;
    public bool seesTarget;
    public Vector3 playerDir;
    public EnemyGun_Multiplayer[] enemyGuns = [];
    public int interval = 15;
    public bool IsPlayerAround;
    public float detectPlayerRadius = 14f;
    public float rotationSpeed = 80f;

    public void OnStart()
    {
        whatIsPlayer = LayerMask.GetMask("Player", "OtherPlayer");
        obstacleMask = LayerMask.GetMask("Walls");
        enemygunRangeRadius = Random.Range(9, 11);
        enemy = GetComponentInParent<Enemy_Multiplayer>();
        enemyGunMultiplayer = GetComponentInChildren<EnemyGun_Multiplayer>();
        levelManagerMultiplayer = FindObjectOfType<LevelManager_Multiplayer>();
        shootingTime = Random.Range(0.5f, 1f);
        chargingTime = 0f;
        enemyGuns = [.. GetComponentsInChildren<EnemyGun_Multiplayer>(includeInactive: true)];
    }

    public void OnUpdate()
    {
        if (enemy is null || enemy.isDead || levelManagerMultiplayer is null)
        {
            return;
        }

        int n = interval > 0 ? interval : 1;
        if (Time.FrameCount % n == 8 % n)
        {
            IsPlayerAround = Physics2D.OverlapCircle(transform.Position2, detectPlayerRadius, whatIsPlayer) != null;
        }

        targetPlayer = Nearest(levelManagerMultiplayer.aliasTargets, transform.Position, null) ?? targetPlayer;
        if (targetPlayer != null && !Standing(targetPlayer))
        {
            targetPlayer = null;
        }

        if (IsPlayerAround && targetPlayer != null)
        {
            seesTarget = Sees(targetPlayer);
            gunMoveInPlayerDir();
        }

        bool wantsFire = targetPlayer != null
            && Vector3.Distance(transform.Position, targetPlayer.Position) <= enemygunRangeRadius
            && targetPlayer.SceneObject.ActiveInHierarchy
            && FireBurst.Tick(ref shootingTime, ref chargingTime, Time.DeltaTime);
        bool fires = wantsFire && seesTarget && !levelManagerMultiplayer.levelEnded;
        if (enemyGunMultiplayer is { } gun)
        {
            gun.ShowBeam(fires);
            if (fires && enemy.IsOwned)
            {
                gun.Fire();
            }
        }

        closeEnemy = Nearest(levelManagerMultiplayer.enemyTargets, transform.Position, enemy.transform, enemiesOnly: true);
    }

    /// <summary>One aiming step: the holder turns part of the way toward the target and mirrors to its side.</summary>
    public void gunMoveInPlayerDir()
    {
        if (targetPlayer == null)
        {
            return;
        }

        var diff = targetPlayer.Position - transform.Position;
        float length = new Vector2(diff.X, diff.Y).Length();
        playerDir = length > AimMinDistance ? new Vector3(diff.X / length, diff.Y / length, 0f) : Vector3.Zero;
        if (playerDir == Vector3.Zero)
        {
            return;
        }

        float angle = MathF.Atan2(playerDir.Y, playerDir.X) * Mathf.Rad2Deg;
        transform.Rotation = Mathf.Slerp(transform.Rotation, Mathf.RotationZ(angle), Math.Min(1f, Time.DeltaTime * rotationSpeed));
        float b = targetPlayer.Position.X < transform.Position.X ? -1f : 1f;
        var mirror = new Vector3(b, b, 1f);
        if (transform.LocalScale != mirror)
        {
            transform.LocalScale = mirror;
        }
    }

    private bool Sees(Transform target)
    {
        var from = transform.Position2;
        return !Physics2D.Linecast(from, target.Position2, obstacleMask);
    }

    private static bool Standing(Transform target) =>
        target.SceneObject.IsAlive && target.SceneObject.GetComponent<PlayerController_Multiplayer>() is not { died: true };

    private static Transform? Nearest(List<Transform> candidates, Vector3 here, Transform? self, bool enemiesOnly = false)
    {
        Transform? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var candidate in candidates)
        {
            if (candidate is null || candidate == self || !candidate.SceneObject.IsAlive)
            {
                continue;
            }

            if (enemiesOnly && candidate.SceneObject.GetComponent<Enemy_Multiplayer>() is not { isDead: false })
            {
                continue;
            }

            float d = Vector3.DistanceSquared(candidate.Position, here);
            if (d < bestDistance && d >= 1e-10f)
            {
                (best, bestDistance) = (candidate, d);
            }
        }

        return best;
    }
}
