using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Game.Level;

namespace Vexmire.Game.Enemies.Kinds;

/// <summary>
/// The captain stands its ground until its health falls into its first phase, then fights through
/// <see cref="CaptainTuning.phases"/> downward: each phase it has reached, in order, sets its speed and the
/// distance it acts as if it were at, moves it and swaps in that phase's gun, so one step after a big hit has run
/// every phase the hit passed. The last phase raises its shield and sets its spawners going once. When it dies
/// the object it guarded becomes usable.
/// </summary>
internal sealed class Captain : EnemyKind
{
    public override int DrawPoints(ISteeredEnemy enemy) => enemy.captain.points;

    public override void Engage(ISteeredEnemy enemy, Vector3 target, float now)
    {
        foreach (var phase in enemy.captain.phases)
        {
            if (phase is not null && enemy.healthPoints <= phase.health)
            {
                Run(enemy, phase, target, now);
            }
        }
    }

    public override void OnKillingHit(ISteeredEnemy enemy)
    {
        if (enemy.objectToActivate != null && enemy.objectToActivate!.GetComponent<IInteractionOffer>() is Component offer)
        {
            offer.Enabled = true;
        }
    }

    private static void Run(ISteeredEnemy enemy, CaptainPhase phase, Vector3 target, float now)
    {
        enemy.enemySpeed = phase.enemySpeed;

        // The distance is the phase's, not the measured one, until the next tick measures again.
        enemy.distToPlayer = phase.distToPlayer;
        if (phase.raisesShield && enemy.bossShield != null && !enemy.shieldActive)
        {
            enemy.bossShield!.SetActive(true);
            enemy.invincible = true;
            enemy.shieldActive = true;
        }

        if (phase.pushPeriod > 0f)
        {
            OffsetPush(enemy, target, now, phase.pushPeriod, enemy.distToPlayer > enemy.minDistance);
        }
        else if (enemy.distToPlayer <= enemy.detectPlayerRadius)
        {
            enemy.Push(enemy.enemySpeed * (target - enemy.transform.Position).XY());
        }

        if (phase.spawns)
        {
            enemy.SpawnOnce();
        }

        enemy.UseGun(phase.gun);
    }
}
