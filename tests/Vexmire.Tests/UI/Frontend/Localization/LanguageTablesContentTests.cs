/*
 * Validates the shipped language tables against the English one and against the keys listed here.
 * ContentRoot finds the repository's content folder, Catalog loads its texts once for the whole
 * class, and Table parses one language while watching the log for repeated keys. The tests then
 * compare key sets, look for blank texts, and check that the intro is short enough to be typed in
 * time. A key added to one table therefore has to be added to the others as well.
 */
using Vexmire.Engine.Content;
using Vexmire.Engine.Platform;
using Vexmire.Tests.Game.State;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Tests.UI.Frontend.Localization;

/// <summary>The game's own tables in content/localization, as the content loader reads them.</summary>
public sealed class LanguageTablesContentTests
{
    /// <summary>
    /// English is included although it is the reference: its key comparison is trivial, but the
    /// checks for blank texts and repeated keys still apply to it.
    /// </summary>
    private static readonly Language[] Offered =
    [
        Language.English, Language.Chinese, Language.Japanese, Language.Korean, Language.Russian, Language.Spanish,
        Language.French, Language.Ukrainian, Language.Italian, Language.Portuguese, Language.Turkish,
        Language.Polish, Language.German,
    ];

    /// <summary>
    /// Lazy keeps the result, and also an exception thrown by the factory, so a content error fails
    /// each test that asks for the catalog without loading it again.
    /// </summary>
    private static readonly Lazy<AssetCatalog> Catalog = new(() =>
    {
        var catalog = new AssetCatalog();
        var errors = new List<ContentException>();
        StandardAssets.LoadTexts(ContentRoot(), catalog, errors);
        Assert.Empty(errors.Select(e => e.Message));
        return catalog;
    });

    public static TheoryData<Language> Languages => [.. Offered];

    [Theory]
    [MemberData(nameof(Languages))]
    public void EveryTableHasExactlyTheEnglishKeysOnce(Language language)
    {
        var english = Table(Language.English);

        var table = Table(language);

        // Except works in one direction, so two calls are needed: this one finds keys the language
        // lacks, the next finds keys English does not have. Sorting keeps the failure message
        // stable.
        Assert.Empty(english.Keys.Except(table.Keys).Order());
        Assert.Empty(table.Keys.Except(english.Keys).Order());
        Assert.All(table, entry => Assert.False(string.IsNullOrWhiteSpace(entry.Value), $"{language}: '{entry.Key}' is empty"));
    }

    [Fact]
    public void EnglishHoldsEveryKeyTheGameReads()
    {
        var english = Table(Language.English);
        var expected = new List<string>
        {
            "cinematic", "comingsoon", "easy", "normal", "hardcore", "high_graph", "low_graph", "joystickPined",
            "joystickUnpined", "no_points", "rev_at", "cant_heal", "disconnected_in", "disconnectui_text_1",
            "disconnectui_text_2", "firerate", "speedinc", "eagle_eye_text", "meeting_point", "eagleeye",
            "locker", "computer", "door", "box", "firstaidkit", "weaponryconsole", "healthextender", "solarbattery",
            "securityconsole", "container", "powershield", "speedincreaser", "xppack", "firepower", "captainconsole",
            "recoveryCapsule", "recoveryconsole", "bed", "robotbay", "hal9000", "gunrepair",
            "arbine", "rich", "spencer", "chris", "john_gun_fixed_1",
        };
        // Adds gun_1 to gun_22. The count is the highest number and numbering starts at 1, so
        // raise it when a family grows.
        Family("gun_", 22);
        Family("levelname", 17);
        Family("char_", 31);
        Family("comp_f_", 16);
        Family("john_sc_fin_", 4);
        Family("john_rd_", 54);
        Family("john_hurt_", 17);
        Family("john_bf_", 64);
        Family("john_gf_", 23);
        Family("john_comp_go_", 16);
        Family("john_comp_dead_", 20);
        Family("john_comp_died_", 9);
        Family("john_healed_", 14);
        Family("john_has_shield_", 13);
        Family("john_hasgun_", 11);

        // The story lines that cue a companion's reply, and the door triggers.
        foreach (int trigger in new[] { 4, 6, 8, 36, 37, 38, 39, 41, 43, 46, 49, 51, 54, 61, 62, 63, 100, 102, 103, 106, 111 })
        {
            // These numbers have gaps, so they are listed one by one instead of going through
            // Family.
            expected.Add("john_sc_" + trigger);
        }

        // One-way check: extra keys in the English table are accepted here.
        Assert.Equal([], expected.Except(english.Keys));

        void Family(string prefix, int count) => expected.AddRange(Enumerable.Range(1, count).Select(i => prefix + i));
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void TheIntroIsTypedBeforeTheFirstLevelLoads(Language language)
    {
        // Typing starts at 3 s and the level loads at 24 s, a character every 0.07 s.
        const int fits = (int)((24f - 3f) / 0.07f);

        // The stored backslash and n must become one line break before counting, since they are
        // typed as a single character. The limit is about 21 / 0.07 = 300, counted in runes so
        // that a surrogate pair takes one step.
        string intro = LocaleTable.LineBreaks(Table(language)["cinematic"]);

        Assert.InRange(intro.EnumerateRunes().Count(), 1, fits);
    }

    private static Dictionary<string, string> Table(Language language)
    {
        var asset = Catalog.Value.Get<TextAsset>(Locale.STR_LOCALIZATION_PREFIX + language);
        Assert.NotNull(asset);

        // Repeated keys are only logged by the parser, so listen for them under a name no other test uses.
        string source = "content-check/" + language;
        // The capture has to be open before Parse runs, or the warnings about repeated keys would
        // be missed.
        using var log = new LogCapture(source);
        var table = LocaleTable.Parse(asset.Text, source);
        // A dictionary cannot show that a key occurred twice, so the empty log is what proves the
        // "once" in the test's name.
        Assert.Empty(log.Lines.Select(l => l.Message));
        return table;
    }

    private static string ContentRoot()
    {
        string? dir = AppContext.BaseDirectory;
        // Climbs from the test binaries to the folder that holds the solution file.
        // GetDirectoryName returns null above the root, which ends the loop and fails the assert
        // below.
        while (dir is not null && !File.Exists(Path.Combine(dir, "Vexmire.slnx")))
        {
            dir = Path.GetDirectoryName(dir);
        }

        Assert.NotNull(dir);
        return Path.Combine(dir, "content");
    }
}
