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

/// <summary>What the level needs next, in order, and what is worth a detour.</summary>
public sealed partial class CampaignBot
{
    private enum GoalKind
    {
        Console,
        Companion,
        Gun,
        Pickup,
        Loot,
        Exit,
        CaptainLog,

        /// <summary>An enemy out of sight whose fight keeps a label away.</summary>
        Hunt,
    }

    /// <summary>A place to go and what to do there. <paramref name="Rank"/> orders goals that compete: a lower rank
    /// takes over from a higher one, equals do not, so the bot does not dither between two consoles.</summary>
    private sealed record Goal(GoalKind Kind, IteractController? Use, SceneObject Target, Vector2 Point, float Reach, string Name, int Rank = 5)
    {
        /// <summary>The level can be finished without it: it is given up when it cannot be had.</summary>
        public bool Optional => Kind is GoalKind.Gun or GoalKind.Pickup or GoalKind.Loot;
    }

    /// <summary>How near a gun lying in the level must be to be fetched.</summary>
    private const float GunDetour = 30f;

    /// <summary>How near loot must lie to be worth the walk.</summary>
    private const float LootDetour = 10f;

    /// <summary>Seconds an optional goal gets before it is given up.</summary>
    private const float OptionalSeconds = 60f;

    /// <summary>Seconds a hunt for an enemy out of sight may take before the bot looks again.</summary>
    private const float HuntSeconds = 90f;

    /// <summary>A hunt walks to within this of the enemy, where it can be seen.</summary>
    private const float HuntReach = 5f;

    private readonly HashSet<SceneObject> _givenUp = [];
    private float _goalSince;

    private static bool GoalDone(Goal goal)
    {
        if (!goal.Target.IsAlive || !goal.Target.ActiveInHierarchy)
        {
            return true;
        }

        var control = GlobalControl.control;
        return goal.Kind switch
        {
            GoalKind.Console or GoalKind.CaptainLog => goal.Use is null || goal.Use.hasBeenUsed,
            GoalKind.Companion => goal.Use is null || goal.Use.hasBeenUsed || !goal.Use.Enabled,
            GoalKind.Loot when goal.Use is { iteractObject: IteractObject.locker or IteractObject.box } => goal.Use.hasBeenUsed,
            GoalKind.Pickup when goal.Use is { iteractObject: IteractObject.firstAidKit } && control is not null => !goal.Use.Enabled || control.healthPoints >= control.maxHealthPoints,
            GoalKind.Pickup or GoalKind.Loot or GoalKind.Gun => goal.Use is null || !goal.Use.Enabled,
            _ => false,
        };
    }

    private void ChooseGoal(LevelView view, Vector2 body, GlobalControl? control)
    {
        var plan = view.Plan;
        var reach = plan.Reachable(plan.NearestOpen(body));
        bool Reachable(Goal g) => plan.OpenCellsNear(g.Point, g.Reach).Any(c => reach[c.X, c.Y]);
        bool Near(Goal g) => Vector2.Distance(g.Point, body) < LootDetour;

        var usable = _world.FindObjectsOfType<IteractController>()
            .Where(u => u.IsAlive && u.Enabled && u.gameObject.ActiveInHierarchy && !_givenUp.Contains(u.gameObject)).ToList();
        var companions = usable.Where(u => u.iteractObject == IteractObject.companion && !u.hasBeenUsed)
            .Select(u => UseGoal(GoalKind.Companion, u, "the companion " + u.gameObject.Name, 2)).ToList();
        var lockedGates = plan.Doors.Where(d => d.IsAlive && d.gateLocked).Select(d => d.gateNumber).ToHashSet();
        var consoles = usable.Where(u => u.iteractObject == IteractObject.gateUnlocker && !u.hasBeenUsed && lockedGates.Contains(u.gateToOpen))
            .Select(u => UseGoal(GoalKind.Console, u, $"the console of door {u.gateToOpen.ToString(CultureInfo.InvariantCulture)} ({u.gameObject.Name})", 4)).ToList();
        var final = FinalGoals(usable);
        bool hurt = control is not null && control.healthPoints < control.maxHealthPoints * HurtShare;

        var candidates = new List<Goal>();
        if (control is not null && !view.Level.inBattle)
        {
            if (hurt)
            {
                candidates.AddRange(usable.Where(u => u.iteractObject == IteractObject.firstAidKit)
                    .Select(u => UseGoal(GoalKind.Pickup, u, "the first-aid kit " + u.gameObject.Name, 0)).Where(g => Vector2.Distance(g.Point, body) < 16f));
            }

            // A gun lying in the level is worth the walk: the starting pistol alone is slow work on later decks.
            // Within a fair walk: one across the level is picked up when the way passes near it.
            candidates.AddRange(usable.Where(u => u.iteractObject == IteractObject.gun && !Owned(control, u.whichGun))
                .Select(u => UseGoal(GoalKind.Gun, u, "the gun " + u.gameObject.Name, 1)).Where(g => Vector2.Distance(g.Point, body) < GunDetour));
            candidates.AddRange(usable.Where(u => IsLoot(u, control)).Select(u => UseGoal(GoalKind.Loot, u, "the loot " + u.gameObject.Name, 3)).Where(Near));
        }

        candidates.AddRange(companions);
        var reachable = candidates.Where(Reachable).ToList();
        var reachableFinal = final.Where(Reachable).ToList();
        var reachableConsoles = consoles.Where(Reachable).ToList();
        Goal? next = reachable.OrderBy(g => g.Rank).ThenBy(g => Vector2.DistanceSquared(g.Point, body)).FirstOrDefault();
        if (next is null && reachableFinal.Count > 0 && (companions.Count == 0 || reachableConsoles.Count == 0))
        {
            next = Nearest(body, reachableFinal);
        }

        next ??= Nearest(body, reachableConsoles) ?? Nearest(body, reachableFinal);

        // The goal in hand is kept unless it is done, out of reach now, or something of a better rank has come up.
        if (_goal is { } current && !GoalDone(current) && !_givenUp.Contains(current.Target) && Reachable(current)
            && (next is null || next.Rank >= current.Rank) && !(current.Kind == GoalKind.Loot && !Near(current)))
        {
            next = current;
        }

        if (next is null)
        {
            if (final.Count == 0 && _settings.Scene == FinalLevel && _world.FindObjectsOfType<IteractController>().Any(u => u.iteractObject == IteractObject.captainLog && u.hasBeenUsed))
            {
                // The log is read: the monologue and the credits follow by themselves.
                _goal = null;
                return;
            }

            if (float.IsNaN(_noWaySince))
            {
                _noWaySince = _world.Time.GameTime;
            }
            else if (_world.Time.GameTime - _noWaySince > NoWaySeconds)
            {
                string what = final.Count == 0 ? "no exit in the level" : $"no way to {final[0].Name}";
                string locks = lockedGates.Count == 0 ? "no door is locked" : "locked: door(s) " + string.Join(", ", lockedGates.Order());
                string left = consoles.Count == 0 ? "no console left to use" : "consoles out of reach: " + string.Join(", ", consoles.Select(c => c.Name));
                Fail($"{what}{Where()}; {locks}; {left}");
            }

            _goal = null;
            return;
        }

        _noWaySince = float.NaN;
        if (_goal is null || _goal.Target != next.Target)
        {
            _goal = next;
            _hunt = null;
            _goalSince = _world.Time.GameTime;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"autoplay: {AutoplayOutcome.Clock(Seconds)} going for {next.Name} at ({next.Point.X:0.0}, {next.Point.Y:0.0}){Where()}"));
            _detours = 0;
            plan.ClearAvoided();
            _stuck.Reset();
        }

        if (_hunt is { } hunt)
        {
            // The hunted enemy moves: plan to where it is now.
            _hunt = hunt with { Point = hunt.Target.Transform.Position2 };
        }

        _path = Plan(plan, body, _hunt ?? _goal);
        _pathIndex = 0;
    }

    private static bool Owned(GlobalControl control, int gun) => gun >= 0 && gun < control.gunsAvailable.Length && control.gunsAvailable[gun];

    /// <summary>What is worth a short walk: containers not opened yet, and pickups that add something now.</summary>
    private static bool IsLoot(IteractController u, GlobalControl control) => u.iteractObject switch
    {
        IteractObject.locker or IteractObject.box => !u.hasBeenUsed,
        IteractObject.xpPack or IteractObject.healthExtender or IteractObject.firePower or IteractObject.speedIncreaser => true,
        IteractObject.powerShield => !control.shieldButtonOn,
        IteractObject.firstAidKit => control.healthPoints < control.maxHealthPoints * 0.8f,
        _ => false,
    };

    /// <summary>Gives up an optional goal for the rest of this run of the level.</summary>
    private void GiveUp(Goal goal, string why)
    {
        Log.Info($"autoplay: {AutoplayOutcome.Clock(Seconds)} giving up {goal.Name}: {why}");
        _givenUp.Add(goal.Target);
        _goal = null;
        _hunt = null;
        _path = null;
        _nextPlan = 0f;
    }

    private List<Goal> FinalGoals(List<IteractController> usable)
    {
        var logs = usable.Where(u => u.iteractObject == IteractObject.captainLog && !u.hasBeenUsed)
            .Select(u => UseGoal(GoalKind.CaptainLog, u, "the captain's log", 5)).ToList();
        if (logs.Count > 0 || _settings.Scene == FinalLevel)
        {
            return logs;
        }

        return [.. _world.FindObjectsOfType<LevelEnd>().Where(e => e.gameObject.ActiveInHierarchy)
            .Select(e => new Goal(GoalKind.Exit, null, e.gameObject, e.transform.Position2, 0.8f, "the exit", 5))];
    }

    private static Goal UseGoal(GoalKind kind, IteractController use, string name, int rank) =>
        // The label shows while the body is within the object's radius.
        new(kind, use, use.gameObject, use.transform.Position2, MathF.Max(0.6f, use.detectPlayerRadius), name, rank);

    private static Goal? Nearest(Vector2 body, IEnumerable<Goal> goals) =>
        goals.OrderBy(g => Vector2.DistanceSquared(g.Point, body)).FirstOrDefault();
}
