using System.Numerics;
using Vexmire.Game.Speech;

namespace Vexmire.Tests.Game.Speech;

public sealed class BubbleLayoutTests
{
    public static TheoryData<string, int, string[]> Wraps => new()
    {
        { "Short line.", 32, ["Short line."] },
        { "The door won't move.\nThere must be a console.", 32, ["The door won't move.", "There must be a console."] },
        { "one two three four five six", 9, ["one two", "three", "four five", "six"] },
        // A word longer than a line fills the line and breaks between its characters.
        { "Funkgerätbedienungsanleitung ok", 10, ["Funkgerätb", "edienungsa", "nleitung", "ok"] },
        // CJK has no spaces and every character is two cells wide.
        { "舱门打不开附近一定有控制台", 8, ["舱门打不", "开附近一", "定有控制", "台"] },
        { "ドアが 開かない", 6, ["ドアが", "開かな", "い"] },
    };

    [Theory]
    [MemberData(nameof(Wraps))]
    public void LinesNeverExceedTheirCells(string text, int cells, string[] expected)
    {
        var lines = BubbleLayout.Wrap(text, cells);

        Assert.Equal(expected, lines);
        Assert.All(lines, line => Assert.InRange(BubbleLayout.Cells(line), 0, cells));
    }

    public static TheoryData<Vector2, Vector2, Vector2> Places => new()
    {
        // In the open: centred over the speaker, on whole pixels.
        { new Vector2(0f, 0f), new Vector2(4f, 2f), new Vector2(-2f, 0f) },
        { new Vector2(0.03f, 0.01f), new Vector2(4f, 2f), new Vector2(-2f, 0f) },
        // At the left and right edges of the view it moves in, margin kept.
        { new Vector2(-19f, 0f), new Vector2(4f, 2f), new Vector2(-19.5f, 0f) },
        { new Vector2(19.5f, 0f), new Vector2(4f, 2f), new Vector2(15.5f, 0f) },
        // Too high it comes down under the top edge; too low it stays above the bottom one.
        { new Vector2(0f, 10f), new Vector2(4f, 2f), new Vector2(-2f, 8.5f) },
        { new Vector2(0f, -12f), new Vector2(4f, 2f), new Vector2(-2f, -10.5f) },
        // Wider than the view: its left edge stays in view.
        { new Vector2(3f, 0f), new Vector2(60f, 2f), new Vector2(-19.5f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void TheBubbleStaysInsideTheView(Vector2 anchor, Vector2 size, Vector2 expected)
    {
        // A view 40 by 22 units around the origin, a margin of half a unit, pixels of a sixteenth.
        var at = BubbleLayout.Place(anchor, size, new Vector2(-20f, -11f), new Vector2(40f, 22f), 0.5f, 1f / 16f);

        Assert.Equal(expected, at);
    }
}
