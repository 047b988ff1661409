/*
 * Plays spawning, networked calls, position streaming and scene loading between games that share
 * one process, one room server and one manually advanced clock. An online test calls Start first,
 * because Join takes its transport from the network Start creates, and then Join once per player,
 * the first one creating the room. The clock moves only in Step, which updates the server, runs a
 * frame of each joined game and then advances it; RunUntil repeats Step until a condition holds.
 * On makes one game's world the current one for the length of a call, which keeps the worlds
 * apart.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Multiplayer;
using Vexmire.Rooms;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Protocol;
using Vexmire.Rooms.Server;
using Vexmire.Rooms.Transport;

namespace Vexmire.Tests.Multiplayer;

/// <summary>Several games in one process, each a world of its own with its network service, meeting in one room
/// over the in-memory network.</summary>
public sealed class NetworkServiceTests : IDisposable
{
    private const string Room = "deck";
    private readonly ManualRoomsClock _clock = new();
    private readonly List<Game> _games = [];
    /// <summary>
    /// Null until Start runs. The offline tests do without network and server, so Dispose has to
    /// allow for that.
    /// </summary>
    private InMemoryNetwork? _network;
    private RoomServer? _server;

    public void Dispose()
    {
        // Each service is disposed with its own world current and before the host holding that
        // world; the server stays up until the last game is gone.
        foreach (var game in _games)
        {
            using (game.Host.World.MakeCurrent())
            {
                game.Service.Dispose();
            }

            game.Host.Dispose();
        }

        _server?.Dispose();
    }

    [Fact]
    public void OwnedObjectsAndTheirBufferedStateReachEveryoneAndLateJoiners()
    {
        Start();
        var a = Join("ana", create: true);
        var b = Join("ben");

        var mover = On(a, () => a.Service.Instantiate("Mover", new Vector3(2, 3, 0), Quaternion.Identity))!;
        // The call also runs on ana's own copy, whose health is checked at the end.
        On(a, () => mover.GetComponent<NetworkedView>()!.CallAllBuffered(nameof(Mover.SetHealth), 120));
        // The count is tested first, so the index is not reached while ben has no copy yet.
        RunUntil(() => Copies(b).Count == 1 && Copies(b)[0].health == 120, "ben sees ana's mover with its health");

        // cy enters after the call was made. A new Mover has health 0, so 120 can only come from
        // what was kept for late joiners.
        var c = Join("cy");
        RunUntil(() => Copies(c).Count == 1 && Copies(c)[0].health == 120, "a late joiner gets the object and its buffered state");

        Assert.True(On(a, () => mover.GetComponent<NetworkedView>()!.IsMine));
        Assert.False(On(b, () => Copies(b)[0].GetComponent<NetworkedView>()!.IsMine));
        Assert.Equal(120, mover.GetComponent<Mover>()!.health);
        Assert.Equal(new Vector3(2, 3, 0), Copies(c)[0].transform.Position);
    }

    [Fact]
    public void OwnerOnlyCallsFromAnyoneElseAndCallsOutOfBoundsChangeNothing()
    {
        Start();
        var a = Join("ana", create: true);
        var b = Join("ben");
        var mover = On(a, () => a.Service.Instantiate("Mover", Vector3.Zero, Quaternion.Identity))!;
        // 80 is the value to defend: both refused calls below would leave a different number
        // behind.
        On(a, () => mover.GetComponent<NetworkedView>()!.CallAllBuffered(nameof(Mover.SetHealth), 80));
        RunUntil(() => Copies(b).Count == 1 && Copies(b)[0].health == 80, "ben sees the mover");

        // A rogue copy announces the owner's state, and the owner sends a value the game never would.
        On(b, () => Copies(b)[0].GetComponent<NetworkedView>()!.CallAllBuffered(nameof(Mover.SetHealth), 1));
        // 5000 lies outside the 0 to 1000 that SetHealth declares, so the call must not even
        // change the owner's own copy.
        On(a, () => mover.GetComponent<NetworkedView>()!.CallAllBuffered(nameof(Mover.SetHealth), 5000));
        // Anyone may hit it, within bounds: this call marks when the others have arrived.
        On(b, () => Copies(b)[0].GetComponent<NetworkedView>()!.Call(nameof(Mover.Hit), CallTarget.All, false, 7));
        RunUntil(() => mover.GetComponent<Mover>()!.hits == 7, "ben's hit reaches the owner");
        // One more server update and one more frame for each game before the health is read.
        Step(20);

        Assert.Equal(80, mover.GetComponent<Mover>()!.health);
        Assert.Equal(80, Copies(b)[0].health);
    }

    [Fact]
    public void OthersFollowTheOwnersStreamOverAShakyLink()
    {
        Start(new LinkConditions { DelayMilliseconds = 30, JitterMilliseconds = 20, LossChance = 0.1, ReorderChance = 0.1 });
        var a = Join("ana", create: true);
        var b = Join("ben");
        var mover = On(a, () => a.Service.Instantiate("Mover", Vector3.Zero, Quaternion.Identity))!;
        RunUntil(() => Copies(b).Count == 1, "ben sees the mover");

        var track = new List<float>();
        // The owner moves 0.05 units every 10 ms, so 200 steps take two seconds and end at x = 10.
        // What ben sees is noted after each step.
        for (int i = 1; i <= 200; i++)
        {
            On(a, () => mover.Transform.Position = new Vector3(i * 0.05f, 0, 0));
            Step(10);
            track.Add(Copies(b)[0].transform.Position.X);
        }

        // A further second with the owner standing still, so late packets arrive and the
        // interpolation delay runs out before the end position is compared.
        for (int i = 0; i < 100; i++)
        {
            Step(10);
        }

        // It never runs backwards though packets came late and out of order, and it ends where the owner stopped.
        for (int i = 1; i < track.Count; i++)
        {
            Assert.True(track[i] >= track[i - 1], $"step {i}: {track[i]} after {track[i - 1]}");
        }

        Assert.Equal(10f, Copies(b)[0].transform.Position.X, 3);
        Assert.InRange(Copies(b)[0].GetComponent<NetworkedView>()!.Interpolator.DelayMilliseconds, StreamInterpolator.MinDelayMilliseconds, StreamInterpolator.MaxDelayMilliseconds);
    }

    [Fact]
    public void TheMasterLoadsASceneForTheWholeRoomAndOnlyTheMaster()
    {
        Start();
        var a = Join("ana", create: true);
        var b = Join("ben");

        // ana created the room and is its master. ben's request returns false and must leave the
        // scene alone.
        Assert.False(On(b, () => b.Service.LoadLevel("Arena")));
        Assert.True(On(a, () => a.Service.LoadLevel("Arena")));
        // ben never loads the scene himself: his game follows because Join turns on
        // AutomaticallySyncScene.
        RunUntil(() => b.Host.World.Scenes.ActiveSceneName == "Arena" && a.Host.World.Scenes.ActiveSceneName == "Arena", "both load the scene");
        Assert.True(On(b, () => NetworkService.Current is { IsConnectedAndReady: true, InRoom: true }), "the service and the room outlive the scene");
    }

    [Fact]
    public void OfflineObjectsAreTheirOwnAndRunTheirCallsHere()
    {
        using var host = new HeadlessHost();
        using (host.World.MakeCurrent())
        {
            var obj = host.World.CreateObject("solo");
            var mover = obj.AddComponent<Mover>();
            var view = obj.AddComponent<NetworkedView>();
            Assert.True(view.IsMine);
            // No service is started here, so the call runs directly: the health is read without a
            // frame in between.
            view.CallAllBuffered(nameof(Mover.SetHealth), 33);
            // Offline there are no others, so this call reaches nobody and hits stays 0.
            view.Call(nameof(Mover.Hit), CallTarget.Others, false, 4);
            Assert.Equal(33, mover.health);
            Assert.Equal(0, mover.hits);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACallRunsOnceOnEveryComponentThatDeclaresItInTheirOrder(bool online)
    {
        if (!online)
        {
            using var host = new HeadlessHost();
            using (host.World.MakeCurrent())
            {
                var obj = host.World.CreateObject("crew");
                BuildCrew(obj);
                var view = obj.AddComponent<NetworkedView>();
                view.Call(nameof(Mover.Hit), CallTarget.All, false, 5);
                AssertEachHitOnce(obj);
            }

            return;
        }

        Start();
        var a = Join("ana", create: true);
        var b = Join("ben");
        var crew = On(a, () => a.Service.Instantiate("Crew", Vector3.Zero, Quaternion.Identity))!;
        // One crew carries two Tally components, so a count of 2 means one complete crew.
        RunUntil(() => On(b, () => b.Host.World.FindObjectsOfType<Tally>().Count) == 2, "ben sees ana's crew");
        On(a, () => crew.GetComponent<NetworkedView>()!.Call(nameof(Mover.Hit), CallTarget.All, false, 5));
        // Waits for any hit instead of exactly 5, so a call run twice shows up as 10 in the check
        // below and not as a timeout.
        RunUntil(() => Copies(b)[0].hits > 0, "the call reaches ben");
        AssertEachHitOnce(crew);
        AssertEachHitOnce(Copies(b)[0].gameObject);
    }

    /// <summary>
    /// Builds the crew offline and also serves as the body of the "Crew" template, so both runs of
    /// the test see the same components in the same order.
    /// </summary>
    private static void BuildCrew(SceneObject obj)
    {
        obj.AddComponent<Mover>();
        obj.AddComponent<Tally>();
        obj.AddComponent<Tally>();
    }

    private static void AssertEachHitOnce(SceneObject obj)
    {
        Assert.Equal(5, obj.GetComponent<Mover>()!.hits);
        // The first Tally counts only itself, turn 1, as the second still has no hits; the second
        // then counts both, turn 2. The reverse order would give 2 and 1, and a repeated call
        // would give 10 hits.
        Assert.Equal([(5, 1), (5, 2)], obj.GetComponents<Tally>().Select(static t => (t.hits, t.turn)));
    }

    /// <summary>
    /// Mover and OtherShape both declare SetHealth, one with an int and one with a float. Unwired
    /// declares a call with a Vector2 parameter. Each row ends with a piece of the expected
    /// message.
    /// </summary>
    public static TheoryData<Type[], string> BadDeclarations => new()
    {
        { [typeof(Mover), typeof(OtherShape)], "one name must have one shape" },
        { [typeof(Unwired)], "a networked call carries" },
    };

    [Theory]
    [MemberData(nameof(BadDeclarations))]
    public void DeclarationsTheWireCannotCarryAreRefusedAtStart(Type[] types, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => new NetworkCalls(types));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    private void Start(LinkConditions? conditions = null)
    {
        _network = new InMemoryNetwork(_clock, 7, conditions);
        var settings = new RoomServerSettings { Port = 27015 };
        // The server is given the same template names that Join registers in each world and passes
        // to the service.
        settings.Templates.Add("Mover");
        settings.Templates.Add("Crew");
        _server = new RoomServer(settings, _network.CreateTransport(), _clock);
        Assert.True(_server.Start());
    }

    /// <summary>
    /// Returns only once the player is inside the room, so a test can use the game at once. The
    /// wait has two stages, as the room request is made only after the connection is ready.
    /// </summary>
    private Game Join(string nick, bool create = false)
    {
        var host = new HeadlessHost();
        NetworkService service;
        using (host.World.MakeCurrent())
        {
            host.World.Assets.Templates["Mover"] = new Template("Mover", static o => o.AddComponent<Mover>());
            host.World.Assets.Templates["Crew"] = new Template("Crew", BuildCrew);
            host.World.Scenes.Register("Arena", static _ => { });
            var client = new RoomClient(_network!.CreateTransport(), _clock);
            service = NetworkService.Start(client, new NetworkCalls([typeof(Mover), typeof(Tally)]), ["Mover", "Crew"], _clock);
            service.AutomaticallySyncScene = true;
            client.Connect(new RoomClientSettings { ServerAddress = "127.0.0.1", Port = 27015, NickName = nick });
        }

        var game = new Game(host, service);
        // Must come before the first RunUntil: Step runs frames only for games in this list, so
        // the new client would otherwise never get to connect.
        _games.Add(game);
        RunUntil(() => service.IsConnectedAndReady, $"{nick} connects");
        On(game, () => create ? service.Client.CreateRoom(Room) : service.Client.JoinRoom(Room));
        RunUntil(() => service.InRoom, $"{nick} enters the room");
        return game;
    }

    /// <summary>
    /// The action is evaluated while the world is current; only its result leaves the block.
    /// </summary>
    private static T On<T>(Game game, Func<T> action)
    {
        using (game.Host.World.MakeCurrent())
        {
            return action();
        }
    }

    private static void On(Game game, Action action)
    {
        using (game.Host.World.MakeCurrent())
        {
            action();
        }
    }

    /// <summary>
    /// Finds every Mover in that game's world, its own as well as those of others. In the tests ben
    /// and cy spawn none, so theirs are copies of ana's.
    /// </summary>
    private static List<Mover> Copies(Game game) => On(game, () => game.Host.World.FindObjectsOfType<Mover>());

    /// <summary>
    /// The clock advances last, so the server and all games work through one step at the same time,
    /// and the new time counts from the next step on.
    /// </summary>
    private void Step(int milliseconds = 10)
    {
        _server!.Update();
        foreach (var game in _games)
        {
            game.Host.RunFrames(1);
        }

        _clock.Advance(milliseconds);
    }

    /// <summary>
    /// Tests the condition before the first step, so nothing moves if it already holds. With 2000
    /// steps of 10 ms it allows 20 seconds of the manual clock, then fails naming what was awaited.
    /// </summary>
    private void RunUntil(Func<bool> condition, string what)
    {
        for (int i = 0; i < 2000; i++)
        {
            if (condition())
            {
                return;
            }

            Step();
        }

        Assert.Fail($"timed out: {what}");
    }

    private sealed record Game(HeadlessHost Host, NetworkService Service);

    /// <summary>
    /// SetHealth assigns while Hit adds up, so a call that ran twice shows in hits but not in
    /// health.
    /// </summary>
    internal sealed class Mover : Component
    {
        public int health;
        public int hits;

        [NetworkCall(CallAccess.OwnerOnly, StateCall = true)]
        public void SetHealth([NetBounds(0, 1000)] int value) => health = value;

        /// <summary>
        /// Declares no access, and a player who does not own the object can call it, as ben does
        /// above.
        /// </summary>
        [NetworkCall]
        public void Hit([NetBounds(1, 100)] int damage) => hits += damage;
    }

    /// <summary>A second declarer of <see cref="Mover.Hit"/>; <see cref="turn"/> says how many of its kind on the
    /// object had been hit when it was.</summary>
    internal sealed class Tally : Component
    {
        public int hits;
        public int turn;

        [NetworkCall]
        public void Hit([NetBounds(1, 100)] int damage)
        {
            hits += damage;
            // Counted after its own hits were raised, so the component includes itself and the
            // first one reached gets 1.
            turn = gameObject.GetComponents<Tally>().Count(static t => t.hits > 0);
        }
    }

    /// <summary>
    /// Clashes with Mover only when both types are registered together: same call name, different
    /// parameter type.
    /// </summary>
    internal sealed class OtherShape : Component
    {
        [NetworkCall]
        public void SetHealth(float value) => _ = value;
    }

    internal sealed class Unwired : Component
    {
        [NetworkCall]
        public void Aim(Vector2 at) => _ = at;
    }
}
