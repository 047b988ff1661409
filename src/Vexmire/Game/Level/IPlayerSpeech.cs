using Vexmire.Engine.Rendering;

namespace Vexmire.Game.Level;

/// <summary>The hero's speech bubble, as the parts that follow it or make him comment see it: its text shows while
/// the renderer is enabled, finishing ends what is being said, usable objects and companions have him remark on
/// what happened, and a story line may ask a companion to answer once it has been said. <c>PlayerText</c>
/// implements it; a scene without it skips the remarks, and the companions hear no story line.</summary>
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

    /// <summary>The hero greets a companion who has just joined.</summary>
    void TalkToCompanion();

    /// <summary>The hero cries out as a companion falls.</summary>
    void DeadCompanion();

    /// <summary>The hero speaks at a fallen companion's body.</summary>
    void TalkToDeadCompanion();

    /// <summary>A remark when a first-aid kit is of no use: health is full.</summary>
    void AlreadyHealthy();

    /// <summary>A remark when a power shield is found while one is held.</summary>
    void AlreadyWithShield();

    /// <summary>A remark when a repair finds the gun in hand without wear.</summary>
    void AlreadyFixedGun();
}
