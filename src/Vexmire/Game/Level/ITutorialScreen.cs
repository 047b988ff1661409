namespace Vexmire.Game.Level;

/// <summary>The level's tutorial, as the pause screen sees it: while it shows, the pause and heal keys wait.
/// The tutorial (<c>Tutorial</c>) will implement it; until it comes no tutorial is ever up.</summary>
public interface ITutorialScreen
{
    /// <summary>The tutorial panel is up and the game stopped for it.</summary>
    bool tutorialScreenActive { get; }
}
