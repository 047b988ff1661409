using System.Globalization;
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.Physics;
using Vexmire.Game.Enemies;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.State;
using Vexmire.Game.World;
using Vexmire.UI.Screens;

namespace Vexmire.Bots;

/// <summary>The fight: which enemy the gun is on, where to stand, and when to back off.</summary>
public sealed partial class CampaignBot
{
    private readonly record struct FightView(Vector2? Target, bool IsBoss, int Visible);

    /// <summary>Seconds of one fight after which the bot walks on through it for a while, firing: a spawner's
    /// stream would otherwise hold it in place for good.</summary>
    private const float PushAfterSeconds = 30f;

    private const float PushSeconds = 8f;

    /// <summary>In sight at once, this many enemies are backed away from, down the way the bot came.</summary>
    private const int CrowdSize = 3;

    private readonly List<(int X, int Y)> _crumbs = [];
    private float _fightSince = float.NaN;
    private float _pushUntil;

    /// <summary>
    /// Where to move in a fight. The bot stands its ground at a distance and circles (chasers come to it one by
    /// one); a crowd, or a hero badly hurt, makes it back away down the cells it came by, which are known to be
    /// clear; a fight that goes on too long is walked through toward the goal, firing.
    /// </summary>
    private Vector2 FightMove(LevelView view, Vector2 body, Vector2 way, Vector2 target, FightView fight, GlobalControl? control, float now)
    {
        if (float.IsNaN(_fightSince))
        {
            _fightSince = now;
        }

        var offset = target - body;
        if (!fight.IsBoss && now - _fightSince > PushAfterSeconds && now >= _pushUntil + PushAfterSeconds)
        {
            _pushUntil = now + PushSeconds;
        }

        Vector2 move;
        bool badlyHurt = control is not null && control.healthPoints < control.maxHealthPoints * 0.35f;
        if (now < _pushUntil && way != Vector2.Zero)
        {
            move = FightSteering.Kite(way, offset, KeepDistance, _circle);
        }
        else if ((fight.Visible >= CrowdSize || badlyHurt) && Retreat(view, body) is { } back)
        {
            move = back + (new Vector2(-back.Y, back.X) * (0.3f * _circle));
        }
        else
        {
            move = FightSteering.Steer(new Vector3(offset, 0f), fight.IsBoss ? BossKeepDistance : KeepDistance + 1.5f, _circle);
        }

        return AwayFromWalls(view, body, move);
    }

    /// <summary>Keeps the trail of cells walked, as a simple path back: stepping back onto the cell before takes
    /// the last one off.</summary>
    private void LeaveCrumb(LevelView view, Vector2 body)
    {
        var cell = view.Plan.CellOf(body);
        if (_crumbs.Count > 0 && _crumbs[^1] == cell)
        {
            return;
        }

        if (_crumbs.Count > 1 && _crumbs[^2] == cell)
        {
            _crumbs.RemoveAt(_crumbs.Count - 1);
            return;
        }

        _crumbs.Add(cell);
        if (_crumbs.Count > 400)
        {
            _crumbs.RemoveRange(0, 100);
        }
    }

    /// <summary>The way back down the trail, or null when the trail is used up.</summary>
    private Vector2? Retreat(LevelView view, Vector2 body)
    {
        while (_crumbs.Count > 1 && Vector2.Distance(view.Plan.CentreOf(_crumbs[^1]), body) < 0.6f)
        {
            _crumbs.RemoveAt(_crumbs.Count - 1);
        }

        if (_crumbs.Count < 2)
        {
            return null;
        }

        var to = view.Plan.CentreOf(_crumbs[Math.Max(0, _crumbs.Count - 3)]) - body;
        return to.LengthSquared() < 1e-4f ? null : Vector2.Normalize(to);
    }

    /// <summary>The enemy the gun aims at: the nearest in sight (the bot plays with that aim option), when it is
    /// near enough for the fight to be on.</summary>
    private FightView Fight(LevelView view, Vector2 body)
    {
        Transform? nearest = null;
        float best = FightRange * FightRange;
        int visible = 0;
        foreach (var enemy in view.Level.enemyTargets)
        {
            if (enemy is null || !enemy.SceneObject.IsAlive || !enemy.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            float d = Vector2.DistanceSquared(enemy.Position2, body);
            if (d < FightRange * FightRange && InSight(body, enemy.Position2))
            {
                visible++;
                if (d < best)
                {
                    (nearest, best) = (enemy, d);
                }
            }
        }

        if (nearest is null)
        {
            return default;
        }

        bool boss = nearest.SceneObject.GetComponentInParent<Boss>() is not null || nearest.SceneObject.GetComponentInChildren<Boss>() is not null;
        return new FightView(nearest.Position2, boss, visible);
    }

    private bool InSight(Vector2 from, Vector2 to)
    {
        var offset = to - from;
        float length = offset.Length();
        if (length < 1e-3f)
        {
            return true;
        }

        foreach (var hit in Physics2D.RaycastAll(from, offset / length, length, _wallsMask))
        {
            if (hit.Collider is { } c && c.CompareTag("Walls"))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Turns a move that would run into a wall along it.</summary>
    private static Vector2 AwayFromWalls(LevelView view, Vector2 body, Vector2 way)
    {
        if (way.LengthSquared() < 1e-4f || Clear(view, body, body + (Vector2.Normalize(way) * 0.9f)))
        {
            return way;
        }

        float length = way.Length();
        var dir = way / length;
        foreach (float degrees in (ReadOnlySpan<float>)[45f, -45f, 90f, -90f, 135f, -135f])
        {
            float r = degrees * MathF.PI / 180f;
            var turned = new Vector2((dir.X * MathF.Cos(r)) - (dir.Y * MathF.Sin(r)), (dir.X * MathF.Sin(r)) + (dir.Y * MathF.Cos(r)));
            if (Clear(view, body, body + (turned * 0.9f)))
            {
                return turned * length;
            }
        }

        return way;
    }
}
