using System.Numerics;
using Vexmire.Engine.Core;

namespace Vexmire.Game.Enemies.Kinds;

/// <summary>The crawler: it chases like a <see cref="Follower"/> and yields one or two points.</summary>
internal sealed class Walker : EnemyKind
{
    public override int DrawPoints(ISteeredEnemy enemy) => Random.Range(1, 3);

    public override void Engage(ISteeredEnemy enemy, Vector3 target, float now) => Follower.ChaseUntilHurt(enemy, target);
}
