namespace Vexmire.Engine.UI;

/// <summary>The look a <see cref="Selectable"/> shows.</summary>
public enum SelectableState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
