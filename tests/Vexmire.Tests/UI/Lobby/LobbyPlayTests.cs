/*
 * Plays the multiplayer lobby with several game worlds in one process, joined by an in-memory
 * network to one room server. Open makes a world, connects it and opens its lobby; Host then
 * creates a room and Enter joins one through the room list. Nothing moves by itself: Step updates
 * the server, runs a frame of each world and advances the shared clock, and RunUntil repeats that
 * until a condition holds. NetworkService.Current and similar state depend on which world is
 * current, so the tests reach them through On.
 */
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.State;
using Vexmire.Multiplayer;
using Vexmire.Rooms;
using Vexmire.Rooms.Client;
using Vexmire.Rooms.Server;
using Vexmire.Rooms.Transport;
using Vexmire.UI.Lobby;

namespace Vexmire.Tests.UI.Lobby;

/// <summary>Several games on the real main menu, each a world of its own, meeting through the lobby over one
/// in-memory room server.</summary>
public sealed class LobbyPlayTests : IDisposable
{
    private const int Port = 27015;
    /// <summary>
    /// Static and lazy, so the game content is loaded once and shared by the tests, though xUnit
    /// makes a new instance of this class for each one.
    /// </summary>
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);
    /// <summary>
    /// The network, the server and the clients all read this clock, which moves only in Step.
    /// Waiting without stepping would wait for ever.
    /// </summary>
    private readonly ManualRoomsClock _clock = new();
    /// <summary>
    /// The worlds that Step runs and Dispose cleans up. Its count also gives each new game its
    /// default seed and its address, so a game must be added before the next is opened.
    /// </summary>
    private readonly List<Game> _games = [];
    private readonly InMemoryNetwork _network;
    private readonly RoomServer _server;

    /// <summary>
    /// The server has to be listening before a game is opened, because Open waits for its client to
    /// connect.
    /// </summary>
    public LobbyPlayTests()
    {
        _network = new InMemoryNetwork(_clock, 3);
        _server = new RoomServer(new RoomServerSettings { Port = Port }, _network.CreateTransport(), _clock);
        Assert.True(_server.Start());
    }

    public void Dispose()
    {
        foreach (var game in _games)
        {
            // NetworkService.Current answers for the current world, so each world is made current
            // to dispose its own service, and is itself disposed only once that scope has ended.
            // The server goes last, after its clients.
            using (game.World.MakeCurrent())
            {
                NetworkService.Current?.Dispose();
            }

            game.World.Dispose();
        }

        _server.Dispose();
    }

    /// <summary>
    /// Follows a whole meeting: both must be ready before a start button shows, it shows only to
    /// the master, and the master's click takes both games to the same arena.
    /// </summary>
    [Fact]
    public void TwoPlayersMeetReadyUpAndOnlyTheMasterStartsOneArenaForBoth()
    {
        var ana = Open("ana");
        var ben = Open("ben");
        Host(ana, "deck");
        Enter(ben, "deck");
        RunUntil(() => Entries(ana).Count == 2 && Entries(ben).Count == 2, "both list both players");
        Assert.Equal(["ana", "ben"], Names(ana));
        Assert.Equal(["ana", "ben"], Names(ben));

        // Nobody ready, then one: no start button anywhere.
        On(ana, () => ana.Lobby.OnClickReady());
        RunUntil(() => Shows(ben, "ana", "ReadyText"), "ben sees ana ready");
        Assert.False(Shows(ben, "ben", "ReadyText"));
        Assert.False(StartShown(ana));
        Assert.False(StartShown(ben));

        // Ben says ready with the character panel's own button.
        On(ben, () => ben.Lobby.playerSelection!.readyBtn!.GetComponent<Button>()!.Click());
        RunUntil(() => Shows(ana, "ben", "ReadyText"), "ana sees ben ready");
        RunUntil(() => StartShown(ana), "the master sees the start button once both are ready");
        // The extra frames give a wrongly shown button time to appear at ben's before its absence
        // is checked.
        Step(10);
        Assert.False(StartShown(ben), "only the master may start");

        // Calls the handler directly, past the hidden button, to show that a player who is not the
        // master can't start the match even so.
        On(ben, () => ben.Lobby.OnStartGameBtnClicked());
        Step(10);
        Assert.Equal(LobbyScene, ana.World.Scenes.ActiveSceneName);

        On(ana, () => ana.Lobby.OnStartGameBtnClicked());
        RunUntil(() => ana.World.Scenes.ActiveSceneName != LobbyScene && ben.World.Scenes.ActiveSceneName != LobbyScene, "both load the arena");
        Assert.Equal(ana.World.Scenes.ActiveSceneName, ben.World.Scenes.ActiveSceneName);
        Assert.Matches("^Multiplayer_Level([0-9]|1[0-5])$", ana.World.Scenes.ActiveSceneName);

        // Someone who asks for the room by name once the match is under way gets a room of his own.
        var cy = Open("cy");
        // The room "deck" still exists, but its match has begun, so asking for it must end in a
        // room with another name, and cy must stay on the menu instead of following the others
        // into the arena.
        On(cy, () => cy.Lobby.OnClick_NewGame());
        On(cy, () => cy.Lobby.OnJoinRoomButtonClicked("deck"));
        RunUntil(() => On(cy, () => NetworkService.Current!.InRoom), "cy is in a room");
        Assert.NotEqual("deck", On(cy, () => NetworkService.Current!.Client.Room!.Name));
        Assert.Equal(LobbyScene, cy.World.Scenes.ActiveSceneName);
    }

    /// <summary>The arena the master's launch asks for, or none; what both then play (null: any of the sixteen).</summary>
    public static TheoryData<int?, string?> ChosenArenas => new()
    {
        { 0, "Multiplayer_Level0" },
        { 11, "Multiplayer_Level11" },
        { 15, "Multiplayer_Level15" },
        { null, null },
    };

    /// <summary>
    /// Both games ask for an arena at launch and they ask for different ones, so the result shows
    /// whose request was used.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChosenArenas))]
    public void TheArenaTheMastersLaunchAsksForIsTheOneBothPlay(int? arena, string? expected)
    {
        var ana = Open("ana", launch: new OnlineLaunch { Arena = arena });
        // Ben asks for the arena after ana's, 12 when she asks for 11, and the remainder keeps the
        // last one in range. When ana asks for none, ben still asks for 3.
        var ben = Open("ben", launch: new OnlineLaunch { Arena = arena is { } n ? (n + 1) % MultiplayerMenuManager.ArenaCount : 3 });
        Host(ana, "deck");
        Enter(ben, "deck");
        RunUntil(() => Entries(ana).Count == 2 && Entries(ben).Count == 2, "both list both players");
        On(ana, () => ana.Lobby.OnClickReady());
        On(ben, () => ben.Lobby.OnClickReady());
        RunUntil(() => StartShown(ana), "the master may start");
        On(ana, () => ana.Lobby.OnStartGameBtnClicked());
        RunUntil(() => ana.World.Scenes.ActiveSceneName != LobbyScene && ben.World.Scenes.ActiveSceneName != LobbyScene, "both load the arena");

        // Only the master's launch counts: ben asked for another.
        Assert.Equal(ana.World.Scenes.ActiveSceneName, ben.World.Scenes.ActiveSceneName);
        // The expected name serves as a pattern here; with none given, any arena from 0 to 15 will
        // do.
        Assert.Matches(expected ?? "^Multiplayer_Level([0-9]|1[0-5])$", ana.World.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Players, bots, and whether the room is listed. A room has four seats and bots fill them like
    /// players: 2 + 1 leaves one free, while 1 + 3 and 3 + 1 leave none.
    /// </summary>
    public static TheoryData<int, int, bool> Seats => new()
    {
        { 2, 0, true },
        { 2, 1, true },
        { 1, 3, false },
        { 3, 1, false },
        { 4, 0, false },
    };

    [Theory]
    [MemberData(nameof(Seats))]
    public void TheRoomListOffersARoomOnlyWhileItHasASeat(int players, int bots, bool offered)
    {
        var members = Enumerable.Range(0, players).Select(i => Open("p" + i)).ToList();
        Host(members[0], "deck");
        foreach (var member in members.Skip(1))
        {
            Enter(member, "deck");
        }

        RunUntil(() => Entries(members[0]).Count == players, "everyone is in");
        for (int i = 0; i < bots; i++)
        {
            On(members[0], () => members[0].Lobby.InstantiateDummyFinalEntry());
            // Each bot is awaited before the next is asked for. The list then holds the players
            // and i + 1 bots.
            RunUntil(() => Entries(members[0]).Count == players + i + 1, "the bot takes a seat");
        }

        var visitor = Open("eve");
        On(visitor, () => visitor.Lobby.OnClick_NewGame());
        On(visitor, () => visitor.Lobby.OnClick_JoinGame());
        // A room that should be missing can't be waited for, so a fixed number of frames passes
        // before the list is read. The same wait serves the cases where it should be there.
        Step(60);

        Assert.Equal(players + bots, members[0].Lobby.playerCount);
        Assert.Equal(offered, visitor.Lobby.roomListButtons.ContainsKey("deck"));
        Assert.Equal(offered, visitor.Lobby.cacheRoomList.ContainsKey("deck"));
    }

    /// <summary>
    /// The visitor stays on the room list throughout, so the room has to come back through an
    /// update and not through opening the list again.
    /// </summary>
    [Fact]
    public void AFullRoomComesBackToTheListWhenAPlayerLeaves()
    {
        var members = new[] { Open("a"), Open("b"), Open("c"), Open("d") };
        Host(members[0], "deck");
        foreach (var member in members.Skip(1))
        {
            Enter(member, "deck");
        }

        var visitor = Open("eve");
        On(visitor, () => visitor.Lobby.OnClick_NewGame());
        On(visitor, () => visitor.Lobby.OnClick_JoinGame());
        RunUntil(() => Entries(members[0]).Count == 4, "the room is full");
        // Gives the news of the full room time to reach the visitor before the list is checked.
        Step(30);
        Assert.False(visitor.Lobby.roomListButtons.ContainsKey("deck"));

        On(members[3], () => members[3].Lobby.BackToMultiplayer());
        RunUntil(() => visitor.Lobby.roomListButtons.ContainsKey("deck"), "the room is offered again");
        Assert.Equal(3, members[0].Lobby.playerCount);
    }

    /// <summary>
    /// When the room asked for can't be joined, the lobby creates one named after the text in the
    /// create field, so that field is filled before the join.
    /// </summary>
    [Fact]
    public void JoiningARoomThatIsGoneCreatesOneWithTheTypedName()
    {
        var ana = Open("ana");
        On(ana, () => ana.Lobby.OnClick_NewGame());
        Step(20);
        On(ana, () => ana.Lobby.createRoomInput!.Value = "refuge");
        On(ana, () => ana.Lobby.OnJoinRoomButtonClicked("nowhere"));
        RunUntil(() => On(ana, () => NetworkService.Current!.InRoom), "ana ends up in a room");

        Assert.Equal("refuge", On(ana, () => NetworkService.Current!.Client.Room!.Name));
        Assert.True(On(ana, () => NetworkService.Current!.IsMasterClient));
    }

    /// <summary>
    /// The same seed makes the two worlds as alike as they can be, so a room name drawn from the
    /// seed alone would clash.
    /// </summary>
    [Fact]
    public void TwoGamesOfOneSeedThatBothLeaveTheNameEmptyGetRoomsOfTheirOwn()
    {
        var ana = Open("ana", seed: 7);
        var ben = Open("ben", seed: 7);
        Host(ana, string.Empty);
        Host(ben, string.Empty);

        string first = On(ana, () => NetworkService.Current!.Client.Room!.Name);
        string second = On(ben, () => NetworkService.Current!.Client.Room!.Name);
        Assert.StartsWith("Room:", first, StringComparison.Ordinal);
        Assert.StartsWith("Room:", second, StringComparison.Ordinal);
        Assert.NotEqual(first, second);
        // Ben being master shows that he created his room and did not land in ana's.
        Assert.True(On(ben, () => NetworkService.Current!.IsMasterClient));
    }

    /// <summary>
    /// The second room has to start from nothing: after two players in "deck", ana alone in "hold"
    /// must count 1, with one entry.
    /// </summary>
    [Fact]
    public void LeavingARoomStartsTheNextRoomsCountAfresh()
    {
        var ana = Open("ana");
        var ben = Open("ben");
        Host(ana, "deck");
        Enter(ben, "deck");
        RunUntil(() => ana.Lobby.playerCount == 2, "ana counts two");

        On(ana, () => ana.Lobby.BackToMultiplayer());
        RunUntil(() => On(ana, () => !NetworkService.Current!.InRoom), "ana has left");
        Assert.Equal(0, ana.Lobby.playerCount);
        // The list is dropped on leaving, not just emptied. Entries turns that null into an empty
        // dictionary for the other checks.
        Assert.Null(ana.Lobby.playerListEntries);

        Host(ana, "hold");
        Step(10);
        Assert.Equal(1, ana.Lobby.playerCount);
        Assert.Single(Entries(ana));
    }

    [Fact]
    public void BotsTakeSeatsOfTheirOwnShowAsBotsEverywhereAndStartEachMatchAfresh()
    {
        var ana = Open("ana");
        var ben = Open("ben");
        Host(ana, "deck");
        Enter(ben, "deck");
        RunUntil(() => Entries(ben).Count == 2, "ben is in");
        for (int i = 0; i < 2; i++)
        {
            // The two bots are asked for back to back with no frame between, so the second must
            // get its own seat before any answer from the server could arrive.
            On(ana, () => ana.Lobby.InstantiateDummyFinalEntry());
        }

        RunUntil(() => Entries(ben).Count == 4, "ben lists the two bots");
        // Bots share the entry list with players and are told apart by keys from FirstBotKey up.
        // Two such keys show that the second bot did not overwrite the first.
        var botKeys = ana.Lobby.playerListEntries!.Keys.Where(static k => k >= MultiplayerMenuManager.FirstBotKey).ToList();
        Assert.Equal(2, botKeys.Distinct().Count());
        Assert.Equal(2, Entries(ben).Values.Count(e => Child(e, "BotText")));
        // Bots count as ready from the start; otherwise a room with bots could not reach the point
        // where everyone is ready.
        Assert.All(Entries(ben).Values.Where(e => Child(e, "BotText")), e => Assert.True(Child(e, "ReadyText")));
        Assert.Equal(4, ana.Lobby.playerCount);
        Assert.False(On(ana, () => ana.Lobby.addBotButton!.ActiveSelf), "no seat is left for a bot");

        // A fifth seat is refused.
        On(ana, () => ana.Lobby.InstantiateDummyFinalEntry());
        Step(20);
        Assert.Equal(4, Entries(ben).Count);

        On(ana, () => ana.Lobby.OnClickReady());
        On(ben, () => ben.Lobby.OnClickReady());
        RunUntil(() => StartShown(ana), "ana may start");
        // The menu's multiplayer game state takes the bots whole, for the master to spawn in the arena.
        var state = On(ana, () => GlobalControl_Multiplayer.control_multiplayer)!;
        // Leftovers as if from an earlier match. Starting must replace them, so the state ends
        // with the 2 bots of this room and not 5 characters.
        state.dummyCharacterNumbers.AddRange([7, 7, 7]);
        On(ana, () => ana.Lobby.OnStartGameBtnClicked());
        Assert.Equal(ana.Lobby.BotCharacters, state.dummyCharacterNumbers);
        Assert.Equal(2, state.dummyCharacterNumbers.Count);
    }

    /// <summary>
    /// Bots give way to players: ana and three bots fill the room, and when ben joins one bot goes,
    /// leaving two players and two bots. When ana then leaves, those two bots must live on under
    /// ben.
    /// </summary>
    [Fact]
    public void APlayerWhoComesInTakesABotsSeatAndANewMasterKeepsTheBots()
    {
        var ana = Open("ana");
        var ben = Open("ben");
        Host(ana, "deck");
        for (int i = 0; i < 3; i++)
        {
            On(ana, () => ana.Lobby.InstantiateDummyFinalEntry());
            RunUntil(() => Entries(ana).Count == i + 2, "a bot sits down");
        }

        // The room is full and out of the list, but a player who knows its name still gets in.
        On(ben, () => ben.Lobby.OnClick_NewGame());
        On(ben, () => ben.Lobby.OnJoinRoomButtonClicked("deck"));
        RunUntil(() => Entries(ben).Count == 4, "ben is in, in a bot's seat");
        Step(10);
        Assert.Equal(2, ana.Lobby.BotCharacters.Count);
        Assert.Equal(2, ben.Lobby.BotCharacters.Count);
        Assert.Equal(4, ana.Lobby.playerCount);

        // Copied before ana leaves, because leaving resets her lobby and the bots are compared
        // with ben's afterwards.
        var bots = ana.Lobby.BotCharacters.ToList();
        On(ana, () => ana.Lobby.BackToMultiplayer());
        // Two things have to arrive, the change of master and ana's departure, so the wait covers
        // both before the extra frames.
        RunUntil(() => On(ben, () => NetworkService.Current!.IsMasterClient) && Entries(ben).Count == 3, "ben is master, with the bots");
        Step(10);
        Assert.Equal(bots, ben.Lobby.BotCharacters);
        // The new master also carries the bots in his own player properties, as one flat array
        // with three numbers for each bot: 2 bots make 6.
        Assert.Equal(bots.Count * 3, On(ben, () => NetworkService.Current!.LocalPlayer.Properties[VexmireGame.player_lobby_bots].AsIntArray!.Length));
        Assert.Equal(3, ben.Lobby.playerCount);
    }

    /// <summary>
    /// The test compares these texts to choose the way, so a changed text must be changed there
    /// too.
    /// </summary>
    public static TheoryData<string> WaysBack => ["the chooser's Back", "the players panel's Leave"];

    [Theory]
    [MemberData(nameof(WaysBack))]
    public void GoingBackFromARoomLeavesItForTheConnectScreen(string way)
    {
        var ana = Open("ana");
        var ben = Open("ben");
        Host(ana, "deck");
        Enter(ben, "deck");
        RunUntil(() => Entries(ana).Count == 2, "ana sees ben");
        if (way == "the chooser's Back")
        {
            // Both ways click the menu's own buttons, found by their path in the scene, so
            // renaming an object on that path breaks this test.
            On(ben, () => ben.World.Find("CharacterChooser/Panel/Box/Back")!.GetComponent<Button>()!.Click());
        }
        else
        {
            On(ben, () => ben.Lobby.OnClickReady());
            On(ben, () => ben.World.Find("Lobby/Root/PlayersPanel/Leave")!.GetComponent<Button>()!.Click());
        }

        RunUntil(() => Entries(ana).Count == 1, "ana sees ben go");
        Assert.False(On(ben, () => NetworkService.Current!.InRoom));
        Assert.Null(ben.Lobby.playerListEntries);
        Assert.True(ben.Lobby.connectScreen!.ActiveSelf);
        // The players panel may still be active at this point, as long as its button can no longer
        // be used.
        Assert.False(ben.Lobby.playersListPanel!.ActiveSelf && ben.Lobby.playersListPanel.GetComponentInChildren<Button>()!.Interactable);
        Assert.False(ben.Lobby.playerSelection!.IsOpen);
    }

    /// <summary>
    /// A host and a port are both required, and the port must lie from 1 to 65535, so 0 and 65536
    /// are just outside. An IPv6 host is written in brackets, which keeps its colons apart from the
    /// one before the port.
    /// </summary>
    public static TheoryData<string, bool> Addresses => new()
    {
        { "192.168.1.20:27015", true },
        { "deck.example:4000", true },
        { "[::1]:27015", true },
        { "192.168.1.20", false },
        { "host:0", false },
        { "host:65536", false },
        { "two words:80", false },
        { ":27015", false },
    };

    /// <summary>
    /// Storing the address and showing the error must be opposites: a good address is saved without
    /// the message, and a bad one brings the message and is not saved.
    /// </summary>
    [Theory]
    [MemberData(nameof(Addresses))]
    public void ATypedServerAddressIsKeptOnlyWhenItIsHostAndPort(string typed, bool kept)
    {
        var ana = Open("ana");
        string status = On(ana, () =>
        {
            ana.Lobby.serverAddressInput!.Value = typed;
            ana.Lobby.OnClick_UseTypedServer();
            return ana.Lobby.serverStatus!.Value;
        });

        string stored = On(ana, () => Preferences.GetString(ServerChoice.PreferenceKey));
        Assert.Equal(kept ? typed : string.Empty, stored);
        Assert.Equal(!kept, status == On(ana, () => Vexmire.UI.Frontend.Localization.LocaleText.Get("ui_server_bad_address")));
    }

    /// <summary>
    /// Whether the launch asks for the lobby, whether the client is connected before the menu
    /// loads, and whether the lobby should then be open. Either reason is enough.
    /// </summary>
    public static TheoryData<bool, bool, bool> Openings => new()
    {
        { true, false, true },
        { false, true, true },
        { false, false, false },
    };

    /// <summary>
    /// Builds its world by hand, because Open would wait for the connection and open the lobby
    /// itself, which is what is being tested.
    /// </summary>
    [Theory]
    [MemberData(nameof(Openings))]
    public void TheLobbyOpensByItselfWhenAskedAtLaunchOrWhenTheGameComesBackOnline(bool online, bool connected, bool opens)
    {
        var world = GameLauncher.CreateWorld(Content.Value, WorldPaths.Temporary(), 1, platform: null);
        RoomClient client;
        using (world.MakeCurrent())
        {
            OnlineLaunch.Set(new OnlineLaunch { OpenLobby = online });
            client = new RoomClient(_network.CreateTransport(), _clock);
            NetworkService.Start(client, NetworkCalls.OfGame(), [], _clock);
            client.Connect(new RoomClientSettings { ServerAddress = "127.0.0.1", Port = Port, NickName = "ana" });
        }

        // Listed so that Step runs this world and Dispose cleans it up. Both use only the World,
        // so the missing lobby does no harm.
        _games.Add(new Game(world, null!));
        // The connection has to be complete before the menu scene starts, as it is when a game
        // returns from a match. In the other cases the client has only begun to connect.
        if (connected)
        {
            RunUntil(() => client.IsConnectedAndReady, "ana connects");
        }

        GameLauncher.StartScene(world, LobbyScene);
        Step(2);
        var lobby = On(world, () => world.FindObjectOfType<MultiplayerMenuManager>(includeInactive: true))!;
        Assert.Equal(opens, lobby.IsOpen);
        Assert.Equal(opens, lobby.connectScreen!.ActiveSelf);
        // The menu must take over the client that is already running and not start one of its own.
        Assert.Same(client, On(world, () => NetworkService.Current!.Client));

        // The launch asks once: the menu loaded again later stays a menu unless the game is still online.
        Assert.False(On(world, () => OnlineLaunch.Current?.OpenLobby ?? false));
    }

    private const string LobbyScene = "MainMenu";

    /// <summary>A game on the main menu, connected to the test server, with its lobby open.</summary>
    private Game Open(string nick, ulong? seed = null, OnlineLaunch? launch = null)
    {
        // Without a given seed each game gets its place in the list, starting at 1, so games
        // differ from each other but repeat from run to run.
        var world = GameLauncher.CreateWorld(Content.Value, WorldPaths.Temporary(), seed ?? (ulong)(_games.Count + 1), platform: null);
        using (world.MakeCurrent())
        {
            if (launch is not null)
            {
                OnlineLaunch.Set(launch);
            }

            for (int i = 0; i < MultiplayerMenuManager.ArenaCount; i++)
            {
                // The arenas are registered with an empty builder, so loading one changes the
                // active scene's name without building a level.
                world.Scenes.Register(MultiplayerMenuManager.ArenaPrefix + i, static _ => { });
            }

            // Each game on a machine of its own, as the server holds back many connections from one address.
            var client = new RoomClient(_network.CreateTransport(new System.Net.IPAddress([10, 0, 0, (byte)(_games.Count + 1)])), _clock);
            var service = NetworkService.Start(client, NetworkCalls.OfGame(), [], _clock);
            service.AutomaticallySyncScene = true;
            client.Connect(new RoomClientSettings { ServerAddress = "127.0.0.1", Port = Port, NickName = nick });
        }

        // The scene starts after the network service, so the menu finds the service in place when
        // it comes up.
        GameLauncher.StartScene(world, LobbyScene);
        var lobby = On(world, () => world.FindObjectOfType<MultiplayerMenuManager>(includeInactive: true))!;
        lobby.searchLan = false;
        var game = new Game(world, lobby);
        // Must come before the wait below: Step runs only listed games, and the client would not
        // connect otherwise.
        _games.Add(game);
        RunUntil(() => On(game, () => NetworkService.Current!.IsConnectedAndReady), $"{nick} connects");
        On(game, lobby.OpenLobby);
        return game;
    }

    /// <summary>
    /// Goes through the menu in a player's order: new game, create, type the name, confirm. It
    /// returns once the host's own entry is listed. The room may be empty, and the lobby then makes
    /// up a name.
    /// </summary>
    private void Host(Game game, string room)
    {
        On(game, () => game.Lobby.OnClick_NewGame());
        On(game, () => game.Lobby.OnClick_CreateGame());
        On(game, () => game.Lobby.createRoomInput!.Value = room);
        On(game, () => game.Lobby.OnClick_CreateRoom());
        RunUntil(() => Entries(game).Count == 1, $"{room} is created");
        Name(game);
    }

    /// <summary>Types the player's name over the character's, which the chooser puts there.</summary>
    private static void Name(Game game) =>
        On(game, () => game.Lobby.playerNameInput!.Value = On(game, () => NetworkService.Current!.LocalPlayer.NickName));

    /// <summary>Joins through the room list, by its button.</summary>
    private void Enter(Game game, string room)
    {
        On(game, () => game.Lobby.OnClick_NewGame());
        On(game, () => game.Lobby.OnClick_JoinGame());
        // The button exists only once the server's room list has reached this game, so the click
        // has to wait for it.
        RunUntil(() => game.Lobby.roomListButtons.ContainsKey(room), $"{room} is listed");
        On(game, () => game.Lobby.roomListButtons[room].GetComponent<Button>()!.Click());
        // Waits only for a first entry, not for everyone's; callers that need the full list wait
        // for its count themselves.
        RunUntil(() => game.Lobby.playerListEntries is { Count: > 0 }, $"the list of {room} is shown");
        Name(game);
    }

    /// <summary>
    /// There is no list outside a room, so null is read as empty and a condition can be polled
    /// before the list exists.
    /// </summary>
    private static Dictionary<int, SceneObject> Entries(Game game) => game.Lobby.playerListEntries ?? [];

    /// <summary>
    /// Leaves out the bots by their keys and sorts by key, so the result doesn't depend on the
    /// order of the dictionary.
    /// </summary>
    private static List<string> Names(Game game) =>
        [.. Entries(game).Where(static e => e.Key < MultiplayerMenuManager.FirstBotKey).OrderBy(static e => e.Key).Select(static e => e.Value.Transform.Find("NameText")!.SceneObject.GetComponent<Text>()!.Value)];

    /// <summary>
    /// False as well when no entry has that name, so a negative check means something only after
    /// the player is known to be listed.
    /// </summary>
    private static bool Shows(Game game, string name, string child) =>
        Entries(game).Values.Any(e => e.Transform.Find("NameText")!.SceneObject.GetComponent<Text>()!.Value == name && Child(e, child));

    /// <summary>
    /// Looks at the child's own active flag; a child that isn't there counts as not shown.
    /// </summary>
    private static bool Child(SceneObject entry, string child) => entry.Transform.Find(child)?.SceneObject.ActiveSelf == true;

    private static bool StartShown(Game game) => game.Lobby.startingButton!.ActiveSelf;

    /// <summary>
    /// One round: the server first, then each world in the order it was opened, then the clock. The
    /// frame time and the clock are separate, so 60 rounds are one second of game time and 600 on
    /// the clock.
    /// </summary>
    private void Step(int frames = 1)
    {
        for (int f = 0; f < frames; f++)
        {
            _server.Update();
            foreach (var game in _games)
            {
                game.World.RunFrame(1f / 60f);
            }

            _clock.Advance(10);
        }
    }

    /// <summary>
    /// Checks before stepping, so a condition that already holds costs no frame. It gives up after
    /// 1500 rounds, which is 25 seconds of game time, and fails with the given text. The condition
    /// runs with no world made current for it, so one that needs a world has to use On.
    /// </summary>
    private void RunUntil(Func<bool> condition, string what)
    {
        for (int i = 0; i < 1500; i++)
        {
            if (condition())
            {
                return;
            }

            Step();
        }

        Assert.Fail($"timed out: {what}");
    }

    private static T On<T>(Game game, Func<T> action) => On(game.World, action);

    /// <summary>
    /// Makes the world current just for the call and ends that scope even when the action throws,
    /// so one game's failure doesn't leave its world current for the next. The result is handed
    /// back for use outside.
    /// </summary>
    private static T On<T>(World world, Func<T> action)
    {
        using (world.MakeCurrent())
        {
            return action();
        }
    }

    private static void On(Game game, Action action)
    {
        using (game.World.MakeCurrent())
        {
            action();
        }
    }

    /// <summary>
    /// Pairs a world with the menu manager found in it, so a test can act on the lobby directly and
    /// still have the world to make current.
    /// </summary>
    private sealed record Game(World World, MultiplayerMenuManager Lobby);

}
