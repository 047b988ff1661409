namespace Vexmire.Game.Level;

/// <summary>The online lobby as the main menu sees it: what the menu's Multiplayer button, its confirmation window in
/// multiplayer mode and its back key hand over. The lobby controller (<c>MultiplayerMenuManager</c>) implements it;
/// a menu without a lobby hides its Multiplayer button and these steps are skipped.</summary>
public interface IMenuLobby
{
    /// <summary>Reads the multiplayer character file and the multiplayer game file before the lobby opens.</summary>
    void LoadMultiplayerFiles();

    /// <summary>Opens the lobby over the menu, at its connect screen.</summary>
    void OpenLobby();

    /// <summary>Shows the create-or-join panel, as on the way back from an online game.</summary>
    void ShowCreateOrJoinPanel();

    /// <summary>Whether the create-or-join panel is up.</summary>
    bool CreateOrJoinPanelActive { get; }

    /// <summary>Whether the host screen, the room list, the character panel or the players panel is up.</summary>
    bool RoomPanelActive { get; }

    /// <summary>The confirmation window's Yes in multiplayer mode, then the multiplayer game state reset.</summary>
    void OnClick_Yes();

    /// <summary>The confirmation window's No in multiplayer mode.</summary>
    void OnClick_No();

    /// <summary>Back from the create-or-join panel to the connection screen.</summary>
    void OnClick_BackToConnectScreen_Multiplayer();

    /// <summary>Back from a room panel to the create-or-join panel.</summary>
    void BackToMultiplayer();
}
