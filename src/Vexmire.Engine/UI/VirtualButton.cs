using Vexmire.Engine.Core;

namespace Vexmire.Engine.UI;

/// <summary>An on-screen button of the HUD: holds the input button <see cref="ButtonName"/> while the pointer
/// is down on it, so the game reads "Fire1" the same from a key and from the screen.</summary>
public sealed class VirtualButton : Component, IPointerDownHandler, IPointerUpHandler, IEnabledListener
{
    /// <summary>The input button it holds ("Fire1", "ChangeGun", ...).</summary>
    public string ButtonName { get; set; } = Input.InputNames.Fire1;

    public bool IsHeld { get; private set; }

    public void OnPointerDown(PointerEventData data) => SetHeld(true);

    public void OnPointerUp(PointerEventData data) => SetHeld(false);

    public void OnEnabled()
    {
    }

    public void OnDisabled() => SetHeld(false);

    private void SetHeld(bool held)
    {
        IsHeld = held;
        World.Input.SetVirtualButton(ButtonName, held);
    }
}
