namespace Vexmire.Engine.UI;

/// <summary>
/// A button: a click (pointer down and up over it, "Submit" while selected, or <see cref="Click"/>) raises
/// <see cref="Clicked"/> and runs each of <see cref="OnClick"/>'s calls, in order, when the button is
/// interactable and active.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    /// <summary>The calls from content: a named operation on a target object's components, with an optional argument.</summary>
    public List<UiCall> OnClick { get; set; } = [];

    /// <summary>Raised on every click, before the calls.</summary>
    public event Action? Clicked;

    /// <summary>Clicks the button from code; does nothing when it is not usable. Returns whether it clicked.</summary>
    public bool Click()
    {
        if (!IsUsable)
        {
            return false;
        }

        try
        {
            Clicked?.Invoke();
        }
        catch (Exception e)
        {
            Core.Log.Error($"'{SafeName}': a click handler failed: {e}");
        }

        foreach (var call in OnClick.ToArray())
        {
            call.Invoke();
        }

        return true;
    }

    public void OnPointerClick(PointerEventData data) => Click();

    public void OnSubmit() => Click();
}
