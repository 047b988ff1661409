/*
 * Runs a room server, one client world and their in-memory network in a single thread, all moved
 * on by the local Step function. The test connects, creates a room, picks a character and waits
 * for four characters, each stage polling for up to 600 steps because replies arrive only as steps
 * are run. It then checks the starting cells and plays on until every bot has been in firing range
 * of another character and someone has been hurt, or the frames run out. Calls into the service
 * are made while the world is current.
 */
using System.Numerics;
using Vexmire.Bots;
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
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
using Xunit.Abstractions;

namespace Vexmire.Tests.Multiplayer;

/// <summary>Every arena played by its bots: a host who stands still at its start and three bots, over the
/// in-memory network. Each takes a start of its own, the bots must find the others round the arena's cover, and
/// the fight must be on.</summary>
public sealed class ArenaBotTests(ITestOutputHelper output)
{
    private readonly ITestOutputHelper _output = output;

    /// <summary>Frames of play (at 60 a second) the bots get to come to blows.</summary>
    public const int Frames = 2400;

    private const int Port = 27016;
    /// <summary>
    /// Loaded on first use and shared by the arenas' runs, as each run builds its own world from
    /// it.
    /// </summary>
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    public static TheoryData<string> Arenas => ArenaLayoutTests.Arenas;

    [Theory]
    [MemberData(nameof(Arenas))]
    public void FourStartApartAndEveryBotComesWithinFiringRangeOfAnotherAndBlood(string arena)
    {
        // Time stands still except when Step advances it, so the outcome does not hang on how fast
        // the machine runs.
        var clock = new ManualRoomsClock();
        var network = new InMemoryNetwork(clock, 7);
        var settings = new RoomServerSettings { Port = Port };
        // The same list goes to the server's settings and to the client's service, so both sides
        // agree on which templates may be spawned.
        var templates = Content.Value.Catalog.Templates.Keys.Where(static k => k.StartsWith(QuickMatch.NetworkedTemplatePrefix, StringComparison.Ordinal)).ToList();
        settings.Templates.UnionWith(templates);
        foreach (var (name, rule) in NetworkCalls.OfGame().Rules)
        {
            settings.Calls[name] = rule;
        }

        using var server = new RoomServer(settings, network.CreateTransport(), clock);
        Assert.True(server.Start());
        using var paths = WorldPaths.Temporary();
        using var world = GameLauncher.CreateWorld(Content.Value, paths, 5, platform: null);
        NetworkService service;
        using (world.MakeCurrent())
        {
            GameLauncher.StartScene(world, arena);
            // The layout is on trial here, not the fights: bots that meet enemies first may never meet each other.
            MatchRoom.QuietArena(world);
            // Three numbers are queued for the three bots asserted below; the host is the fourth
            // character.
            GlobalControl_Multiplayer.control_multiplayer!.dummyCharacterNumbers.AddRange([1, 2, 3]);
            var client = new RoomClient(network.CreateTransport(), clock);
            service = NetworkService.Start(client, NetworkCalls.OfGame(), templates, clock);
            client.Connect(new RoomClientSettings { ServerAddress = "127.0.0.1", Port = Port, NickName = "host" });
        }

        // The server goes first, so the world's frame sees what it has just sent. The clock then
        // moves 17, close to the 16.7 milliseconds of a 60 Hz frame.
        void Step()
        {
            server.Update();
            world.RunFrame(1f / 60f);
            clock.Advance(17);
        }

        try
        {
            for (int i = 0; i < 600 && !service.IsConnectedAndReady; i++)
            {
                Step();
            }

            using (world.MakeCurrent())
            {
                service.Client.CreateRoom(arena);
            }

            for (int i = 0; i < 600 && !service.InRoom; i++)
            {
                Step();
            }

            using (world.MakeCurrent())
            {
                // Set only once the room is joined; the characters are awaited after this choice.
                service.LocalPlayer.SetProperty(LevelManager_Multiplayer.ChoiceProperty, NetValue.FromInt(0));
            }

            List<PlayerController_Multiplayer> characters = [];
            for (int i = 0; i < 600 && characters.Count < 4; i++)
            {
                Step();
                characters = world.FindObjectsOfType<PlayerController_Multiplayer>();
            }

            // The wait ends at four or more characters or when its steps run out, so an exact
            // count catches both too few and too many.
            Assert.Equal(4, characters.Count);
            var bots = characters.Where(static c => c.isBot).ToList();
            Assert.Equal(3, bots.Count);

            // Four starts taken, one each, none of them in a wall.
            var map = new ArenaMap(world.FindObjectOfType<TileGrid>()!);
            var starts = characters.Select(c => map.Grid.CellOf(new Vector2(c.transform.Position.X, c.transform.Position.Y))).ToList();
            Assert.All(starts, cell => Assert.True(map.Open(cell.X, cell.Y), $"{arena}: a character starts in a blocked cell {cell}"));
            for (int i = 0; i < starts.Count; i++)
            {
                for (int j = i + 1; j < starts.Count; j++)
                {
                    // The larger of the two axis distances: cells (3, 4) and (10, 6) are 7 apart.
                    int apart = Math.Max(Math.Abs(starts[i].X - starts[j].X), Math.Abs(starts[i].Y - starts[j].Y));
                    // The limit is 8 - 2 = 6 cells, looser than for the start points themselves,
                    // because a character can land a cell off its point.
                    Assert.True(apart >= ArenaLayoutTests.MinSpawnSpacing - 2, $"{arena}: two characters start {apart} cells apart");
                }
            }

            // Starts at infinity, so a bot that is never measured against a living character fails
            // the range check.
            var closest = bots.ToDictionary(static b => b, static _ => float.PositiveInfinity);
            float fireRange = bots[0].GetComponent<MatchBotBrain>()!.fireRange;
            int firstHit = -1;
            int frame = 0;
            // Each distance is a running minimum, so the bots need not be in range at the same
            // moment. The loop ends early once all have been and a hit is on record.
            for (; frame < Frames && !(firstHit >= 0 && closest.Values.All(d => d <= fireRange)); frame++)
            {
                Step();
                foreach (var bot in bots)
                {
                    foreach (var other in characters)
                    {
                        if (other != bot && other.IsAlive && bot.IsAlive)
                        {
                            closest[bot] = Math.Min(closest[bot], Vector3.Distance(bot.transform.Position, other.transform.Position));
                        }
                    }
                }

                // Being dead counts as well as lost health. Only the first such frame is kept,
                // with -1 meaning none yet, since frame 0 is a valid answer.
                if (firstHit < 0 && characters.Any(static c => !c.IsAlive || c.playerHealth < c.playerMaxHealth))
                {
                    firstHit = frame;
                }
            }

            string report = string.Join(", ", closest.Select(static kv => $"{kv.Key.playerName} {kv.Value:0.0}"));
            _output.WriteLine($"{arena}: first hit at frame {firstHit}, every bot in range by frame {frame}; closest: {report}");
            Assert.True(closest.Values.All(d => d <= fireRange), $"{arena}: a bot never came within {fireRange} of anyone: {report}");
            Assert.True(firstHit >= 0, $"{arena}: nobody was hit in {Frames} frames");
        }
        finally
        {
            using (world.MakeCurrent())
            {
                // Runs even when an assertion fails, and before the using declarations dispose of
                // the world and the server.
                service.Dispose();
            }
        }
    }
}
