using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;

namespace Vexmire.Engine.UI;

/// <summary>
/// The base of the widgets a player can use: buttons, sliders, toggles and input fields. It tints its
/// <see cref="TargetGraphic"/> by state (hover, press, selected, disabled) and can be moved to by keyboard or
/// gamepad through the <see cref="EventSystem"/>.
/// </summary>
public abstract class Selectable : Component, IEnabledListener, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;

    /// <summary>Whether the widget takes input; a disabled one shows <see cref="DisabledColor"/>.</summary>
    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; ApplyLook(); }
    }

    /// <summary>The graphic tinted by state; the image on the same object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color SelectedColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Sprites swapped in for the hover and press looks, when set (the target graphic must be an image).</summary>
    public Sprite? HighlightedSprite { get; set; }

    public Sprite? PressedSprite { get; set; }

    /// <summary>Whether keyboard and gamepad navigation can move here.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>Whether going down with the pointer also selects the widget (sliders and fields: so the keys
    /// that follow act on them). Buttons stay unselected, so walking keys after a tap don't wander the menu.</summary>
    public virtual bool SelectOnPointerDown => false;

    public bool IsHovered { get; private set; }

    public bool IsPressed { get; private set; }

    public bool IsSelected => EventSystem.Of(World)?.SelectedObject == gameObject;

    /// <summary>Interactable, enabled and on an active object: the widget can be used.</summary>
    public bool IsUsable => Interactable && IsActiveAndEnabled;

    public SelectableState State =>
        !IsUsable ? SelectableState.Disabled
        : IsPressed ? SelectableState.Pressed
        : IsHovered ? SelectableState.Highlighted
        : IsSelected ? SelectableState.Selected
        : SelectableState.Normal;

    private Sprite? _restSprite;
    private bool _restSpriteKnown;

    private Graphic? Target => TargetGraphic ?? GetComponent<Graphic>();

    public virtual void OnEnabled() => ApplyLook();

    public virtual void OnDisabled()
    {
        IsHovered = false;
        IsPressed = false;
        ApplyLook();
    }

    public virtual void OnPointerEnter(PointerEventData data)
    {
        IsHovered = true;
        ApplyLook();
    }

    public virtual void OnPointerExit(PointerEventData data)
    {
        IsHovered = false;
        ApplyLook();
    }

    public virtual void OnPointerDown(PointerEventData data)
    {
        if (!IsUsable)
        {
            return;
        }

        IsPressed = true;
        if (SelectOnPointerDown)
        {
            EventSystem.Of(World)?.SetSelectedGameObject(gameObject);
        }

        ApplyLook();
    }

    public virtual void OnPointerUp(PointerEventData data)
    {
        IsPressed = false;
        ApplyLook();
    }

    /// <summary>Keyboard or gamepad movement while selected; true when the widget used it (a slider's left and
    /// right), false to let the event system move the selection.</summary>
    public virtual bool OnMove(Vector2 direction) => false;

    /// <summary>Called when the event system selects or deselects this widget.</summary>
    internal void OnSelectionChanged(bool selected)
    {
        if (!selected)
        {
            OnDeselected();
        }

        ApplyLook();
    }

    /// <summary>Runs when the selection moves away (input fields end their edit).</summary>
    protected virtual void OnDeselected()
    {
    }

    /// <summary>Puts the state's tint (and sprite) on the target graphic.</summary>
    protected internal void ApplyLook()
    {
        if (!IsAlive || gameObject is null)
        {
            return;
        }

        var target = Target;
        if (target is null)
        {
            return;
        }

        var state = State;
        target.Tint = state switch
        {
            SelectableState.Disabled => DisabledColor,
            SelectableState.Pressed => PressedColor,
            SelectableState.Highlighted => HighlightedColor,
            SelectableState.Selected => SelectedColor,
            _ => NormalColor,
        };

        if (target is Image image && (HighlightedSprite is not null || PressedSprite is not null))
        {
            if (!_restSpriteKnown)
            {
                _restSprite = image.Sprite;
                _restSpriteKnown = true;
            }

            image.Sprite = state switch
            {
                SelectableState.Pressed when PressedSprite is not null => PressedSprite,
                SelectableState.Highlighted or SelectableState.Selected when HighlightedSprite is not null => HighlightedSprite,
                _ => _restSprite,
            };
        }
    }
}
