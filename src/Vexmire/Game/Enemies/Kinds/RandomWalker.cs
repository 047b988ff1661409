using System.Numerics;
using Vexmire.Engine.Core;

namespace Vexmire.Game.Enemies.Kinds;

/// <summary>The drone: lunges at random points around its target on a schedule, and on every step while it
/// presses a touch.</summary>
internal sealed class RandomWalker : EnemyKind
{
    /// <summary>Seconds of schedule each lunge uses up.</summary>
    public const float DashPeriod = 0.35f;

    public override int DrawPoints(ISteeredEnemy enemy) => Random.Range(2, 4);

    public override void Engage(ISteeredEnemy enemy, Vector3 target, float now)
    {
        if (enemy.distToPlayer <= enemy.detectPlayerRadius && !enemy.playerTouched && now >= enemy.nextTime)
        {
            Dash(enemy, target, DashPeriod);
        }

        if (enemy.playerTouched)
        {
            Dash(enemy, target, DashPeriod);
        }

        if (enemy.distToPlayer > enemy.detectPlayerRadius)
        {
            enemy.playerTouched = false;
        }
    }
}
