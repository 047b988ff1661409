using Vexmire.Engine.Rendering;

namespace Vexmire.Game.Level;

/// <summary>The player's speech bubble, as the level manager sees it: the skip button follows it while its text
/// shows, and skipping ends the speech. Nothing implements it until the phrase system comes, so for now
/// the skip button has no player speech to follow.</summary>
public interface IPlayerSpeech
{
    /// <summary>The renderer of the bubble's text; enabled while something is being said.</summary>
    Renderer? TextRenderer { get; }

    /// <summary>Ends what is being said, as the skip button asks.</summary>
    void FinishTalking();
}
