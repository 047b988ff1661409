/*
 * Checks that DesktopOptions.Cell joins key names with commas and, when they don't fit the width,
 * cuts the list or a single long name and ends it with an ellipsis.
 */
using Vexmire.UI.Frontend;

namespace Vexmire.Tests.UI.Frontend;

public sealed class DesktopCellTests
{
    /// <summary>
    /// The ellipsis counts towards the width: "Space, Enter…" would be 13 characters, over 11, so
    /// only "Space…" is left, while "A, B, C…" fills its 8 exactly.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Space", "J" }, 11, "Space, J")]
    [InlineData(new[] { "Space", "Enter", "keypad Enter" }, 11, "Space…")]
    [InlineData(new[] { "Esc", "P" }, 11, "Esc, P")]
    [InlineData(new[] { "A", "B", "C", "D" }, 8, "A, B, C…")]
    [InlineData(new[] { "keypad Enter" }, 8, "keypad …")]
    [InlineData(new string[0], 8, "")]
    public void ACellShowsTheNamesThatFitItsWidth(string[] names, int width, string shown)
    {
        string cell = DesktopOptions.Cell(names, width);
        Assert.Equal(shown, cell);
        Assert.True(cell.Length <= width);
    }
}
