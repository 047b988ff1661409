using System.Numerics;

namespace Vexmire.Engine.Input.Devices;

/// <summary>
/// The raw state of the keyboard, mouse and first gamepad, read once per frame. The window host reads the real
/// devices; tests feed key states to check the bindings without a window.
/// </summary>
public interface IDeviceReader
{
    bool IsKeyDown(Key key);

    /// <summary>Characters typed since the last frame, in order.</summary>
    string TakeTypedText();

    /// <summary>Whether the backspace key was pressed (or repeated) since the last frame.</summary>
    int TakeBackspaces();

    /// <summary>The mouse in window pixels, or null when there is no mouse in the window.</summary>
    Vector2? MousePosition { get; }

    bool IsMouseLeftDown { get; }

    bool IsGamepadConnected { get; }

    bool IsPadButtonDown(PadButton button);

    float PadAxisValue(PadAxis axis);
}
