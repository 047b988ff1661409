using Vexmire.Engine.Rendering;

namespace Vexmire.Game.Level;

/// <summary>The player's speech bubble, as the level manager and the companions see it: the skip button follows it
/// while its text shows, skipping ends the speech, the hero remarks on his companions, and a story line may ask a
/// companion to answer once it has been said. The phrase system (<c>PlayerText</c>) will implement it; until then
/// the skip button has no player speech to follow and the companions hear no story line.</summary>
public interface IPlayerSpeech
{
    /// <summary>The renderer of the bubble's text; enabled while something is being said.</summary>
    Renderer? TextRenderer { get; }

    /// <summary>The companion reply the last story line asks for (<c>dialog</c>); 0 when none is due. The companion
    /// that answers sets it back to 0.</summary>
    int Dialog { get; set; }

    /// <summary>The hero's last line has ended (<c>playerFinishedTalking</c>).</summary>
    bool PlayerFinishedTalking { get; }

    /// <summary>Ends what is being said, as the skip button asks.</summary>
    void FinishTalking();

    /// <summary>The hero greets a companion who has just joined (<c>TalkToCompanion</c>).</summary>
    void TalkToCompanion();

    /// <summary>The hero cries out as a companion falls (<c>DeadCompanion</c>).</summary>
    void DeadCompanion();

    /// <summary>The hero speaks at a fallen companion's body (<c>TalkToDeadCompanion</c>).</summary>
    void TalkToDeadCompanion();
}
