using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Game.Level;
using Vexmire.Multiplayer;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;

namespace Vexmire.Game.Player;

/// <summary>
/// The shots of one shooter in a match, on every copy of it. The owner fires: it makes its own bullets and tells
/// the other clients in one small call per pull, from which each makes and flies its own copies; no bullet is a room
/// object, none streams its position and none is kept for late joiners, who have no use for shots long gone. Only
/// the owner's copies decide their contacts: the owner reports each hit on its own object, so the room itself
/// refuses a report from anyone else, and every client holds the report to the largest hit of the gun it names and
/// takes it once per shot and target.
/// </summary>
/// <remarks>What no one can check is whether the shot really hit: a shooter's client may report a hit it never
/// made, within its gun's damage and once per shot. The copies of a bullet leave with the room and the scene.</remarks>
public sealed class MatchShots : Component, IStartsOnce, IDestroyedListener
{
    /// <summary>Coordinates of a shot beyond this are nowhere in any arena.</summary>
    public const float LargestCoordinate = 100_000f;

    /// <summary>Shot and target pairs remembered against a second report.</summary>
    public const int RememberedReports = 4_096;

    public NetworkedView? networkView;

    private readonly Dictionary<int, Bullet_Multiplayer> _live = [];
    private readonly HashSet<(int Shot, int Target)> _reported = [];
    private readonly Queue<(int Shot, int Target)> _reportOrder = new();
    private PlayerController_Multiplayer? _character;
    private NetworkService? _service;
    private int _nextShot = 1;

    /// <summary>The character that shoots, if the shooter is one.</summary>
    public PlayerController_Multiplayer? Character => _character ??= GetComponent<PlayerController_Multiplayer>();

    /// <summary>This client owns the shooter, so its bullets decide their contacts here.</summary>
    public bool IsOwned => networkView == null || networkView!.IsMine;

    /// <summary>The shooter's actor number: whom an enemy credits with a hit.</summary>
    public int ActorNumber => networkView?.OwnerActorNumber ?? 0;

    /// <summary>This client's copies of the shooter's bullets still flying, by shot number.</summary>
    public int LiveShots => _live.Count;

    public void OnStart()
    {
        networkView ??= GetComponent<NetworkedView>();
        if (NetworkService.Current is { } service)
        {
            _service = service;
            service.Client.LeftRoom += DropAll;
        }
    }

    public void OnDestroyed()
    {
        if (_service is not null)
        {
            _service.Client.LeftRoom -= DropAll;
        }

        DropAll();
    }

    /// <summary>One pull of <paramref name="gun"/> on the owner's client: its bullets here, and one call that
    /// makes them on every other client.</summary>
    /// <param name="asBot">A bot's bullets must hit the master's own character too.</param>
    /// <returns>How many bullets were made.</returns>
    public int Fire(IShotGun gun, bool asBot = false)
    {
        if (!IsOwned || gun.Projectile is null)
        {
            return 0;
        }

        var muzzle = gun.Muzzle;
        var position = muzzle.Position;
        float angle = AngleOf(muzzle.Rotation);
        int first = _nextShot;
        int made = Make(gun, first, position, angle, owned: true, asBot);
        _nextShot += Math.Max(1, made);
        networkView?.Call(nameof(Shot), CallTarget.Others, false, gun.GunNumber, first, position.X, position.Y, angle);
        return made;
    }

    /// <summary>The shooter fired: this client makes its own copies of the pull's bullets.</summary>
    [NetworkCall(CallAccess.OwnerOnly)]
    public void Shot(
        [NetBounds(0, PlayerController_Multiplayer.MaxGuns - 1)] int gun,
        [NetBounds(1, int.MaxValue)] int shot,
        [NetBounds(-LargestCoordinate, LargestCoordinate)] float x,
        [NetBounds(-LargestCoordinate, LargestCoordinate)] float y,
        [NetBounds(-360, 360)] float angle)
    {
        if (IsOwned || GunOf(gun) is not { } shooting)
        {
            return;
        }

        Make(shooting, shot, new Vector3(x, y, 0f), angle, owned: false, asBot: false);
        shooting.ShowShot();
    }

    /// <summary>On the owner's client, a shot ends: every copy of it goes, leaving its impact effects.</summary>
    public void EndShot(int shot)
    {
        if (networkView is { } view && view.ViewId != 0)
        {
            view.Call(nameof(DestroyBullet), CallTarget.All, false, shot);
        }
        else
        {
            DestroyBullet(shot);
        }
    }

    /// <summary>A shot ended on its owner's client: this client's copy goes too.</summary>
    [NetworkCall(CallAccess.OwnerOnly)]
    public void DestroyBullet([NetBounds(1, int.MaxValue)] int shot)
    {
        if (_live.Remove(shot, out var bullet) && bullet.IsAlive)
        {
            World.Destroy(bullet.gameObject);
        }
    }

    /// <summary>On the owner's client, a shot of <paramref name="gun"/> hit a character: every client applies it.</summary>
    public void ReportHit(PlayerController_Multiplayer target, int shot, int gun, int damage)
    {
        if (target.networkView is not { ViewId: > 0 } targetView || networkView is not { } view)
        {
            return;
        }

        view.Call(nameof(BulletHit), CallTarget.All, false, targetView.ViewId, shot, gun, Math.Clamp(damage, 1, ShotFigures.LargestGunHit));
    }

    /// <summary>On the owner's client, a shot hit an enemy: the enemy takes it on from here.</summary>
    public void ReportHit(IMatchDamageable target, int shot, int gun, int damage)
    {
        if (!target.IsAlive || !TakeReport(shot, EnemyKey(target), gun, damage))
        {
            return;
        }

        target.TakeMatchHit(damage, ActorNumber);
    }

    /// <summary>A shot of the shooter's gun <paramref name="gun"/> hit the character whose object is
    /// <paramref name="target"/>, for <paramref name="damage"/>: the hit lands on every copy, the target's owner
    /// announces what is left, and the shooter's own client marks the target for the kill.</summary>
    [NetworkCall(CallAccess.OwnerOnly)]
    public void BulletHit(
        [NetBounds(1, int.MaxValue)] int target,
        [NetBounds(1, int.MaxValue)] int shot,
        [NetBounds(0, PlayerController_Multiplayer.MaxGuns - 1)] int gun,
        [NetBounds(1, ShotFigures.LargestGunHit)] int damage)
    {
        if (CharacterOf(target) is not { } hit || hit == Character || hit.died || !TakeReport(shot, target, gun, damage))
        {
            return;
        }

        if (Character is { mainPlayer: true })
        {
            hit.XPArePlayers = true;
        }

        hit.TakeShot(damage);
    }

    /// <summary>This client's copy of a shot is gone.</summary>
    internal void Forget(int shot, Bullet_Multiplayer bullet)
    {
        if (_live.TryGetValue(shot, out var known) && known == bullet)
        {
            _live.Remove(shot);
        }
    }

    /// <summary>A piece a shot left behind, under a fresh number: it goes with the shooter's other shots.</summary>
    internal void TrackPiece(Bullet_Multiplayer piece, int gun, bool owned)
    {
        int number = _nextShot++;
        piece.Bind(this, gun, number, owned);
        _live[number] = piece;
    }

    /// <summary>The shooter's gun of that number, inactive or not.</summary>
    public IShotGun? GunOf(int gun)
    {
        foreach (var candidate in GetComponentsInChildren<IShotGun>(includeInactive: true))
        {
            if (candidate.GunNumber == gun)
            {
                return candidate;
            }
        }

        return null;
    }

    private int Make(IShotGun gun, int first, Vector3 position, float angle, bool owned, bool asBot)
    {
        var rotation = Mathf.RotationZ(angle);
        var slots = Gun.SlotsOf(gun.Pattern);
        var beam = gun.Pattern == GunType.laserGun ? gun.Muzzle : null;
        int layer = asBot && owned ? World.Project.LayerIndex(Bullet_Multiplayer.BotBulletLayer) : -1;
        for (int k = 0; k < slots.Length; k++)
        {
            var made = beam is null ? Instantiate(gun.Projectile!, position, rotation) : Instantiate(gun.Projectile!, beam.Position, beam.Rotation, beam);
            if (made.GetComponent<Bullet>() is { } bullet && slots[k] > 0)
            {
                bullet.bulletNumber = slots[k];
            }

            if (layer >= 0)
            {
                made.Layer = layer;
            }

            var shot = made.AddComponent<Bullet_Multiplayer>();
            shot.Bind(this, gun.GunNumber, first + k, owned);
            _live[first + k] = shot;
        }

        return slots.Length;
    }

    private bool TakeReport(int shot, int target, int gun, int damage)
    {
        int largest = ShotFigures.LargestHitOf(GunOf(gun)?.Projectile);
        if (damage > largest)
        {
            Log.Warning($"match: dropped a hit of {damage} from actor {ActorNumber}'s gun {gun}, whose largest is {largest}");
            return false;
        }

        if (!_reported.Add((shot, target)))
        {
            Log.Warning($"match: dropped a second report of actor {ActorNumber}'s shot {shot}");
            return false;
        }

        _reportOrder.Enqueue((shot, target));
        if (_reportOrder.Count > RememberedReports)
        {
            _reported.Remove(_reportOrder.Dequeue());
        }

        return true;
    }

    private PlayerController_Multiplayer? CharacterOf(int viewId)
    {
        foreach (var character in FindObjectsOfType<PlayerController_Multiplayer>())
        {
            if (character.networkView is { } view && view.ViewId == viewId)
            {
                return character;
            }
        }

        return null;
    }

    // An enemy is no character: it is told apart from the characters' view numbers by a negative key of its own.
    private static int EnemyKey(IMatchDamageable target) =>
        -1 - (System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(target) & int.MaxValue);

    private void DropAll()
    {
        foreach (var bullet in _live.Values.ToArray())
        {
            if (bullet.IsAlive)
            {
                World.Destroy(bullet.gameObject);
            }
        }

        _live.Clear();
    }

    private static float AngleOf(Quaternion rotation)
    {
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        return MathF.Atan2(right.Y, right.X) * Mathf.Rad2Deg;
    }
}
