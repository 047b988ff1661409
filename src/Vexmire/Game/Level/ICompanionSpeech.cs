using Vexmire.Engine.Rendering;

namespace Vexmire.Game.Level;

/// <summary>A companion's speech bubble, as the level manager sees it. Nothing implements it until the
/// companions come, so for now no companion's bubble moves the skip button.</summary>
public interface ICompanionSpeech
{
    /// <summary>The renderer of the bubble's text; enabled while the companion speaks.</summary>
    Renderer? TextRenderer { get; }
}
