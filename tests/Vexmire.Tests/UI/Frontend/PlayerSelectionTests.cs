/*
 * Drives the character chooser headless, in a world whose save files lie in a temporary folder. A
 * test builds its scene through Chooser, which runs one frame, then browses or buys through the
 * chooser's own methods and reads back its flags, buttons and texts. Restart throws the world away
 * but keeps the folder, so whatever is still known afterwards must have come from disk.
 * LobbyDouble records what the chooser tells a lobby, and LobbyComponent carries that double into
 * the scene.
 */
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.State;
using Vexmire.Tests.Game.State;
using Vexmire.Tests.Services;
using Vexmire.UI.Frontend;

namespace Vexmire.Tests.UI.Frontend;

public sealed class PlayerSelectionTests : IDisposable
{
    /// <summary>
    /// Indexed by character, and its length also sets how many selectable objects Chooser creates.
    /// The names given there must stay as many as the prices.
    /// </summary>
    private static readonly int[] Prices = [0, 0, 500, 750, 1000];

    private readonly TempFolder _folder = new();
    /// <summary>
    /// Not readonly, because Restart puts a second world in its place; the folder stays the same
    /// for the whole test.
    /// </summary>
    private ServicesWorld _game;

    public PlayerSelectionTests() => _game = new ServicesWorld(_folder.Path);

    /// <summary>
    /// The world goes before the folder, so that nothing of the game still uses the files when they
    /// are deleted.
    /// </summary>
    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    private string CharacterFile => Path.Combine(_folder.Path, SaveFileNames.MultiplayerCharacter);

    /// <summary>A chooser of five characters with its buttons and previews, and maybe a lobby, started.</summary>
    private PlayerSelection Chooser(LobbyDouble? lobby = null)
    {
        var world = _game.World;
        if (lobby is not null)
        {
            // Added before the chooser gets its first frame, so the lobby is already in the scene
            // when the chooser starts.
            world.CreateObject("Lobby").AddComponent<LobbyComponent>().Lobby = lobby;
        }

        var chooser = world.CreateObject("Chooser").AddComponent<PlayerSelection>();
        chooser.selectablePlayers = [.. Enumerable.Range(0, Prices.Length).Select(i => world.CreateObject($"Player_{i}"))];
        chooser.charPriceInt = Prices;
        chooser.charName = ["john", "arbine", "rich", "spencer", "chris"];
        chooser.charPrice = world.CreateObject("Price").AddComponent<Text>();
        chooser.lockedText = world.CreateObject("Locked").AddComponent<Text>();
        chooser.getBtn = world.CreateObject("Get");
        chooser.readyBtn = world.CreateObject("Ready");
        // The one frame starts the chooser, which is why the fields are filled in before it. Files
        // and preferences a test wants read must also be in place before Chooser is called.
        _game.Host.RunFrames(1);
        return chooser;
    }

    /// <summary>
    /// Ends the session and opens a new one on the same folder. Objects of the old world, such as
    /// an earlier chooser, must not be used after this.
    /// </summary>
    private void Restart()
    {
        _game.Dispose();
        _game = new ServicesWorld(_folder.Path);
    }

    [Theory]
    [InlineData(500, true, 0)]       // exactly the price
    [InlineData(499, false, 499)]    // one point short: nothing changes
    [InlineData(1800, true, 1300)]
    public void BuyingTakesThePriceAndTheCharacterStaysOwnedAfterARestart(int points, bool bought, int pointsLeft)
    {
        // With 1800 points and a price of 500, 1300 are left; 500 leaves 0, and 499 is refused and
        // stays 499.
        _game.Control.xPoints = points;
        var chooser = Chooser();
        chooser.NextPlayer();
        chooser.NextPlayer();
        Assert.Equal(2, chooser.playerSelectionNumber);
        Assert.True(chooser.getBtn!.ActiveSelf);
        Assert.Equal("500", chooser.charPrice!.Value);

        chooser.GetPlayer();

        Assert.Equal(pointsLeft, _game.Control.xPoints);
        Assert.Equal(bought, chooser.IsOwned(2));
        Assert.Equal(bought, chooser.readyBtn!.ActiveSelf);
        Assert.Equal(!bought, chooser.getBtn.ActiveSelf);
        Assert.Equal(!bought, chooser.lockedText!.gameObject.ActiveSelf);
        Assert.Equal(bought, File.Exists(CharacterFile));

        // A second press on an owned character must not charge again.
        chooser.GetPlayer();
        Assert.Equal(pointsLeft, _game.Control.xPoints);

        Restart();
        _game.Control.LoadPointsAndGameSettings();
        var again = Chooser();
        Assert.Equal([true, true, bought, false, false], again.playersAvailable_Multiplayer);
        // A refused purchase saves nothing: the 499 points were set in memory only, so loading in
        // the new world gives 0 instead of 499.
        Assert.Equal(bought ? pointsLeft : 0, _game.Control.xPoints);
    }

    [Theory]
    [InlineData(new[] { 1 }, 1, "arbine")]
    [InlineData(new[] { -1 }, 4, "chris")]             // previous from the first is the last
    [InlineData(new[] { 1, 1, 1, 1, 1 }, 0, "john")]   // next from the last is the first
    [InlineData(new[] { -1, -1, 1 }, 4, "chris")]
    public void BrowsingWrapsAndPublishesTheChoiceToTheLobby(int[] steps, int expected, string name)
    {
        var lobby = new LobbyDouble();
        var chooser = Chooser(lobby);
        // Starting at 0, the steps -1, -1, 1 go to 4, 3 and back to 4, so the wrap is followed by
        // ordinary moves in both directions.
        foreach (int step in steps)
        {
            if (step > 0)
            {
                chooser.NextPlayer();
            }
            else
            {
                chooser.PreviousPlayer();
            }
        }

        Assert.Equal(expected, chooser.playerSelectionNumber);
        // The last record counts, since earlier steps have left theirs in the list too.
        Assert.Equal((PlayerSelection.SelectionProperty, expected), lobby.Properties[^1]);
        Assert.Equal(name, lobby.Names[^1]);
        Assert.Single(chooser.selectablePlayers, p => p!.ActiveSelf);
        Assert.True(chooser.selectablePlayers[expected]!.ActiveSelf);
        // With no character file in the folder only indexes 0 and 1 are owned, so the ready button
        // shows for those alone.
        Assert.Equal(expected < 2, chooser.readyBtn!.ActiveSelf);
    }

    [Fact]
    public void AStoredPlayerNameWinsOverEveryCharactersName()
    {
        Preferences.SetString(PlayerSelection.PlayerNameKey, "Mara");
        var lobby = new LobbyDouble();
        var chooser = Chooser(lobby);
        chooser.NextPlayer();
        chooser.NextPlayer();
        Assert.All(lobby.Names, n => Assert.Equal("Mara", n));
        // One name from the chooser's start and one from each of the two steps.
        Assert.Equal(3, lobby.Names.Count);
    }

    /// <summary>
    /// Flags are matched by index. The four flags false, false, false, true give ownership of index
    /// 3, while index 4 has no flag and stays locked; the first two are owned although their flags
    /// say false. Of seven flags, the last two have no character and are dropped.
    /// </summary>
    public static TheoryData<string, byte[]?, bool[]> CharacterFiles => new()
    {
        { "no file", null, [true, true, false, false, false] },
        { "not a save", "garbage, not a save file"u8.ToArray(), [true, true, false, false, false] },
        { "fewer flags than characters", Flags(false, false, false, true), [true, true, false, true, false] },
        { "more flags than characters", Flags(false, true, true, false, true, true, true), [true, true, true, false, true] },
    };

    [Theory]
    [MemberData(nameof(CharacterFiles))]
    public void TheFirstTwoAreAlwaysOwnedAndTheFileDecidesTheRest(string why, byte[]? file, bool[] owned)
    {
        if (file is not null)
        {
            File.WriteAllBytes(CharacterFile, file);
        }

        var chooser = Chooser();
        Assert.True(owned.SequenceEqual(chooser.playersAvailable_Multiplayer), why);
    }

    /// <summary>
    /// Gets its bytes from the game's own writer, through a short-lived folder of its own, so the
    /// cases follow the real file format without spelling it out here.
    /// </summary>
    private static byte[] Flags(params bool[] owned)
    {
        using var folder = new TempFolder();
        Assert.True(MultiplayerCharacterFile.SaveMultiplayerCharacter(folder.Path, owned));
        return File.ReadAllBytes(folder.File(SaveFileNames.MultiplayerCharacter));
    }

    private sealed class LobbyDouble : ILobbyCharacterChoice
    {
        public List<string> Names { get; } = [];

        public List<(string, int)> Properties { get; } = [];

        public void ShowPlayerName(string name) => Names.Add(name);

        public void SetLocalPlayerProperty(string key, int value) => Properties.Add((key, value));
    }

    /// <summary>
    /// Puts the double on a scene object by forwarding both calls to it, while the test keeps its
    /// own reference to the recorded lists.
    /// </summary>
    private sealed class LobbyComponent : Component, ILobbyCharacterChoice
    {
        public LobbyDouble Lobby { get; set; } = new();

        public void ShowPlayerName(string name) => Lobby.ShowPlayerName(name);

        public void SetLocalPlayerProperty(string key, int value) => Lobby.SetLocalPlayerProperty(key, value);
    }
}
