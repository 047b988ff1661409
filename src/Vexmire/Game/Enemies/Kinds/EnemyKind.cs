using System.Numerics;
using Vexmire.Engine.Core;

namespace Vexmire.Game.Enemies.Kinds;

/// <summary>
/// How one kind of enemy moves and what it does as its health falls. The <see cref="Enemy"/> keeps the body, the
/// tick, the patrol and the hits; it asks its kind, looked up in <see cref="EnemyKinds"/> by
/// <see cref="Enemy.enemyType"/>, only for what differs between kinds.
/// </summary>
/// <remarks>
/// A kind is shared by every enemy of that kind and holds no state: what changes as an enemy fights lives in the
/// enemy's own fields, where content, the HUD and the other components read it, and where a path walker that turns
/// follower or a spawner that re-kinds its enemy before its first frame finds it unchanged.
/// </remarks>
public abstract class EnemyKind
{
    /// <summary>How far a timed push aims off its target: a random point within this radius, so a pack does not
    /// stack on one spot.</summary>
    protected const float OffsetRadius = 80f;

    /// <summary>The preferred distance of a badly hurt chaser or shooter.</summary>
    protected const float HurtMinDistance = 15f;

    /// <summary>The points the enemy yields when it dies, drawn at the end of its set-up.</summary>
    public abstract int DrawPoints(ISteeredEnemy enemy);

    /// <summary>The kind's own set-up.</summary>
    /// <remarks>Runs once before the enemy's first frame, after the enemy has registered with the level manager
    /// and before <see cref="DrawPoints"/>.</remarks>
    public virtual void OnStart(ISteeredEnemy enemy)
    {
    }

    /// <summary>The kind's part of the tick.</summary>
    /// <remarks>Runs on the tick's frames, after <see cref="Enemy.distToPlayer"/> is measured and before the
    /// enemy looks for the player and turns to its target.</remarks>
    public virtual void OnTick(ISteeredEnemy enemy, Transform? target)
    {
    }

    /// <summary>One physics step of an enemy that has noticed a target at <paramref name="target"/>.</summary>
    /// <remarks>Runs in the enemy's physics step, before the world steps; an enemy with nobody near patrols
    /// instead and this is not called.</remarks>
    public abstract void Engage(ISteeredEnemy enemy, Vector3 target, float now);

    /// <summary>The killing hit, after the death sounds and effects and before <see cref="Enemy.Die"/>.</summary>
    public virtual void OnKillingHit(ISteeredEnemy enemy)
    {
    }

    /// <summary>The start of <see cref="Enemy.Die"/>, before the colliders go off.</summary>
    public virtual void OnDie(ISteeredEnemy enemy)
    {
    }

    /// <summary>Closes in while the target is within reach and again, harder, while the enemy keeps pressing a
    /// touch; the touch ends once the target is out of reach.</summary>
    protected static void Chase(ISteeredEnemy enemy, Vector3 target)
    {
        var pull = enemy.enemySpeed * (target - enemy.transform.Position).XY();
        if (enemy.distToPlayer <= enemy.detectPlayerRadius && !enemy.playerTouched)
        {
            enemy.Push(pull);
        }

        if (enemy.playerTouched)
        {
            enemy.Push(pull);
        }

        if (enemy.distToPlayer > enemy.detectPlayerRadius)
        {
            enemy.playerTouched = false;
        }
    }

    /// <summary>
    /// One timed push toward a point near the target while <paramref name="closeIn"/> holds, and one away from it
    /// once the enemy is within its preferred distance plus two, each when <see cref="Enemy.nextTime"/> allows and
    /// each moving it on by <paramref name="period"/>. Between the two distances both run and cancel out, so the
    /// enemy holds a band instead of a point.
    /// </summary>
    protected static void OffsetPush(ISteeredEnemy enemy, Vector3 target, float now, float period, bool closeIn)
    {
        enemy.randomPosition = Random.InsideUnitSphere * OffsetRadius;
        var toOffset = (target - enemy.randomPosition - enemy.transform.Position).XY();
        if (closeIn && now >= enemy.nextTime)
        {
            enemy.Push(enemy.enemySpeed * toOffset);
            enemy.nextTime += period;
        }

        if (enemy.distToPlayer < enemy.minDistance + 2f && now >= enemy.nextTime)
        {
            enemy.Push(-enemy.enemySpeed * toOffset);
            enemy.nextTime += period;
        }
    }

    /// <summary>A lunge at a random point near the target; the caller decides when.</summary>
    protected static void Dash(ISteeredEnemy enemy, Vector3 target, float period)
    {
        var offset = Random.InsideUnitSphere * OffsetRadius;
        enemy.Push(enemy.enemySpeed * (target - offset - enemy.transform.Position).XY());
        enemy.nextTime += period;
    }
}
