namespace Vexmire.Game.Level;

/// <summary>A companion, as the level manager sees it when it brings in those who have joined. Nothing
/// implements it until the companions come, so for now the level manager finds nobody to bring in.</summary>
public interface ILevelCompanion
{
    /// <summary>The companion has joined and follows the player.</summary>
    bool ReadyToGo { get; set; }
}
