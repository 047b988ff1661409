using Vexmire.Engine.Core;

namespace Vexmire.UI.Hud;

/// <summary>Hides its own object when an animation event or a widget asks, as a bar or panel that has slid out
/// of sight does at the end of its animation.</summary>
public sealed class Disable : Component
{
    public void DisableBar() => gameObject.SetActive(false);
}
