using System.Numerics;
using Vexmire.Engine.Core;

namespace Vexmire.Game.Enemies.Kinds;

/// <summary>
/// The robot: walks the level's waypoints in turn, pulled toward the next one on each tick, and becomes a
/// <see cref="Follower"/> for good once a target it has noticed comes within <see cref="TurnDistance"/>. Its
/// engaged steps add nothing: its pull comes from the tick, on top of the patrol's push.
/// </summary>
internal sealed class PathWalker : EnemyKind
{
    public const string WayPointTag = "WayPoint";

    /// <summary>It notices the player from this far away before its first tick narrows it.</summary>
    public const float StartDetectRadius = 60f;
    public const float StartSpeed = 4f;

    /// <summary>The detection radius from the first tick on.</summary>
    public const float DetectRadius = 10f;

    /// <summary>Closer than this, a noticed target turns the walker into a follower.</summary>
    public const float TurnDistance = 10f;

    // A waypoint counts as reached within a fifth of a unit. The walker is eased toward it by pushes against its
    // drag, so it never lands on the exact point; with an exact match it would hang at its first waypoint for good.
    private const float WayPointReached = 0.2f * 0.2f;

    public override int DrawPoints(ISteeredEnemy enemy) => Random.Range(4, 6);

    public override void OnStart(ISteeredEnemy enemy)
    {
        enemy.targetWayPoint = [.. enemy.World.FindAllWithTag(WayPointTag)];
        enemy.detectPlayerRadius = StartDetectRadius;
        enemy.enemySpeed = StartSpeed;
    }

    public override void OnTick(ISteeredEnemy enemy, Transform? target)
    {
        enemy.detectPlayerRadius = DetectRadius;
        var points = enemy.targetWayPoint;

        // A level without waypoints leaves the walker to its patrol; it still turns on a target that comes near.
        if (points.Length > 0)
        {
            enemy.currentWayPoint = ((enemy.currentWayPoint % points.Length) + points.Length) % points.Length;
            var wayPoint = points[enemy.currentWayPoint];
            if (wayPoint != null && wayPoint.IsAlive)
            {
                var toWayPoint = wayPoint.Transform.Position2 - enemy.transform.Position2;
                if (toWayPoint.LengthSquared() < WayPointReached)
                {
                    enemy.currentWayPoint = (enemy.currentWayPoint + 1) % points.Length;
                }
                else
                {
                    enemy.Push(enemy.enemySpeed * toWayPoint);
                }
            }
        }

        if (enemy.IsPlayerAround && target != null && enemy.distToPlayer < TurnDistance)
        {
            enemy.enemyType = EnemyType.followingEnemy;
        }
    }

    public override void Engage(ISteeredEnemy enemy, Vector3 target, float now)
    {
    }
}
