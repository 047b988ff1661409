namespace Vexmire.Game.Level;

/// <summary>The online lobby as the character chooser sees it: the name field the chooser fills in, and the local
/// player's properties that carry the chosen character to the room. The lobby's <c>MultiplayerMenuManager</c>
/// implements it; the main menu has no lobby, so there the chooser only shows and sells characters.</summary>
public interface ILobbyCharacterChoice
{
    /// <summary>Puts <paramref name="name"/> into the lobby's player-name input.</summary>
    void ShowPlayerName(string name);

    /// <summary>Sets the local player's property <paramref name="key"/> to <paramref name="value"/>, sent to the room
    /// as a new one-entry property table.</summary>
    void SetLocalPlayerProperty(string key, int value);
}
