/*
 * Tests the two content checks for language tables. Check compares the keys of the tables in a
 * catalog and reports the gaps, while CheckLanguages looks in a content folder for one file per
 * language in Locale.Languages. Both append ContentException entries to a list supplied by the
 * caller, and the tests compare those entries.
 */
using Vexmire.Engine.Content;
using Vexmire.Engine.Platform;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Tests.UI.Frontend.Localization;

public sealed class LocaleTableCheckTests
{
    [Fact]
    public void EveryKeyThatSomeTableHasAndAnotherLacksIsAnError()
    {
        var catalog = new AssetCatalog();
        void Table(string language, string text) =>
            catalog.Add(Locale.STR_LOCALIZATION_PREFIX + language, new TextAsset(Locale.STR_LOCALIZATION_PREFIX + language, text));
        Table("English", "a=1\nb=2\nc=3");
        Table("German", "a=1\nc=3\nd=4");
        Table("French", "a=1\nb=2\nc=3\nd=4\nd=4 again");
        // This asset lies outside the localization prefix, so its key x must not be demanded of
        // the languages.
        catalog.Add("notes", new TextAsset("notes", "x=y"));
        var errors = new List<ContentException>();

        LocaleTableCheck.Check("content", catalog, errors);

        // Key d is in both the German and French tables, yet English gets one error for it, naming
        // French; its repetition in French adds nothing. The errors are sorted first, so the order
        // of reporting is left open.
        Assert.Equal(
            [
                ("localization/English.txt", "key 'd'", "missing (the French table has it)"),
                ("localization/German.txt", "key 'b'", "missing (the English table has it)"),
            ],
            errors.Select(e => (e.File, e.Where, e.Problem)).Order());
    }

    /// <summary>
    /// Each row pairs the files written to disk with the languages that must be reported as
    /// missing.
    /// </summary>
    public static TheoryData<string[], string[]> TableFiles => new()
    {
        { [.. Locale.Languages.Select(l => $"{l}.txt")], [] },
        { [.. Locale.Languages.Where(l => l != Language.Polish).Select(l => $"{l}.txt")], ["Polish"] },
        // A table under another name or case does not stand in for the one the panel loads.
        { [.. Locale.Languages.Where(l => l != Language.Korean).Select(l => $"{l}.txt"), "korean.txt", "Korean.json"], ["Korean"] },
        { [], [.. Locale.Languages.Select(l => l.ToString())] },
    };

    [Theory]
    [MemberData(nameof(TableFiles))]
    public void EveryLanguageThePanelOffersNeedsItsTable(string[] files, string[] missing)
    {
        var root = Directory.CreateTempSubdirectory("vexmire-tables-");
        try
        {
            // Created even when no files follow, so the last row tests an empty folder and not an
            // absent one.
            Directory.CreateDirectory(Path.Combine(root.FullName, "localization"));
            foreach (string file in files)
            {
                File.WriteAllText(Path.Combine(root.FullName, "localization", file), "a=1");
            }

            var errors = new List<ContentException>();
            // The catalog is empty even in the row that expects no errors, so the files on disk
            // must be what counts.
            LocaleTableCheck.CheckLanguages(root.FullName, new AssetCatalog(), errors);

            // Not sorted, so errors must come in the order of Locale.Languages; the last row
            // checks this for the full list.
            Assert.Equal([.. missing.Select(l => $"localization/{l}.txt")], errors.Select(e => e.File));
            Assert.All(errors, e => Assert.Contains("table is missing", e.Problem, StringComparison.Ordinal));
        }
        finally
        {
            root.Delete(recursive: true);
        }
    }
}
