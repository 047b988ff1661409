using Vexmire.Engine.Rendering;

namespace Vexmire.Game.Level;

/// <summary>The player's speech bubble, as the level manager and the usable objects see it: the skip button
/// follows it while its text shows, skipping ends the speech, and objects make the hero comment on what using
/// them did. The phrase system's <c>PlayerText</c> will implement it; until then there is no player speech, and
/// the remarks are skipped.</summary>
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
