using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Rooms.Protocol;

namespace Vexmire.Game.Enemies;

/// <summary>
/// A match enemy's gun. On the owner's copy it fires at its own rate, makes the bullets whose contacts count and
/// tells the other copies, which show the recoil and fly harmless look-alikes of their own: a shot costs the room
/// one small call instead of a networked object per pellet. Enemy guns never wear out.
/// </summary>
public sealed class EnemyGun_Multiplayer : Component, IStartsOnce
{
    public GunType gunType;

    /// <summary>The muzzle point: the gun's first child.</summary>
    public Transform? bulletPoint;

    /// <summary>The bullet template.</summary>
    public Template? projectileRB;
    public float timeBetweenShots = 1f;
    public Animator? gunAnim;

    /// <summary>Its picture is shown on the muzzle point.</summary>
    public SceneObject? muzzle;
    public SpriteRenderer? bulletPointRenderer;

    /// <summary>Game time before which the gun cannot fire again.</summary>
    public float timestamp;
    public AudioClip? enemyGunSound;

    /// <summary>Pellets in a shotgun's fan.</summary>
    public int enemyProjectiles = EnemyGun.ShotgunPellets;

    /// <summary>A laser's beam, shown while the holder fires.</summary>
    public SceneObject? beam;
    public bool fire;
    public LevelManager_Multiplayer? levelManagerMultiplayer;

    private Enemy_Multiplayer? _enemy;

    public void OnStart()
    {
        gunAnim = GetComponent<Animator>();
        bulletPoint = transform.ChildCount > 0 ? transform.GetChild(0) : null;
        bulletPointRenderer = bulletPoint?.SceneObject.GetComponent<SpriteRenderer>();
        if (bulletPointRenderer != null && muzzle?.GetComponent<SpriteRenderer>() is { } picture)
        {
            bulletPointRenderer!.Sprite = picture.Sprite;
        }

        levelManagerMultiplayer = FindObjectOfType<LevelManager_Multiplayer>();
        _enemy = GetComponentInParent<Enemy_Multiplayer>();
    }

    /// <summary>The owner's shot, if the rate allows and the gun is held: the bullets that count, and the
    /// announcement to the other copies.</summary>
    public void Fire()
    {
        fire = true;
        if (Time.GameTime < timestamp || transform.Parent is null)
        {
            return;
        }

        timestamp = Time.GameTime + timeBetweenShots;
        ShowShot(authoritative: true);
        if (_enemy?.networkView is { } view && _enemy.enemyAttackControllerMultiplayer is { } holder)
        {
            int index = Array.IndexOf(holder.enemyGuns, this);
            if (index is >= 0 and < Enemy_Multiplayer.MaxGuns)
            {
                view.Call(nameof(Enemy_Multiplayer.EnemyGunFireAnimation), CallTarget.Others, false, index);
            }
        }
    }

    /// <summary>The recoil, the bullets at the muzzle and the shot's sound; only an authoritative shot's
    /// bullets hurt.</summary>
    public void ShowShot(bool authoritative)
    {
        gunAnim?.Play("GunRecoil");
        var point = bulletPoint ?? transform;
        if (projectileRB is { } template)
        {
            int count = gunType == GunType.shotGun ? Math.Clamp(enemyProjectiles, 1, 16) : 1;
            for (int i = 1; i <= count; i++)
            {
                var made = gunType == GunType.laserGun
                    ? Instantiate(template, point.Position, point.Rotation, point)
                    : Instantiate(template, point.Position, point.Rotation);
                if (made.GetComponent<Bullet>() is { } bullet && gunType == GunType.shotGun)
                {
                    bullet.bulletNumber = i;
                }

                var shot = made.AddComponent<EnemyShot_Multiplayer>();
                shot.authoritative = authoritative;
                shot.from = GetComponentInParent<Enemy_Multiplayer>();
            }
        }

        if (OwnCharacterNear())
        {
            PlayShotSound();
        }
    }

    /// <summary>Shows the beam while the holder fires, hides it otherwise.</summary>
    public void ShowBeam(bool firing)
    {
        fire = firing;
        if (beam != null && beam!.ActiveSelf != firing)
        {
            beam.SetActive(firing);
        }
    }

    private bool OwnCharacterNear() =>
        levelManagerMultiplayer?.player is { IsAlive: true } own
        && System.Numerics.Vector2.Distance(own.transform.Position2, transform.Position2) < Enemy_Multiplayer.HearingDistance;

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
