namespace Vexmire.Game.Level;

/// <summary>The pause screen's end-of-level panel, as the level's exit sees it: the exit passes on its choice of a
/// fixed next level and asks for the panel, which counts the level, saves the next one and shows itself.
/// <c>PauseScreen</c> implements it; until it is in a level, the exit finishes the level itself.</summary>
public interface ILevelCompletePanel
{
    /// <summary>Makes "Level18" the next saved level.</summary>
    bool tesLevelLoad { get; set; }

    /// <summary>Makes "Level7" the next saved level.</summary>
    bool tesLevelLoaded { get; set; }

    /// <summary>Counts the level, saves the next one and shows the level-complete panel.</summary>
    void LevelCompleteUI();
}
