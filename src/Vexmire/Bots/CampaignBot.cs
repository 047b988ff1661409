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

        if (fight.Target is not null && !player.canShoot && Offered() is { } offered)
        {
            // A label up nearby holds the gun back (fire would use the object): use it, which lets the gun go
            // again and is worth it besides (a kit heals, a gun is taken); one that stays (a kit at full health)
            // is walked away from.
            if (float.IsNaN(_heldBackSince))
            {
                _heldBackSince = now;
            }

            if (now - _heldBackSince > 1.5f)
            {
                var away = body - offered;
                way = away.LengthSquared() > 1e-4f ? Vector2.Normalize(away) : way;
            }

            PressUse(frame);
            ApplyMove(frame, AwayFromWalls(view, body, way));
            return;
        }

        _heldBackSince = float.NaN;

        bool fire = fight.Target is not null && player.canShoot;
        HoldFire(frame, fire);
        ApplyMove(frame, way);
    }

    private float _heldBackSince = float.NaN;

    /// <summary>Where an object with its label up stands, if one has.</summary>
    private Vector2? Offered() =>
        _world.FindObjectsOfType<IteractController>().FirstOrDefault(u => u.IsAlive && u.Enabled && u.arrowCreated)?.transform.Position2;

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

    private sealed record LevelView(LevelManager Level, BotFloorPlan Plan, PauseScreen? Pause, GameOverScreen? GameOver, ITutorialScreen? Tutorial, GunShopScreen? GunShop);
}
