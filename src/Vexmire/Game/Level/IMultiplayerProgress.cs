namespace Vexmire.Game.Level;

/// <summary>The multiplayer game state as the online lobby sees it: its two files, and the bots the next match
/// spawns beside the players. <c>GlobalControl_Multiplayer</c> implements it.</summary>
public interface IMultiplayerProgress
{
    /// <summary>Reads the multiplayer character file, then the multiplayer progress file.</summary>
    void LoadMultiplayerCharacterAndGame();

    /// <summary>Starts the multiplayer progress over (the characters bought stay).</summary>
    void ResetMultiplayerGame();

    /// <summary>Replaces the characters of the next match's bots, one character index per bot: the list is the
    /// lobby's, whole, never added to from match to match.</summary>
    void SetDummyCharacterNumbers(IReadOnlyList<int> characters);
}
