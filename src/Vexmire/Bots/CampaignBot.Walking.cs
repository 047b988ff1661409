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

/// <summary>Walking the planned way: the path followed, headway watched, detours when stuck.</summary>
public sealed partial class CampaignBot
{
    private List<(int X, int Y)>? Plan(BotFloorPlan plan, Vector2 body, Goal goal)
    {
        var cells = plan.OpenCellsNear(goal.Point, goal.Reach).ToHashSet();
        if (goal.Kind == GoalKind.Hunt)
        {
            // A hunt ends where the enemy can be seen, not beside it through a wall.
            cells.RemoveWhere(c => !InSight(plan.CentreOf(c), goal.Point));
        }

        if (cells.Count == 0)
        {
            return null;
        }

        return PathPlanner.Find(plan, plan.NearestOpen(body), (x, y) => cells.Contains((x, y)), plan.CellOf(goal.Point), goal.Reach + 1f);
    }

    private Vector2 FollowPath(LevelView view, Vector2 body, Goal goal, out bool walking)
    {
        walking = false;
        if (_path is not { Count: > 0 } path)
        {
            return Vector2.Zero;
        }

        var plan = view.Plan;
        while (_pathIndex < path.Count - 1 && Vector2.Distance(body, plan.CentreOf(path[_pathIndex])) < 0.5f)
        {
            _pathIndex++;
        }

        // Walk to the farthest of the next few cells that a straight line reaches, so the walk does not zigzag.
        int aim = _pathIndex;
        for (int j = Math.Min(path.Count - 1, _pathIndex + 5); j > _pathIndex; j--)
        {
            if (Clear(view, body, plan.CentreOf(path[j])))
            {
                aim = j;
                break;
            }
        }

        var target = plan.CentreOf(path[aim]);
        bool last = aim == path.Count - 1;
        if (last && Clear(view, body, goal.Point))
        {
            // The last stretch goes straight at the object: its label comes up nearer its middle.
            target = goal.Point;
        }

        var offset = target - body;
        float distance = offset.Length();
        if (last && goal.Use is null && Vector2.Distance(body, goal.Point) < 0.2f)
        {
            return Vector2.Zero;
        }

        walking = true;
        if (distance < 0.05f)
        {
            return Vector2.Zero;
        }

        // Full speed until close, then ease in so the body does not overshoot a narrow doorway.
        return offset / distance * MathF.Min(1f, 0.4f + distance);
    }

    /// <summary>At a goal whose label a fight keeps away, with no enemy in sight: after a moment, sets off for the
    /// nearest enemy that can be reached. When none can be, an optional goal is given up after a while and a needed
    /// one fails the run, naming the enemies that keep the fight on.</summary>
    private void StartHunt(LevelView view, Vector2 body, Goal goal, float now)
    {
        if (float.IsNaN(_hiddenFightSince))
        {
            _hiddenFightSince = now;
        }

        float waited = now - _hiddenFightSince;
        if (waited > 1.5f && NearestReachableEnemy(view, body) is { } hunt)
        {
            _hunt = hunt.Goal;
            _huntUntil = now + HuntSeconds;
            _path = hunt.Path;
            _pathIndex = 0;
            _stuck.Reset();
            return;
        }

        if (waited > 30f)
        {
            var near = view.Level.enemyTargets.Where(e => e is not null && e.SceneObject.IsAlive && Vector2.Distance(e.Position2, body) <= FightRange + 1f)
                .Select(e => string.Create(CultureInfo.InvariantCulture, $"{e.SceneObject.Name} at ({e.Position2.X:0.0}, {e.Position2.Y:0.0})")).Take(4).ToList();
            string who = near.Count == 0 ? "no enemy found near" : string.Join(", ", near);
            if (goal.Optional)
            {
                GiveUp(goal, "a fight with enemies out of reach keeps its label away: " + who);
            }
            else
            {
                Fail($"{goal.Name}{GoalPoint()} is never offered: a fight with enemies out of sight and reach keeps its label away ({who}){Where()}");
            }
        }
    }

    private (Goal Goal, List<(int X, int Y)> Path)? NearestReachableEnemy(LevelView view, Vector2 body)
    {
        foreach (var enemy in view.Level.enemyTargets.Where(e => e is not null && e.SceneObject.IsAlive && e.SceneObject.ActiveInHierarchy)
            .OrderBy(e => Vector2.DistanceSquared(e.Position2, body)).Take(4))
        {
            if (Vector2.Distance(enemy.Position2, body) > FightRange + 3f)
            {
                break;
            }

            var goal = new Goal(GoalKind.Hunt, null, enemy.SceneObject, enemy.Position2, HuntReach, "the enemy " + enemy.SceneObject.Name);
            if (Plan(view.Plan, body, goal) is { Count: > 0 } path)
            {
                _hunting = string.Create(CultureInfo.InvariantCulture, $"{enemy.SceneObject.Name} at ({enemy.Position2.X:0.0}, {enemy.Position2.Y:0.0}) by {path.Count} cells");
                return (goal, path);
            }
        }

        return null;
    }

    private float RemainingDistance(LevelView view, Vector2 body)
    {
        if (_path is not { Count: > 0 } path)
        {
            return _goal is null ? 0f : Vector2.Distance(body, _goal.Point);
        }

        int from = Math.Min(_pathIndex, path.Count - 1);
        float rest = 0f;
        for (int i = from + 1; i < path.Count; i++)
        {
            rest += Vector2.Distance(view.Plan.CentreOf(path[i - 1]), view.Plan.CentreOf(path[i]));
        }

        return Vector2.Distance(body, view.Plan.CentreOf(path[from])) + rest;
    }

    private void Unstick(LevelView view, Vector2 body, Vector2 way)
    {
        _detours++;
        if (_detours > _settings.MaxDetours)
        {
            Fail($"stuck going for {(_hunt is { } hunt ? hunt.Name + ", out of sight, whose fight keeps " + GoalName + "'s label away" : GoalName)}{GoalPoint()}: no headway for {_settings.StuckSeconds.ToString("0", CultureInfo.InvariantCulture)} s after {_settings.MaxDetours} detours{Where()}");
            return;
        }

        // Make the way ahead dearer and step aside for a moment before walking the new plan.
        var plan = view.Plan;
        if (_path is { Count: > 0 } path)
        {
            plan.Avoid(path[Math.Min(path.Count - 1, _pathIndex + 1)], 6f);
        }

        var dir = way.LengthSquared() > 1e-4f ? Vector2.Normalize(way) : new Vector2(1f, 0f);
        float side = (_detours % 2 == 0) ? 1f : -1f;
        _unstickWay = new Vector2(-dir.Y, dir.X) * side - (dir * 0.5f);
        _unstickUntil = _world.Time.GameTime + 0.6f;
        if ((_hunt ?? _goal) is { } goal)
        {
            _path = Plan(plan, body, goal);
            _pathIndex = 0;
        }

        _stuck.Reset();
    }

    /// <summary>Whether the body can walk straight from <paramref name="from"/> to <paramref name="to"/>: every
    /// point of the line and of two lines a body's half-width to either side lies on open floor.</summary>
    private static bool Clear(LevelView view, Vector2 from, Vector2 to)
    {
        var plan = view.Plan;
        var offset = to - from;
        float length = offset.Length();
        if (length < 1e-3f)
        {
            return true;
        }

        var dir = offset / length;
        var side = new Vector2(-dir.Y, dir.X) * 0.42f;
        for (float s = 0f; s <= length; s += 0.25f)
        {
            var p = from + (dir * s);
            foreach (var q in (ReadOnlySpan<Vector2>)[p, p + side, p - side])
            {
                var (x, y) = plan.CellOf(q);
                if (!PathPlanner.IsOpen(plan, x, y))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static Vector2 Body(PlayerController player) => player.transform.Position2 + new Vector2(0f, BodyHeight);
}
