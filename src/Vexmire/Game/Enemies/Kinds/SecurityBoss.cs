using System.Numerics;
using Vexmire.Engine.Core;

namespace Vexmire.Game.Enemies.Kinds;

/// <summary>
/// The security chief: walks at its target, drifts in a random direction (a new one every
/// <see cref="SecurityBossTuning.driftPeriod"/>) once inside its preferred distance, and backs off when two units
/// closer than that, so it circles at a distance instead of pressing in. Low on health it sets its spawners going
/// once. Its numbers are <see cref="Enemy.securityBoss"/>.
/// </summary>
internal sealed class SecurityBoss : EnemyKind
{
    public override int DrawPoints(ISteeredEnemy enemy) => enemy.securityBoss.points;

    public override void Engage(ISteeredEnemy enemy, Vector3 target, float now)
    {
        var toward = Mathf.Normalized((target - enemy.transform.Position).XY());
        if (enemy.distToPlayer <= enemy.detectPlayerRadius)
        {
            enemy.Push(toward * enemy.enemySpeed);
        }

        if (enemy.distToPlayer < enemy.minDistance)
        {
            if (now >= enemy.nextTime)
            {
                float x = Random.Range(-1f, 1f);
                float y = Random.Range(-1f, 1f);
                enemy.movementPerSecond = new Vector3(x, y, 0f);
                enemy.nextTime += enemy.securityBoss.driftPeriod;
            }

            enemy.Push(Mathf.Normalized(enemy.movementPerSecond.XY()) * enemy.enemySpeed);
        }

        if (enemy.distToPlayer < enemy.minDistance - 2f)
        {
            enemy.Push(-toward * enemy.enemySpeed);
        }

        if (enemy.healthPoints <= enemy.securityBoss.spawnHealth)
        {
            enemy.SpawnOnce();
        }
    }
}
