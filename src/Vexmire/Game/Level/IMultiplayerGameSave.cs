namespace Vexmire.Game.Level;

/// <summary>The multiplayer game state as the keep-the-guns reward sees it. <c>GlobalControl_Multiplayer</c>
/// implements it.</summary>
public interface IMultiplayerGameSave
{
    /// <summary>Gives back the guns the local player collected in his last match, held since the game-over
    /// screen offered to keep them, and writes the multiplayer progress file with them. Without such an offer it
    /// writes the file with the guns as they are.</summary>
    void KeepCollectedGuns();
}
