using Vexmire.Engine.Rendering;

namespace Vexmire.Game.Level;

/// <summary>The hero's speech bubble, as the parts that follow it or make him comment see it: its text shows while
/// the renderer is enabled, finishing ends what is being said, and usable objects have him remark on what using
/// them did. <c>PlayerText</c> implements it; a scene without it skips the remarks.</summary>
public interface IPlayerSpeech
{
    /// <summary>The renderer of the bubble's text; enabled while something is being said.</summary>
    Renderer? TextRenderer { get; }

    /// <summary>Ends what is being said, as the skip button asks.</summary>
    void FinishTalking();

    /// <summary>A remark as a companion joins.</summary>
    void TalkToCompanion();

    /// <summary>A remark over a fallen companion.</summary>
    void TalkToDeadCompanion();

    /// <summary>A remark when a first-aid kit is of no use: health is full.</summary>
    void AlreadyHealthy();

    /// <summary>A remark when a power shield is found while one is held.</summary>
    void AlreadyWithShield();

    /// <summary>A remark when a repair finds the gun in hand without wear.</summary>
    void AlreadyFixedGun();
}
