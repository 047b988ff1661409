namespace Vexmire.Engine.Input;

/// <summary>The kind of device a player is playing with, so prompts can name the right keys.</summary>
public enum InputDevice
{
    /// <summary>Keyboard and mouse (or a touch screen on the on-screen controls).</summary>
    Keyboard,

    Gamepad,
}
