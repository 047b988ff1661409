using Vexmire.Engine.Core;

namespace Vexmire.Game.Level;

/// <summary>The game-over screen as a revive reward sees it: the revive itself and the question it slides away.
/// The <c>GameOverScreen</c> implements it.</summary>
public interface IAdRevive
{
    /// <summary>Brings the dead player back in place.</summary>
    void RevivePlayer();

    /// <summary>The revive question's buttons; they slide out with "PauseBtnMoveUp".</summary>
    SceneObject? reviveQuestionButtons { get; }

    /// <summary>The revive question; it fades with "FadeOut".</summary>
    SceneObject? reviveQuestion { get; }
}
