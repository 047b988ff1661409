namespace Vexmire.Game.Level;

/// <summary>The online game-over screen as a dying character sees it. <c>GameOverScreen_Multiplayer</c>
/// implements it.</summary>
public interface IMatchGameOver
{
    /// <summary>This client's own character has died: offer what the screen offers.</summary>
    void GameOver();
}
