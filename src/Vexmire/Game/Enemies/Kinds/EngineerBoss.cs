using System.Numerics;

namespace Vexmire.Game.Enemies.Kinds;

/// <summary>The chief engineer: chases, and below its critical health closes to a short distance and sets its
/// spawners going once. Its numbers are <see cref="Enemy.engineerBoss"/>.</summary>
internal sealed class EngineerBoss : EnemyKind
{
    public override int DrawPoints(ISteeredEnemy enemy) => enemy.engineerBoss.points;

    public override void Engage(ISteeredEnemy enemy, Vector3 target, float now)
    {
        Chase(enemy, target);
        if (enemy.healthPoints < enemy.criticalHealthPoints && !enemy.playerTouched)
        {
            enemy.minDistance = enemy.engineerBoss.hurtMinDistance;
            enemy.SpawnOnce();
        }
    }
}
