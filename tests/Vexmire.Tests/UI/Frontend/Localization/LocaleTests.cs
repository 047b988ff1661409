/*
 * Tests how Locale picks, loads and remembers a language. A start-up choice is made when the first
 * Localize component runs, from the stored preference or else the system language; setting
 * LoadedLanguage loads a table directly, with English as the fallback. This state belongs to the
 * current world, so each test opens a LocaleFixture before it touches Locale or Preferences.
 * Several tests compare currentLocalizationText by reference to tell a reload from a kept table.
 */
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.UI;
using Vexmire.Tests.Game.State;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Tests.UI.Frontend.Localization;

public sealed class LocaleTests
{
    /// <summary>
    /// English has two entries, which a later test counts, and there is no Polish table although
    /// Polish is stored as a choice below.
    /// </summary>
    private static readonly (string, string)[] SomeTables =
    [
        ("English", "hello=Hello\ncomingsoon=Coming soon"),
        ("German", "hello=Hallo\ncomingsoon=Demnächst"),
        ("Chinese", "hello=你好"),
        ("Korean", "hello=안녕"),
    ];

    /// <summary>
    /// Both Chinese system names lead to the single Chinese table.
    /// </summary>
    [Theory]
    [InlineData("German", "German", "Hallo")]
    [InlineData("Korean", "Korean", "안녕")]
    [InlineData("ChineseSimplified", "Chinese", "你好")]
    [InlineData("ChineseTraditional", "Chinese", "你好")]
    [InlineData("English", "English", "Hello")]
    public void FirstStartWithoutAStoredChoiceLoadsTheSystemLanguage(string system, string loaded, string hello)
    {
        using var f = new LocaleFixture(system, SomeTables);
        // Confirms that the new world starts without a stored choice; otherwise the system
        // language would not be what is tested.
        Assert.False(Preferences.HasKey(Locale.STR_LOCALIZATION_KEY));

        var label = f.World.CreateObject("label");
        var text = label.AddComponent<Text>();
        label.AddComponent<Localize>().localizationKey = "hello";
        // The language is chosen when the component starts, so a frame must run before anything
        // can be checked.
        f.Host.RunFrames(1);

        Assert.True(Locale.currentLanguageHasBeenSet);
        Assert.Equal(loaded, Locale.LoadedLanguage);
        Assert.Equal(hello, text.Value);
        // The start-up choice is stored as the player's, so a later change of system language does not move it.
        Assert.Equal((int)Enum.Parse<Language>(loaded), Preferences.GetInt(Locale.STR_LOCALIZATION_KEY, -1));
    }

    [Fact]
    public void TheStoredChoiceWinsOverTheSystemLanguageAndIsMadeOnce()
    {
        using var f = new LocaleFixture("German", SomeTables);
        // The choice is stored as the enum's number, not its name, so renumbering Language would
        // change what saved preferences mean.
        Preferences.SetInt(Locale.STR_LOCALIZATION_KEY, (int)Language.Korean);

        var first = f.World.CreateObject("first");
        var firstText = first.AddComponent<Text>();
        first.AddComponent<Localize>().localizationKey = "hello";
        f.Host.RunFrames(1);
        Assert.Equal("안녕", firstText.Value);

        // A later text starting does not choose again, even after the stored choice changed behind its back.
        Preferences.SetInt(Locale.STR_LOCALIZATION_KEY, (int)Language.English);
        var second = f.World.CreateObject("second");
        var secondText = second.AddComponent<Text>();
        second.AddComponent<Localize>().localizationKey = "hello";
        f.Host.RunFrames(1);

        // Still Korean although the preference now says English, because the choice was already
        // made in this world.
        Assert.Equal("Korean", Locale.LoadedLanguage);
        Assert.Equal("안녕", secondText.Value);
    }

    /// <summary>
    /// Neither number may be cast blindly to Language; the getter has to notice and use the system
    /// language, German here.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(9999)]
    public void AStoredValueThatIsNoLanguageFallsBackToTheSystemLanguage(int stored)
    {
        using var f = new LocaleFixture("German", SomeTables);
        Preferences.SetInt(Locale.STR_LOCALIZATION_KEY, stored);

        Assert.Equal(Language.German, Locale.PlayerLanguage);
    }

    [Fact]
    public void PlayerLanguageIsStoredAndSaved()
    {
        using var f = new LocaleFixture("English", SomeTables);

        Locale.PlayerLanguage = Language.Polish;

        // A second store on the same folder sees what was written to disk, so this fails if the
        // value stays in memory. The literal "locale" also pins the key's name, which existing
        // preferences depend on.
        var reread = new PreferenceStore(f.World.Paths.DataFolder);
        Assert.Equal((int)Language.Polish, reread.GetInt("locale", -1));
    }

    /// <summary>
    /// The name must be trimmed before it is compared with the loaded one, or " German " would
    /// count as a change and reload the table.
    /// </summary>
    [Theory]
    [InlineData("German")]
    [InlineData(" German ")]
    [InlineData("German\t")]
    public void SettingTheLoadedLanguageAgainDoesNotReload(string again)
    {
        using var f = new LocaleFixture("English", SomeTables);
        Locale.LoadedLanguage = "German";
        var source = Locale.currentLocalizationText;

        // Were the table read again, this would show.
        f.AddTable("German", "hello=Servus");
        Locale.LoadedLanguage = again;

        // The same object as before means that the replaced table was not fetched.
        Assert.Same(source, Locale.currentLocalizationText);
        Assert.Equal("Hallo", Locale.CurrentLanguageStrings["hello"]);
    }

    [Fact]
    public void ALanguageWithoutATableLoadsEnglishWithAWarning()
    {
        using var log = new LogCapture("Klingon");
        using var f = new LocaleFixture("English", SomeTables);
        // Loading German first gives the fallback something to replace, so leftover entries would
        // show up in the count below.
        Locale.LoadedLanguage = "German";

        Locale.LoadedLanguage = "Klingon";

        Assert.Equal("English", Locale.LoadedLanguage);
        Assert.True(Locale.currentLanguageFileHasBeenFound);
        Assert.Equal("Hello", Locale.CurrentLanguageStrings["hello"]);
        // The German table is gone entirely, not merged with the English one.
        Assert.Equal(2, Locale.CurrentLanguageStrings.Count);
        // The fallback is a warning and not an error, because English could be loaded.
        Assert.Equal([(LogLevel.Warning, "Missing locale 'Klingon', loading English.")], log.Lines);
    }

    [Fact]
    public void WithoutAnEnglishTableTheLastTableStaysAndAnErrorIsLogged()
    {
        using var log = new LogCapture("Martian");
        // English is left out, so both the requested table and its fallback are missing.
        using var f = new LocaleFixture("English", ("German", "hello=Hallo"));
        Locale.LoadedLanguage = "German";
        var source = Locale.currentLocalizationText;

        Locale.LoadedLanguage = "Martian";

        // The German table is what is loaded, and the state says so.
        Assert.Equal("German", Locale.currentLanguage);
        Assert.True(Locale.currentLanguageFileHasBeenFound);
        Assert.Same(source, Locale.currentLocalizationText);
        Assert.Equal("Hallo", Locale.CurrentLanguageStrings["hello"]);
        // Two lines are expected in this order: the warning when the fallback is tried, then the
        // error when that fails too. Both name the language that was asked for.
        Assert.Equal(
            [(LogLevel.Warning, "Missing locale 'Martian', loading English."), (LogLevel.Error, "Locale Language 'Martian' not found!")],
            log.Lines);
    }

    [Fact]
    public void WithNoTableAtAllNothingClaimsToBeLoadedAndALaterTableStillLoads()
    {
        using var log = new LogCapture("Martian");
        using var f = new LocaleFixture("English");

        Locale.LoadedLanguage = "Martian";

        // A failed load must not record the requested name. If it did, asking for Martian again
        // below would look like no change and the new table would be skipped.
        Assert.Null(Locale.currentLanguage);
        Assert.False(Locale.currentLanguageFileHasBeenFound);
        Assert.Empty(Locale.CurrentLanguageStrings);

        f.AddTable("Martian", "hello=Hallo vom Mars");
        Locale.LoadedLanguage = " Martian ";
        Assert.Equal("Martian", Locale.currentLanguage);
        Assert.True(Locale.currentLanguageFileHasBeenFound);
        Assert.Equal("Hallo vom Mars", Locale.CurrentLanguageStrings["hello"]);
    }

    /// <summary>
    /// Here the untrimmed name is the first one requested, so trimming must also happen before the
    /// table is looked up.
    /// </summary>
    [Theory]
    [InlineData(" German")]
    [InlineData("German \t")]
    public void TheTrimmedNameIsTheOneLoadedAndKept(string asked)
    {
        using var f = new LocaleFixture("English", SomeTables);

        Locale.LoadedLanguage = asked;

        Assert.Equal("German", Locale.currentLanguage);
        Assert.Equal("Hallo", Locale.CurrentLanguageStrings["hello"]);
    }

    [Fact]
    public void NullChangesNothing()
    {
        using var f = new LocaleFixture("English", SomeTables);
        Locale.LoadedLanguage = "German";

        // Null is ignored and does not lead to the English fallback that an unknown name gets.
        Locale.LoadedLanguage = null;

        Assert.Equal("German", Locale.LoadedLanguage);
        Assert.Equal("Hallo", Locale.CurrentLanguageStrings["hello"]);
    }

    [Fact]
    public void EachWorldHasItsOwnLanguage()
    {
        using var german = new LocaleFixture("German", SomeTables);
        Locale.LoadedLanguage = "German";
        var germanWorld = german.World;

        // The inner fixture makes its own world current while the German one still exists, so
        // state shared between worlds would be overwritten here.
        using (var korean = new LocaleFixture("Korean", SomeTables))
        {
            Locale.LoadedLanguage = "Korean";
            Assert.Equal("안녕", Locale.CurrentLanguageStrings["hello"]);
        }

        // Made current explicitly, so the test does not depend on what disposing the inner fixture
        // leaves behind.
        using (germanWorld.MakeCurrent())
        {
            Assert.Equal("German", Locale.LoadedLanguage);
            Assert.Equal("Hallo", Locale.CurrentLanguageStrings["hello"]);
        }
    }

    [Fact]
    public void GetLocalizedStringGivesTheStoredTextOrEmpty()
    {
        using var f = new LocaleFixture("English", ("English", "two=one\\ntwo"));
        Locale.LoadedLanguage = "English";

        // The raw text comes back with backslash and n still as two characters, so a caller that
        // displays it has to convert it with LineBreaks.
        Assert.Equal("one\\ntwo", LocalizeBase.GetLocalizedString("two"));
        // A missing key gives an empty string here, whereas LocaleText.Get returns the key itself.
        Assert.Equal(string.Empty, LocalizeBase.GetLocalizedString("nope"));
    }
}
