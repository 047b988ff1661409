/*
 * Tests the lookup used for texts in code. LocaleText.Get tries the loaded table, then English,
 * and at last returns the key, converting stored line breaks on the way. A fallback is logged as a
 * warning once per key, so a text fetched repeatedly does not flood the log. Has reports whether a
 * text exists, which Get's result alone cannot tell.
 */
using Vexmire.Engine.Core;
using Vexmire.Tests.Game.State;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Tests.UI.Frontend.Localization;

public sealed class LocaleTextTests
{
    /// <summary>
    /// German lacks the english_only keys, which forces the second step of the lookup.
    /// </summary>
    private static readonly (string, string)[] Tables =
    [
        ("English", "both=Both\\nlines\nenglish_only=Only English\\nhere\nenglish_only_lt9=E"),
        ("German", "both=Beide\\nZeilen"),
    ];

    [Theory]
    [InlineData("German", "both", "Beide\nZeilen")]
    [InlineData("German", "english_only", "Only English\nhere")]
    [InlineData("German", "nowhere", "nowhere")]
    [InlineData("English", "english_only", "Only English\nhere")]
    [InlineData("English", "nowhere", "nowhere")]
    public void TheLoadedTableThenEnglishThenTheKey(string language, string key, string shown)
    {
        using var f = new LocaleFixture("English", Tables);
        Locale.LoadedLanguage = language;

        Assert.Equal(shown, LocaleText.Get(key));
    }

    [Fact]
    public void EachFallbackIsLoggedOncePerKey()
    {
        // The keys used for logging end in _lt9, which keeps the captured lines apart from those
        // of other lookups.
        using var log = new LogCapture("_lt9");
        using var f = new LocaleFixture("English", Tables);
        Locale.LoadedLanguage = "German";

        // Six of the nine lookups fall back, but two lines are expected, one per key. The key
        // "both" is in the German table and must log nothing.
        for (int i = 0; i < 3; i++)
        {
            LocaleText.Get("english_only_lt9");
            LocaleText.Get("nowhere_lt9");
            LocaleText.Get("both");
        }

        Assert.Equal(2, log.Lines.Count);
        Assert.All(log.Lines, l => Assert.Equal(LogLevel.Warning, l.Level));
        Assert.Contains("'english_only_lt9'", log.Lines[0].Message, StringComparison.Ordinal);
        Assert.Contains("German", log.Lines[0].Message, StringComparison.Ordinal);
        Assert.Contains("'nowhere_lt9'", log.Lines[1].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutAnyTableTheKeyIsShown()
    {
        using var f = new LocaleFixture("English");

        Assert.Equal("levelname3", LocaleText.Get("levelname3"));
        // Get has just returned the key for this name, and that must not make Has report it as
        // present.
        Assert.False(LocaleText.Has("levelname3"));
    }
}
