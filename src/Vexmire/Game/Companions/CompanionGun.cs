using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Level;
using Vexmire.Game.Player;

namespace Vexmire.Game.Companions;

/// <summary>
/// A companion's gun. It fires by itself at its own rate while its attack controller sees an enemy around, in the
/// pattern of its <see cref="GunType"/>. Unlike the hero's guns it never wears, needs no leave to fire and fires
/// even while its companion still waits to be met.
/// </summary>
/// <remarks>The muzzle is the gun's first child.</remarks>
public sealed class CompanionGun : Component, IStartsOnce, IUpdate
{
    public GunType gunType;
    public Transform? bulletPoint;

    /// <summary>The bullet template.</summary>
    public Template? projectileRB;
    public float timeBetweenShots = 0.5f;
    public Animator? gunAnim;

    /// <summary>A sprite whose picture the muzzle takes at the start.</summary>
    public SceneObject? muzzle;
    public SpriteRenderer? bulletPointRenderer;

    /// <summary>Game time before which the gun cannot fire again.</summary>
    public float timestamp;
    public CompanionAttackController? companionAttackController;
    public AudioClip? companionGunSound;

    private static readonly int[] ShotGunSlots = [1, 2, 3, 4, 5];

    public void OnStart()
    {
        gunAnim = GetComponent<Animator>();
        bulletPoint = transform.ChildCount > 0 ? transform.GetChild(0) : null;
        bulletPointRenderer = bulletPoint?.SceneObject.GetComponent<SpriteRenderer>();
        if (bulletPointRenderer != null && muzzle?.GetComponent<SpriteRenderer>() is { } muzzleRenderer)
        {
            bulletPointRenderer!.Sprite = muzzleRenderer.Sprite;
        }

        companionAttackController = GetComponentInParent<CompanionAttackController>();
    }

    /// <remarks>Every frame, after the attack controller above it has aimed (parents are created first).</remarks>
    public void OnUpdate()
    {
        if (companionAttackController is { IsEnemyAround: true })
        {
            Fire();
        }
    }

    /// <summary>One shot, if the rate allows it.</summary>
    public void Fire()
    {
        if (Time.GameTime < timestamp)
        {
            return;
        }

        gunAnim?.Play(Gun.RecoilState);
        SoundManager.instance?.RandomizeCompanionSfx(companionGunSound);
        switch (gunType)
        {
            case GunType.shotGun:
                foreach (int slot in ShotGunSlots)
                {
                    if (Spawn(null)?.GetComponent<Bullet>() is { } pellet)
                    {
                        pellet.bulletNumber = slot;
                    }
                }

                break;
            case GunType.laserGun:
                // The beam hangs from the muzzle so that it turns with the gun.
                Spawn(Muzzle);
                break;
            default:
                Spawn(null);
                break;
        }

        timestamp = Time.GameTime + timeBetweenShots;
    }

    private Transform Muzzle => bulletPoint ?? transform;

    private SceneObject? Spawn(Transform? parent) =>
        projectileRB is null ? null : Instantiate(projectileRB, Muzzle.Position, Muzzle.Rotation, parent);
}
