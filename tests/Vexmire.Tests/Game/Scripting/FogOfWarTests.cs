/*
 * Tests that fog over the map lifts where the hero has been, and that the minimap draws just the
 * lifted pieces. Strip builds the level: a tile grid, three pieces of fog with trigger areas, and
 * a Minimap. A test then sends a visitor to a room, runs frames so the triggers are noticed, and
 * compares Revealed with Drawn, which both list west, middle, east. The expected sizes and
 * positions come from Rows and Origin, so a change to the plan must be carried into the piece
 * columns and those numbers.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.UI;
using Vexmire.Game.World;
using Vexmire.Tests.Game.Level;

namespace Vexmire.Tests.Game.Scripting;

/// <summary>The map's fog pieces and the minimap drawn under them, on a three-room strip built in code: the hero
/// spawns in the west room, the middle room is next door, the east room he never reaches.</summary>
public sealed class FogOfWarTests
{
    /// <summary>
    /// The first row is the top one. Walls in columns 5-6 and 11-12 part the rooms in row 1, while
    /// row 2 runs open through all three. The pieces are cut between those wall columns, so each
    /// room keeps its own walls.
    /// </summary>
    private static readonly string[] Rows =
    [
        "##################",
        "#....##....##..k.#",
        "#................#",
        "##################",
    ];

    /// <summary>Cell (x, y) has its centre at (x, 2 - y): the hero's spawn (2, 1) is in the west room.</summary>
    private static readonly Vector2 Origin = new(0f, 2f);

    /// <summary>
    /// The middle of columns 6 to 11, on row 1: (6 + 11) / 2 is 8.5, and 2 - 1 is 1.
    /// </summary>
    private static readonly Vector2 MiddleRoom = new(8.5f, 1f);

    private sealed class Strip : IDisposable
    {
        public Strip(Action<LevelRig>? more = null)
        {
            Rig = new LevelRig("Level2", r =>
            {
                var grid = r.World.CreateObject("Tilemap").AddComponent<TileGrid>();
                grid.Set(Kinds(), Origin, 1f);
                West = Piece(r.World, "West", 0, 5);
                Middle = Piece(r.World, "Middle", 6, 11);
                East = Piece(r.World, "East", 12, 17);
                var panel = r.Level.canvas!.CreateChild("Minimap");
                panel.AddComponent<RectTransform>();
                var map = r.World.CreateObject("Map").AddComponent<Minimap>();
                map.map = panel;
                Map = map;
                // Comes last, so a test can add objects or set control flags with the grid, fog
                // and map already there.
                more?.Invoke(r);
            });
        }

        public LevelRig Rig { get; }

        public FogOfWar West { get; private set; } = null!;

        public FogOfWar Middle { get; private set; } = null!;

        public FogOfWar East { get; private set; } = null!;

        public Minimap Map { get; private set; } = null!;

        /// <summary>
        /// Same order as Drawn, because the tests compare the two lists position by position.
        /// </summary>
        public bool[] Revealed => [West.Revealed, Middle.Revealed, East.Revealed];

        public bool[] Drawn => [.. Map.Pieces.Select(p => p.Piece.ActiveInHierarchy)];

        public void Dispose() => Rig.Dispose();

        /// <summary>
        /// Covers columns x0 to x1, both included, over the full height. For 0 to 5 the centre is x
        /// 2.5 and the width 6, so the area spans -0.5 to 5.5, exactly where the middle piece
        /// begins. Vertically it is centred on 0.5 with height 4, from -1.5 to 2.5, which holds all
        /// four rows.
        /// </summary>
        private static FogOfWar Piece(Engine.Core.World world, string name, int x0, int x1)
        {
            var piece = world.CreateObject(name);
            piece.Layer = 16;
            piece.Transform.Position = new Vector3((x0 + x1) / 2f, 2f - 1.5f, 0f);
            piece.AddComponent<SpriteRenderer>();
            var area = piece.AddComponent<BoxCollider2D>();
            area.Size = new Vector2(x1 - x0 + 1, Rows.Length);
            // A trigger notices the hero without blocking his way.
            area.IsTrigger = true;
            return piece.AddComponent<FogOfWar>();
        }

        private static TileKind[,] Kinds()
        {
            var kinds = new TileKind[Rows[0].Length, Rows.Length];
            for (int y = 0; y < Rows.Length; y++)
            {
                for (int x = 0; x < Rows[y].Length; x++)
                {
                    // The grid is indexed column first, the text row first. Characters other than
                    // '#' and 'k' count as floor. Rows must not be longer than the first, whose
                    // length sizes the array.
                    kinds[x, y] = Rows[y][x] switch { '#' => TileKind.Wall, 'k' => TileKind.Decor, _ => TileKind.Floor };
                }
            }

            return kinds;
        }
    }

    /// <summary>
    /// The last case has the hero's tag without being him, so the tag alone must not lift the fog.
    /// </summary>
    [Theory]
    [InlineData(Visitor.Hero, true)]
    [InlineData(Visitor.Companion, false)]
    [InlineData(Visitor.Enemy, false)]
    [InlineData(Visitor.TaggedLikeTheHero, false)]
    public void APieceIsRevealedWhereTheHeroHasBeenAndNowhereElse(Visitor who, bool middleRevealed)
    {
        using var strip = new Strip();
        var rig = strip.Rig;
        rig.Host.RunFrames(3);
        // He spawned in the west room: it is on the map, the other two are dark.
        Assert.Equal([true, false, false], strip.Revealed);

        Visitors.Send(rig.World, rig, who, MiddleRoom);
        rig.Host.RunFrames(5);

        Assert.Equal([true, middleRevealed, false], strip.Revealed);
        Assert.Equal(strip.Revealed, strip.Drawn);
        // A revealed piece stops listening; a dark one still waits for the hero.
        Assert.Equal(!middleRevealed, strip.Middle.GetComponent<Collider2D>()!.Enabled);
        Assert.True(strip.East.GetComponent<Collider2D>()!.Enabled);
    }

    [Fact]
    public void LeavingARevealedPieceKeepsItRevealed()
    {
        using var strip = new Strip();
        var rig = strip.Rig;
        Visitors.Send(rig.World, rig, Visitor.Hero, MiddleRoom);
        rig.Host.RunFrames(5);
        // Back to his spawn in the west room, which takes him out of the middle piece's area.
        Visitors.Send(rig.World, rig, Visitor.Hero, new Vector2(2f, 1f));
        rig.Host.RunFrames(5);

        Assert.Equal([true, true, false], strip.Revealed);
        Assert.Equal(strip.Revealed, strip.Drawn);
    }

    [Fact]
    public void UnhideAllMapRevealsAPieceNobodyVisited()
    {
        using var strip = new Strip();
        strip.Rig.Host.RunFrames(2);
        // Despite its name, the call lifts only the piece it is made on: the middle one must stay
        // dark.
        strip.East.UnhideAllMap();
        strip.Rig.Host.RunFrames(1);

        Assert.Equal([true, false, true], strip.Revealed);
        Assert.Equal(strip.Revealed, strip.Drawn);
        Assert.False(strip.East.GetComponent<Collider2D>()!.Enabled);
    }

    [Fact]
    public void WithShowAllMapsEveryPieceIsDrawnFromTheStart()
    {
        // The flag is set while the level is being built, so it is in place before the frame this
        // test runs.
        using var strip = new Strip(r => r.Control.showAllMaps = true);
        strip.Rig.Host.RunFrames(1);

        Assert.Equal([true, true, true], strip.Revealed);
        Assert.Equal(strip.Revealed, strip.Drawn);
    }

    [Fact]
    public void TheMapDrawsEachPiecesFloorAndWallsAndFollowsTheHero()
    {
        using var strip = new Strip();
        var rig = strip.Rig;
        rig.Host.RunFrames(2);
        var map = strip.Map;

        // One picture pixel per cell, with the border around the plan.
        var panel = map.map!.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(18f + (2f * map.border), 4f + (2f * map.border)), panel.SizeDelta);

        // The west piece covers columns 0 to 5: its walls and floor, cell for cell, and nothing of the next room.
        var west = map.Pieces.Single(p => p.Fog == strip.West).Piece;
        // Adds up width times height, so it does not matter how the map joins cells into
        // rectangles. At one pixel per cell the area equals the cell count: for the west piece 15
        // wall cells and 9 floor cells, together its 6 by 4.
        float Area(string kind) => west.Transform.Children.Where(c => c.SceneObject.Name == kind)
            .Sum(c => c.SceneObject.GetComponent<RectTransform>()!.SizeDelta.X * c.SceneObject.GetComponent<RectTransform>()!.SizeDelta.Y);
        int Count(char[] kinds) => Rows.Sum(row => row[..6].Count(kinds.Contains));
        Assert.Equal(Count(['#']), Area("Wall"));
        // Decor cells are drawn as floor, so 'k' is counted with '.'.
        Assert.Equal(Count(['.', 'k']), Area("Floor"));
        // The right edge of each rectangle must stay within the border plus the piece's six
        // columns, or it would reach into the next room.
        Assert.All(west.Transform.Children, c =>
            Assert.InRange(c.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition.X + c.SceneObject.GetComponent<RectTransform>()!.SizeDelta.X, 0f, map.border + 6f));

        // The hero's marker sits on his cell: cell (2, 1)'s centre is 2.5 pixels in and 1.5 down, past the border.
        var marker = map.HeroMarker!;
        Assert.Equal(new Vector2(map.border + 2.5f, -(map.border + 1.5f)), marker.AnchoredPosition);
        Visitors.Send(rig.World, rig, Visitor.Hero, MiddleRoom);
        // One frame is enough here: the marker follows the hero's position and needs no trigger.
        rig.Host.RunFrames(1);
        Assert.Equal(map.PanelPoint(rig.Player.transform.Position2), marker.AnchoredPosition);
        // Panel points are measured from the top left corner with y negative downwards: 8.5 + 0.5
        // gives 9 across, and (2 - 1) + 0.5 gives 1.5 down.
        Assert.Equal(new Vector2(map.border + 9f, -(map.border + 1.5f)), map.PanelPoint(MiddleRoom));
    }

    [Fact]
    public void AConsolesMarkerIsPinnedUntilItIsPutAway()
    {
        // Filled in by the build callback and kept out here so that the test can switch the marker
        // off later.
        ComputerMapMarker? marker = null;
        using var strip = new Strip(r =>
        {
            var console = r.World.CreateObject("Console");
            // The centre of the 'k' cell, column 15 of row 1, in the east room.
            console.Transform.Position = new Vector3(15f, 1f, 0f);
            marker = console.CreateChild("MapMarker").AddComponent<ComputerMapMarker>();
        });
        var rig = strip.Rig;
        rig.Host.RunFrames(2);

        // Pinned over the fog: the east room is still dark.
        Assert.False(strip.East.Revealed);
        // Pins can also hold inactive entries, so only the active ones are counted.
        var pin = Assert.Single(strip.Map.Pins, p => p.gameObject.ActiveSelf);
        Assert.Equal(strip.Map.PanelPoint(new Vector2(15f, 1f)), pin.AnchoredPosition);

        marker!.gameObject.SetActive(false);
        // The map drops the pin on its next frame, not at the moment the marker is switched off.
        rig.Host.RunFrames(1);
        Assert.DoesNotContain(strip.Map.Pins, p => p.gameObject.ActiveSelf);
    }
}
