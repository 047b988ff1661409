namespace Vexmire.Game.Level;

/// <summary>The multiplayer game state as the keep-the-guns reward sees it. <c>GlobalControl_Multiplayer</c>
/// implements it.</summary>
public interface IMultiplayerGameSave
{
    /// <summary>Writes the multiplayer progress file with the guns as they are.</summary>
    void SaveMultiplayerGame();
}
