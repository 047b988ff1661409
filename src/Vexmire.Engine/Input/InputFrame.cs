using System.Numerics;

namespace Vexmire.Engine.Input;

/// <summary>What the input sources report for one frame, merged: the strongest axis value wins, a button is held
/// if any source holds it.</summary>
public sealed class InputFrame
{
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly HashSet<string> _buttons = new(StringComparer.Ordinal);

    public int FrameNumber { get; internal set; }

    /// <summary>The pointer (mouse or touch) in window pixels, when a source reports one.</summary>
    public Vector2? Pointer { get; set; }

    /// <summary>Whether the pointer's primary button (or a touch) is down.</summary>
    public bool PointerHeld { get; set; }

    /// <summary>The device a source saw used this frame, or null when none was touched.</summary>
    public InputDevice? UsedDevice { get; set; }

    public IReadOnlyDictionary<string, float> Axes => _axes;

    public IReadOnlyCollection<string> Buttons => _buttons;

    /// <summary>Reports an axis value in [-1, 1]; of several reports, the one farthest from zero counts.</summary>
    public void SetAxis(string name, float value)
    {
        value = Math.Clamp(value, -1f, 1f);
        if (!_axes.TryGetValue(name, out var old) || MathF.Abs(value) > MathF.Abs(old))
        {
            _axes[name] = value;
        }
    }

    public void HoldButton(string name) => _buttons.Add(name);

    public float Axis(string name) => _axes.GetValueOrDefault(name);

    public bool Held(string name) => _buttons.Contains(name);

    internal void Clear()
    {
        _axes.Clear();
        _buttons.Clear();
        Pointer = null;
        PointerHeld = false;
        UsedDevice = null;
    }

    internal void CopyFrom(InputFrame other)
    {
        Clear();
        foreach (var (k, v) in other._axes)
        {
            _axes[k] = v;
        }

        _buttons.UnionWith(other._buttons);
        Pointer = other.Pointer;
        PointerHeld = other.PointerHeld;
        UsedDevice = other.UsedDevice;
        FrameNumber = other.FrameNumber;
    }
}
