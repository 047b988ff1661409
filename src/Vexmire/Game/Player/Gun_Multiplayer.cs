using Vexmire.Bots;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Input = Vexmire.Engine.Input.Input;

namespace Vexmire.Game.Player;

/// <summary>
/// One gun of a match character, on every copy of it. Its figures are the campaign gun's on the same object (the
/// match carries the campaign's guns), whose own firing is switched off here. Only the owner fires it, while fire is
/// held (the key for the own character, the brain for a bot): the shots go out through the character's
/// <see cref="MatchShots"/>, which also shows the recoil and the sound on the other clients. The owner counts the
/// wear and announces it; at the limit the gun breaks and the inventory takes it away, the basic gun excepted.
/// </summary>
public sealed class Gun_Multiplayer : Component, ICreated, IStartsOnce, IUpdate, IShotGun
{
    /// <summary>The most wear any gun may count; an announcement above it is refused by the room.</summary>
    public const int LargestWear = 10_000;

    public GunType gunType;

    /// <summary>The muzzle: the gun's first child.</summary>
    public Transform? bulletPoint;

    /// <summary>The bullet template.</summary>
    public Template? projectileRB;
    public Animator? gunAnim;
    public SceneObject? muzzle;
    public SpriteRenderer? bulletPointRenderer;
    public PlayerController_Multiplayer? player_multiplayer;
    public LevelManager_Multiplayer? levelManagerMultiplayer;

    /// <summary>The damage shown in the shop: the middle of the bullet's damage range.</summary>
    public int bulletDamage;

    /// <summary>Shots per second as shown in the shop.</summary>
    public float attackRate;

    /// <summary>Game time before which the gun cannot fire again.</summary>
    public float timestamp;
    public float timeBetweenShots = 0.3f;
    public string gunName = string.Empty;
    public int gunPrice;
    public AudioClip? gunSound;

    /// <summary>The wear limit, as configured (a match gun's wear is not halved).</summary>
    public int gunMaxDepreciation = 40;

    /// <summary>Shots since the gun was last fresh: counted by the owner, announced to the copies.</summary>
    public int gunDepreciation;

    /// <summary>The gun's index in the inventory and among the owned guns.</summary>
    public int gunNumber;

    private MatchBotBrain? _brain;

    public int GunNumber => gunNumber;

    public Template? Projectile => projectileRB;

    public GunType Pattern => gunType;

    public Transform Muzzle => bulletPoint ?? (transform.ChildCount > 0 ? transform.GetChild(0) : transform);

    public void OnCreated()
    {
        // The campaign gun on the same object carries the figures; left running it would fire on the campaign's rules.
        if (GetComponent<Gun>() is { } figures)
        {
            gunType = figures.gunType;
            projectileRB = figures.projectileRB;
            muzzle = figures.muzzle;
            timeBetweenShots = figures.timeBetweenShots;
            gunName = figures.gunName;
            gunPrice = figures.gunPrice;
            gunSound = figures.gunSound;
            gunMaxDepreciation = figures.gunMaxDepreciation;
            gunNumber = figures.gunNumber;
            figures.Enabled = false;
        }
    }

    public void OnStart()
    {
        bulletDamage = Gun.DamageOf(projectileRB);
        attackRate = Gun.AttackRateOf(timeBetweenShots);
        gunAnim = GetComponent<Animator>();
        bulletPoint = transform.ChildCount > 0 ? transform.GetChild(0) : null;
        bulletPointRenderer = bulletPoint?.SceneObject.GetComponent<SpriteRenderer>();
        if (bulletPointRenderer != null && muzzle?.GetComponent<SpriteRenderer>() is { } muzzleRenderer)
        {
            bulletPointRenderer!.Sprite = muzzleRenderer.Sprite;
        }

        player_multiplayer ??= GetComponentInParent<PlayerController_Multiplayer>();
        _brain = player_multiplayer?.GetComponent<MatchBotBrain>();
        gunName = GunNameTable.Lookup(gunNumber) ?? gunName;
        levelManagerMultiplayer = FindObjectOfType<LevelManager_Multiplayer>();
    }

    public void OnUpdate()
    {
        if (player_multiplayer is not { IsAlive: true } owner || !owner.IsOwned || owner.died)
        {
            return;
        }

        bool wantsFire = _brain != null ? _brain!.fire : owner.mainPlayer && Input.GetButton(Gun.FireButton);
        if (wantsFire)
        {
            Fire();
        }
    }

    /// <summary>One pull, on the owner's client, if the rate, the character and the match allow it.</summary>
    public void Fire()
    {
        if (Time.GameTime < timestamp || player_multiplayer is not { canShoot: true, died: false } owner || transform.Parent is null
            || levelManagerMultiplayer is { levelEnded: true })
        {
            return;
        }

        timestamp = Time.GameTime + timeBetweenShots;
        if (owner.GetComponent<MatchShots>() is { } shots)
        {
            shots.Fire(this, owner.isBot);
        }

        ShowShot();
        Wear(owner);
    }

    /// <summary>The recoil and the sound of one shot, on whichever client sees it.</summary>
    public void ShowShot()
    {
        gunAnim ??= GetComponent<Animator>();
        gunAnim?.Play(Gun.RecoilState);
        SoundManager.instance?.RandomizePlayerSfx(gunSound);
    }

    /// <summary>This gun is now in hand: on the own character, the HUD's gun image shows it.</summary>
    public void initializeGun()
    {
        if (player_multiplayer is not { mainPlayer: true })
        {
            return;
        }

        if (FindObjectOfType<GunIventoryImage>()?.GetComponent<Image>() is { } image)
        {
            image.Sprite = GetComponent<SpriteRenderer>()?.Sprite;
        }
    }

    private void Wear(PlayerController_Multiplayer owner)
    {
        gunDepreciation++;
        if (gunDepreciation < Math.Clamp(gunMaxDepreciation, 1, LargestWear))
        {
            owner.networkView?.CallAllBuffered(nameof(PlayerController_Multiplayer.SyncGunWear), gunDepreciation);
            return;
        }

        gunDepreciation = 0;
        owner.networkView?.CallAllBuffered(nameof(PlayerController_Multiplayer.SyncGunWear), 0);
        if (owner.gunBrokeText is { } text)
        {
            Instantiate(text, owner.transform.Position, owner.transform.Rotation);
        }

        owner.GetComponent<InventoryManager_Multiplayer>()?.BreakGun(gunNumber);
    }
}
