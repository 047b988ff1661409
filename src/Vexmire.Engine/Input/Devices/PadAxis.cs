namespace Vexmire.Engine.Input.Devices;

/// <summary>Gamepad axes, each in [-1, 1]; y grows downwards as the devices report it.</summary>
public enum PadAxis
{
    LeftX,
    LeftY,
    RightX,
    RightY,
}
