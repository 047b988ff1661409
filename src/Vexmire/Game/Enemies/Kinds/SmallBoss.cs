using System.Numerics;
using Vexmire.Engine.Core;

namespace Vexmire.Game.Enemies.Kinds;

/// <summary>The small boss: chases, keeps well off its target when nearly dead, and sets its spawners going as it
/// dies. Its numbers are <see cref="Enemy.smallBoss"/>.</summary>
internal sealed class SmallBoss : EnemyKind
{
    public override int DrawPoints(ISteeredEnemy enemy) => Random.Range(enemy.smallBoss.minPoints, enemy.smallBoss.maxPoints);

    public override void Engage(ISteeredEnemy enemy, Vector3 target, float now)
    {
        Chase(enemy, target);
        if (enemy.healthPoints <= enemy.smallBoss.retreatHealth && !enemy.playerTouched)
        {
            enemy.minDistance = enemy.smallBoss.retreatMinDistance;
        }
    }

    public override void OnDie(ISteeredEnemy enemy) => enemy.SpawnOnce();
}
