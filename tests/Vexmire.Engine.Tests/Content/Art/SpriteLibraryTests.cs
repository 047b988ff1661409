/*
 * Checks that a folder of sprite files on disk becomes one library of sheets, frames and clips,
 * that broken files are reported, and that the frames pack into an atlas. xUnit builds a new
 * instance for every test case, so the constructor lays out a fresh temp folder with a palette and
 * Dispose removes it again. Most tests write their sheets into that folder and then load it. The
 * sidecar theory parses from memory instead, and the last test reads the repository's own sprites.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Vexmire.Engine.Content;
using Vexmire.Engine.Content.Art;

namespace Vexmire.Engine.Tests.Content.Art;

public sealed class SpriteLibraryTests : IDisposable
{
    /// <summary>
    /// The GUID gives every instance its own folder, so test classes that run in parallel cannot
    /// touch each other's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vexmire-sprites-" + Guid.NewGuid().ToString("N"));

    public SpriteLibraryTests()
    {
        // Creating the nested fx folder creates the root and sprites too. It has to come before
        // the palette is written, because File.WriteAllText makes no folders.
        Directory.CreateDirectory(Path.Combine(_root, "sprites", "fx"));
        Write("palette.txt", "ink #000000\nred #ff0000\n");
    }

    private string Dir => Path.Combine(_root, "sprites");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private void Write(string name, string text) => File.WriteAllText(Path.Combine(Dir, name), text);

    /// <summary>
    /// A sheet is keyed by its path below the loaded folder without the extension, with forward
    /// slashes: fx/spark.png becomes fx/spark, and its frame b becomes fx/spark/b. The PNG and its
    /// sidecar count as one sheet, so two keys are expected from three files.
    /// </summary>
    [Fact]
    public void LoadsTextAndPngSheetsFromTheFolderAndItsSubfolders()
    {
        Write("hero.sprite", "legend\n  k ink\nsize 2 1\nframe walk_0\nk.\nframe walk_1\n.k\nclip walk 6.5 loop walk_0 walk_1\n");
        var png = new PixelImage(4, 2);
        // With cells 2 pixels wide, x = 2 is the first column of the second cell, so this pixel
        // must come back as (0, 0) of frame b. The centre pivot of a 2x2 cell is (1, 1).
        png.SetPixel(2, 0, new Rgba32(9, 8, 7, 255));
        File.WriteAllBytes(Path.Combine(Dir, "fx", "spark.png"), PngCodec.Encode(png));
        Write("fx/spark.sheet.json", """
            { "cell": [2, 2], "pivot": "center", "frames": ["a", "b"],
              "clips": { "pop": { "frames": ["a", "b"], "fps": 12, "loop": false } } }
            """);

        var library = SpriteLibrary.LoadDirectory(Dir);

        Assert.Equal(["fx/spark", "hero"], library.Sheets.Keys.Order());
        Assert.Equal(6.5f, library.GetClip("hero/walk").Fps);
        Assert.Equal(["fx/spark/a", "fx/spark/b"], library.GetClip("fx/spark/pop").Frames);
        Assert.False(library.GetClip("fx/spark/pop").Loop);
        var b = library.GetFrame("fx/spark/b");
        Assert.Equal(new Rgba32(9, 8, 7, 255), b.Image.GetPixel(0, 0));
        Assert.Equal(new System.Numerics.Vector2(1, 1), b.Pivot);
        Assert.Throws<KeyNotFoundException>(() => library.GetFrame("hero/run_0"));
    }

    /// <summary>
    /// Five sheets are broken in different ways and each must give exactly one error, while
    /// good.sprite still loads. A broken clip costs the whole sheet: bad_clip has a valid frame a,
    /// yet is missing from the library. The broken.png pair shows that the unreadable image is
    /// reported and its sidecar adds no second error.
    /// </summary>
    [Fact]
    public void CollectsEveryBrokenFileAndKeepsTheGoodOnes()
    {
        Write("good.sprite", "legend\n  k ink\nsize 1 1\nframe a\nk\n");
        Write("bad_row.sprite", "legend\n  k ink\nsize 2 1\nframe a\nk\n");
        Write("bad_clip.sprite", "legend\n  k ink\nsize 1 1\nframe a\nk\nclip c 4 loop a z\n");
        File.WriteAllBytes(Path.Combine(Dir, "broken.png"), [1, 2, 3]);
        Write("broken.sheet.json", """{ "cell": [1, 1], "frames": [] }""");
        File.WriteAllBytes(Path.Combine(Dir, "lonely.png"), PngCodec.Encode(new PixelImage(1, 1)));
        Write("grid.sheet.json", "{ \"cell\": [1, 1],\n  \"frames\": [\"a\", }");
        File.WriteAllBytes(Path.Combine(Dir, "grid.png"), PngCodec.Encode(new PixelImage(1, 1)));

        var errors = new List<ContentException>();
        var library = SpriteLibrary.LoadDirectory(Dir, errors);

        Assert.Equal(["good"], library.Sheets.Keys);
        // Sorting by ordinal makes the list independent of the order in which the files were read.
        var messages = errors.Select(e => e.Message).Order(StringComparer.Ordinal).ToList();
        Assert.Collection(
            messages,
            m => Assert.StartsWith("sprites/bad_clip.sprite line 6: clip 'c' names frame 'z'", m),
            m => Assert.StartsWith("sprites/bad_row.sprite line 5: row is 1 pixels wide", m),
            m => Assert.StartsWith("sprites/broken.png: PNG: not a PNG file", m),
            m => Assert.StartsWith("sprites/grid.sheet.json line 2: not valid JSON", m),
            m => Assert.StartsWith("sprites/lonely.png: a PNG sheet needs its sidecar lonely.sheet.json", m));

        // The one-argument form stops at the first of them.
        Assert.Throws<ContentException>(() => SpriteLibrary.LoadDirectory(Dir));
    }

    /// <summary>
    /// The image is 4x2, so 2x2 cells give two frames and a third name at index 2 has no cell,
    /// while a width of 4 does not divide by 3. The path must lead to the exact list entry or
    /// field.
    /// </summary>
    [Theory]
    [InlineData("""{ "cell": [3, 2], "frames": [] }""", "$.cell", "not a whole number of 3x2 cells")]
    [InlineData("""{ "cell": [2, 2], "frames": ["a", "a"] }""", "$.frames[1]", "named twice")]
    [InlineData("""{ "cell": [2, 2], "frames": ["a", "b", "c"] }""", "$.frames[2]", "only 2 cells")]
    [InlineData("""{ "cell": [2, 2], "frames": ["a"], "clips": { "c": { "frames": ["x"], "fps": 4 } } }""", "$.clips.c.frames[0]", "names frame 'x'")]
    [InlineData("""{ "cell": [2, 2], "frames": ["a"], "clips": { "c": { "frames": ["a"], "fps": -1 } } }""", "$.clips.c.fps", "above 0")]
    [InlineData("""{ "cell": [2, 2], "frames": ["a"], "pivot": "middle" }""", "$.pivot", "expected")]
    [InlineData("""{ "cell": [2, 2], "frame": ["a"] }""", "$.frame", "unknown field 'frame'")]
    public void SidecarMistakesNameTheirField(string json, string where, string problem)
    {
        var e = Assert.Throws<ContentException>(() => PngSheet.Parse(new PixelImage(4, 2), json, "sprites/s.sheet.json", "s"));

        Assert.Equal(where, e.Where);
        Assert.Contains(problem, e.Problem);
    }

    /// <summary>
    /// German writes decimals with a comma and groups digits with a point, so a parse that followed
    /// the current culture would read 7.5 as 75. Both the text format and the JSON sidecar are
    /// covered.
    /// </summary>
    [Fact]
    public void LoadsTheSameUnderAGermanCulture()
    {
        Write("t.sprite", "legend\n  k ink\nsize 3 2\npivot 1.5 0.25\nframe a\nkkk\nk.k\nclip c 7.5 hold a\n");
        Write("g.sheet.json", """{ "cell": [1, 1], "pivot": [0.5, 0.75], "frames": ["a"], "clips": { "c": { "frames": ["a"], "fps": 2.5 } } }""");
        File.WriteAllBytes(Path.Combine(Dir, "g.png"), PngCodec.Encode(new PixelImage(1, 1)));
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");

            var library = SpriteLibrary.LoadDirectory(Dir);

            Assert.Equal(new System.Numerics.Vector2(1.5f, 0.25f), library.GetFrame("t/a").Pivot);
            Assert.Equal(7.5f, library.GetClip("t/c").Fps);
            Assert.Equal(new System.Numerics.Vector2(0.5f, 0.75f), library.GetFrame("g/a").Pivot);
            Assert.Equal(2.5f, library.GetClip("g/c").Fps);
        }
        finally
        {
            // The culture belongs to the thread, so it is put back even when an assertion throws.
            CultureInfo.CurrentCulture = culture;
        }
    }

    /// <summary>
    /// Runs against the real content folder, so renaming or removing one of the clips listed here
    /// fails this test. The final count requires one atlas region per library frame.
    /// </summary>
    [Fact]
    public void TheGamesSpritesLoadCleanlyAndPack()
    {
        var errors = new List<ContentException>();
        var library = SpriteLibrary.LoadDirectory(ContentSprites(), errors);

        Assert.Empty(errors.Select(e => e.Message));
        Assert.True(library.Palette!.Count <= Palette.MaxColours);
        foreach (string clip in new[] { "hero/idle", "hero/walk", "hero/dead", "crawler/attack", "crew_guard/walk", "doors/opening", "fx/explosion" })
        {
            Assert.True(library.TryGetClip(clip, out _), $"missing clip {clip}");
        }

        var atlas = new AtlasPacker().Pack(library);
        Assert.Equal(library.Frames.Count, atlas.Regions.Count);
    }

    /// <summary>
    /// The compiler fills in the path of this source file when the argument is omitted, so the
    /// search does not depend on the working directory. It does need the sources to be present
    /// where they were compiled.
    /// </summary>
    private static string ContentSprites([CallerFilePath] string here = "")
    {
        // The test source sits at tests/Vexmire.Engine.Tests/Content/Art; the content folder is at the repository root.
        var dir = new DirectoryInfo(Path.GetDirectoryName(here)!);
        // Stops at the folder that holds the solution file, or with null above the drive root,
        // which the return line turns into an exception.
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Vexmire.slnx")))
        {
            dir = dir.Parent;
        }

        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("repository root not found"), "content", "sprites");
    }
}
