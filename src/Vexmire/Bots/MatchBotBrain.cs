using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Game.Level;
using Vexmire.Game.Player;

namespace Vexmire.Bots;

/// <summary>
/// The brain of a bot seat in an online match, on the master's copy only: it walks toward the nearest other
/// character still standing, holds its distance, circles a little so it is not a sitting target, and holds fire
/// while the target is in range, and now and then changes guns. It only writes its character's input; the character and its guns do the rest.
/// </summary>
public sealed partial class MatchBotBrain : Component, IStartsOnce, IUpdate
{
    /// <summary>Closer than this it backs off.</summary>
    public float keepDistance = 3.5f;

    /// <summary>Within this it fires.</summary>
    public float fireRange = 8f;

    /// <summary>Seconds between changes of the circling direction.</summary>
    public float circleSeconds = 1.5f;

    /// <summary>Bounds (seconds) of the random wait between two changes of gun.</summary>
    public float minGunChangeSeconds = 6f;
    public float maxGunChangeSeconds = 14f;

    public float moveHor;
    public float moveVer;
    public bool fire;

    private PlayerController_Multiplayer? _self;
    private LevelManager_Multiplayer? _level;
    private float _circle = 1f;
    private float _nextTurn;
    private float _nextGunChange = -1f;

    public void OnStart()
    {
        _self = GetComponent<PlayerController_Multiplayer>();
        _level = FindObjectOfType<LevelManager_Multiplayer>();
    }

    public void OnUpdate()
    {
        if (_self is null || _level is null || _self.died || _level.levelEnded)
        {
            (moveHor, moveVer, fire) = (0f, 0f, false);
            return;
        }

        if (Time.GameTime >= _nextTurn)
        {
            _circle = Random.Range(0, 2) == 0 ? -1f : 1f;
            _nextTurn = Time.GameTime + circleSeconds;
        }

        var here = transform.Position;
        var target = Nearest(_level.aliasTargets, transform, here);
        var steer = Steer(target is null ? null : target.Position - here, keepDistance, _circle);
        (moveHor, moveVer) = (steer.X, steer.Y);
        fire = target is not null && Vector3.Distance(target.Position, here) <= fireRange;
        Loot(here, fire);
    }

    /// <summary>Whether the bot changes guns now: true once in a while, and then not again until the next wait is over.</summary>
    public bool TakeGunChange()
    {
        if (_nextGunChange < 0f)
        {
            _nextGunChange = Time.GameTime + Random.Range(minGunChangeSeconds, maxGunChangeSeconds);
            return false;
        }

        if (Time.GameTime < _nextGunChange || _self is { died: true })
        {
            return false;
        }

        _nextGunChange = Time.GameTime + Random.Range(minGunChangeSeconds, maxGunChangeSeconds);
        return true;
    }

    /// <summary>The input toward a target <paramref name="offset"/> away, as <see cref="FightSteering.Steer"/> has it.</summary>
    public static Vector2 Steer(Vector3? offset, float keepDistance, float circle) => FightSteering.Steer(offset, keepDistance, circle);

    private static Transform? Nearest(List<Transform> candidates, Transform self, Vector3 here)
    {
        Transform? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var candidate in candidates)
        {
            if (candidate is null || candidate == self || !candidate.SceneObject.IsAlive)
            {
                continue;
            }

            float d = (candidate.Position - here).LengthSquared();
            if (d < bestDistance)
            {
                (best, bestDistance) = (candidate, d);
            }
        }

        return best;
    }
}
