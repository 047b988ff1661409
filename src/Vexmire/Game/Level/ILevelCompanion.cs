namespace Vexmire.Game.Level;

/// <summary>A companion, as the level manager sees it when it brings in those who have joined. The companion
/// component implements it.</summary>
public interface ILevelCompanion
{
    /// <summary>The companion has joined and follows the player.</summary>
    bool ReadyToGo { get; set; }
}
