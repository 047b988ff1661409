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

/// <summary>
/// A bot that plays a campaign level through the player's own input: it reads the level (the floor plan, the
/// doors, the consoles, the companions, the enemies, the hero's health, the screens) and answers with the axes
/// and buttons a player would press, nothing else, so whatever it finishes a player can finish too. It walks the
/// way the planner finds to what the level needs next (the consoles of the locked doors on its way, the
/// companions waiting, then the exit), fights what it meets, heals and shields when hurt, goes through the
/// screens by keys, and tells why when it cannot go on.
/// </summary>
public sealed partial class CampaignBot : IInputSource
{
    /// <summary>Within this the gun's own aim finds its target; farther, the bot does not fire.</summary>
    public const float FightRange = 9f;

    /// <summary>Nearer than this an ordinary enemy is backed away from.</summary>
    public const float KeepDistance = 3f;

    /// <summary>A boss is kept farther off.</summary>
    public const float BossKeepDistance = 5.5f;

    /// <summary>The hero's body stands this far above his feet (his collider's offset).</summary>
    public const float BodyHeight = 0.45f;

    private const float ReplanSeconds = 1f;
    private const float NoWaySeconds = 8f;
    private const float HurtShare = 0.5f;

    private readonly World _world;
    private readonly AutoplaySettings _settings;
    private readonly StuckDetector _stuck;
    private readonly int _wallsMask;

    private LevelView? _view;
    private Goal? _goal;
    private List<(int X, int Y)>? _path;
    private int _pathIndex;
    private float _nextPlan;
    private int _detours;
    private float _unstickUntil;
    private Vector2 _unstickWay;
    private float _noWaySince = float.NaN;
    private bool _wasDead;
    private bool _fireHeld;
    private bool _usePressed;
    private float _circle = 1f;
    private float _nextCircleTurn;
    private float _hiddenFightSince = float.NaN;
    private bool _locksChanged;
    private float _nextStatus;
    private string _hunting = "no";
    private Goal? _hunt;
    private float _huntUntil;
    private int _lockedDoors = -1;

    public CampaignBot(World world, AutoplaySettings settings)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _stuck = new StuckDetector(settings.StuckSeconds, 0.5f);
        _wallsMask = (1 << 0) | (1 << 12) | (1 << 13);
    }

    /// <summary>How the run ended; null while it goes on.</summary>
    public AutoplayOutcome? Outcome { get; private set; }

    /// <summary>Times the hero has fallen.</summary>
    public int Deaths { get; private set; }

    /// <summary>Game time since the bot started, pauses included.</summary>
    public float Seconds { get; private set; }

    /// <summary>The level-complete panel has come up.</summary>
    public bool LevelCompleted { get; private set; }

    /// <summary>What the bot is going for now, for a failure's reason and for watching it.</summary>
    public string GoalName => _goal?.Name ?? "nothing";

    public void Poll(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (Outcome is not null)
        {
            return;
        }

        Seconds += _world.Time.UnscaledDeltaTime;
        if (Seconds > _settings.TimeLimitSeconds)
        {
            string waiting = _hunt is { } hunt ? $", hunting {hunt.Name}, whose fight keeps the label away"
                : _view?.Level.inBattle == true ? ", in a fight" : string.Empty;
            Fail($"out of time after {AutoplayOutcome.Clock(Seconds)} game time, going for {GoalName}{GoalPoint()}{waiting}{Where()}");
            return;
        }

        string active = _world.Scenes.ActiveSceneName;
        if (active != _settings.Scene)
        {
            LeftTheLevel(active);
            return;
        }

        if (!EnsureView() || _view is not { } view)
        {
            return;
        }

        if (HandleScreens(frame, view))
        {
            _stuck.Pause();
            return;
        }

        var player = view.Level.player;
        if (player is null || !player.IsAlive)
        {
            return;
        }

        bool dead = view.Level.playerIsDead;
        if (dead && !_wasDead)
        {
            Deaths++;
        }

        _wasDead = dead;
        if (dead)
        {
            _fireHeld = false;
            _stuck.Pause();
            return;
        }

        Play(frame, view, player);
    }

    // The level and the run's end --------------------------------------------------------------------------

    private void LeftTheLevel(string active)
    {
        if (_settings.Scene == FinalLevel && active == CreditsScene)
        {
            Succeed();
            return;
        }

        if (_view is null)
        {
            // Not started in the level yet.
            return;
        }

        if (LevelCompleted)
        {
            if (ProgressNamesNext(out string saved))
            {
                Succeed();
            }
            else
            {
                Fail($"the level was completed but the progress file names '{saved}', not the next level '{_expectedNext}'");
            }
        }
        else
        {
            Fail($"the game left the level for '{active}' before it was completed");
        }
    }

    /// <summary>The level whose end is the captain's log and the credits.</summary>
    public const string FinalLevel = "Level18";

    public const string CreditsScene = "Credits";

    private string _expectedNext = string.Empty;

    private bool ProgressNamesNext(out string saved)
    {
        saved = "nothing";
        string path = Path.Combine(_world.Paths.DataFolder, SaveFileNames.PlayerSettings);
        if (!SaveFiles.TryLoad(path, out PlayerData? progress))
        {
            saved = "nothing readable";
            return false;
        }

        saved = progress.savedLevel ?? "nothing";
        return saved == _expectedNext && saved != _settings.Scene;
    }

    private void Succeed()
    {
        Outcome = new AutoplayOutcome(true, "completed", Seconds, Deaths);
        _world.RequestQuit();
    }

    private void Fail(string reason)
    {
        string deaths = Deaths == 1 ? "1 death" : Deaths.ToString(CultureInfo.InvariantCulture) + " deaths";
        Outcome = new AutoplayOutcome(false, $"{reason} ({deaths}, {AutoplayOutcome.Clock(Seconds)} game time)", Seconds, Deaths);
        _world.RequestQuit();
    }

    /// <summary>Stops the run from outside (the frame limit ran out).</summary>
    public void Stop(string reason)
    {
        if (Outcome is null)
        {
            Fail(reason);
        }
    }

    private string GoalPoint() => _goal is { } goal ? string.Create(CultureInfo.InvariantCulture, $" at ({goal.Point.X:0.0}, {goal.Point.Y:0.0})") : string.Empty;

    private string Where()
    {
        if (_view?.Level.player is not { IsAlive: true } player)
        {
            return string.Empty;
        }

        var at = Body(player);
        var cell = _view.Plan.CellOf(at);
        return string.Create(CultureInfo.InvariantCulture, $"; the hero at ({at.X:0.0}, {at.Y:0.0}), cell ({cell.X}, {cell.Y})");
    }

    private bool EnsureView()
    {
        var level = _world.FindObjectOfType<LevelManager>();
        if (level is null)
        {
            return false;
        }

        if (_view is not null && ReferenceEquals(_view.Level, level))
        {
            return true;
        }

        // A new level manager: the level has started, or started over after a restart.
        if (BotFloorPlan.Read(_world) is not { } plan)
        {
            Fail($"{_settings.Scene} has no tile map to plan on");
            return false;
        }

        _view = new LevelView(level, plan, _world.FindObjectOfType<PauseScreen>(includeInactive: true),
            _world.FindObjectOfType<GameOverScreen>(includeInactive: true), _world.FindObjectOfType<ITutorialScreen>(includeInactive: true),
            _world.FindObjectOfType<GunShopScreen>(includeInactive: true));
        var exit = _world.FindObjectOfType<LevelEnd>();
        _expectedNext = PauseScreen.NextSavedLevel(exit?.testLevelLoad ?? false, exit?.testLevelLoaded ?? false, _world.Scenes.ActiveSceneIndex);
        _goal = null;
        _hunt = null;
        _path = null;
        _detours = 0;
        _wasDead = false;
        _givenUp.Clear();
        _crumbs.Clear();
        _fightSince = float.NaN;
        _pushUntil = 0f;
        _lockedDoors = -1;
        _stuck.Reset();
        return true;
    }

    // Playing ----------------------------------------------------------------------------------------------

    private void Play(InputFrame frame, LevelView view, PlayerController player)
    {
        float now = _world.Time.GameTime;
        var body = Body(player);
        var control = GlobalControl.control;
        if (now >= _nextCircleTurn)
        {
            // Deterministic, and not drawn from the world's generator: the bot must not change what the level rolls.
            _circle = -_circle;
            _nextCircleTurn = now + 1.7f;
        }

        WatchLocks(view);
        var fight = Fight(view, body);
        if (now >= _nextStatus)
        {
            _nextStatus = now + 10f;
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"autoplay: {AutoplayOutcome.Clock(Seconds)} {GoalName}{Where()}; health {control?.healthPoints}, points {control?.xPoints}, in battle {view.Level.inBattle}, target {(fight.Target is { } t ? $"({t.X:0.0}, {t.Y:0.0})" : "none")}, offered {_goal?.Use?.arrowCreated}, path {_pathIndex}/{_path?.Count} to {(_path is { Count: > 0 } p ? p[^1].ToString() : "-")}, detours {_detours}, hunting {(_hunt is null ? "no" : _hunting + $" now ({_hunt.Target.Transform.Position2.X:0.0}, {_hunt.Target.Transform.Position2.Y:0.0}) seen {InSight(body, _hunt.Target.Transform.Position2)}")}, stalled {_stuck.StalledFor:0.0}"));
        }

        if (control is not null && TakeCare(frame, view, control, fight))
        {
            return;
        }

        if (fight.Target is null)
        {
            SkipSpeech(frame, view);
        }

        if (_goal is null || GoalDone(_goal) || now >= _nextPlan || _locksChanged)
        {
            ChooseGoal(view, body, control);
            _nextPlan = now + ReplanSeconds;
            _locksChanged = false;
            if (Outcome is not null)
            {
                return;
            }
        }

        var way = Vector2.Zero;
        bool walking = false;
        if (_goal is { } goal)
        {
            if (goal.Optional && now - _goalSince > OptionalSeconds)
            {
                GiveUp(goal, $"not had in {OptionalSeconds.ToString("0", CultureInfo.InvariantCulture)} s");
                return;
            }

            if (goal.Use is not null && goal.Use.arrowCreated && fight.Target is null)
            {
                // Offered: press fire to use it (a fresh press, so a held trigger is let go first).
                PressUse(frame);
                _stuck.Pause();
                ApplyMove(frame, Vector2.Zero);
                return;
            }

            // The label answers to the body's collider touching the object's radius, so "there" allows for the
            // body's own size; once there, the bot counts as there until it has clearly walked off.
            float off = Vector2.Distance(body, goal.Point);
            bool there = goal.Use is not null && (off < goal.Reach + 0.4f || (!float.IsNaN(_hiddenFightSince) && off < goal.Reach + 1.5f));
            if (_hunt is { } hunt && (!view.Level.enemyTargets.Contains(hunt.Target.Transform) || now > _huntUntil))
            {
                // The hunted enemy is down (or the hunt took too long): back to the goal. Walking off on a long way
                // round ends the fight for a while, but not the hunt: the enemy would keep the label away again.
                _hunt = null;
                _hunting = "no";
                _path = Plan(view.Plan, body, goal);
                _pathIndex = 0;
                _stuck.Reset();
            }

            if (_hunt is null && there && view.Level.inBattle && fight.Target is null)
            {
                // A fight keeps the label away, and the enemy that keeps it going is out of sight: go and get it.
                StartHunt(view, body, goal, now);
            }
            else if (!there || !view.Level.inBattle)
            {
                _hiddenFightSince = float.NaN;
            }

            if (Outcome is not null || _goal is null)
            {
                return;
            }

            if (_hunt is { } hunted)
            {
                // Fights on the way are fought walking: the hunt goes on until the one hunted is down.
                way = FollowPath(view, body, hunted, out walking);
            }
            else if (!(there && view.Level.inBattle))
            {
                // At the goal with a fight on, the bot waits for the fight to end rather than pressing on.
                bool holdGround = fight.Target is not null && fight.IsBoss;
                if (!holdGround)
                {
                    way = FollowPath(view, body, goal, out walking);
                }
            }
        }

        if (fight.Target is { } target)
        {
            way = FightMove(view, body, way, target, fight, control, now);
        }
        else
        {
            _fightSince = float.NaN;
            LeaveCrumb(view, body);
        }

        if (walking && fight.Target is null)
        {
            if (_stuck.Update(now, RemainingDistance(view, body)))
            {
                Unstick(view, body, way);
            }
        }
        else
        {
            _stuck.Pause();
        }

        if (now < _unstickUntil)
        {
            way = _unstickWay;
        }

        bool fire = fight.Target is not null && player.canShoot;
        HoldFire(frame, fire);
        ApplyMove(frame, way);
    }

    private void ApplyMove(InputFrame frame, Vector2 way)
    {
        if (way.LengthSquared() > 1f)
        {
            way = Vector2.Normalize(way);
        }

        frame.SetAxis(InputNames.Horizontal, way.X);
        frame.SetAxis(InputNames.Vertical, way.Y);
    }

    private void HoldFire(InputFrame frame, bool fire)
    {
        _usePressed = false;
        if (fire)
        {
            frame.HoldButton(InputNames.Fire1);
        }

        _fireHeld = fire;
    }

    private void PressUse(InputFrame frame)
    {
        // Every other frame, so each press is a fresh one.
        if (_fireHeld || _usePressed)
        {
            _fireHeld = false;
            _usePressed = false;
            return;
        }

        frame.HoldButton(InputNames.Fire1);
        _usePressed = true;
    }

    private void WatchLocks(LevelView view)
    {
        int locked = 0;
        foreach (var door in view.Plan.Doors)
        {
            if (door.IsAlive && door.gateLocked)
            {
                locked++;
            }
        }

        if (locked != _lockedDoors)
        {
            _lockedDoors = locked;
            _locksChanged = true;
        }
    }

    // Fighting ---------------------------------------------------------------------------------------------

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

    // Staying alive ----------------------------------------------------------------------------------------

    private float _nextCare;

    /// <summary>Heals at the heal bar when badly hurt and the points allow, raises the shield when hurt in a
    /// fight. True when this frame's input is taken.</summary>
    private bool TakeCare(InputFrame frame, LevelView view, GlobalControl control, FightView fight)
    {
        float now = _world.Time.GameTime;
        if (now < _nextCare)
        {
            return false;
        }

        bool hurt = control.healthPoints < control.maxHealthPoints * HurtShare;
        if (hurt && control.xPoints >= PauseScreen.HealAmount && view.Pause is { healBarShowed: false })
        {
            frame.HoldButton(InputNames.Heal);
            _healedThisVisit = false;
            _nextCare = now + 1f;
            return true;
        }

        if (fight.Target is not null && control.healthPoints < control.maxHealthPoints * 0.85f && control.shieldButtonOn && !control.playerInvincibleOn)
        {
            frame.HoldButton(InputNames.Shield);
            _nextCare = now + 1f;
            return true;
        }

        return false;
    }

    // Goals ------------------------------------------------------------------------------------------------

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

    // Walking ----------------------------------------------------------------------------------------------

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

    private sealed record LevelView(LevelManager Level, BotFloorPlan Plan, PauseScreen? Pause, GameOverScreen? GameOver, ITutorialScreen? Tutorial, GunShopScreen? GunShop);
}
