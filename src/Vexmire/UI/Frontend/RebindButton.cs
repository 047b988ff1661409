using Vexmire.Engine.Core;
using Vexmire.Engine.Input.Devices;

namespace Vexmire.UI.Frontend;

/// <summary>A key or pad cell of the controls list: pressing it asks the desktop panel above for the action's new
/// key or button.</summary>
public sealed class RebindButton : Component
{
    /// <summary>The action this cell rebinds.</summary>
    public BindableAction action;

    /// <summary>The cell's click.</summary>
    public void Press() => GetComponentInParent<DesktopOptions>()?.Rebind(action);
}
