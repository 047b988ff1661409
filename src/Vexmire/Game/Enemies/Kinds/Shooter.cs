using System.Numerics;

namespace Vexmire.Game.Enemies.Kinds;

/// <summary>Keeps its distance and lets its gun do the work: timed pushes toward the target while farther than
/// its preferred distance, away from it inside that distance plus two; once badly hurt it keeps fifteen units off.</summary>
internal sealed class Shooter : EnemyKind
{
    /// <summary>Seconds of schedule each of its pushes uses up.</summary>
    public const float PushPeriod = 0.4f;

    public override int DrawPoints(ISteeredEnemy enemy) => 3;

    public override void Engage(ISteeredEnemy enemy, Vector3 target, float now)
    {
        OffsetPush(enemy, target, now, PushPeriod, enemy.distToPlayer > enemy.minDistance);
        if (enemy.healthPoints < enemy.criticalHealthPoints)
        {
            enemy.minDistance = HurtMinDistance;
        }
    }
}
