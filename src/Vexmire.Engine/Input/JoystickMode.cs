namespace Vexmire.Engine.Input;

/// <summary>How the on-screen joystick sits: fixed in its corner, or free, appearing where the pointer goes down.</summary>
public enum JoystickMode
{
    Fixed,
    Free,
}
