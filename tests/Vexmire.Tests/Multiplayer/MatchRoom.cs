using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.Platform;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.State;
using Vexmire.Multiplayer;
using Vexmire.Rooms;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Server;
using Vexmire.Rooms.Transport;

namespace Vexmire.Tests.Multiplayer;

/// <summary>A room service and the games that meet in it, each its own world over the in-memory network, stepped
/// together frame by frame on one clock.</summary>
internal sealed class MatchRoom : IDisposable
{
    public const string Arena = "Multiplayer_Level0";
    private const int Port = 27015;

    private readonly ManualRoomsClock _clock = new();
    private readonly List<MatchGame> _games = [];
    private readonly GameContent _content;
    private readonly InMemoryNetwork _network;
    private readonly string _arena;

    public MatchRoom(GameContent content, LinkConditions? conditions = null, string arena = Arena)
    {
        _content = content;
        _arena = arena;
        _network = new InMemoryNetwork(_clock, 11, conditions);
        var settings = new RoomServerSettings { Port = Port };
        settings.Templates.UnionWith(Templates);
        foreach (var (name, rule) in NetworkCalls.OfGame().Rules)
        {
            settings.Calls[name] = rule;
        }

        Server = new RoomServer(settings, _network.CreateTransport(), _clock);
        Assert.True(Server.Start());
    }

    public RoomServer Server { get; }

    private IEnumerable<string> Templates =>
        _content.Catalog.Templates.Keys.Where(static k => k.StartsWith(QuickMatch.NetworkedTemplatePrefix, StringComparison.Ordinal));

    public void Dispose()
    {
        foreach (var game in _games)
        {
            using (game.World.MakeCurrent())
            {
                game.Service.Dispose();
            }

            game.World.Dispose();
            game.Paths.Dispose();
        }

        Server.Dispose();
    }

    /// <summary>A game that opens the arena, connects, enters the room (creating it when asked) and chooses a
    /// character, as the lobby would.</summary>
    /// <param name="late">The arena runs a few frames before the room service starts, as in a quick match.</param>
    /// <param name="botCharacters">For the room's creator, the characters of the bots to fill seats with, when
    /// they matter (else <paramref name="bots"/> bots playing character 1).</param>
    public MatchGame Join(string nick, bool create = false, int bots = 0, bool late = false, int[]? botCharacters = null)
    {
        var paths = WorldPaths.Temporary();
        var world = GameLauncher.CreateWorld(_content, paths, (ulong)(_games.Count + 3), platform: null);
        var pad = new MatchPad();
        world.Input.AddSource(pad);
        NetworkService service;
        InMemoryTransport transport;
        using (world.MakeCurrent())
        {
            GameLauncher.StartScene(world, _arena);
            GlobalControl_Multiplayer.control_multiplayer!.dummyCharacterNumbers.AddRange(botCharacters ?? Enumerable.Repeat(1, bots));
            for (int i = 0; late && i < 3; i++)
            {
                world.RunFrame(1f / 60f);
            }

            transport = _network.CreateTransport();
            var client = new RoomClient(transport, _clock);
            service = NetworkService.Start(client, NetworkCalls.OfGame(), Templates, _clock);
            client.Connect(new RoomClientSettings { ServerAddress = "127.0.0.1", Port = Port, NickName = nick });
        }

        var game = new MatchGame(world, service, pad, paths, transport);
        _games.Add(game);
        RunUntil(() => service.IsConnectedAndReady, $"{nick} connects");
        game.On(() => create ? service.Client.CreateRoom(_arena) : service.Client.JoinRoom(_arena));
        RunUntil(() => service.InRoom, $"{nick} enters the room");
        game.On(() => service.LocalPlayer.SetProperty(LevelManager_Multiplayer.ChoiceProperty, NetValue.FromInt(0)));
        return game;
    }

    /// <summary>Two players, each with his character seen on both clients.</summary>
    public (MatchGame Ana, MatchGame Ben) TwoPlayers()
    {
        var ana = Join("ana", create: true);
        var ben = Join("ben");
        RunUntil(() => ana.Characters.Count == 2 && ben.Characters.Count == 2, "both characters on both clients");
        return (ana, ben);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Server.Update();
            foreach (var game in _games)
            {
                game.World.RunFrame(1f / 60f);
            }

            _clock.Advance(17);
        }
    }

    public void RunUntil(Func<bool> condition, string what, int frames = 1500)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition())
            {
                return;
            }

            Step();
        }

        Assert.Fail($"not within {frames} frames: {what}");
    }
}

/// <summary>One game of a <see cref="MatchRoom"/>.</summary>
internal sealed record MatchGame(World World, NetworkService Service, MatchPad Pad, WorldPaths Paths, InMemoryTransport Transport)
{
    /// <summary>Pulls this game's cable: neither side hears a word, both see the connection time out.</summary>
    public void Sever() => Transport.SeverAll();

    public T On<T>(Func<T> action)
    {
        using (World.MakeCurrent())
        {
            return action();
        }
    }

    public void On(Action action)
    {
        using (World.MakeCurrent())
        {
            action();
        }
    }

    public List<PlayerController_Multiplayer> Characters => On(() => World.FindObjectsOfType<PlayerController_Multiplayer>());

    public LevelManager_Multiplayer Level => On(() => World.FindObjectOfType<LevelManager_Multiplayer>()!);

    public PlayerController_Multiplayer Own => Level.player!;

    public GlobalControl Control => On(() => GlobalControl.control!);

    public T Find<T>() where T : class => On(() => World.FindObjectOfType<T>(includeInactive: true)!);

    /// <summary>This client's copy of another client's character.</summary>
    public PlayerController_Multiplayer CopyOf(PlayerController_Multiplayer original)
    {
        int id = original.networkView!.ViewId;
        return Characters.Single(c => c.networkView!.ViewId == id);
    }
}

/// <summary>One player's stick and buttons.</summary>
internal sealed class MatchPad : IInputSource
{
    public float Horizontal { get; set; }

    /// <summary>Buttons held until released.</summary>
    public HashSet<string> Held { get; } = [];

    /// <summary>Whether fire is held.</summary>
    public bool Fire
    {
        get => Held.Contains(InputNames.Fire1);
        set
        {
            if (value)
            {
                Held.Add(InputNames.Fire1);
            }
            else
            {
                Held.Remove(InputNames.Fire1);
            }
        }
    }

    public void Poll(InputFrame frame)
    {
        frame.SetAxis(InputNames.Horizontal, Horizontal);
        foreach (var button in Held)
        {
            frame.HoldButton(button);
        }
    }
}
