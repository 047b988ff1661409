using System.Numerics;
using Vexmire.Bots;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Core;
using Vexmire.Game.Level;
using Input = Vexmire.Engine.Input.Input;

namespace Vexmire.Game.Player;

/// <summary>
/// The plain gun every character of an online match carries until the networked arsenal arrives: on the owner's
/// client it turns toward the nearest other character still standing (along the walk with nobody near), says
/// whether a fight is on, and fires one kind of bullet while fire is held (the key for the own character, the
/// brain for a bot). Its shots fly on every client; the shooter's client decides what they hit.
/// </summary>
public sealed class MatchGun : Component, IStartsOnce, IUpdate, IShotGun
{
    public PlayerController_Multiplayer? player;
    public Template? projectile;
    public float timeBetweenShots = 0.3f;

    /// <summary>Another character this near means a fight is on.</summary>
    public float detectEnemyRadius = 9f;
    public float rotationSpeed = 12f;

    /// <summary>How far above a character's feet its body is: what the gun aims at.</summary>
    public float aimHeight = 0.45f;
    public Engine.Audio.AudioClip? gunSound;

    public float timestamp;

    /// <summary>The most wear any gun may count; an announcement above it is refused by the room.</summary>
    public const int LargestWear = 10_000;

    /// <summary>Shots the gun takes before it breaks.</summary>
    public int gunMaxDepreciation = 40;

    /// <summary>Shots since the gun was last fresh: counted by the owner, announced to the copies.</summary>
    public int gunDepreciation;

    public int GunNumber => 0;

    public Template? Projectile => projectile;

    public GunType Pattern => GunType.gun;

    public Transform Muzzle => transform.ChildCount > 0 ? transform.GetChild(0) : transform;

    private LevelManager_Multiplayer? _level;
    private MatchBotBrain? _brain;
    private Animator? _anim;

    public void OnStart()
    {
        _level = FindObjectOfType<LevelManager_Multiplayer>();
        player ??= GetComponentInParent<PlayerController_Multiplayer>();
        _brain = player?.GetComponent<MatchBotBrain>();
        _anim = GetComponentInChildren<Animator>();
    }

    public void OnUpdate()
    {
        if (player is not { IsAlive: true } owner || !owner.IsOwned || owner.died)
        {
            return;
        }

        var target = Nearest();
        owner.inBattle = target is not null && Vector3.Distance(target.Position, owner.transform.Position) <= detectEnemyRadius;
        if (owner.inBattle)
        {
            Aim(target!.Position + new Vector3(0f, aimHeight, 0f));
        }
        else if (owner.velocity.LengthSquared() > 1e-6f)
        {
            Aim(transform.Position + owner.velocity);
        }

        bool wantsFire = _brain != null ? _brain!.fire : owner.mainPlayer && Input.GetButton(Gun.FireButton);
        if (wantsFire && owner.canShoot && Time.GameTime >= timestamp && _level is { levelEnded: false })
        {
            Fire(owner);
        }
    }

    private void Fire(PlayerController_Multiplayer owner)
    {
        timestamp = Time.GameTime + timeBetweenShots;
        if (projectile is null)
        {
            return;
        }

        owner.GetComponent<MatchShots>()?.Fire(this, owner.isBot);
        _anim?.Play(Gun.RecoilState);
        SoundManager.instance?.RandomizePlayerSfx(gunSound);
        Wear(owner);
    }

    // The match's gun is the one a character can never lose: at its limit it breaks back to fresh in hand.
    private void Wear(PlayerController_Multiplayer owner)
    {
        gunDepreciation = gunDepreciation + 1 >= Math.Clamp(gunMaxDepreciation, 1, LargestWear) ? 0 : gunDepreciation + 1;
        owner.networkView?.CallAllBuffered(nameof(PlayerController_Multiplayer.SyncGunWear), gunDepreciation);
    }

    private void Aim(Vector3 at)
    {
        var offset = at - transform.Position;
        if (offset.LengthSquared() < 1e-8f)
        {
            return;
        }

        float angle = MathF.Atan2(offset.Y, offset.X) * Mathf.Rad2Deg;
        transform.Rotation = Mathf.Slerp(transform.Rotation, Mathf.RotationZ(angle), Math.Min(1f, Time.DeltaTime * rotationSpeed));
        // Mirrored with the body, a gun pointing left would hang upside down.
        bool left = at.X < player!.transform.Position.X;
        bool bodyFlipped = player.transform.LocalScale.X < 0f;
        transform.LocalScale = left ? new Vector3(bodyFlipped ? -1f : 1f, -1f, 1f) : Vector3.One;
    }

    private Transform? Nearest()
    {
        if (_level is null)
        {
            return null;
        }

        Transform? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var candidate in _level.aliasTargets)
        {
            if (candidate is null || candidate == player!.transform || !candidate.SceneObject.IsAlive)
            {
                continue;
            }

            float d = (candidate.Position - player.transform.Position).LengthSquared();
            if (d < bestDistance)
            {
                (best, bestDistance) = (candidate, d);
            }
        }

        return best;
    }
}
