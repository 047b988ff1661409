/*
 * Answers the engine's input queries by asking Raylib at the moment of each call, translating the
 * engine's key, button and axis names into Raylib's. It stores no input state; the one thing it
 * keeps is the key table, built once. Most members can be asked repeatedly, but TakeTypedText
 * empties Raylib's character queue.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Vexmire.Engine.Input.Devices;
using RL = Raylib_cs.Raylib;

namespace Vexmire.Engine.Raylib;

/// <summary>The real keyboard, mouse and first gamepad, read through the window.</summary>
internal sealed class RaylibDevices : IDeviceReader
{
    private const int Pad = 0;

    private static readonly Dictionary<Key, KeyboardKey> KeyMap = BuildKeyMap();

    public Vector2? MousePosition => RL.IsCursorOnScreen() ? RL.GetMousePosition() : null;

    public bool IsMouseLeftDown => RL.IsMouseButtonDown(MouseButton.Left);

    public bool IsGamepadConnected => RL.IsGamepadAvailable(Pad);

    /// <summary>
    /// A key missing from the table reads as up, so a new Key value needs an entry in BuildKeyMap
    /// before it can respond.
    /// </summary>
    public bool IsKeyDown(Key key) => KeyMap.TryGetValue(key, out var k) && RL.IsKeyDown(k);

    public string TakeTypedText()
    {
        StringBuilder? text = null;
        // Zero signals an empty queue. Draining it all keeps several characters typed in one
        // frame, and a second call straight after returns an empty string.
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            // ConvertFromUtf32 throws for surrogates and for values above 0x10FFFF, so those are
            // dropped. The builder is created only once a character passes.
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                (text ??= new StringBuilder()).Append(char.ConvertFromUtf32(c));
            }
        }

        return text?.ToString() ?? string.Empty;
    }

    /// <summary>
    /// Reports at most one per call, for a fresh press or a key-repeat tick. Nothing is consumed,
    /// so asking twice in a frame counts the same press twice.
    /// </summary>
    public int TakeBackspaces() => RL.IsKeyPressed(KeyboardKey.Backspace) || RL.IsKeyPressedRepeat(KeyboardKey.Backspace) ? 1 : 0;

    public bool IsPadButtonDown(PadButton button) => RL.IsGamepadButtonDown(Pad, button switch
    {
        PadButton.FaceDown => GamepadButton.RightFaceDown,
        PadButton.FaceRight => GamepadButton.RightFaceRight,
        PadButton.FaceLeft => GamepadButton.RightFaceLeft,
        PadButton.FaceUp => GamepadButton.RightFaceUp,
        PadButton.DpadUp => GamepadButton.LeftFaceUp,
        PadButton.DpadDown => GamepadButton.LeftFaceDown,
        PadButton.DpadLeft => GamepadButton.LeftFaceLeft,
        PadButton.DpadRight => GamepadButton.LeftFaceRight,
        PadButton.LeftShoulder => GamepadButton.LeftTrigger1,
        PadButton.RightShoulder => GamepadButton.RightTrigger1,
        PadButton.Select => GamepadButton.MiddleLeft,
        PadButton.Start => GamepadButton.MiddleRight,
        _ => GamepadButton.Unknown,
    });

    /// <summary>
    /// Any axis other than the three listed reads as the right stick's vertical one.
    /// </summary>
    public float PadAxisValue(PadAxis axis) => RL.GetGamepadAxisMovement(Pad, axis switch
    {
        PadAxis.LeftX => GamepadAxis.LeftX,
        PadAxis.LeftY => GamepadAxis.LeftY,
        PadAxis.RightX => GamepadAxis.RightX,
        _ => GamepadAxis.RightY,
    });

    private static Dictionary<Key, KeyboardKey> BuildKeyMap()
    {
        var map = new Dictionary<Key, KeyboardKey>();
        for (var k = Key.A; k <= Key.Z; k++)
        {
            // Relies on both enums numbering A to Z consecutively: Key.C lies 2 past Key.A and so
            // maps to KeyboardKey.A + 2, which is C.
            map[k] = KeyboardKey.A + (k - Key.A);
        }

        map[Key.Up] = KeyboardKey.Up;
        map[Key.Down] = KeyboardKey.Down;
        map[Key.Left] = KeyboardKey.Left;
        map[Key.Right] = KeyboardKey.Right;
        map[Key.Space] = KeyboardKey.Space;
        map[Key.Enter] = KeyboardKey.Enter;
        map[Key.KeypadEnter] = KeyboardKey.KpEnter;
        map[Key.Escape] = KeyboardKey.Escape;
        map[Key.Backspace] = KeyboardKey.Backspace;
        map[Key.Tab] = KeyboardKey.Tab;
        map[Key.LeftShift] = KeyboardKey.LeftShift;
        map[Key.RightShift] = KeyboardKey.RightShift;
        map[Key.LeftControl] = KeyboardKey.LeftControl;
        map[Key.RightControl] = KeyboardKey.RightControl;
        map[Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[Key.RightAlt] = KeyboardKey.RightAlt;
        map[Key.F3] = KeyboardKey.F3;
        map[Key.F4] = KeyboardKey.F4;
        map[Key.F11] = KeyboardKey.F11;
        map[Key.F12] = KeyboardKey.F12;
        return map;
    }
}
