/*
 * Checks how the content loader treats files that are damaged at the level of bytes, characters or
 * the outermost JSON value. The constructor writes a healthy project with one good scene, Yard,
 * and each theory case then writes one bad file beside it. The tests require one error at an exact
 * place and show that the healthy content still works. Other tests cover byte order marks, the
 * search for the first invalid byte, and fonts whose files are missing.
 */
using System.Text;
using Vexmire.Engine.Content;
using Vexmire.Engine.Content.Scenes;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;

namespace Vexmire.Engine.Tests.Content;

/// <summary>Files that parse as JSON but are not what the loader wants, and bytes the JSON reader would only
/// choke on later, are each one error naming the file and the place, and the rest of the content still loads.</summary>
public sealed class ContentFileTests : IDisposable
{
    /// <summary>
    /// The UTF-8 byte order mark, three bytes long. It counts in reported byte offsets although it
    /// is not part of the JSON.
    /// </summary>
    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>
    /// The sorting layers matter to the misspelt layer case, whose suggestion 'Effects' is taken
    /// from this list.
    /// </summary>
    private const string Project = """{ "scenes": ["Arena", "Yard"], "sortingLayers": ["Default", "Effects"] }""";

    private const string Yard = """{ "objects": [ { "name": "Gate" } ] }""";

    private readonly string _root = Directory.CreateTempSubdirectory("vexmire-files-").FullName;

    private readonly ContentLoader _loader = new(new ComponentTypes(typeof(Grunt).Assembly));

    public ContentFileTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "templates"));
        Write("project.json", Project);
        Write("scenes/Yard.json", Yard);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Encoding.UTF8.GetBytes adds no byte order mark, so a file has one only where a test puts Bom
    /// in front.
    /// </summary>
    private void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    private void Write(string relative, byte[] bytes) => File.WriteAllBytes(Path.Combine(_root, relative), bytes);

    /// <summary>
    /// Joins text and raw bytes into one file, because a C# string cannot carry invalid UTF-8. The
    /// parameter is an object array, so a part that is neither a string nor a byte array fails at
    /// the cast when the data is built.
    /// </summary>
    private static byte[] Bytes(params object[] parts) =>
        [.. parts.SelectMany(p => p is string s ? Encoding.UTF8.GetBytes(s) : (byte[])p)];

    /// <summary>
    /// Each row gives the file, its bytes, the expected place and part of the message. Byte offsets
    /// count from 0: in the first row 27 bytes precede 0xFF, so the place is byte 27. In the second
    /// the mark takes 3 bytes and the text before the bad one 13, which gives 16. There 0xC3 opens
    /// a two-byte character that 0x28 cannot complete. 0xED 0xA0 0x80 would encode half of a
    /// surrogate pair, which UTF-8 forbids.
    /// </summary>
    public static TheoryData<string, byte[], string, string> BadFiles => new()
    {
        // Bytes that are no UTF-8 inside a string: the parser lets them through and reading the string threw.
        { "scenes/Arena.json", Bytes("""{ "objects": [ { "name": "A""", new byte[] { 0xFF, 0xFE }, "\" } ] }"), "byte 27 (line 1)", "not UTF-8 text" },
        { "templates/Grunt.json", Bytes(Bom, "{\n  \"name\": \"", new byte[] { 0xC3, 0x28 }, "\"\n}"), "byte 16 (line 2)", "not UTF-8 text" },
        { "scenes/Arena.json", Bytes("""{ "objects": [ { "name": "Gate" } ], "x": "a""", new byte[] { 0xED, 0xA0, 0x80 }, "\" }"), "byte 44 (line 1)", "not UTF-8 text" },
        // An escape that is half a character reads as no string either.
        { "templates/Grunt.json", Bytes("""{ "name": "\ud800" }"""), "$.name", "half of a character" },
        { "templates/Grunt.json", Bytes("""{ "components": { "\udc00": {} } }"""), "$.components", "half of a character" },
        // A file that is valid JSON but no object used to be quietly left out.
        { "scenes/Arena.json", Bytes("null"), "$", "a scene is an object with \"objects\", not null" },
        { "scenes/Arena.json", Bytes("[]"), "$", "a scene is an object with \"objects\", not a list" },
        { "templates/Grunt.json", Bytes("null"), "$", "a template is one object, not null" },
        { "templates/Grunt.json", Bytes("\"Grunt\""), "$", "a template is one object, not a string" },
        { "project.json", Bytes("null"), "$", "the project file is one object of settings, not null" },
        // A component written as null is a value that lost its object, not a wish for the defaults.
        { "templates/Grunt.json", Bytes("""{ "components": { "Grunt": null } }"""), "$.components.Grunt", "wants an object of field values ({} for none), not null" },
        { "templates/Grunt.json", Bytes("""{ "components": { "Grunt": 3 } }"""), "$.components.Grunt", "not a number" },
        { "templates/Grunt.json", Bytes("""{ "components": { "SpriteRenderer": { "SortingLayer": "Efects" } } }"""), "$.components.SpriteRenderer.SortingLayer", "no sorting layer 'Efects' in the project (did you mean 'Effects'?)" },
    };

    /// <summary>
    /// The bad file is written over the constructor's version where there is one, so in the
    /// project.json case the project itself is lost and Yard must still load by name.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void EachBadFileIsOneErrorAtItsPlace(string relative, byte[] bytes, string where, string problem)
    {
        Write(relative, bytes);

        var content = _loader.Load(_root);

        // A single error also means that one fault must not cause follow-up errors elsewhere, such
        // as from a scene that is listed but has no file.
        var error = Assert.Single(content.Errors);
        // Separators are unified because error paths may carry backslashes on Windows.
        Assert.EndsWith(relative, error.File.Replace('\\', '/'), StringComparison.Ordinal);
        Assert.Equal(where, error.Where);
        Assert.Contains(problem, error.Problem, StringComparison.Ordinal);
        // The good scene beside the broken file still loads and builds.
        using var host = new HeadlessHost(new WorldOptions { Project = content.Project });
        content.Attach(host.World);
        Assert.True(host.World.Scenes.LoadNow("Yard"));
        Assert.NotNull(host.World.Find("Gate"));
    }

    /// <summary>
    /// Puts the mark on the project, a scene and a template at once, then follows the value 7
    /// through all three files to the built component, so a mark that spoiled any of them would
    /// show.
    /// </summary>
    [Fact]
    public void AByteOrderMarkAtTheStartOfAFileIsNoPartOfItsJson()
    {
        Write("project.json", Bytes(Bom, Project));
        Write("scenes/Arena.json", Bytes(Bom, """{ "objects": [ { "name": "Boss", "template": "Grunt" } ] }"""));
        Write("templates/Grunt.json", Bytes(Bom, """{ "components": { "Grunt": { "healthPoints": 7 } } }"""));

        var content = _loader.Load(_root);

        Assert.Empty(content.Errors);
        Assert.Equal(["Arena", "Yard"], content.Project.Scenes);
        using var host = new HeadlessHost(new WorldOptions { Project = content.Project });
        content.Attach(host.World);
        Assert.True(host.World.Scenes.LoadNow("Arena"));
        Assert.Equal(7, host.World.Find("Boss")!.GetComponent<Grunt>()!.healthPoints);
    }

    /// <summary>
    /// Null means the bytes are valid throughout. Otherwise the result is the offset where the
    /// faulty sequence starts, not where it breaks off: E2 82 lacks its third byte and gives 0. In
    /// the last row the four-byte character at 1 to 4 is valid, and C0, which can never begin a
    /// character, gives 5.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x7B, 0x7D }, null)]
    [InlineData(new byte[] { 0x41, 0xC3, 0xA9, 0x80 }, 3)]
    [InlineData(new byte[] { 0xE2, 0x82 }, 0)]
    [InlineData(new byte[] { 0x41, 0xF0, 0x9F, 0x98, 0x80, 0xC0, 0xAF }, 5)]
    public void TheFirstByteThatStartsNoCharacterIsFound(byte[] bytes, int? offset) =>
        Assert.Equal(offset, ContentJson.FirstInvalidUtf8(bytes));

    /// <summary>
    /// Same columns as BadFiles, but for files read by the asset loaders. In the second row 19
    /// bytes come before 0xFF.
    /// </summary>
    public static TheoryData<string, byte[], string, string> BadAssetFiles => new()
    {
        // One such string used to fail the whole loader of its kind, every other sound with it.
        { "sounds/zap.json", Bytes("""{ "wave": "\ud800" }"""), "$.wave", "half of a character" },
        { "animators/hero.json", Bytes("""{ "states": { "Idle""", new byte[] { 0xFF }, "\": {} } }"), "byte 19 (line 1)", "not UTF-8 text" },
    };

    /// <summary>
    /// The valid sound blip is the control: it must reach the catalog although a sound or an
    /// animator beside it cannot be read.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadAssetFiles))]
    public void AnAssetFileThatNoTextCanHoldIsLeftOutAlone(string relative, byte[] bytes, string where, string problem)
    {
        // Creates the folder of the bad file, which may be sounds itself. Creating a folder that
        // exists does nothing, so the next lines may repeat it.
        Directory.CreateDirectory(Path.Combine(_root, Path.GetDirectoryName(relative)!));
        Directory.CreateDirectory(Path.Combine(_root, "sounds"));
        Directory.CreateDirectory(Path.Combine(_root, "music"));
        Write("sounds/blip.json", """{ "wave": "square", "frequency": 440, "sustain": 0.05 }""");
        Write(relative, bytes);

        var content = ContentLoader.WithStandardAssets(new ComponentTypes(typeof(Grunt).Assembly)).Load(_root);

        var error = Assert.Single(content.Errors);
        Assert.EndsWith(relative, error.File.Replace('\\', '/'), StringComparison.Ordinal);
        Assert.Equal(where, error.Where);
        Assert.Contains(problem, error.Problem, StringComparison.Ordinal);
        Assert.NotNull(content.Catalog.Get<Vexmire.Engine.Audio.AudioClip>("blip"));
    }

    /// <summary>
    /// The catalog holds two fonts, the default one at fonts/unifont.otf and another at
    /// fonts/Other.ttf. The last case has both files almost right: one differs only in the case of
    /// a letter and the other lies outside the fonts folder, and both must count as missing on
    /// every system.
    /// </summary>
    [Theory]
    [InlineData(new[] { "fonts/unifont.otf", "fonts/Other.ttf" }, new string[0])]
    [InlineData(new[] { "fonts/unifont.otf" }, new[] { "fonts/Other.ttf" })]
    [InlineData(new[] { "fonts/Unifont.otf", "Other.ttf" }, new[] { "fonts/Other.ttf", "fonts/unifont.otf" })]
    public void EveryFontOfTheCatalogNeedsItsFile(string[] files, string[] missing)
    {
        foreach (string file in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_root, file))!);
            // The content is no real font, so the check can be about the file's presence only.
            Write(file, "font");
        }

        var catalog = new AssetCatalog();
        catalog.Add(Font.Default.Name, Font.Default);
        catalog.Add("other", new Font("other", "fonts/Other.ttf"));
        var errors = new List<ContentException>();

        StandardAssets.CheckFonts(_root, catalog, errors);

        // Ordinal order puts capitals before small letters, which is why Other.ttf comes before
        // unifont.otf in the expected list.
        Assert.Equal(missing, errors.Select(e => e.File).Order(StringComparer.Ordinal));
    }
}
