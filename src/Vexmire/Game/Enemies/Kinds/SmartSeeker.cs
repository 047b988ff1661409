using System.Numerics;
using Vexmire.Engine.Core;

namespace Vexmire.Game.Enemies.Kinds;

/// <summary>
/// The smart seeker: it wanders in a straight line for a spell, then keeps a distance of its own from its target,
/// backing off when two units inside it and closing in when outside. Whenever it stalls against something it
/// starts a fresh, shorter spell in a new direction, so it never grinds against a wall for long.
/// </summary>
internal sealed class SmartSeeker : EnemyKind
{
    /// <summary>It notices a target from across any arena.</summary>
    public const float StartDetectRadius = 200f;
    public const float EngagedDetectRadius = 100f;

    /// <summary>Slower than this (squared) counts as stalled.</summary>
    public const float StalledSpeedSquared = 0.5f;

    public override int DrawPoints(ISteeredEnemy enemy) => Random.Range(2, 4);

    public override void OnStart(ISteeredEnemy enemy)
    {
        enemy.seeker.distanceToTarget = Random.Range(4f, 7f);
        enemy.seeker.timeToChangeDirection = Random.Range(2f, 3f);
        enemy.detectPlayerRadius = StartDetectRadius;
    }

    public override void Engage(ISteeredEnemy enemy, Vector3 target, float now)
    {
        var state = enemy.seeker;
        enemy.detectPlayerRadius = EngagedDetectRadius;
        state.timeToChangeDirection -= Time.DeltaTime;
        if (state.timeToChangeDirection > 0f)
        {
            if (!state.startedWandering)
            {
                state.targetForward = new Vector3(Random.Range(-1f, 1f), Random.Range(-1f, 1f), 0f);
                state.startedWandering = true;
            }

            enemy.Push(Mathf.Normalized(state.targetForward.XY()) * enemy.enemySpeed);
        }
        else
        {
            var offset = (target - enemy.transform.Position).XY();
            float distance = offset.Length();
            if (distance < state.distanceToTarget - 2f)
            {
                enemy.Push(-Mathf.Normalized(offset) * enemy.enemySpeed);
            }
            else if (distance > state.distanceToTarget)
            {
                enemy.Push(Mathf.Normalized(offset) * enemy.enemySpeed);
            }
        }

        if (enemy.Velocity.LengthSquared() < StalledSpeedSquared)
        {
            state.timeToChangeDirection = Random.Range(0.7f, 1.3f);
            state.startedWandering = false;
        }
        else
        {
            state.startedWandering = true;
        }
    }
}
