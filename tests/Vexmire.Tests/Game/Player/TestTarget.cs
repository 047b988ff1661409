using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Game.Level;
using Vexmire.Game.Player;

namespace Vexmire.Tests.Game.Player;

/// <summary>
/// The least an enemy must be for the weapons to be tested against it: a health pool, a shield flag, a place in
/// the level's targets, and the enemy's handling of a touching player bullet by kind (hit, hit one time in three,
/// or none; which bullets it removes; one hit per beam).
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
        if (!other.CompareTag("Bullet") || other.GetComponent<Bullet>() is not { } bullet)
        {
            return;
        }

        if (GetComponent<RigidBody2D>() is { } body)
        {
            var away = transform.Position2 - bullet.transform.Position2;
            float length = away.Length();
            body.AddForce((length < 0.00001f ? Vector2.Zero : away / length) * 10f * bullet.knockBackForce);
        }

        switch (bullet.bulletType)
        {
            case BulletType.bullet:
            case BulletType.shotgunBullet:
            case BulletType.flacBulletPiece:
            case BulletType.sinBullet:
                Hit(bullet);
                Destroy(bullet.gameObject);
                break;
            case BulletType.railgunBullet:
            case BulletType.flameBullet:
                createOnce = Engine.Core.Random.Range(1, 4);
                if (createOnce == 2)
                {
                    Hit(bullet);
                }

                Destroy(bullet.gameObject);
                break;
            case BulletType.rocket:
            case BulletType.guidedRocket:
                Destroy(bullet.gameObject);
                break;
            case BulletType.beamBullet:
                Hit(bullet);
                other.Enabled = false;
                break;
        }
    }

    private void Hit(Bullet bullet)
    {
        if (!invincible)
        {
            EnemyHit(bullet.hitPoints);
        }
    }
}
