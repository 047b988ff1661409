namespace Vexmire.Game.Level;

/// <summary>The options panel of the pause menu, as the pause screen sees it: one line under its buttons that
/// explains the last choice, which the heal bar borrows for its "not enough points" notice. The options panel
/// (<c>Options</c>) will implement it; until it comes the notice is not shown.</summary>
public interface IPauseOptions
{
    /// <summary>Shows <paramref name="text"/> in the description line.</summary>
    void ShowDescription(string text);

    /// <summary>Hides the description line.</summary>
    void HideDescription();
}
