using Vexmire.Engine.Rendering;

namespace Vexmire.Game.Level;

/// <summary>A companion's speech bubble, as the level manager sees it. No companion takes it on
/// yet, so no bubble of theirs moves the skip button.</summary>
public interface ICompanionSpeech
{
    /// <summary>The renderer of the bubble's text; enabled while the companion speaks.</summary>
    Renderer? TextRenderer { get; }
}
