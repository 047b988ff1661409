namespace Vexmire.Multiplayer;

/// <summary>The player-property keys, as they go over the wire. Only the first two are ever set: points and
/// kills travel as networked calls on the characters.</summary>
public static class VexmireGame
{
    public const string player_ready = "isPlayerReady";

    public const string player_selection_number = "Player_Selection_Number";

    public const string player_xpoints = "PlayerXpoints";

    public const string player_killed_enemies = "PlayerKilledEnemies";
}
