using Vexmire.Engine.Core;

namespace Vexmire.Engine.UI;

/// <summary>An on/off switch: a click flips <see cref="IsOn"/>, which shows or hides <see cref="Checkmark"/>.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler, IStartsOnce
{
    private bool _isOn;

    /// <summary>The graphic shown while on.</summary>
    public Graphic? Checkmark { get; set; }

    /// <summary>The calls from content; a call without an argument gets the new state.</summary>
    public List<UiCall> OnValueChanged { get; set; } = [];

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnStart() => ShowCheckmark();

    public void OnPointerClick(PointerEventData data)
    {
        if (IsUsable)
        {
            IsOn = !IsOn;
        }
    }

    public void OnSubmit()
    {
        if (IsUsable)
        {
            IsOn = !IsOn;
        }
    }

    private void Set(bool value, bool notify)
    {
        bool changed = value != _isOn;
        _isOn = value;
        ShowCheckmark();
        if (!changed || !notify)
        {
            return;
        }

        try
        {
            ValueChanged?.Invoke(value);
        }
        catch (Exception e)
        {
            Log.Error($"'{SafeName}': a toggle handler failed: {e}");
        }

        foreach (var call in OnValueChanged.ToArray())
        {
            call.Invoke(value);
        }
    }

    private void ShowCheckmark()
    {
        if (Checkmark is { } mark && mark.IsAlive)
        {
            mark.Enabled = _isOn;
        }
    }
}
