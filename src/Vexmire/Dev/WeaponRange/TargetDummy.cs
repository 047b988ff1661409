using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Game.Level;
using Vexmire.Game.Player;

namespace Vexmire.Dev.WeaponRange;

/// <summary>
/// A practice target for the weapon range: listed among the level's enemies so the guns aim at it, it takes
/// player bullets by kind as an enemy does and explosions through <see cref="IBlastTarget"/>, shows the damage,
/// and never falls: a dummy shot to nothing stands up again with its health refilled.
/// </summary>
public sealed class TargetDummy : Component, IStartsOnce, ITriggerEnter, IBlastTarget
{
    public int healthPoints = 300;
    public int startHealthPoints;

    /// <summary>While set, bullets and blasts leave the dummy alone (a shield child takes blasts).</summary>
    public bool invincible;

    /// <summary>The last number drawn for a chance hit.</summary>
    public int createOnce;
    public Template? hitPoint;
    public Template? bloodVFX;
    public LevelManager? levelManager;

    /// <summary>Damage taken since the dummy was set up, for the range's score and for tests.</summary>
    public int TotalDamage { get; private set; }

    bool IShieldOwner.Invincible
    {
        get => invincible;
        set => invincible = value;
    }

    Template? IBlastTarget.HitPointText => hitPoint;

    Template? IBlastTarget.BloodVFX => bloodVFX;

    public void OnStart()
    {
        startHealthPoints = healthPoints;
        levelManager = FindObjectOfType<LevelManager>();
        levelManager?.enemyTargets.Add(transform);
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

    public void EnemyHit(int hitPoints)
    {
        TotalDamage += hitPoints;
        healthPoints -= hitPoints;
        if (healthPoints <= 0)
        {
            healthPoints = startHealthPoints;
        }
    }

    private void Hit(Bullet bullet)
    {
        EnemyHit(bullet.hitPoints);
        Explotion.ShowDamage(hitPoint, transform, bullet.hitPoints);
        if (bloodVFX is not null)
        {
            Instantiate(bloodVFX, transform.Position, transform.Rotation);
        }
    }
}
