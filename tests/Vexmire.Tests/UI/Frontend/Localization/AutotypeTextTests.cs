/*
 * Checks the intro that types itself out on Level0 and then hands over to Level1. Both tests
 * register the two scenes in a headless world, load Level0 by hand, and advance the host's
 * simulated time while reading the Text component. The scene callbacks hand results out through
 * captured locals, so text is null until Level0 has been built. Shown turns the revealed character
 * count into the string that a player would see.
 */
using Vexmire.Engine.UI;
using Vexmire.Game.World;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Tests.UI.Frontend.Localization;

public sealed class AutotypeTextTests
{
    /// <summary>
    /// The second row's table has no cinematic entry, so the error text is typed in its place.
    /// </summary>
    [Theory]
    [InlineData("cinematic=Deck 9.\\nNo answer.", "Deck 9.\nNo answer.")]
    [InlineData("other=nothing", "Translation error 404")]
    public void TypesTheIntroOverTimeThenLoadsTheFirstLevel(string table, string typed)
    {
        using var f = new LocaleFixture("English", ("English", table));
        Locale.LoadedLanguage = "English";
        Text? text = null;
        f.World.Scenes.Register("Level0", w =>
        {
            var intro = w.CreateObject("IntroText");
            text = intro.AddComponent<Text>();
            intro.AddComponent<AutotypeText>();
        });
        bool levelLoaded = false;
        f.World.Scenes.Register("Level1", w => levelLoaded = true);
        Assert.True(f.World.Scenes.LoadNow("Level0"));
        Assert.NotNull(text);

        // Nothing is typed for the first three seconds.
        f.Host.RunSeconds(2.9f);
        Assert.Equal(string.Empty, Shown(text));

        // Then one character at a time, in order: what shows is always the start of the text.
        var seen = new List<string>();
        // Ending on levelLoaded too keeps a stalled typist from spinning here once the level has
        // changed; the asserts below then fail.
        while (Shown(text).Length < typed.Length && !levelLoaded)
        {
            f.Host.RunFrames(1);
            Assert.StartsWith(Shown(text), typed, StringComparison.Ordinal);
            seen.Add(Shown(text));
        }

        Assert.Equal(typed, Shown(text));
        // A step that revealed two characters at once would skip a prefix and leave fewer distinct
        // strings. The first row needs at least 18.
        Assert.True(seen.Distinct().Count() >= typed.Length, "each character should show on its own before the next");
        Assert.False(levelLoaded);

        f.Host.RunUntil(() => levelLoaded, 60 * 22);
        Assert.True(levelLoaded);
        Assert.Equal("Level1", f.World.Scenes.ActiveSceneName);
    }

    [Fact]
    public void TheFirstLevelLoadsOnTimeEvenWhenTheTextIsLong()
    {
        using var f = new LocaleFixture("English", ("English", "cinematic=" + new string('x', 1000)));
        Locale.LoadedLanguage = "English";
        Text? text = null;
        f.World.Scenes.Register("Level0", w =>
        {
            var intro = w.CreateObject("IntroText");
            text = intro.AddComponent<Text>();
            intro.AddComponent<AutotypeText>();
        });
        f.World.Scenes.Register("Level1", w => w.CreateObject("level-one"));
        f.World.Scenes.LoadNow("Level0");

        // 23.9 s and then 0.2 s more bracket the level change between 23.9 and 24.1 s.
        f.Host.RunSeconds(23.9f);
        Assert.Equal("Level0", f.World.Scenes.ActiveSceneName);
        f.Host.RunSeconds(0.2f);

        Assert.Equal("Level1", f.World.Scenes.ActiveSceneName);
        Assert.NotNull(text);
        // Staying below 1000 shows that the level did not wait for the text to finish.
        Assert.InRange(Shown(text).Length, 200, 999);
    }

    /// <summary>What the text draws: its value cut to the characters revealed so far.</summary>
    private static string Shown(Text text) => text.VisibleCharacters is { } n
        ? string.Concat(text.Value.EnumerateRunes().Take(n).Select(r => r.ToString()))
        : text.Value;
}
