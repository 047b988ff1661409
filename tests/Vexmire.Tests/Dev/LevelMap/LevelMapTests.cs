/*
 * Runs the map command into a temporary folder and checks its exit code, its messages and the
 * files it leaves. The drawing test compares the decoded file with a fresh rendering of the same
 * level, then samples cells whose kind the level's grid gives. The refusal cases compare the
 * folder before and after a failed run. The font test checks the English level names against the
 * glyphs the map can draw.
 */
using Vexmire.Dev.LevelMap;
using Vexmire.Engine.Content;
using Vexmire.Engine.Content.Art;
using Vexmire.Game.World;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Tests.Dev.LevelMap;

/// <summary>The level map: drawn from the level the game builds, written only when it can be, and legible.</summary>
public sealed class LevelMapTests : IDisposable
{
    /// <summary>
    /// Static and lazy, because xUnit makes a new instance of the class for each test: the content
    /// is loaded at the first use of Value and then shared.
    /// </summary>
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    private readonly string _folder = Directory.CreateTempSubdirectory("vexmire-map-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void TheMapShowsTheLevelsTilesDoorsAndThingsWhereTheGameBuildsThem()
    {
        // The folder "maps" does not exist yet, so the command has to create it.
        string file = Path.Combine(_folder, "maps", "Level2.png");
        var output = new StringWriter();
        var error = new StringWriter();

        Assert.Equal(0, LevelMapCommand.Run(file, "Level2", output, error));

        Assert.Equal(string.Empty, error.ToString());
        Assert.Contains("Level 2 Crew Quarters", output.ToString(), StringComparison.Ordinal);
        var image = PngCodec.DecodeFile(file);
        var level = LevelSurvey.Build(Content.Value, "Level2");
        Assert.True(LevelMapImage.Render(level).PixelsEqual(image), "the file holds another picture than the level's map");

        // Read back through the plan: the picture's cells must be the level's own.
        int cell = LevelMapImage.DefaultCell;
        var grid = level.Grid;
        // Reads a pixel two in from the cell's corner, clear of its very edge. Were cells 8 pixels
        // wide, cell (3, 1) would be read at (12 + 24 + 2, 46 + 8 + 2), which is (38, 56).
        Rgba32 At((int X, int Y) c) => image.GetPixel(CellLeft + (c.X * cell) + 2, CellTop + (c.Y * cell) + 2);
        // Single also demands that Level2 has exactly one locked door; adding another makes this
        // line throw.
        var locked = grid.Doors.Single(d => d.Locked);
        var open = grid.Doors.First(d => !d.Locked);
        // The floor sample is more than two cells from any object, so that a marker drawn over the
        // floor is not read as its colour.
        var floor = Cells(grid).First(c => grid.IsWalkable(c.X, c.Y) && grid.DoorAt(c.X, c.Y) is null && level.Objects.All(o => Near(o.Cell, c) > 2));
        var wall = Cells(grid).First(c => grid.KindAt(c.X, c.Y) == Engine.Core.TileKind.Wall);
        var nothing = Cells(grid).First(c => grid.KindAt(c.X, c.Y) == Engine.Core.TileKind.Empty);
        // The locked door must stay first, as the check for red below reads index 0.
        var colours = new[] { At(locked.Cells[^1]), At(open.Cells[^1]), At(floor), At(wall), At(nothing) };
        Assert.Equal(colours.Length, colours.Distinct().Count());
        Assert.True(colours[0].R > colours[0].G + colours[0].B, $"a locked door is drawn {colours[0]}, not red");
    }

    /// <summary>
    /// These offsets repeat the picture's layout, a margin of 12 and 34 more above the cells. If
    /// the drawing moves its grid, they must move with it.
    /// </summary>
    private const int CellLeft = 12;
    private const int CellTop = 12 + 34;

    public static TheoryData<string, string, string> Refusals => new()
    {
        { "NoSuchDeck", "map.png", "no scene named 'NoSuchDeck'" },
        { "Level1", ".", "cannot write" },
        { "Level1", "blocker/map.png", "cannot write" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void AMapThatCannotBeMadeIsRefusedWithItsReasonAndWritesNothing(string scene, string file, string reason)
    {
        // A regular file where a folder should be: nothing can be written under it.
        File.WriteAllText(Path.Combine(_folder, "blocker"), "not a folder");
        string path = Path.Combine(_folder, file);
        // Taken after the blocker is written, so that file is in both lists and only what the
        // command leaves behind can make them differ.
        var before = Directory.GetFileSystemEntries(_folder, "*", SearchOption.AllDirectories).Order().ToList();
        var error = new StringWriter();

        Assert.Equal(1, LevelMapCommand.Run(path, scene, TextWriter.Null, error));

        Assert.Contains(reason, error.ToString(), StringComparison.Ordinal);
        Assert.StartsWith("Vexmire: --map: ", error.ToString(), StringComparison.Ordinal);
        Assert.Equal(before, Directory.GetFileSystemEntries(_folder, "*", SearchOption.AllDirectories).Order());
    }

    [Fact]
    public void EveryCharacterOfTheLevelCaptionsHasAGlyph()
    {
        var english = LocaleTable.Parse(Content.Value.Catalog.Get<TextAsset>(Locale.STR_LOCALIZATION_PREFIX + "English")!.Text, "English");
        var captions = Enumerable.Range(1, 17).Select(n => LocaleTable.LineBreaks(english[$"levelname{n}"]).Replace('\n', ' ')).ToList();
        // The pilcrow serves as a character the font lacks, so its glyph is the one drawn for
        // anything missing. A caption character with that same glyph counts as lacking; '?' is
        // exempt, so it may share the picture.
        string missing = MapFont.Glyph('\u00B6');

        var lacking = captions.SelectMany(c => c).Distinct().Where(c => c != '?' && MapFont.Glyph(c) == missing).ToList();

        Assert.Empty(lacking);
        Assert.All("ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789", c => Assert.Equal(MapFont.GlyphWidth * MapFont.GlyphHeight, MapFont.Glyph(c).Length));
        // Glyphs are compared by content, so 36 distinct ones mean that no two letters or digits
        // look alike.
        Assert.Equal(26 + 10, "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789".Select(MapFont.Glyph).Distinct().Count());
    }

    /// <summary>
    /// Counts a diagonal step as one: cells (0, 0) and (2, 1) are 2 apart.
    /// </summary>
    private static int Near((int X, int Y) a, (int X, int Y) b) => Math.Max(Math.Abs(a.X - b.X), Math.Abs(a.Y - b.Y));

    /// <summary>
    /// Goes row by row from y 0, so First picks the lowest y and, within it, the lowest x.
    /// </summary>
    private static IEnumerable<(int X, int Y)> Cells(LevelGrid grid) =>
        Enumerable.Range(0, grid.Height).SelectMany(y => Enumerable.Range(0, grid.Width).Select(x => (x, y)));
}
