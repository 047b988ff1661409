using System.Numerics;
using Vexmire.Engine.Core;

namespace Vexmire.Engine.Input;

/// <summary>The current world's input (<see cref="InputState"/>).</summary>
public static class Input
{
    private static InputState State => World.Current.Input;

    /// <summary>An axis in [-1, 1]: "Horizontal" or "Vertical".</summary>
    public static float GetAxis(string name) => State.GetAxis(name);

    /// <summary>Whether a button is held this frame.</summary>
    public static bool GetButton(string name) => State.GetButton(name);

    /// <summary>Whether a button went down this frame.</summary>
    public static bool GetButtonDown(string name) => State.GetButtonDown(name);

    /// <summary>Whether a button came up this frame.</summary>
    public static bool GetButtonUp(string name) => State.GetButtonUp(name);

    /// <summary>Whether the back key went down this frame.</summary>
    public static bool BackPressed => State.GetButtonDown(InputNames.Back);

    /// <summary>The device the player last touched, keyboard and mouse or gamepad.</summary>
    public static InputDevice LastUsedDevice => State.LastUsedDevice;

    public static Vector2? PointerPosition => State.PointerPosition;

    public static bool PointerDown => State.PointerDown;

    public static bool PointerHeld => State.PointerHeld;

    public static bool PointerUp => State.PointerUp;

    public static JoystickMode JoystickMode
    {
        get => State.JoystickMode;
        set => State.JoystickMode = value;
    }
}
