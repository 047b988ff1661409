using System.Globalization;
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Multiplayer;
using Vexmire.UI.Frontend;
using Vexmire.UI.Lobby;
using Vexmire.UI.Screens;

namespace Vexmire.Bots;

/// <summary>What an online bot's run is given.</summary>
public sealed class OnlineAutoplaySettings
{
    /// <summary>The longest a match may take by default: five minutes of game time.</summary>
    public const float DefaultMatchSeconds = 5f * 60f;

    /// <summary>Bots the room's creator seats beside the players.</summary>
    public int Bots { get; init; }

    /// <summary>Picks the character among those owned: the pick-th, round the owned ones.</summary>
    public int CharacterPick { get; init; }

    /// <summary>Game time in the arena after which the run fails.</summary>
    public float MatchSeconds { get; init; } = DefaultMatchSeconds;

    /// <summary>Game time for the room service to answer.</summary>
    public float ConnectSeconds { get; init; } = 20f;

    /// <summary>Game time from the lobby's opening to the match's start.</summary>
    public float StartSeconds { get; init; } = 120f;

    /// <summary>Game time the room list is watched before this bot creates the room itself.</summary>
    public float RoomListSeconds { get; init; } = 3f;

    /// <summary>Game time a created room has to come up.</summary>
    public float RoomSeconds { get; init; } = 15f;

    /// <summary>Game time with no one coming in after which the room's creator takes the room as full.</summary>
    public float SettleSeconds { get; init; } = 5f;

    /// <summary>Players (bots' seats aside) the room's creator waits for before it starts; 0 waits for a quiet
    /// spell instead. A soak that starts its games one after another needs them all in, however slowly they load.</summary>
    public int PlayersWanted { get; init; }

    /// <summary>Whether the room's creator takes the room as having everyone it will get.</summary>
    /// <param name="players">Players in the room, its bots' seats aside.</param>
    /// <param name="quietSeconds">Game time since the last one came in or left.</param>
    public bool Settled(int players, float quietSeconds) =>
        PlayersWanted > 0 ? players >= PlayersWanted : quietSeconds >= SettleSeconds;
}

/// <summary>How an online bot's run ended: the match ended for it (with its place among the players and its
/// kills in the match, a share in a kill counting as one), or it failed and why.</summary>
public sealed record OnlineAutoplayOutcome(bool Ended, string Reason, string Arena, int Place, int Players, int Kills)
{
    /// <summary>The one line the run ends with.</summary>
    public string Line => Ended
        ? string.Create(CultureInfo.InvariantCulture, $"autoplay: online match in {Arena} ended: {Place}/{Players}, {Kills} kills")
        : $"autoplay: online match failed: {Reason}";
}

/// <summary>
/// A bot that plays one online match through the player's input: in the lobby it moves the selection with the
/// keys and presses Submit on the buttons a player would (new game, join the open room or create one, ready,
/// and for the room's creator its bots and Start), and in the arena it walks its character at the nearest other
/// one and holds fire; the gun aims by itself. The run is over when the match has ended for it: the scoreboard,
/// or its fall, the game-over screen and the last one standing.
/// </summary>
public sealed class OnlineBot : IInputSource
{
    /// <summary>Within this it fires.</summary>
    public const float FireRange = 8f;

    private bool _useTap;

    /// <summary>Nearer than this it backs off.</summary>
    public const float KeepDistance = 3.5f;

    /// <summary>No lobby panel has this many buttons between two: more moves than this go round in circles.</summary>
    private const int MaxMovesToAButton = 24;

    private readonly FloorWay _way = new();
    private const float StuckCheckSeconds = 1.5f;
    private const float SidestepSeconds = 0.8f;

    private readonly World _world;
    private readonly OnlineAutoplaySettings _settings;
    private readonly ScreenKeys _keys;

    private float _seconds;
    private float _matchStartedAt = float.NaN;
    private float _roomListSince = float.NaN;
    private float _createdAt = float.NaN;
    private float _seatsChangedAt;
    private int _seats = -1;
    private bool _gaveUpJoining;
    private bool _wasInRoom;

    private string? _arena;
    private int _players;
    private int _place;
    private int _killsBefore;
    private float _circle = 1f;
    private float _nextCircleTurn;
    private Vector2 _lastCheckedAt;
    private float _nextStuckCheck;
    private float _sidestepUntil;
    private Vector2 _sidestep;

    public OnlineBot(World world, OnlineAutoplaySettings settings)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _keys = new ScreenKeys(world);
    }

    /// <summary>How the run ended; null while it goes on.</summary>
    public OnlineAutoplayOutcome? Outcome { get; private set; }

    /// <summary>Adds the bot to <paramref name="world"/>'s input. Call before the first scene starts.</summary>
    public static OnlineBot Attach(World world, OnlineAutoplaySettings settings)
    {
        ArgumentNullException.ThrowIfNull(world);
        var bot = new OnlineBot(world, settings);
        world.Input.AddSource(bot);
        return bot;
    }

    /// <summary>Prints the run's line (an end to <paramref name="output"/>, a failure to <paramref name="errors"/>)
    /// and gives the exit code: 0 when the match ended for the bot, 1 otherwise.</summary>
    public static int Report(OnlineBot bot, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(bot);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        bot.Stop("the game stopped before the match had ended");
        var outcome = bot.Outcome!;
        (outcome.Ended ? output : errors).WriteLine(outcome.Line);
        return outcome.Ended ? 0 : 1;
    }

    /// <summary>Ends the run as failed with <paramref name="reason"/>, unless it has ended already.</summary>
    public void Stop(string reason)
    {
        if (Outcome is null)
        {
            Fail(reason);
        }
    }

    public void Poll(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        if (Outcome is not null)
        {
            return;
        }

        _seconds += _world.Time.UnscaledDeltaTime;
        string scene = _world.Scenes.ActiveSceneName;
        if (scene.StartsWith(MultiplayerMenuManager.ArenaPrefix, StringComparison.Ordinal))
        {
            using var current = _world.MakeCurrent();
            PlayMatch(frame, scene);
        }
        else if (_arena is not null)
        {
            Fail($"the game left {_arena} for '{scene}' before the match had ended");
        }
        else
        {
            using var current = _world.MakeCurrent();
            Lobby(frame);
        }
    }

    // The lobby ----------------------------------------------------------------------------------------------

    private void Lobby(InputFrame frame)
    {
        var lobby = _world.FindObjectOfType<MultiplayerMenuManager>(includeInactive: true);
        var net = NetworkService.Current;
        bool connected = net is { IsConnectedAndReady: true };
        if (!connected && !_wasInRoom && _seconds > _settings.ConnectSeconds)
        {
            Fail($"could not connect to the room service within {_settings.ConnectSeconds:0} s{Server()}");
            return;
        }

        if (_seconds > _settings.StartSeconds)
        {
            Fail($"the match did not start within {_settings.StartSeconds:0} s of game time{Server()}");
            return;
        }

        bool inRoom = net is { InRoom: true };
        _wasInRoom |= inRoom;
        if (!float.IsNaN(_createdAt) && !inRoom && _seconds - _createdAt > _settings.RoomSeconds)
        {
            Fail($"no room: the room asked for did not come up within {_settings.RoomSeconds:0} s");
            return;
        }

        if (lobby is null || !lobby.IsAlive)
        {
            return;
        }

        if (lobby.playerCount != _seats)
        {
            (_seats, _seatsChangedAt) = (lobby.playerCount, _seconds);
        }

        var screen = ScreenOf(lobby);
        if (screen == LobbyScreen.RoomList)
        {
            _roomListSince = float.IsNaN(_roomListSince) ? _seconds : _roomListSince;
        }
        else
        {
            _roomListSince = float.NaN;
        }

        var view = new LobbyView(
            screen,
            connected,
            RoomsListed: lobby.roomListButtons.Count,
            GaveUpJoining: _gaveUpJoining,
            ListWatchedLongEnough: !float.IsNaN(_roomListSince) && _seconds - _roomListSince >= _settings.RoomListSeconds,
            IsMaster: net is { InRoom: true, IsMasterClient: true },
            Seats: lobby.playerCount,
            MaxSeats: lobby.maxNumPlayers,
            BotsSeated: lobby.BotCharacters.Count,
            BotsWanted: _settings.Bots,
            StartShown: lobby.startingButton is { IsAlive: true, ActiveInHierarchy: true },
            Settled: _settings.Settled(lobby.playerCount - lobby.BotCharacters.Count, _seconds - _seatsChangedAt),
            CharacterShown: lobby.playerSelection?.playerSelectionNumber ?? 0,
            CharacterWanted: WantedCharacter(lobby.playerSelection));
        var step = LobbySteps.Next(view);
        if (step == LobbyStep.Wait || !_keys.Press(frame, ButtonFor(lobby, step)))
        {
            if (_keys.MovesSinceSubmit > MaxMovesToAButton)
            {
                Fail($"the keys never brought the selection to the button for {step} on the {screen} screen");
            }

            return;
        }

        Log.Info($"online autoplay: {step}");
        if (step == LobbyStep.LeaveRoomList)
        {
            _gaveUpJoining = true;
        }
        else if (step == LobbyStep.CreateRoom)
        {
            _createdAt = _seconds;
        }
    }

    private static LobbyScreen ScreenOf(MultiplayerMenuManager lobby)
    {
        if (!lobby.IsOpen)
        {
            return LobbyScreen.None;
        }

        if (lobby.playerSelection is { IsOpen: true })
        {
            return LobbyScreen.Character;
        }

        if (Shown(lobby.playersListPanel))
        {
            return LobbyScreen.Players;
        }

        if (Shown(lobby.hostGameScreen))
        {
            return LobbyScreen.HostGame;
        }

        if (Shown(lobby.roomListing))
        {
            return LobbyScreen.RoomList;
        }

        if (Shown(lobby.createOrJoinBar))
        {
            return LobbyScreen.CreateOrJoin;
        }

        return Shown(lobby.connectScreen) ? LobbyScreen.Connect : LobbyScreen.None;
    }

    /// <summary>On screen and taking clicks: a panel sliding out is still drawn, but its buttons are off.</summary>
    private static bool Shown(SceneObject? panel) =>
        panel is { IsAlive: true, ActiveInHierarchy: true } && panel.GetComponentsInChildren<Button>().Any(static b => b.IsUsable);

    private static Button? ButtonFor(MultiplayerMenuManager lobby, LobbyStep step) => step switch
    {
        LobbyStep.NewGame => ScreenKeys.ByMethod(lobby.connectScreen, nameof(MultiplayerMenuManager.OnClick_NewGame)),
        LobbyStep.JoinGame => ScreenKeys.ByMethod(lobby.createOrJoinBar, nameof(MultiplayerMenuManager.OnClick_JoinGame)),
        LobbyStep.CreateGame => ScreenKeys.ByMethod(lobby.createOrJoinBar, nameof(MultiplayerMenuManager.OnClick_CreateGame)),
        LobbyStep.CreateRoom => ScreenKeys.ByMethod(lobby.hostGameScreen, nameof(MultiplayerMenuManager.OnClick_CreateRoom)),
        LobbyStep.LeaveRoomList => ScreenKeys.ByMethod(lobby.roomListing, nameof(MultiplayerMenuManager.BackToMultiplayer)),
        LobbyStep.JoinRoom => lobby.roomListButtons.Values.FirstOrDefault(static b => b.IsAlive)?.GetComponent<Button>(),
        LobbyStep.Ready => lobby.playerSelection?.readyBtn?.GetComponent<Button>(),
        LobbyStep.NextCharacter => ScreenKeys.ByMethod(lobby.playerSelection?.panel, nameof(PlayerSelection.NextPlayer)),
        LobbyStep.AddBot => lobby.addBotButton?.GetComponent<Button>(),
        LobbyStep.Start => lobby.startingButton?.GetComponent<Button>(),
        _ => null,
    };

    /// <summary>One of the characters owned, by the settings' pick; the first when none is owned.</summary>
    private int WantedCharacter(PlayerSelection? chooser)
    {
        if (chooser is null)
        {
            return 0;
        }

        var owned = Enumerable.Range(0, chooser.CharacterCount).Where(chooser.IsOwned).ToList();
        return owned.Count == 0 ? 0 : owned[Math.Abs(_settings.CharacterPick % owned.Count)];
    }

    private static string Server() =>
        OnlineLaunch.Current?.Connect is { } address ? $" at {address}" : string.Empty;

    // The match ----------------------------------------------------------------------------------------------

    private void PlayMatch(InputFrame frame, string scene)
    {
        if (_arena is null)
        {
            (_arena, _matchStartedAt) = (scene, _seconds);
            // A character's kill count goes on from the saved career: this match's are those on top of it.
            _killsBefore = Game.State.GlobalControl_Multiplayer.control_multiplayer?.killedEnemies_Multiplayer ?? 0;
            Log.Info($"online autoplay: the match in {scene} begins");
        }

        if (_seconds - _matchStartedAt > _settings.MatchSeconds)
        {
            Fail($"the match in {scene} did not end within {_settings.MatchSeconds / 60f:0.#} minutes of game time");
            return;
        }

        var level = _world.FindObjectOfType<LevelManager_Multiplayer>();
        if (level?.player is not { IsAlive: true } own)
        {
            return;
        }

        _players = Math.Max(_players, level.playerTargets.Count);
        int othersStanding = level.aliasTargets.Count(t => t is not null && t != own.transform && t.SceneObject.IsAlive);
        if (level.levelEnded)
        {
            End(own, _place == 0 ? 1 : _place);
            return;
        }

        if (own.died || level.playerIsDead)
        {
            if (_place == 0)
            {
                _place = othersStanding + 1;
            }

            // The match is over for a fallen player once the game-over screen is up and one or none stands.
            var gameOver = _world.FindObjectOfType<GameOverScreen_Multiplayer>(includeInactive: true);
            if ((gameOver is null || gameOver.gameOverScreenActive) && othersStanding <= 1)
            {
                End(own, _place);
            }

            return;
        }

        Fight(frame, level, own);
    }

    private void Fight(InputFrame frame, LevelManager_Multiplayer level, PlayerController_Multiplayer own)
    {
        if (TapUse(frame, own))
        {
            return;
        }

        float now = _seconds;
        var here = own.transform.Position2;
        var target = MatchTargets.Nearest(level, own.transform, own.transform.Position);

        if (now >= _nextCircleTurn)
        {
            _circle = Engine.Core.Random.Range(0, 2) == 0 ? -1f : 1f;
            _nextCircleTurn = now + 1.5f;
        }

        if (target is null)
        {
            return;
        }

        var offset = target.Position2 - here;
        var way = Way(here, target.Position2, offset);
        if (now < _sidestepUntil)
        {
            way = _sidestep;
        }
        else if (now >= _nextStuckCheck)
        {
            // Pressed against cover: a short step sideways before going on.
            bool wanted = way.LengthSquared() > 0.25f;
            if (wanted && Vector2.Distance(here, _lastCheckedAt) < 0.3f)
            {
                _sidestep = new Vector2(-way.Y, way.X) * _circle;
                _sidestepUntil = now + SidestepSeconds;
                way = _sidestep;
            }

            (_lastCheckedAt, _nextStuckCheck) = (here, now + StuckCheckSeconds);
        }

        frame.SetAxis(InputNames.Horizontal, way.X);
        frame.SetAxis(InputNames.Vertical, way.Y);
        if (offset.Length() <= FireRange)
        {
            frame.HoldButton(InputNames.Fire1);
        }
    }

    /// <summary>Straight at the target when the way there is open (the fight's own steering), else along the
    /// floor plan's path round the cover between.</summary>
    private Vector2 Way(Vector2 here, Vector2 there, Vector2 offset) =>
        _way.Way(_world, here, there, FightSteering.Steer(new Vector3(offset, 0f), KeepDistance, _circle), _seconds);

    private void End(PlayerController_Multiplayer own, int place)
    {
        Outcome = new OnlineAutoplayOutcome(true, string.Empty, _arena ?? "?", place, Math.Max(_players, place), Math.Max(0, own.killedEnemies - _killsBefore));
        Log.Info($"online autoplay: {Outcome.Line}");
        _world.RequestQuit();
    }

    private void Fail(string reason)
    {
        Outcome = new OnlineAutoplayOutcome(false, reason, _arena ?? string.Empty, 0, _players, 0);
        Log.Warning($"online autoplay: {Outcome.Line}");
        _world.RequestQuit();
    }

    /// <summary>Loot offered where the bot stands: it stops and taps the fire button (a held button would use
    /// nothing, only its press does) until the label goes.</summary>
    private bool TapUse(InputFrame frame, PlayerController_Multiplayer own)
    {
        if (own.playerIteractObject?.GetComponent<Game.World.IteractController_Multiplayer>() is not { arrowActivated: true } offered
            || !Game.World.IteractController_Multiplayer.IsLoot(offered.iteractObject)
            || (offered.iteractObject == Game.World.IteractObject.gun && own.GetComponent<IMatchInventory>() is { } guns && guns.HasGun(offered.whichGun)))
        {
            return false;
        }

        _useTap = !_useTap;
        if (_useTap)
        {
            frame.HoldButton(InputNames.Fire1);
        }

        return true;
    }
}
