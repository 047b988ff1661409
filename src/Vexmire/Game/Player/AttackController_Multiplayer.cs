using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Game.Level;

namespace Vexmire.Game.Player;

/// <summary>
/// The gun holder of a match character, on every copy of it. The owner turns it toward the nearest target (another
/// character still standing, or an enemy), along the walk with nobody near, and says whether a fight is on. Every
/// other client turns its copy of the holder by itself, from what it sees: toward the nearest character or enemy
/// within the radius that no wall hides. Nothing of the aim goes over the network.
/// </summary>
public sealed class AttackController_Multiplayer : Component, IStartsOnce, IUpdate
{
    public PlayerController_Multiplayer? playerMultiplayer;

    /// <summary>The owner's chosen target.</summary>
    public Transform? target;

    /// <summary>The remote copy's chosen target.</summary>
    public Transform? targetEnemy;

    /// <summary>Another character or an enemy this near means a fight is on.</summary>
    public float detectEnemyRadius = 9f;
    public float rotationSpeed = 12f;

    /// <summary>How far above a character's feet its body is: what the gun aims at.</summary>
    public float aimHeight = 0.45f;

    /// <summary>A fight is on (a target within the radius).</summary>
    public bool IsEnemyAround;

    /// <summary>What hides a target from a remote copy's aim.</summary>
    public LayerMask obstacleMask;

    public LevelManager_Multiplayer? levelManagerMultiplayer;

    public void OnStart()
    {
        levelManagerMultiplayer = FindObjectOfType<LevelManager_Multiplayer>();
        playerMultiplayer ??= GetComponentInParent<PlayerController_Multiplayer>();
        if (obstacleMask.Value == 0)
        {
            obstacleMask = LayerMask.GetMask("Walls");
        }
    }

    public void OnUpdate()
    {
        if (playerMultiplayer is not { IsAlive: true } owner || owner.died)
        {
            return;
        }

        if (owner.IsOwned)
        {
            target = Nearest(owner, seen: false);
            IsEnemyAround = target is not null;
            owner.inBattle = IsEnemyAround;
            if (IsEnemyAround)
            {
                Aim(AimPoint(target!));
            }
            else if (owner.velocity.LengthSquared() > 1e-6f)
            {
                Aim(transform.Position + owner.velocity);
            }

            return;
        }

        targetEnemy = Nearest(owner, seen: true);
        IsEnemyAround = targetEnemy is not null;
        if (IsEnemyAround)
        {
            Aim(AimPoint(targetEnemy!));
        }
    }

    private Vector3 AimPoint(Transform at) =>
        at.SceneObject.GetComponent<PlayerController_Multiplayer>() is not null ? at.Position + new Vector3(0f, aimHeight, 0f) : at.Position;

    private void Aim(Vector3 at)
    {
        var offset = at - transform.Position;
        if (offset.LengthSquared() < 1e-8f)
        {
            return;
        }

        float angle = MathF.Atan2(offset.Y, offset.X) * Mathf.Rad2Deg;
        transform.Rotation = Mathf.Slerp(transform.Rotation, Mathf.RotationZ(angle), Math.Min(1f, Time.DeltaTime * rotationSpeed));
        // Mirrored with the body, a gun pointing left would hang upside down.
        bool left = at.X < playerMultiplayer!.transform.Position.X;
        bool bodyFlipped = playerMultiplayer.transform.LocalScale.X < 0f;
        transform.LocalScale = left ? new Vector3(bodyFlipped ? -1f : 1f, -1f, 1f) : Vector3.One;
    }

    /// <summary>The nearest character or enemy within the radius, but this one; for a remote copy, and for an
    /// enemy, only one no wall hides from the holder.</summary>
    private Transform? Nearest(PlayerController_Multiplayer self, bool seen)
    {
        if (levelManagerMultiplayer is not { } level)
        {
            return null;
        }

        Transform? best = null;
        float bestDistance = detectEnemyRadius * detectEnemyRadius;
        var here = self.transform.Position;
        foreach (var list in (List<Transform>[])[level.aliasTargets, level.enemyTargets])
        {
            foreach (var candidate in list)
            {
                if (candidate is null || candidate == self.transform || !candidate.SceneObject.IsAlive)
                {
                    continue;
                }

                float d = (candidate.Position - here).LengthSquared();
                // An enemy behind a wall is no fight: aimed at, it would hold the lone survivor's match open for good.
                bool enemy = candidate.SceneObject.GetComponent<IMatchDamageable>() is not null;
                if (d >= bestDistance || ((seen || enemy) && Hidden(candidate.Position)))
                {
                    continue;
                }

                (best, bestDistance) = (candidate, d);
            }
        }

        return best;
    }

    private bool Hidden(Vector3 at)
    {
        var from = transform.Position2;
        var offset = new Vector2(at.X, at.Y) - from;
        float distance = offset.Length();
        return distance > 0.00001f && Physics2D.Raycast(from, offset / distance, distance, obstacleMask);
    }
}
