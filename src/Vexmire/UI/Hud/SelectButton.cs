using Vexmire.Engine.Core;
using Vexmire.Engine.UI;

namespace Vexmire.UI.Hud;

/// <summary>
/// Gives the keyboard and gamepad focus to the first button of a panel each time the panel is switched on, so
/// every screen can be worked without a mouse. Put it on the panel and point <see cref="firstButton"/> at the
/// button the player most likely wants.
/// </summary>
public sealed class SelectButton : Component, IEnabledListener
{
    /// <summary>The name of the scene object that carries the event system.</summary>
    public const string EventSystemName = "EventSystem";

    /// <summary>The button to focus.</summary>
    public SceneObject? firstButton;

    /// <remarks>Runs when the panel is switched on, and when the scene creates it switched on.</remarks>
    public void OnEnabled()
    {
        if (World.Find(EventSystemName)?.GetComponent<EventSystem>() is { } events)
        {
            events.SetSelectedGameObject(firstButton);
        }
    }

    public void OnDisabled()
    {
    }
}
