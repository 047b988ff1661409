using System.Numerics;

namespace Vexmire.Engine.Input;

/// <summary>
/// A world's input for the current frame: named axes and buttons with down, held and up, and the pointer.
/// Sources (devices, scripts) are polled at the start of each frame; on-screen controls feed the same names
/// through <see cref="SetVirtualAxis"/> and <see cref="SetVirtualButton"/>.
/// </summary>
public sealed class InputState
{
    private readonly List<IInputSource> _sources = [];
    private readonly Dictionary<string, float> _virtualAxes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _virtualButtons = new(StringComparer.Ordinal);
    private readonly HashSet<string> _virtualPresses = new(StringComparer.Ordinal);
    private readonly InputFrame _current = new();
    private readonly InputFrame _previous = new();
    private bool _pointerWasHeld;

    public IReadOnlyList<IInputSource> Sources => _sources;

    /// <summary>The on-screen joystick's mode, a player setting.</summary>
    public JoystickMode JoystickMode { get; set; } = JoystickMode.Fixed;

    /// <summary>The pointer in window pixels, or null when no source reports one.</summary>
    public Vector2? PointerPosition => _current.Pointer;

    public bool PointerHeld => _current.PointerHeld;

    public bool PointerDown => _current.PointerHeld && !_pointerWasHeld;

    public bool PointerUp => !_current.PointerHeld && _pointerWasHeld;

    /// <summary>The device last used: it stays until a source sees the other one touched.</summary>
    public InputDevice LastUsedDevice { get; private set; } = InputDevice.Keyboard;

    public void AddSource(IInputSource source) => _sources.Add(source);

    public void RemoveSource(IInputSource source) => _sources.Remove(source);

    /// <summary>Sets an axis from an on-screen control; it holds until changed.</summary>
    public void SetVirtualAxis(string name, float value) => _virtualAxes[name] = Math.Clamp(value, -1f, 1f);

    /// <summary>Holds or releases a button from an on-screen control; it holds until changed.</summary>
    public void SetVirtualButton(string name, bool held)
    {
        if (held)
        {
            _virtualButtons.Add(name);
        }
        else
        {
            _virtualButtons.Remove(name);
        }
    }

    /// <summary>Presses a button for exactly the next frame (a tap on an on-screen button).</summary>
    public void PressVirtualButton(string name) => _virtualPresses.Add(name);

    public float GetAxis(string name) => _current.Axis(name);

    public bool GetButton(string name) => _current.Held(name);

    public bool GetButtonDown(string name) => _current.Held(name) && !_previous.Held(name);

    public bool GetButtonUp(string name) => !_current.Held(name) && _previous.Held(name);

    internal void BeginFrame(int frameNumber)
    {
        _previous.CopyFrom(_current);
        _pointerWasHeld = _previous.PointerHeld;
        _current.Clear();
        _current.FrameNumber = frameNumber;
        foreach (var source in _sources)
        {
            source.Poll(_current);
        }

        if (_current.UsedDevice is { } used)
        {
            LastUsedDevice = used;
        }

        foreach (var (name, value) in _virtualAxes)
        {
            _current.SetAxis(name, value);
        }

        foreach (var name in _virtualButtons)
        {
            _current.HoldButton(name);
        }

        foreach (var name in _virtualPresses)
        {
            _current.HoldButton(name);
        }

        _virtualPresses.Clear();
    }
}
