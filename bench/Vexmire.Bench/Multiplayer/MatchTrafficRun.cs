using System.Diagnostics;
using System.Globalization;
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.Platform;
using Vexmire.Game.Level;
using Vexmire.Multiplayer;
using Vexmire.Rooms;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Server;
using Vexmire.Rooms.Transport;

namespace Vexmire.Bench.Multiplayer;

/// <summary>
/// Four players in one arena for a minute of game time, each its own world in this process, meeting on a room
/// server over the in-memory network: the bytes each client sends and receives per second, and a client's frame
/// against the frame of the same arena played alone in a room, run alternately (A B A B ...) so a busy machine
/// slows both sides of a pair alike. The players wander, turning every second or so, and hold fire a third of
/// the time, so characters stream, turn, shoot and are hit.
/// </summary>
/// <remarks><c>match-traffic [--pairs N] [--seconds S] [--arena NAME]</c>. The traffic counts what the transport
/// carries (payload bytes, without UDP and IP headers). The four-player match may end early when one is left
/// standing; the run reports how long it lasted.</remarks>
public static class MatchTrafficRun
{
    private const float FrameTime = 1f / 60f;
    private const int FrameMilliseconds = 17;

    public static void Execute(string[] args)
    {
        int pairs = 15;
        int seconds = 60;
        string arena = "Multiplayer_Level0";
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--pairs" when i + 1 < args.Length: pairs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds" when i + 1 < args.Length: seconds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--arena" when i + 1 < args.Length: arena = args[++i]; break;
                default:
                    Console.Error.WriteLine($"match-traffic: expected [--pairs N] [--seconds S] [--arena NAME], got '{args[i]}'");
                    Environment.ExitCode = 2;
                    return;
            }
        }

        Log.Console = false;
        var content = GameLauncher.CreateContentLoader().Load(GameLauncher.ContentRoot);
        using var solo = new Match(content, arena, 1, seed: 100);
        using var four = new Match(content, arena, 4, seed: 200);
        solo.Meet();
        four.Meet();

        // Warm both up for a second, then measure: the frames of a minute split into pairs of equal chunks.
        solo.Run(60, out _);
        four.Run(60, out _);
        var (sentBefore, receivedBefore) = four.Traffic();
        int totalFrames = seconds * 60;
        int chunk = Math.Max(1, totalFrames / pairs);
        var ratios = new List<double>();
        double soloTicks = 0;
        double fourTicks = 0;
        int framesRun = 0;
        for (int p = 0; p < pairs && four.Running; p++)
        {
            solo.Run(chunk, out double a);
            four.Run(chunk, out double b);
            soloTicks += a;
            fourTicks += b;
            framesRun += chunk;
            ratios.Add(b / a);
        }

        var (sentAfter, receivedAfter) = four.Traffic();
        double gameSeconds = framesRun * FrameMilliseconds / 1000.0;
        double perFrame = 1000.0 / Stopwatch.Frequency / framesRun;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{arena}: four players for {gameSeconds:F1} s of game time ({framesRun} frames){(four.Running ? string.Empty : ", the match ended early")}"));
        for (int c = 0; c < sentAfter.Length; c++)
        {
            double up = (sentAfter[c] - sentBefore[c]) / gameSeconds / 1024.0;
            double down = (receivedAfter[c] - receivedBefore[c]) / gameSeconds / 1024.0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  client {c + 1}: up {up:F2} KB/s, down {down:F2} KB/s"));
        }

        ratios.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame: alone {soloTicks * perFrame:F3} ms, one of four {fourTicks * perFrame:F3} ms (means per client)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  one of four / alone per pair: min {ratios[0]:F3}, median {ratios[ratios.Count / 2]:F3}, max {ratios[^1]:F3} ({ratios.Count} pairs)"));
    }

    /// <summary>One room server and its players' games, on a clock of their own.</summary>
    private sealed class Match : IDisposable
    {
        private readonly ManualRoomsClock _clock = new();
        private readonly InMemoryNetwork _network;
        private readonly RoomServer _server;
        private readonly List<(World World, NetworkService Service, Wanderer Pad, WorldPaths Paths)> _games = [];
        private readonly GameContent _content;
        private readonly string _arena;
        private readonly int _players;
        private readonly ulong _seed;
        private readonly Stopwatch _watch = new();

        public Match(GameContent content, string arena, int players, ulong seed)
        {
            (_content, _arena, _players, _seed) = (content, arena, players, seed);
            _network = new InMemoryNetwork(_clock, (int)seed);
            var settings = new RoomServerSettings { Port = 27015 };
            settings.Templates.UnionWith(Templates(content));
            foreach (var (name, rule) in NetworkCalls.OfGame().Rules)
            {
                settings.Calls[name] = rule;
            }

            _server = new RoomServer(settings, _network.CreateTransport(), _clock);
            if (!_server.Start())
            {
                throw new InvalidOperationException("the room server did not start");
            }
        }

        /// <summary>False once the arena's match has ended on the first client.</summary>
        public bool Running => !On(_games[0], () => _games[0].World.FindObjectOfType<LevelManager_Multiplayer>()?.levelEnded ?? true);

        public void Meet()
        {
            for (int i = 0; i < _players; i++)
            {
                Join($"p{i + 1}", create: i == 0, i);
            }

            for (int frame = 0; frame < 3000; frame++)
            {
                if (_games.All(g => On(g, () => g.World.FindObjectOfType<LevelManager_Multiplayer>()?.player is not null)))
                {
                    return;
                }

                Step(null);
            }

            throw new InvalidOperationException($"{_players} players did not all spawn in {_arena}");
        }

        /// <summary>Runs <paramref name="frames"/> frames; <paramref name="clientTicks"/> is the clients' frame
        /// time summed over the frames and averaged over the clients.</summary>
        public void Run(int frames, out double clientTicks)
        {
            long total = 0;
            for (int i = 0; i < frames; i++)
            {
                total += Step(_watch);
            }

            clientTicks = (double)total / _games.Count;
        }

        public (long[] Sent, long[] Received) Traffic() =>
            (_games.Select(g => g.Service.Client.Quality.BytesSent).ToArray(), _games.Select(g => g.Service.Client.Quality.BytesReceived).ToArray());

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

            _server.Dispose();
        }

        private static IEnumerable<string> Templates(GameContent content) =>
            content.Catalog.Templates.Keys.Where(static k => k.StartsWith(QuickMatch.NetworkedTemplatePrefix, StringComparison.Ordinal));

        private void Join(string nick, bool create, int index)
        {
            var paths = WorldPaths.Temporary();
            var world = GameLauncher.CreateWorld(_content, paths, _seed + (ulong)index, platform: null);
            var pad = new Wanderer(_seed + (ulong)index);
            world.Input.AddSource(pad);
            NetworkService service;
            using (world.MakeCurrent())
            {
                GameLauncher.StartScene(world, _arena);
                var client = new RoomClient(_network.CreateTransport(), _clock);
                service = NetworkService.Start(client, NetworkCalls.OfGame(), Templates(_content), _clock);
                client.Connect(new RoomClientSettings { ServerAddress = "127.0.0.1", Port = 27015, NickName = nick });
            }

            var game = (world, service, pad, paths);
            _games.Add(game);
            RunUntil(() => service.IsConnectedAndReady, $"{nick} connects");
            On(game, () => create ? service.Client.CreateRoom(_arena) : service.Client.JoinRoom(_arena));
            RunUntil(() => service.InRoom, $"{nick} enters the room");
            On(game, () => service.LocalPlayer.SetProperty(LevelManager_Multiplayer.ChoiceProperty, NetValue.FromInt(index % 4)));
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

        /// <summary>One frame of the server and every game; returns the games' frame time in ticks.</summary>
        private long Step(Stopwatch? watch)
        {
            _server.Update();
            long ticks = 0;
            foreach (var game in _games)
            {
                watch?.Restart();
                game.World.RunFrame(FrameTime);
                ticks += watch?.ElapsedTicks ?? 0;
            }

            _clock.Advance(FrameMilliseconds);
            return ticks;
        }

        private static T On<T>((World World, NetworkService Service, Wanderer Pad, WorldPaths Paths) game, Func<T> action)
        {
            using (game.World.MakeCurrent())
            {
                return action();
            }
        }

        private static void On((World World, NetworkService Service, Wanderer Pad, WorldPaths Paths) game, Action action)
        {
            using (game.World.MakeCurrent())
            {
                action();
            }
        }
    }

    /// <summary>A player who walks about, turning every second or so, and holds fire a third of the time.</summary>
    private sealed class Wanderer(ulong seed) : IInputSource
    {
        private readonly System.Random _random = new((int)seed);
        private float _x;
        private float _y;
        private bool _fire;
        private int _next;

        public void Poll(InputFrame frame)
        {
            if (frame.FrameNumber >= _next)
            {
                _x = (float)((_random.NextDouble() * 2) - 1);
                _y = (float)((_random.NextDouble() * 2) - 1);
                _fire = _random.Next(3) == 0;
                _next = frame.FrameNumber + 40 + _random.Next(40);
            }

            frame.SetAxis(InputNames.Horizontal, _x);
            frame.SetAxis(InputNames.Vertical, _y);
            if (_fire)
            {
                frame.HoldButton(InputNames.Fire1);
            }
        }
    }
}
