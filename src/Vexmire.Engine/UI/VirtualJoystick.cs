using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;

namespace Vexmire.Engine.UI;

/// <summary>
/// The on-screen joystick of the HUD. Dragging from it sets the "Horizontal" and "Vertical" axes by how far the
/// pointer is from the centre, up to <see cref="Radius"/>. In <see cref="JoystickMode.Fixed"/> mode the stick
/// stays in its place and only a press on it counts; in <see cref="JoystickMode.Free"/> mode a press anywhere
/// on this object's area moves the stick there first. The mode is the world's input setting.
/// </summary>
public sealed class VirtualJoystick : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler, IEnabledListener, IStartsOnce
{
    private Vector2 _restPosition;
    private bool _restKnown;

    /// <summary>The stick's base; its centre is the zero point.</summary>
    public RectTransform? Background { get; set; }

    /// <summary>The knob, moved with the pointer.</summary>
    public RectTransform? Handle { get; set; }

    /// <summary>How far the knob travels for a full axis, in canvas units.</summary>
    public float Radius { get; set; } = 24f;

    /// <summary>Axis values nearer zero than this read as zero.</summary>
    public float DeadZone { get; set; } = 0.1f;

    public string HorizontalAxis { get; set; } = InputNames.Horizontal;

    public string VerticalAxis { get; set; } = InputNames.Vertical;

    /// <summary>The axes last reported.</summary>
    public Vector2 Value { get; private set; }

    public bool IsHeld { get; private set; }

    public void OnStart() => RememberRest();

    public void OnPointerDown(PointerEventData data)
    {
        RememberRest();
        var p = data.CanvasPosition;
        var background = Background ?? GetComponent<RectTransform>();
        if (background is null)
        {
            return;
        }

        if (World.Input.JoystickMode == JoystickMode.Free)
        {
            // The stick's centre comes to the press, whatever its pivot.
            background.PivotPosition += p - background.Rect.Center;
        }
        else if (!background.Rect.Contains(p))
        {
            return;
        }

        IsHeld = true;
        Follow(p);
    }

    public void OnDrag(PointerEventData data)
    {
        if (IsHeld)
        {
            Follow(data.CanvasPosition);
        }
    }

    public void OnPointerUp(PointerEventData data) => Release();

    public void OnEnabled()
    {
    }

    public void OnDisabled() => Release();

    private void Follow(Vector2 canvasPoint)
    {
        var background = Background ?? GetComponent<RectTransform>();
        if (background is null || Radius <= 0f)
        {
            return;
        }

        var offset = (canvasPoint - background.Rect.Center) / Radius;
        if (offset.LengthSquared() > 1f)
        {
            offset = Vector2.Normalize(offset);
        }

        if (offset.Length() < DeadZone)
        {
            offset = Vector2.Zero;
        }

        SetValue(offset);
        if (Handle is { } handle)
        {
            handle.PivotPosition = background.Rect.Center + (offset * Radius);
        }
    }

    private void Release()
    {
        IsHeld = false;
        SetValue(Vector2.Zero);
        if (Background is { } background && _restKnown && World.Input.JoystickMode == JoystickMode.Free)
        {
            background.PivotPosition = _restPosition;
        }

        if (Handle is { } handle && (Background ?? GetComponent<RectTransform>()) is { } b)
        {
            handle.PivotPosition = b.Rect.Center;
        }
    }

    private void SetValue(Vector2 value)
    {
        Value = value;
        World.Input.SetVirtualAxis(HorizontalAxis, value.X);
        World.Input.SetVirtualAxis(VerticalAxis, value.Y);
    }

    private void RememberRest()
    {
        if (!_restKnown && Background is { } background)
        {
            _restPosition = background.PivotPosition;
            _restKnown = true;
        }
    }
}
