using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Input = Vexmire.Engine.Input.Input;

namespace Vexmire.Game.Player;

/// <summary>
/// One weapon in the hero's gun holder. While "Fire1" is held it fires at its own rate, spawning its bullet
/// template at the muzzle in its pattern (<see cref="GunType"/>), and wears by one unit a shot; at its wear limit
/// it breaks and goes back to the inventory, which takes it away unless it is the basic gun.
/// </summary>
/// <remarks>
/// The muzzle is the gun's first child. The gun fires only while it sits in the holder (it has a parent) and the
/// level has let the player shoot, and never while he lies dead.
/// </remarks>
public sealed class Gun : Component, IStartsOnce, IUpdate
{
    public const string FireButton = "Fire1";
    public const string RecoilState = "GunRecoil";

    public GunType gunType;

    /// <summary>The muzzle: the gun's first child.</summary>
    public Transform? bulletPoint;

    /// <summary>The bullet template.</summary>
    public Template? projectileRB;
    public Animator? gunAnim;

    /// <summary>A sprite whose picture the muzzle takes at the start.</summary>
    public SceneObject? muzzle;
    public SpriteRenderer? bulletPointRenderer;
    public GunIventoryImage? gunInvevtorymage;
    public PlayerController? player;

    /// <summary>The damage shown in the shop: the middle of the bullet's damage range.</summary>
    public int bulletDamage;

    /// <summary>Shots per second as shown in the shop.</summary>
    public float attackRate;

    /// <summary>Game time before which the gun cannot fire again.</summary>
    public float timestamp;
    public float timeBetweenShots;
    public string gunName = string.Empty;
    public int gunPrice;
    public AudioClip? gunSound;

    /// <summary>The wear limit; the configured figure is halved (its larger half) at the start.</summary>
    public int gunMaxDepreciation;

    /// <summary>Wear so far: one unit a shot, back to 0 when the gun breaks.</summary>
    public int gunDepreciation;

    /// <summary>The gun's index in the inventory and among the owned guns.</summary>
    public int gunNumber;
    public Transform? myTransform;

    /// <summary>The spread slots a shotgun blast fills, in the order the pellets are spawned.</summary>
    private static readonly int[] ShotGunSlots = [1, 2, 3, 4, 5];
    private static readonly int[] LightShotGunSlots = [2, 4];
    private static readonly int[] SingleSlot = [0];

    /// <summary>The spread slots one pull of a gun of <paramref name="kind"/> fills, one pellet each; a single
    /// bullet (slot 0) for the other kinds.</summary>
    public static int[] SlotsOf(GunType kind) => kind switch
    {
        GunType.shotGun => ShotGunSlots,
        GunType.lightShotGun => LightShotGunSlots,
        _ => SingleSlot,
    };

    /// <summary>The damage a gun shows: the middle of its bullet's damage range. The shop shows it for guns that
    /// have never been in hand, and so never started.</summary>
    public static int DamageOf(Template? projectile) =>
        projectile is null ? 0 : TemplatePeek.Read<Bullet, int>(projectile, b => (b.minHitPoints + b.maxHitPoints) / 2, 0);

    /// <summary>The fire rate a gun shows: shots a second, rounded half to even.</summary>
    public static float AttackRateOf(float timeBetweenShots) => MathF.Round(1f / timeBetweenShots, MidpointRounding.ToEven);

    public void OnStart()
    {
        myTransform = transform;
        bulletDamage = DamageOf(projectileRB);
        attackRate = AttackRateOf(timeBetweenShots);
        gunAnim = GetComponent<Animator>();
        bulletPoint = transform.ChildCount > 0 ? transform.GetChild(0) : null;
        bulletPointRenderer = bulletPoint?.SceneObject.GetComponent<SpriteRenderer>();
        if (bulletPointRenderer != null && muzzle?.GetComponent<SpriteRenderer>() is { } muzzleRenderer)
        {
            bulletPointRenderer!.Sprite = muzzleRenderer.Sprite;
        }

        player = FindObjectOfType<PlayerController>();
        gunName = GunNameTable.Lookup(gunNumber) ?? gunName;
        gunMaxDepreciation -= gunMaxDepreciation / 2;
    }

    public void OnUpdate()
    {
        if (FireInput.Pressed)
        {
            Fire();
        }

        // The rate gate stops this second call unless the rate allows two shots in one frame.
        if (FireInput.Held)
        {
            Fire();
        }
    }

    /// <summary>One shot, if the rate, the level and the holder allow it.</summary>
    public void Fire()
    {
        // Only a gun the hero carries fires: the guns lying in the level share this component for their name and
        // figures, and must stay quiet while he shoots elsewhere.
        if (Time.GameTime < timestamp || player == null || !player!.canShoot || player.IsDead || transform.Parent is null
            || !transform.IsChildOf(player.transform))
        {
            return;
        }

        gunAnim?.Play(RecoilState);
        SoundManager.instance?.RandomizePlayerSfx(gunSound);
        switch (gunType)
        {
            case GunType.shotGun:
                SpawnSpread(ShotGunSlots);
                break;
            case GunType.lightShotGun:
                SpawnSpread(LightShotGunSlots);
                break;
            case GunType.gun:
                SpawnBullet(null);
                break;
            case GunType.laserGun:
                // The beam hangs from the muzzle so that it turns and walks with the gun.
                SpawnBullet(Muzzle);
                break;
        }

        DepreciateGun();
        timestamp = Time.GameTime + timeBetweenShots;
    }

    /// <summary>One unit of wear; at the limit the gun breaks and the inventory takes it back.</summary>
    public void DepreciateGun()
    {
        gunDepreciation++;
        // At or past the limit, not only at it: a limit of 0, or wear set above the limit, must break the gun
        // too rather than leave it firing for ever.
        if (gunDepreciation < gunMaxDepreciation)
        {
            return;
        }

        var inventory = player != null ? player!.GetComponentInChildren<InventoryManager>(includeInactive: true) : null;
        inventory?.DeactivateBrokenGun(gunNumber);
        gunDepreciation = 0;
        if (player != null && player!.gunBrokeText is { } text)
        {
            Instantiate(text, player.transform.Position, player.transform.Rotation);
        }
    }

    /// <summary>This gun becomes the one in hand: the HUD's gun image shows it.</summary>
    public void initializeGun()
    {
        gunInvevtorymage = FindObjectOfType<GunIventoryImage>();
        if (gunInvevtorymage != null && gunInvevtorymage!.GetComponent<Image>() is { } image)
        {
            image.Sprite = GetComponent<SpriteRenderer>()?.Sprite;
        }
    }

    private Transform Muzzle => bulletPoint ?? transform;

    private void SpawnSpread(int[] slots)
    {
        foreach (int slot in slots)
        {
            if (SpawnBullet(null)?.GetComponent<Bullet>() is { } pellet)
            {
                pellet.bulletNumber = slot;
            }
        }
    }

    private SceneObject? SpawnBullet(Transform? parent)
    {
        if (projectileRB is null)
        {
            return null;
        }

        var at = Muzzle;
        return Instantiate(projectileRB, at.Position, at.Rotation, parent);
    }
}
