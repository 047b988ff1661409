using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Game.Level;

namespace Vexmire.Game.Player;

/// <summary>
/// Rides on one client's copy of a bullet in a match. The bullet flies by its kind on every client; only the
/// shooter's copy decides what its contacts do, and turns them into reports through its <see cref="MatchShots"/>:
/// a hit on a character (its shield, if raised) or on an enemy, and the shot's end. The other copies stop at walls
/// as the shooter's would, and otherwise fly until the shooter's end of the shot reaches them or their time is up.
/// A rocket's blast is made on every client from its impact, and only the shooter's deals damage.
/// </summary>
/// <remarks>A copy goes when the room is left or another scene loads: shots belong to the fight they were fired in.</remarks>
public sealed class Bullet_Multiplayer : Component, ITriggerEnter, IDestroyedListener
{
    /// <summary>The layer of a bot's bullets on the master, which must hit the master's own character as well as
    /// the others and the enemies: the player's bullet layer passes through the own character, the enemies' through
    /// the enemies.</summary>
    public const string BotBulletLayer = "Default";

    public const string WallsTag = "Walls";

    /// <summary>This client's own player (or its bot) fired it: its contacts are decided here.</summary>
    public bool bulletIsMine;

    /// <summary>The shot's number among its shooter's shots.</summary>
    public int shot;

    /// <summary>The number of the gun that fired it.</summary>
    public int gunNumber;

    public MatchShots? shooter;

    /// <summary>A piece the shot left behind: it ends on its own client only, since every client scatters its own.</summary>
    public bool endsLocally;

    /// <summary>The last chance draw of a bullet that hits one time in a few.</summary>
    public int createOnce;

    private Bullet? _bullet;
    private SceneManager? _scenes;

    /// <summary>The bullet it rides on.</summary>
    public Bullet? Bullet => _bullet;

    internal void Bind(MatchShots from, int gun, int number, bool owned)
    {
        shooter = from;
        gunNumber = gun;
        shot = number;
        bulletIsMine = owned;
        _bullet = GetComponent<Bullet>();
        if (_bullet != null)
        {
            _bullet!.contactsDecidedElsewhere = true;
            _bullet.impactMade = OnImpact;
        }

        _scenes = World.Scenes;
        _scenes.Loaded += OnSceneLoaded;
    }

    public void OnTriggerEnter(Collider2D other)
    {
        if (_bullet is not { } bullet || shooter is not { IsAlive: true } from || !IsAlive)
        {
            return;
        }

        var kind = bullet.bulletType;
        bool beam = IsBeam(kind);
        var character = other.GetComponentInParent<PlayerController_Multiplayer>();
        if (character != null && character == from.Character)
        {
            return;
        }

        if (other.CompareTag(WallsTag))
        {
            if (!beam)
            {
                End();
            }

            return;
        }

        if (!bulletIsMine)
        {
            return;
        }

        if (character != null)
        {
            HitCharacter(character!, bullet);
        }
        else if (bullet.bulletBelonging == BulletBelonging.aliasBullet && other.GetComponentInParent<IMatchDamageable>() is { IsAlive: true } enemy)
        {
            HitEnemy(enemy, bullet);
        }
    }

    public void OnDestroyed()
    {
        shooter?.Forget(shot, this);
        if (_scenes is not null)
        {
            _scenes.Loaded -= OnSceneLoaded;
        }
    }

    /// <summary>What a player's bullet of <paramref name="kind"/> does to another character, by whether its
    /// shield is up, given the chance draw for the kinds that hit one time in a few.</summary>
    public static ContactResult OnCharacter(BulletType kind, bool shielded, Func<int, int, int> draw)
    {
        if (shielded)
        {
            return kind switch
            {
                BulletType.bullet or BulletType.shotgunBullet or BulletType.flacBulletPiece or BulletType.sinBullet => ContactResult.HitAndEnd,
                BulletType.railgunBullet or BulletType.flameBullet => draw(1, 4) == 2 ? ContactResult.HitAndEnd : ContactResult.End,
                BulletType.rocket or BulletType.guidedRocket => ContactResult.End,
                BulletType.beamBullet or BulletType.enemyBeamBullet => ContactResult.Hit,
                _ => ContactResult.Nothing,
            };
        }

        return kind switch
        {
            BulletType.bullet or BulletType.shotgunBullet or BulletType.sinBullet => ContactResult.HitAndEnd,
            BulletType.rocket or BulletType.guidedRocket => ContactResult.End,
            BulletType.railgunBullet or BulletType.flameBullet => draw(1, 8) == 2 ? ContactResult.HitAndEnd : ContactResult.End,
            BulletType.beamBullet => ContactResult.Hit,
            _ => ContactResult.Nothing,
        };
    }

    /// <summary>What an enemy's bullet of <paramref name="kind"/> does to a character (a raised shield takes what
    /// lands), given the chance draw for the kinds that hit one time in a few.</summary>
    public static ContactResult OnCharacterFromEnemy(BulletType kind, Func<int, int, int> draw) => kind switch
    {
        BulletType.bullet or BulletType.shotgunBullet or BulletType.enemyGuidedRocket or BulletType.chemistryBossBullet => ContactResult.HitAndEnd,
        BulletType.railgunBullet or BulletType.flameBullet => draw(1, 4) == 2 ? ContactResult.HitAndEnd : ContactResult.End,
        BulletType.engineerBossBullet => draw(1, 10) == 2 ? ContactResult.HitAndEnd : ContactResult.End,
        BulletType.enemyBeamBullet => ContactResult.Hit,
        _ => ContactResult.Nothing,
    };

    /// <summary>What a player's bullet of <paramref name="kind"/> does to an enemy or a boss.</summary>
    public static ContactResult OnEnemy(BulletType kind, Func<int, int, int> draw) => kind switch
    {
        BulletType.bullet or BulletType.shotgunBullet or BulletType.flacBulletPiece or BulletType.sinBullet => ContactResult.HitAndEnd,
        BulletType.railgunBullet or BulletType.flameBullet => draw(1, 4) == 2 ? ContactResult.HitAndEnd : ContactResult.End,
        BulletType.rocket or BulletType.guidedRocket => ContactResult.End,
        BulletType.beamBullet => ContactResult.Hit,
        _ => ContactResult.Nothing,
    };

    private void HitCharacter(PlayerController_Multiplayer target, Bullet bullet)
    {
        if (target.died)
        {
            return;
        }

        var result = bullet.bulletBelonging == BulletBelonging.enemyBullet
            ? OnCharacterFromEnemy(bullet.bulletType, Draw)
            : OnCharacter(bullet.bulletType, target.playerInvincibleOn, Draw);
        if (result.HasFlag(ContactResult.Hit))
        {
            shooter!.ReportHit(target, shot, gunNumber, bullet.hitPoints);
        }

        if (result.HasFlag(ContactResult.End))
        {
            End();
        }
    }

    private void HitEnemy(IMatchDamageable enemy, Bullet bullet)
    {
        var result = OnEnemy(bullet.bulletType, Draw);
        if (result.HasFlag(ContactResult.Hit))
        {
            shooter!.ReportHit(enemy, shot, gunNumber, bullet.hitPoints);
        }

        if (result.HasFlag(ContactResult.End))
        {
            End();
        }
    }

    private int Draw(int min, int max) => createOnce = Random.Range(min, max);

    /// <summary>The shot ends: on the owner's client for everyone, on another client for its own copy only
    /// (a wall stops every copy alike).</summary>
    private void End()
    {
        if (bulletIsMine && !endsLocally && shooter is { IsAlive: true } from)
        {
            from.EndShot(shot);
        }
        else
        {
            Destroy(gameObject);
        }
    }

    private void OnImpact(SceneObject made)
    {
        if (shooter is not { IsAlive: true } from)
        {
            return;
        }

        if (made.GetComponent<Bullet>() is not null)
        {
            // A flak piece: each client scatters its own; the shooter's pieces hit.
            var piece = made.AddComponent<Bullet_Multiplayer>();
            piece.endsLocally = true;
            from.TrackPiece(piece, gunNumber, bulletIsMine);
            return;
        }

        if (bulletIsMine && made.GetComponent<Explotion>() is { } blast)
        {
            made.AddComponent<Explotion_Multiplayer>().Bind(from, blast, gunNumber, shot);
        }
    }

    private void OnSceneLoaded(string scene)
    {
        if (IsAlive)
        {
            Destroy(gameObject);
        }
    }

    private static bool IsBeam(BulletType kind) => kind is BulletType.beamBullet or BulletType.enemyBeamBullet;
}

/// <summary>What a bullet's contact does: land a hit, end the shot, both or neither.</summary>
[Flags]
public enum ContactResult
{
    Nothing = 0,
    Hit = 1,
    End = 2,
    HitAndEnd = Hit | End,
}
