using System.Numerics;

namespace Vexmire.Game.Enemies.Kinds;

/// <summary>Chases its target, and keeps fifteen units off it once badly hurt unless it is pressing a touch. It
/// yields the points its content gives it; a path walker becomes one for good when its target comes near.</summary>
internal sealed class Follower : EnemyKind
{
    public override int DrawPoints(ISteeredEnemy enemy) => enemy.points;

    public override void Engage(ISteeredEnemy enemy, Vector3 target, float now) => ChaseUntilHurt(enemy, target);

    /// <summary>The walker's and the follower's step.</summary>
    public static void ChaseUntilHurt(ISteeredEnemy enemy, Vector3 target)
    {
        Chase(enemy, target);
        if (enemy.healthPoints < enemy.criticalHealthPoints && !enemy.playerTouched)
        {
            enemy.minDistance = HurtMinDistance;
        }
    }
}
