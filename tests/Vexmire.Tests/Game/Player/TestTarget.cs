using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Game.Level;
using Vexmire.Game.Player;

namespace Vexmire.Tests.Game.Player;

/// <summary>
/// The least an enemy must be for the weapons to be tested against it: a health pool, a shield flag, a place in
/// the level's targets, and a touching player bullet taken by the same <see cref="BulletImpacts"/> an enemy
/// applies, so the weapon tests see what an enemy would.
/// </summary>
internal sealed class TestTarget : Component, IStartsOnce, ITriggerEnter, IBlastTarget
{
    public int healthPoints = 100;
    public bool invincible;
    public int createOnce;

    public List<int> Hits { get; } = [];

    public bool Invincible
    {
        get => invincible;
        set => invincible = value;
    }

    public Template? HitPointText { get; set; }

    public Template? BloodVFX { get; set; }

    public void OnStart() => FindObjectOfType<LevelManager>()?.enemyTargets.Add(transform);

    public void EnemyHit(int hitPoints)
    {
        Hits.Add(hitPoints);
        healthPoints -= hitPoints;
    }

    public void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(BulletImpacts.FriendlyTag) || other.GetComponent<Bullet>() is not { } bullet)
        {
            return;
        }

        if (GetComponent<RigidBody2D>() is { } body)
        {
            body.AddForce(BulletImpacts.KnockBack(bullet, transform.Position2));
        }

        BulletImpacts.Apply(bullet, other, BulletSide.Friendly, invincible, ref createOnce, Hit);
    }

    private void Hit(Bullet bullet) => EnemyHit(bullet.hitPoints);
}
