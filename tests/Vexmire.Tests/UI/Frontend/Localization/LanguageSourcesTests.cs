/*
 * Tests the two inputs of localization: a culture or name turned into a Language, and table files
 * read from disk into an AssetCatalog. The mapping tests are pure calls into SystemLanguage. The
 * loading test writes a small content folder under _root, runs StandardAssets.LoadTexts on it, and
 * inspects both the catalog and the error list. Dispose removes that folder afterwards.
 */
using System.Globalization;
using System.Text;
using Vexmire.Engine.Content;
using Vexmire.Engine.Platform;

namespace Vexmire.Tests.UI.Frontend.Localization;

/// <summary>Where a language comes from: the system's culture, and the table files on disk.</summary>
public sealed class LanguageSourcesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the random suffix gives each one its own
    /// path. The folder itself is created only by the loading test.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vexmire-locale-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>
    /// The culture passes through two steps, FromCulture to a name and Parse to the enum, so a row
    /// fails if the two disagree on a name.
    /// </summary>
    [Theory]
    [InlineData("en-US", Language.English)]
    [InlineData("zh-CN", Language.Chinese)]
    [InlineData("zh-TW", Language.Chinese)]
    [InlineData("zh-Hant-HK", Language.Chinese)]
    [InlineData("ja-JP", Language.Japanese)]
    [InlineData("ko-KR", Language.Korean)]
    [InlineData("ru-RU", Language.Russian)]
    [InlineData("es-MX", Language.Spanish)]
    [InlineData("fr-CA", Language.French)]
    [InlineData("uk-UA", Language.Ukrainian)]
    [InlineData("it-IT", Language.Italian)]
    [InlineData("pt-BR", Language.Portuguese)]
    [InlineData("tr-TR", Language.Turkish)]
    [InlineData("pl-PL", Language.Polish)]
    [InlineData("de-AT", Language.German)]
    [InlineData("nb-NO", Language.Norwegian)]
    [InlineData("sw-KE", Language.Unknown)]
    public void EveryOfferedCultureMapsToItsLanguage(string culture, Language expected) =>
        Assert.Equal(expected, SystemLanguage.Parse(SystemLanguage.FromCulture(new CultureInfo(culture))));

    /// <summary>
    /// A plain Enum.TryParse would accept "5", "-1" and "English, German"; these rows require
    /// Unknown for them, while case and outer spaces are forgiven.
    /// </summary>
    [Theory]
    [InlineData("german", Language.German)]
    [InlineData(" Korean ", Language.Korean)]
    [InlineData("ChineseSimplified", Language.Chinese)]
    [InlineData("5", Language.Unknown)]
    [InlineData("-1", Language.Unknown)]
    [InlineData("Unknown", Language.Unknown)]
    [InlineData("", Language.Unknown)]
    [InlineData(null, Language.Unknown)]
    [InlineData("English, German", Language.Unknown)]
    public void NamesParseStrictly(string? name, Language expected) => Assert.Equal(expected, SystemLanguage.Parse(name));

    [Fact]
    public void TablesLoadAsTextAssetsAndAFileThatIsNotUtf8IsAnError()
    {
        string dir = Path.Combine(_root, "localization");
        Directory.CreateDirectory(dir);
        // The file starts with a byte order mark, and the text compared below must not contain it.
        File.WriteAllText(Path.Combine(dir, "German.txt"), "hello=Grüß dich", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 cannot continue it. The bad sequence
        // starts at offset 2, after 'k' and '=', which is the "byte 2" expected below.
        File.WriteAllBytes(Path.Combine(dir, "Broken.txt"), [(byte)'k', (byte)'=', 0xC3, 0x28]);
        File.WriteAllText(Path.Combine(dir, "notes.md"), "not a table");
        var catalog = new AssetCatalog();
        var errors = new List<ContentException>();

        StandardAssets.LoadTexts(_root, catalog, errors);

        var german = catalog.Get<TextAsset>("localization/German");
        Assert.NotNull(german);
        Assert.Equal("localization/German", german.Name);
        Assert.Equal("hello=Grüß dich", german.Text);
        Assert.Null(catalog.Get<TextAsset>("localization/Broken"));
        // The exact list also proves that notes.md was not picked up and that the broken file left
        // no entry.
        Assert.Equal(["localization/German"], catalog.Names<TextAsset>());
        var error = Assert.Single(errors);
        Assert.EndsWith("Broken.txt", error.File, StringComparison.Ordinal);
        Assert.Equal("byte 2", error.Where);
    }

    public void Dispose()
    {
        // The mapping tests create no folder, and Directory.Delete throws when the path does not
        // exist.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }
}
