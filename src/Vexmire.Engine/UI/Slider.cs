using System.Numerics;
using Vexmire.Engine.Core;

namespace Vexmire.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by dragging along the slider, or by
/// left/right (up/down for vertical sliders) while selected. It stretches <see cref="FillRect"/> up to the value
/// and moves <see cref="HandleRect"/> there.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _value;

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>The fill, stretched from the start to the value (its anchors are set by the slider).</summary>
    public RectTransform? FillRect { get; set; }

    /// <summary>The handle, moved to the value (its anchors are set by the slider).</summary>
    public RectTransform? HandleRect { get; set; }

    /// <summary>The calls from content; a call without an argument gets the new value.</summary>
    public List<UiCall> OnValueChanged { get; set; } = [];

    public event Action<float>? ValueChanged;

    public override bool SelectOnPointerDown => true;

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = Mathf.LerpUnclamped(MinValue, MaxValue, Mathf.Clamp01(value));
    }

    /// <summary>Sets the value without raising the change (loading options).</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void Set(float value, bool notify)
    {
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        value = float.IsNaN(value) ? lo : Math.Clamp(value, lo, hi);
        if (WholeNumbers)
        {
            value = MathF.Round(value);
        }

        bool changed = value != _value;
        _value = value;
        UpdateVisuals();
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
            Log.Error($"'{SafeName}': a slider handler failed: {e}");
        }

        foreach (var call in OnValueChanged.ToArray())
        {
            call.Invoke(value);
        }
    }

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (IsUsable)
        {
            SetFromPointer(data);
        }
    }

    public void OnDrag(PointerEventData data)
    {
        if (IsUsable)
        {
            SetFromPointer(data);
        }
    }

    public override bool OnMove(Vector2 direction)
    {
        if (!IsUsable)
        {
            return false;
        }

        float along = Vertical ? direction.Y : direction.X;
        if (along == 0f)
        {
            return false;
        }

        float step = WholeNumbers ? 1f : (MaxValue - MinValue) * 0.1f;
        Value += MathF.Sign(along) * (Reversed ? -step : step);
        return true;
    }

    private void SetFromPointer(PointerEventData data)
    {
        var rect = GetComponent<RectTransform>()?.Rect;
        if (rect is not { } r || data.Canvas is null)
        {
            return;
        }

        var p = data.CanvasPosition;
        float t = Vertical ? (r.Height > 0 ? (p.Y - r.Min.Y) / r.Height : 0f) : (r.Width > 0 ? (p.X - r.Min.X) / r.Width : 0f);
        t = Mathf.Clamp01(t);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    private void UpdateVisuals()
    {
        float t = Mathf.Clamp01(NormalizedValue);
        int axis = Vertical ? 1 : 0;
        if (FillRect is { } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed)
            {
                min = axis == 0 ? new Vector2(1f - t, 0f) : new Vector2(0f, 1f - t);
            }
            else
            {
                max = axis == 0 ? new Vector2(t, 1f) : new Vector2(1f, t);
            }

            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }

        if (HandleRect is { } handle)
        {
            float at = Reversed ? 1f - t : t;
            handle.AnchorMin = axis == 0 ? new Vector2(at, 0f) : new Vector2(0f, at);
            handle.AnchorMax = axis == 0 ? new Vector2(at, 1f) : new Vector2(1f, at);
        }
    }
}
