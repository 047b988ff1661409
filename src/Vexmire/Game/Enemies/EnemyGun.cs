using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Level;
using Vexmire.Game.Player;

namespace Vexmire.Game.Enemies;

/// <summary>
/// An enemy's gun. It fires at its own rate in one of three patterns: one bullet, a five-pellet fan, or a beam
/// that stays on the muzzle. Enemy guns never wear out. The shot sound takes the first free of the four enemy
/// channels and is dropped when all four are busy, so a room full of guns never cuts off its own shots.
/// </summary>
public sealed class EnemyGun : Component, IStartsOnce
{
    /// <summary>Pellets in a shotgun's fan.</summary>
    public const int ShotgunPellets = 5;

    public GunType gunType;

    /// <summary>The muzzle point: the gun's first child.</summary>
    public Transform? bulletPoint;

    /// <summary>The bullet template.</summary>
    public Template? projectileRB;
    public float timeBetweenShots;
    public Animator? gunAnim;

    /// <summary>Its picture is shown on the muzzle point.</summary>
    public SceneObject? muzzle;
    public SpriteRenderer? bulletPointRenderer;

    /// <summary>Game time before which the gun cannot fire again.</summary>
    public float timestamp;
    public AudioClip? enemyGunSound;
    public Transform? myTransform;

    public void OnStart()
    {
        gunAnim = GetComponent<Animator>();
        myTransform = transform;
        bulletPoint = transform.ChildCount > 0 ? transform.GetChild(0) : null;
        bulletPointRenderer = bulletPoint?.SceneObject.GetComponent<SpriteRenderer>();
        if (bulletPointRenderer != null && muzzle?.GetComponent<SpriteRenderer>() is { } picture)
        {
            bulletPointRenderer!.Sprite = picture.Sprite;
        }
    }

    /// <summary>One shot, if the rate allows and the gun is held.</summary>
    public void Fire()
    {
        if (Time.GameTime < timestamp || transform.Parent is null)
        {
            return;
        }

        gunAnim?.Play("GunRecoil");
        var point = bulletPoint ?? transform;
        if (projectileRB is { } template)
        {
            switch (gunType)
            {
                case GunType.shotGun:
                    for (int i = 1; i <= ShotgunPellets; i++)
                    {
                        var pellet = Instantiate(template, point.Position, point.Rotation);
                        if (pellet.GetComponent<Bullet>() is { } bullet)
                        {
                            bullet.bulletNumber = i;
                        }
                    }

                    break;
                case GunType.laserGun:
                    Instantiate(template, point.Position, point.Rotation, point);
                    break;
                default:
                    Instantiate(template, point.Position, point.Rotation);
                    break;
            }
        }

        PlayShotSound();
        timestamp = Time.GameTime + timeBetweenShots;
    }

    private void PlayShotSound()
    {
        if (SoundManager.instance is not { } sounds)
        {
            return;
        }

        if (!SoundManager.IsBusy(sounds.enemyEfxSource))
        {
            sounds.RandomizeEnemySfx(enemyGunSound);
        }
        else if (!SoundManager.IsBusy(sounds.enemyEfxSource2))
        {
            sounds.RandomizeEnemySfx2(enemyGunSound);
        }
        else if (!SoundManager.IsBusy(sounds.enemyEfxSource3))
        {
            sounds.RandomizeEnemySfx3(enemyGunSound);
        }
        else if (!SoundManager.IsBusy(sounds.enemyEfxSource4))
        {
            sounds.RandomizeEnemySfx4(enemyGunSound);
        }
    }
}
