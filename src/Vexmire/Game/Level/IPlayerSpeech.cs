using Vexmire.Engine.Rendering;

namespace Vexmire.Game.Level;

/// <summary>The hero's speech bubble, as parts that only need to follow it see it: its text shows while the
/// renderer is enabled, and finishing ends what is being said. <c>PlayerText</c> implements it.</summary>
public interface IPlayerSpeech
{
    /// <summary>The renderer of the bubble's text; enabled while something is being said.</summary>
    Renderer? TextRenderer { get; }

    /// <summary>Ends what is being said, as the skip button asks.</summary>
    void FinishTalking();
}
