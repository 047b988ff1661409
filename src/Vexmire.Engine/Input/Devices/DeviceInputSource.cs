using System.Numerics;
using Vexmire.Engine.UI;

namespace Vexmire.Engine.Input.Devices;

/// <summary>
/// Keyboard, mouse and gamepad as an <see cref="IInputSource"/>: the same named axes and buttons the scripted
/// source and the on-screen controls report. Typed characters go to the world's <see cref="TextEntry"/> for
/// input fields.
/// </summary>
public sealed class DeviceInputSource : IInputSource
{
    private static readonly PadButton[] AllPadButtons = Enum.GetValues<PadButton>();

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    private readonly IDeviceReader _devices;
    private readonly TextEntry? _text;
    private readonly KeyCapture? _capture;
    private readonly HashSet<Key> _keysDown = [];
    private readonly HashSet<PadButton> _padDown = [];
    private Vector2? _lastMouse;

    public DeviceInputSource(IDeviceReader devices, InputBindings? bindings = null, TextEntry? textEntry = null, KeyCapture? capture = null)
    {
        _devices = devices;
        Bindings = bindings ?? InputBindings.Default;
        _text = textEntry;
        _capture = capture;
    }

    public InputBindings Bindings { get; }

    public void Poll(InputFrame frame)
    {
        if (CaptureFreshPress())
        {
            return;
        }

        var b = Bindings;
        bool typing = _text?.Capturing == true;
        bool keyboardUsed = false;
        foreach (var (key, names) in b.Keys)
        {
            if (_devices.IsKeyDown(key) && !(typing && Types(key)))
            {
                keyboardUsed = true;
                foreach (var name in names)
                {
                    frame.HoldButton(name);
                }
            }
        }

        var keys = new Vector2(
            (AnyDown(b.Right, typing) ? 1f : 0f) - (AnyDown(b.Left, typing) ? 1f : 0f),
            (AnyDown(b.Up, typing) ? 1f : 0f) - (AnyDown(b.Down, typing) ? 1f : 0f));
        keyboardUsed |= keys != Vector2.Zero;
        var digital = keys;

        bool padUsed = false;
        if (_devices.IsGamepadConnected)
        {
            foreach (var (button, names) in b.PadButtons)
            {
                if (_devices.IsPadButtonDown(button))
                {
                    foreach (var name in names)
                    {
                        frame.HoldButton(name);
                    }
                }
            }

            // Pads report y down; the game's "Vertical" is up.
            var stick = ApplyDeadZone(new Vector2(_devices.PadAxisValue(PadAxis.LeftX), -_devices.PadAxisValue(PadAxis.LeftY)), b.DeadZone);
            var dpad = new Vector2(
                (_devices.IsPadButtonDown(PadButton.DpadRight) ? 1f : 0f) - (_devices.IsPadButtonDown(PadButton.DpadLeft) ? 1f : 0f),
                (_devices.IsPadButtonDown(PadButton.DpadUp) ? 1f : 0f) - (_devices.IsPadButtonDown(PadButton.DpadDown) ? 1f : 0f));
            frame.SetAxis(InputNames.Horizontal, stick.X);
            frame.SetAxis(InputNames.Vertical, stick.Y);

            // Keys and d-pad count as one digital direction, so a key on one axis and an arrow on the other
            // make a diagonal of length one as well.
            digital = new Vector2(Stronger(keys.X, dpad.X), Stronger(keys.Y, dpad.Y));
            padUsed = stick != Vector2.Zero || Array.Exists(AllPadButtons, _devices.IsPadButtonDown);
        }

        digital = ClampToUnitCircle(digital);
        frame.SetAxis(InputNames.Horizontal, digital.X);
        frame.SetAxis(InputNames.Vertical, digital.Y);

        if (_devices.MousePosition is { } mouse)
        {
            frame.Pointer = mouse;
            frame.PointerHeld |= _devices.IsMouseLeftDown;
            keyboardUsed |= _devices.IsMouseLeftDown || (_lastMouse is { } last && last != mouse);
        }

        _lastMouse = _devices.MousePosition;

        string typed = _devices.TakeTypedText();
        int backspaces = _devices.TakeBackspaces();
        if (_text is not null)
        {
            for (int i = 0; i < backspaces; i++)
            {
                _text.Backspace();
            }

            if (typed.Length > 0)
            {
                _text.Type(typed);
            }
        }

        keyboardUsed |= typed.Length > 0 || backspaces > 0;

        // Both at once says nothing about which the player means to use; the last clear choice stands.
        if (keyboardUsed != padUsed)
        {
            frame.UsedDevice = keyboardUsed ? InputDevice.Keyboard : InputDevice.Gamepad;
        }
    }

    /// <summary>A radial dead zone: inside it zero, outside it rescaled so the edge of the zone reads zero and
    /// full deflection reads one.</summary>
    public static Vector2 ApplyDeadZone(Vector2 stick, float deadZone)
    {
        float length = stick.Length();
        if (!float.IsFinite(length) || length <= deadZone || deadZone >= 1f)
        {
            return Vector2.Zero;
        }

        float scaled = Math.Min(1f, (length - deadZone) / (1f - deadZone));
        return stick / length * scaled;
    }

    /// <summary>Scales a direction longer than one back onto the unit circle.</summary>
    /// <remarks>
    /// Two keys or d-pad arrows held together report (1, 1); taken as is, the hero would walk diagonals 1.4 times
    /// faster than straight lines. A stick never leaves the circle, so digital directions are brought to it.
    /// </remarks>
    public static Vector2 ClampToUnitCircle(Vector2 direction)
    {
        float length = direction.Length();
        return length > 1f ? direction / length : direction;
    }

    private static float Stronger(float a, float b) => MathF.Abs(b) > MathF.Abs(a) ? b : a;

    /// <summary>While the capture listens, hands it the first fresh press and keeps every press from the game.
    /// The keys and buttons held when listening began are not fresh: the press that opened the prompt is one of
    /// them.</summary>
    private bool CaptureFreshPress()
    {
        bool listening = _capture?.Listening == true;
        foreach (var key in AllKeys)
        {
            bool down = _devices.IsKeyDown(key);
            if (down && _keysDown.Add(key) && listening)
            {
                _capture!.Press(key);
            }
            else if (!down)
            {
                _keysDown.Remove(key);
            }
        }

        bool pad = _devices.IsGamepadConnected;
        foreach (var button in AllPadButtons)
        {
            bool down = pad && _devices.IsPadButtonDown(button);
            if (down && _padDown.Add(button) && listening)
            {
                _capture!.Press(button);
            }
            else if (!down)
            {
                _padDown.Remove(button);
            }
        }

        return listening;
    }

    /// <summary>Keys that make a character: while a field takes text they type, not play.</summary>
    private static bool Types(Key key) => key is >= Key.A and <= Key.Z or Key.Space;

    private bool AnyDown(Key[] keys, bool typing)
    {
        foreach (var k in keys)
        {
            if (_devices.IsKeyDown(k) && !(typing && Types(k)))
            {
                return true;
            }
        }

        return false;
    }
}
