/*
 * Tests how the menu hands over to an online lobby, using a component that stands in for the lobby
 * and writes down the calls it receives. Both tests start the real menu scene through the helpers
 * of MenuPlayTests, put the recorder into the menu's lobby field before the first frame, then
 * drive frames and clicks. The recorder keeps the calls in order, so the tests check sequence as
 * well as presence. Its panel flags are set by the test, because nothing in the recorder changes
 * them.
 */
using Vexmire.Engine.Core;
using Vexmire.Game.Level;
using Vexmire.UI.Frontend;
using static Vexmire.Tests.UI.Frontend.MenuPlayTests;

namespace Vexmire.Tests.UI.Frontend;

/// <summary>The menu's side of the online lobby, against a stand-in lobby that records what it is asked.</summary>
public sealed class MenuLobbyTests
{
    [Fact]
    public void BackFromAnOnlineGameTheLobbyOpensAndKeepsTheConfirmationAndTheBackKey()
    {
        // The scripted Back tap waits for frame 60, well after the 21 frames that the opening
        // checks use.
        using var world = Start("60 tap=Back", w =>
        {
            SavedCampaign(w);
            w.Preferences.SetInt(MenuScreen.GoingFromGameKey, 1);
        });
        using var _ = world.MakeCurrent();
        var lobby = world.CreateObject("Lobby").AddComponent<RecordingLobby>();
        // The stand-in takes the real lobby's place before the menu looks for one.
        world.FindObjectOfType<MenuScreen>()!.multiplayerMenuManager = lobby;
        world.RunFrame(1f / 60f);
        var menu = world.FindObjectOfType<MenuScreen>()!;

        Assert.Equal(MenuOpening.FromOnlineGame, menu.Opening);
        Assert.True(menu.multiplayerOn);
        Assert.False(world.Preferences.HasKey(MenuScreen.GoingFromGameKey));
        Assert.Empty(lobby.Calls);
        // The lobby panel is not asked for in the first frame; the request has to come within
        // these 20.
        Run(world, 20);
        Assert.Equal(["ShowCreateOrJoinPanel"], lobby.Calls);

        // With this flag up, the Back key belongs to the lobby, so it must leave its panel and not
        // quit the game.
        lobby.CreateOrJoinPanelActive = true;
        Assert.True(RunUntil(world, () => world.Time.FrameCount >= 61, 100));
        Assert.Equal("OnClick_BackToConnectScreen_Multiplayer", lobby.Calls[^1]);
        Assert.False(world.QuitRequested);

        // In multiplayer mode the confirmation window's answers are the lobby's.
        menu.Yes();
        menu.No();
        Assert.Equal(["OnClick_Yes", "OnClick_No"], lobby.Calls[^2..]);
        // A campaign's Yes would leave the menu after half a second, or 30 frames, so 60 frames
        // show that neither answer started one.
        Run(world, 60);
        Assert.Equal("MainMenu", world.Scenes.ActiveSceneName);
    }

    [Fact]
    public void WithALobbyTheMultiplayerButtonShowsAndOpensIt()
    {
        using var world = Start("", w => SavedCampaign(w));
        using var _ = world.MakeCurrent();
        var lobby = world.CreateObject("Lobby").AddComponent<RecordingLobby>();
        // The stand-in takes the real lobby's place before the menu looks for one.
        world.FindObjectOfType<MenuScreen>()!.multiplayerMenuManager = lobby;
        Assert.True(RunUntil(world, () => IsUp(world, "Canvas/Buttons"), 30));

        Press(world, "Canvas/Buttons/Multiplayer");

        // Order matters in this comparison: the files are loaded before the lobby opens.
        Assert.Equal(["LoadMultiplayerFiles", "OpenLobby"], lobby.Calls);
        Assert.True(world.FindObjectOfType<MenuScreen>()!.multiplayerOn);
    }

    private sealed class RecordingLobby : Component, IMenuLobby
    {
        public List<string> Calls { get; } = [];

        public bool CreateOrJoinPanelActive { get; set; }

        public bool RoomPanelActive { get; set; }

        public void LoadMultiplayerFiles() => Calls.Add(nameof(LoadMultiplayerFiles));

        public void OpenLobby() => Calls.Add(nameof(OpenLobby));

        public void ShowCreateOrJoinPanel() => Calls.Add(nameof(ShowCreateOrJoinPanel));

        public void OnClick_Yes() => Calls.Add(nameof(OnClick_Yes));

        public void OnClick_No() => Calls.Add(nameof(OnClick_No));

        public void OnClick_BackToConnectScreen_Multiplayer() => Calls.Add(nameof(OnClick_BackToConnectScreen_Multiplayer));

        public void BackToMultiplayer() => Calls.Add(nameof(BackToMultiplayer));
    }
}
