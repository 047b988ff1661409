/*
 * Pins down the table format: how LocaleTable.Parse splits text into keys and values, what it does
 * with repeated keys, and how LineBreaks turns a stored backslash and n into a real line break.
 * Most cases call the parser directly. One goes through Locale in a fixture, to show that a
 * repeated key does not stop a language from loading.
 */
using Vexmire.Tests.Game.State;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Tests.UI.Frontend.Localization;

public sealed class LocaleTableTests
{
    /// <summary>
    /// Expected values alternate key and text. In the "spaced" row the tab comes before the "=", so
    /// the key ends at the tab and the "=" stays in the text.
    /// </summary>
    public static TheoryData<string, string[]> Tables => new()
    {
        { "gun_1=Pistol", ["gun_1", "Pistol"] },
        { "  gun_1   =  Pistol  ", ["gun_1", "Pistol"] },
        // The text keeps every "=" after the first.
        { "formula = a = b == c", ["formula", "a = b == c"] },
        // The first separator wins, whichever kind it is.
        { "tabbed\tx = y", ["tabbed", "x = y"] },
        { "  spaced \t=  Pistol  ", ["spaced", "=  Pistol"] },
        { "eq=x\ty", ["eq", "x\ty"] },
        { "empty=", ["empty", ""] },
        // Every line end kind, mixed, and empty lines in between.
        { "a=1\r\nb=2\n\rc=3\nd=4\r\n\r\n\n", ["a", "1", "b", "2", "c", "3", "d", "4"] },
        // Lines without a separator are not entries.
        { "just words\n=orphan\nk=v", ["k", "v"] },
        // A line break in a text stays two characters in the table.
        { "intro=Line one\\nLine two", ["intro", "Line one\\nLine two"] },
        { "", [] },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void LinesSplitIntoKeysAndTexts(string text, string[] expected)
    {
        var table = LocaleTable.Parse(text, "test");

        // Flattening the pairs in enumeration order makes the comparison cover the order of the
        // entries as well as their content.
        var pairs = new List<string>();
        foreach (var (key, value) in table)
        {
            pairs.Add(key);
            pairs.Add(value);
        }

        Assert.Equal(expected, pairs);
    }

    [Fact]
    public void RepeatedKeyTakesTheLastTextAndIsLoggedWithBothLines()
    {
        // The same unusual name goes to Parse as its source, which ties the captured lines to this
        // table.
        using var log = new LogCapture("dup-table-7");

        var table = LocaleTable.Parse("k=first\nother=x\nk=second\nk=third", "dup-table-7");

        Assert.Equal("third", table["k"]);
        Assert.Equal("x", table["other"]);
        Assert.Equal(2, log.Lines.Count);
        Assert.All(log.Lines, l => Assert.Contains("'k'", l.Message, StringComparison.Ordinal));
        Assert.Contains("line 3", log.Lines[0].Message, StringComparison.Ordinal);
        Assert.Contains("first on line 1", log.Lines[0].Message, StringComparison.Ordinal);
        Assert.Contains("line 4", log.Lines[1].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ATableWithARepeatedKeyStillLoadsWhole()
    {
        // The repeat is the last line, so b must change to "new" while a and c keep their texts.
        using var f = new LocaleFixture("English", ("English", "a=1\nb=old\nc=3\nb=new"));

        Locale.LoadedLanguage = "English";

        Assert.True(Locale.currentLanguageFileHasBeenFound);
        Assert.Equal(["1", "new", "3"], new[] { "a", "b", "c" }.Select(k => Locale.CurrentLanguageStrings[k]));
    }

    /// <summary>
    /// There is no way to escape the pair: the path C:\new turns into "C:", a break and "ew". Other
    /// sequences such as backslash t stay as they are.
    /// </summary>
    [Theory]
    [InlineData("a\\nb", "a\nb")]
    [InlineData("\\n\\n", "\n\n")]
    [InlineData("C:\\new", "C:\new")]
    [InlineData("no break \\t here", "no break \\t here")]
    public void BackslashNBecomesALineBreak(string stored, string shown) =>
        Assert.Equal(shown, LocaleTable.LineBreaks(stored));
}
