namespace Vexmire.Game.Level;

/// <summary>The pause screen's joystick option button, as the options panel sets its picture. The pause screens
/// (<c>PauseScreen</c>, <c>PauseScreen_Multiplayer</c>) will implement it; in the main menu there is none and the
/// picture step is skipped (the joystick mode itself is set either way).</summary>
public interface IPauseJoystickOption
{
    /// <summary>Shows the pinned (fixed) picture, or the free one.</summary>
    void ShowJoystickPinned(bool pinned);
}
