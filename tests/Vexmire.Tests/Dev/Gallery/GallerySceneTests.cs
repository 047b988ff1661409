/*
 * Tests the gallery in two stages: the pages that GalleryLayout.Build lays out from a catalog, and
 * the browser that GalleryScene.Build puts into a world. The layout tests need no world and
 * inspect the pages directly. The browser tests add a scripted input source to a headless host,
 * build the scene, run frames and then read the browser's state. Script lines start with a frame
 * number, so the frame counts in a test must stay in step with its script. One fixture serves the
 * whole class, so its content should be read and not changed.
 */
using System.Numerics;
using Vexmire.Dev.Gallery;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Content.Art;
using Vexmire.Engine.Content.Sound;
using Vexmire.Engine.Core;
using Vexmire.Engine.Input;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;

namespace Vexmire.Tests.Dev.Gallery;

public sealed class GallerySceneTests(GalleryContentFixture fixture) : IClassFixture<GalleryContentFixture>
{
    [Fact]
    public void EverySheetFrameClipAndControllerIsOnExactlyOnePage()
    {
        var catalog = fixture.Catalog;
        var library = catalog.Get<SpriteLibrary>(nameof(SpriteLibrary));
        Assert.NotNull(library);
        Assert.NotEmpty(library.Sheets);
        var pages = GalleryLayout.Build(catalog);

        // Names are sorted but not made distinct, so an item placed on two pages lengthens the
        // list and fails the comparison, just as a missing item shortens it.
        List<string> Shown(GallerySection section) =>
            [.. pages.Where(p => p.Section == section).SelectMany(p => p.Cells).Select(c => c.Item.Name).Order(StringComparer.Ordinal)];

        Assert.Equal(catalog.Sprites.Keys.Order(StringComparer.Ordinal), Shown(GallerySection.Sprites));
        Assert.Equal(catalog.Names<SpriteClip>().Order(StringComparer.Ordinal), Shown(GallerySection.Clips));
        Assert.Equal(catalog.Names<AnimatorController>().Order(StringComparer.Ordinal), Shown(GallerySection.Animators));

        // Every sheet has a page of its own, titled by its name.
        var sheetPages = pages.Where(p => p.Section == GallerySection.Sprites).ToList();
        foreach (var sheet in library.Sheets.Keys)
        {
            // A page belongs to a sheet when its cells all come from that sheet and its title
            // begins with the sheet's name. A sheet may fill several pages, so the frame count
            // below is compared with the sum over them.
            var own = sheetPages.Where(p => p.Cells.All(c => GalleryLayout.SheetOf(c.Item.Name) == sheet) && p.Title.StartsWith(sheet, StringComparison.Ordinal)).ToList();
            Assert.True(own.Count > 0, $"no page for sheet '{sheet}'");
            Assert.Equal(library.Sheets[sheet].Frames.Count, own.Sum(p => p.Cells.Count));
        }

        // The sound board has to come last: the paging test expects a step left from the first
        // page to land there.
        Assert.Equal(GallerySection.Sounds, pages[^1].Section);
    }

    [Fact]
    public void EveryCellFitsItsPageWithoutOverlapping()
    {
        foreach (var page in GalleryLayout.Build(fixture.Catalog))
        {
            // The list starts afresh for each page, as positions are relative to the page and
            // cells on different pages may share them.
            var boxes = new List<(Vector2 Min, Vector2 Max)>();
            foreach (var cell in page.Cells)
            {
                var item = cell.Item;
                float halfLabel = item.LabelWidth / 2f;
                // The rectangle joins the picture and its label, whichever reaches further. A
                // label 40 wide centred at x 50 covers 30 to 70, even if the picture is narrower.
                var min = new Vector2(MathF.Min(cell.Box.X, cell.LabelCentre.X - halfLabel), cell.Box.Y);
                // BoxSize is the size before zoom, so it is scaled here. LabelCentre is a centre
                // only across; its Y serves as the top of the label, and the lines hang below it.
                var max = new Vector2(
                    MathF.Max(cell.Box.X + (item.BoxSize.X * page.Zoom), cell.LabelCentre.X + halfLabel),
                    cell.LabelCentre.Y + (item.LabelLines * GalleryLayout.LineHeight));
                Assert.True(min.X >= 0 && min.Y >= 0 && max.X <= GalleryLayout.PageWidth && max.Y <= GalleryLayout.PageHeight,
                    $"'{item.Name}' on page '{page.Title}' spills out: {min} to {max}");
                // Two rectangles overlap only when they do so on both axes. The strict comparisons
                // let neighbours share an edge.
                Assert.DoesNotContain(boxes, b => min.X < b.Max.X && b.Min.X < max.X && min.Y < b.Max.Y && b.Min.Y < max.Y);
                boxes.Add((min, max));
            }
        }
    }

    [Fact]
    public void TheSoundBoardListsEverySoundAndTrackAndPlaysTheSelectedOne()
    {
        var library = fixture.Catalog.Get<SoundLibrary>(nameof(SoundLibrary));
        Assert.NotNull(library);
        using var host = new HeadlessHost(new WorldOptions { Project = fixture.Content.Project });
        // ChangeGun first jumps to the sound board and later switches it from sounds to music.
        // Vertical returns to 0 between presses, so each press counts as one step.
        var script = ScriptedInput.Parse("2 tap=ChangeGun\n5 Vertical=1\n6 Vertical=0\n8 Vertical=-1\n9 Vertical=0\n11 Vertical=-1\n12 Vertical=0\n14 tap=Fire1\n20 tap=ChangeGun\n22 tap=Fire1", "board.txt");
        host.World.Input.AddSource(script);
        var browser = Build(host.World);
        var board = browser.SoundBoard!;

        Assert.Equal(library.Assets.Where(a => !a.IsMusic).Select(a => a.Name), board.Sounds.Select(s => s.Name));
        Assert.Equal(library.Assets.Where(a => a.IsMusic).Select(a => a.Name), board.Music.Select(s => s.Name));
        Assert.Contains(board.Sounds, s => s.Name == "shot_pistol");
        Assert.All(board.Sounds.Concat(board.Music), s => Assert.True(s.Clip.Length > 0f, s.Name));

        // The three runs end after 3, 15 and 23 frames: past the jump at 2, past the first Fire1
        // at 14, and past the second at 22.
        host.RunFrames(3);
        Assert.Equal(GallerySection.Sounds, browser.CurrentPage!.Section);
        Assert.False(board.ShowingMusic);

        // Up from the first entry wraps to the last, then down twice lands on the second.
        host.RunFrames(12);
        Assert.Equal(1, board.SelectedIndex);
        Assert.Same(board.Sounds[1], board.Playing);

        host.RunFrames(8);
        Assert.True(board.ShowingMusic);
        // The music list starts at its own first entry, although the sounds were left at index 1.
        Assert.Equal(0, board.SelectedIndex);
        Assert.Same(board.Music[0], board.Playing);
    }

    /// <summary>
    /// An expected value below 100 is a page index counted from the first page, and may be
    /// negative. From 100 up it is a section number plus 100, because a section's first page
    /// depends on the content.
    /// </summary>
    [Theory]
    [InlineData("3 Horizontal=1\n4 Horizontal=0", 1)]
    [InlineData("3 Horizontal=1\n4 Horizontal=0\n6 Horizontal=1\n7 Horizontal=0\n9 Horizontal=-1\n10 Horizontal=0", 1)]
    [InlineData("3 Horizontal=-1\n4 Horizontal=0", -1)]                 // wraps round to the sound board
    [InlineData("3 Horizontal=1\n54 Horizontal=0", 6)]                  // held 0.85 s: one step, a pause, then a step every 0.1 s
    [InlineData("3 Vertical=-1\n4 Vertical=0", (int)GallerySection.Clips + 100)]
    [InlineData("3 tap=ChangeGun", (int)GallerySection.Sounds + 100)]
    public void PagingInputTurnsThePageAndTheCameraFollows(string script, int expected)
    {
        using var host = new HeadlessHost(new WorldOptions { Project = fixture.Content.Project });
        host.World.Input.AddSource(ScriptedInput.Parse(script, "paging.txt"));
        var browser = Build(host.World);
        // The scripts begin at frame 3, so after two frames the browser must still be on its
        // opening page.
        host.RunFrames(2);
        Assert.Equal(0, browser.PageIndex);

        // The longest script lets go at frame 54, which leaves the camera more than a second to
        // reach the page.
        host.RunFrames(120);
        var pages = browser.Pages;
        // Past 100 the case names a section: the page is that section's first.
        int want = expected >= 100 ? pages.ToList().FindIndex(p => p.Section == (GallerySection)(expected - 100))
            : (expected + pages.Count) % pages.Count;
        Assert.Equal(want, browser.PageIndex);

        // Camera.Main is static and takes no world, so the host's world is made current before it
        // is read.
        using var _ = host.World.MakeCurrent();
        var view = Camera.Main!.ViewRect;
        // Dividing by 16 turns page pixels into the units of the camera's view. Both side edges of
        // the page must be in view, but only one edge is checked vertically.
        var origin = pages[want].Origin / 16f;
        Assert.InRange(origin.X, view.Min.X, view.Min.X + view.Size.X);
        Assert.InRange(origin.X + (GalleryLayout.PageWidth / 16f), view.Min.X, view.Min.X + view.Size.X);
        Assert.InRange(origin.Y, view.Min.Y, view.Min.Y + view.Size.Y);
    }

    /// <summary>
    /// With an empty catalog two pages remain, animators and sounds. The script steps right to the
    /// sounds, then presses play, switch and down on empty lists, which must neither throw nor
    /// leave the page.
    /// </summary>
    [Fact]
    public void AGameWithNoContentStillGetsAnEmptyGalleryItCanLeafThrough()
    {
        using var host = new HeadlessHost();
        host.World.Input.AddSource(ScriptedInput.Parse("2 Horizontal=1\n3 Horizontal=0\n4 tap=Fire1\n5 tap=ChangeGun\n6 Vertical=1", "empty.txt"));
        GalleryBrowser browser;
        using (host.World.MakeCurrent())
        {
            browser = GalleryScene.Build(host.World, new Engine.Content.AssetCatalog());
        }

        host.RunFrames(10);
        Assert.Equal([GallerySection.Animators, GallerySection.Sounds], browser.Pages.Select(p => p.Section));
        Assert.Equal(1, browser.PageIndex);
        Assert.Empty(browser.SoundBoard!.Current);
        Assert.Null(browser.SoundBoard.Playing);
    }

    /// <summary>
    /// Keeps the world current only while the scene is built; the frames are run later through the
    /// host.
    /// </summary>
    private GalleryBrowser Build(World world)
    {
        using var _ = world.MakeCurrent();
        return GalleryScene.Build(world, fixture.Catalog);
    }
}
