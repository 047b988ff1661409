namespace Vexmire.Multiplayer;

/// <summary>The player-property keys, as they go over the wire. Points and kills are never set: they travel as
/// networked calls on the characters.</summary>
public static class VexmireGame
{
    public const string player_ready = "isPlayerReady";

    public const string player_selection_number = "Player_Selection_Number";

    /// <summary>The bots that fill the room's empty seats, set by the master client on its own player: an int
    /// array of three per bot, its character index, the number of its "char_" name key (1 to 31) and the number
    /// after that name (15 to 97). Missing or empty: no bots.</summary>
    public const string player_lobby_bots = "LobbyBots";

    public const string player_xpoints = "PlayerXpoints";

    public const string player_killed_enemies = "PlayerKilledEnemies";
}
