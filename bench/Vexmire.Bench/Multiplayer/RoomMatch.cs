/*
 * Plays a networked match inside one process: a room server and one game world per player, joined
 * by an in-memory network, with the clients' frames timed. The constructor does the whole setup:
 * it starts the server, brings the players in one after another, the first creating the room, and
 * steps until every world shows every player. From then on Run measures frames, and Traffic reads
 * the clients' byte counters. Setup waits and measured frames alike go through Step, the one place
 * that moves the shared clock, so network time passes only as frames are run.
 */
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Multiplayer;
using Vexmire.Rooms;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Server;
using Vexmire.Rooms.Transport;

namespace Vexmire.Bench.Multiplayer;

/// <summary>One room server and its players' games over the in-memory network, on a clock of their own. Every
/// client's frame is measured, and a frame of the side is the mean of its clients'.</summary>
internal sealed class RoomMatch : ArenaSide
{
    /// <summary>
    /// The clock moves in whole milliseconds, so 60 frames make 1.02 s of room time rather than 1
    /// s; FrameSeconds gives the exact figure for turning frames into rates.
    /// </summary>
    private const int FrameMilliseconds = 17;
    private const int Port = 27015;

    private readonly ManualRoomsClock _clock = new();
    private readonly InMemoryNetwork _network;
    private readonly RoomServer _server;
    /// <summary>
    /// In joining order: entry 0 created the room and is the measured world, and Traffic's arrays
    /// use the same index.
    /// </summary>
    private readonly List<(World World, NetworkService Service, WorldPaths Paths)> _games = [];
    private readonly GameContent _content;
    private readonly string _arena;
    private readonly ulong _seed;

    public RoomMatch(GameContent content, string arena, int players, ulong seed, string name)
    {
        (_content, _arena, _seed, Name) = (content, arena, seed, name);
        _network = new InMemoryNetwork(_clock, (int)seed);
        var settings = new RoomServerSettings { Port = Port };
        // Join hands each client the names from this same filter, so server and clients agree on
        // the networked templates.
        settings.Templates.UnionWith(Templates(content));
        foreach (var (call, rule) in NetworkCalls.OfGame().Rules)
        {
            settings.Calls[call] = rule;
        }

        _server = new RoomServer(settings, _network.CreateTransport(), _clock);
        if (!_server.Start())
        {
            throw new InvalidOperationException("the room server did not start");
        }

        // Join returns only once its player is in the room, so the room the first player creates
        // exists before the second asks for it.
        for (int i = 0; i < players; i++)
        {
            Join($"p{i + 1}", create: i == 0, i);
        }

        // Being in the room is not yet being seen: with four players, each of the four worlds must
        // find four controllers. The wait is bounded at 3000 frames, 51 s of room time.
        for (int frame = 0; frame < 3000; frame++)
        {
            if (_games.All(g => On(g.World, () => World.Current.FindObjectsOfType<PlayerController_Multiplayer>().Count == players)))
            {
                _games.ForEach(static g => HoldCountdowns(g.World));
                return;
            }

            Step(null);
        }

        throw new InvalidOperationException($"{players} players did not all see each other in {arena}");
    }

    public override string Name { get; }

    /// <summary>The game time one frame moves the room's clock.</summary>
    public static double FrameSeconds => FrameMilliseconds / 1000.0;

    protected override World MeasuredWorld => _games[0].World;

    public override void Run(int frames, FrameTally? tally)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(tally);
        }
    }

    /// <summary>
    /// The counters include the joining traffic, so a rate needs the difference between two
    /// readings.
    /// </summary>
    public (long[] Sent, long[] Received) Traffic() =>
        (_games.Select(g => g.Service.Client.Quality.BytesSent).ToArray(), _games.Select(g => g.Service.Client.Quality.BytesReceived).ToArray());

    public override void Dispose()
    {
        foreach (var game in _games)
        {
            // The service is closed while its world still exists and is current; the world goes
            // next, then its paths, and the server after all the games.
            using (game.World.MakeCurrent())
            {
                game.Service.Dispose();
            }

            game.World.Dispose();
            game.Paths.Dispose();
        }

        _server.Dispose();
    }

    internal static IEnumerable<string> Templates(GameContent content) =>
        content.Catalog.Templates.Keys.Where(static k => k.StartsWith(QuickMatch.NetworkedTemplatePrefix, StringComparison.Ordinal));

    private void Join(string nick, bool create, int index)
    {
        var paths = WorldPaths.Temporary();
        var world = GameLauncher.CreateWorld(_content, paths, _seed + (ulong)index, platform: null);
        Players.Add(new Wanderer(_seed + (ulong)index));
        world.Input.AddSource(Players[^1]);
        NetworkService service;
        using (world.MakeCurrent())
        {
            GameLauncher.StartScene(world, _arena);
            Toughen();
            var client = new RoomClient(_network.CreateTransport(), _clock);
            service = NetworkService.Start(client, NetworkCalls.OfGame(), Templates(_content), _clock);
            client.Connect(new RoomClientSettings { ServerAddress = "127.0.0.1", Port = Port, NickName = nick });
        }

        // Step runs only the games in this list, so the new one must be in it before the wait
        // below, or its world would get no frames while connecting.
        _games.Add((world, service, paths));
        RunUntil(() => service.IsConnectedAndReady, $"{nick} connects");
        using (world.MakeCurrent())
        {
            _ = create ? service.Client.CreateRoom(_arena) : service.Client.JoinRoom(_arena);
        }

        RunUntil(() => service.InRoom, $"{nick} enters the room");
        using (world.MakeCurrent())
        {
            // Choices run from 0 to 3 and then repeat: a fifth player, index 4, gets 0 again.
            service.LocalPlayer.SetProperty(LevelManager_Multiplayer.ChoiceProperty, NetValue.FromInt(index % 4));
        }
    }

    private void RunUntil(Func<bool> condition, string what)
    {
        for (int i = 0; i < 1500; i++)
        {
            if (condition())
            {
                return;
            }

            Step(null);
        }

        throw new InvalidOperationException($"not within 1500 frames: {what}");
    }

    /// <summary>One frame of the server and every game; the server's share is not a client's frame.</summary>
    private void Step(FrameTally? tally)
    {
        // The server updates before the games, outside the tally, and the whole frame shares one
        // clock reading because the clock advances last.
        _server.Update();
        foreach (var game in _games)
        {
            if (tally is null)
            {
                game.World.RunFrame(FrameTime);
            }
            else
            {
                tally.Time(game.World, FrameTime);
            }
        }

        _clock.Advance(FrameMilliseconds);
    }
}
