/*
 * Builds a small content folder on disk, loads it and checks what a tilemap in a scene file turns
 * into: a TileGrid to query, merged wall colliders and sprites for floors and walls. The
 * constructor writes the project, palette and sprites, and a test then writes scenes/Room.json
 * before calling the loader. For tests that run the scene the order is load, attach the content to
 * the host's world, load the scene by name and run frames. The mistakes test stops after loading,
 * since errors are already known by then.
 */
using System.Numerics;
using Vexmire.Engine.Content;
using Vexmire.Engine.Content.Scenes;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;

namespace Vexmire.Engine.Tests.Content;

public sealed class TileMapTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder of its own. The random
    /// suffix keeps tests running at the same time from writing over or deleting one another's
    /// files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vexmire-tiles-" + Guid.NewGuid().ToString("N")[..8]);

    private readonly ContentLoader _loader = ContentLoader.WithStandardAssets(new ComponentTypes());

    /// <summary>
    /// Sets up the names that tests refer to: layer 12 as Walls, the sorting layers Floor and
    /// Default, and the sprites t/floor, t/top and t/face. The scene Room is declared here, but its
    /// file must be written by the test before it loads.
    /// </summary>
    public TileMapTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
        Directory.CreateDirectory(Path.Combine(_root, "sprites"));
        File.WriteAllText(Path.Combine(_root, "project.json"), """
            { "scenes": ["Room"], "tags": ["Walls"], "layers": { "12": "Walls" }, "sortingLayers": ["Floor", "Default"] }
            """);
        File.WriteAllText(Path.Combine(_root, "sprites", "palette.txt"), "grey #808080\n");
        File.WriteAllText(Path.Combine(_root, "sprites", "t.sprite"), """
            legend
              g grey
            size 2 2
            pivot top-left
            frame floor
            gg
            gg
            frame top
            gg
            gg
            frame face
            gg
            gg
            """);
    }

    /// <summary>
    /// Deletes the whole folder after the test case, scene file included.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Has 15 wall cells and 5 floor cells. The pillar in the third row touches the bottom wall,
    /// which is what makes merging and the choice between face and top worth testing. Cell counts,
    /// box counts and the ray below depend on this exact layout.
    /// </summary>
    private const string Room = """
        {
          "tilemap": {
            "origin": [0, 0],
            "legend": {
              "#": { "kind": "wall", "sprites": ["t/top"], "faces": ["t/face"] },
              ".": { "kind": "floor", "sprites": ["t/floor"] }
            },
            "rows": [
              "#####",
              "#...#",
              "#.#.#",
              "#####"
            ]
          }
        }
        """;

    /// <summary>
    /// Rows of 4, 7 and 3 cells with an origin away from zero and a cell size of 2, so mixing up
    /// width, origin or scale gives a wrong answer. The c and m entries are the same decor apart
    /// from the solid flag.
    /// </summary>
    private const string RaggedRoom = """
        {
          "tilemap": {
            "origin": [10, 5],
            "cellSize": 2,
            "legend": {
              "#": { "kind": "wall", "sprites": ["t/top"] },
              ".": { "kind": "floor", "sprites": ["t/floor"] },
              "c": { "kind": "decor", "sprites": ["t/top"], "under": ".", "solid": true },
              "m": { "kind": "decor", "sprites": ["t/top"], "under": "." },
              " ": { "kind": "empty" }
            },
            "rows": [
              "####",
              "#.cm  #",
              "###"
            ]
          }
        }
        """;

    /// <summary>
    /// Coordinates are column, then row counted from the top. Cells off the map or past the end of
    /// a short row must answer Empty and not solid instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0, 0, TileKind.Wall, true)]
    [InlineData(1, 1, TileKind.Floor, false)]
    [InlineData(2, 1, TileKind.Decor, true)]
    [InlineData(3, 1, TileKind.Decor, false)]  // decor a body walks over
    [InlineData(4, 1, TileKind.Empty, false)]  // a blank in the legend
    [InlineData(6, 1, TileKind.Wall, true)]    // the longest row sets the width
    [InlineData(3, 2, TileKind.Empty, false)]  // past the end of a short row
    [InlineData(-1, 0, TileKind.Empty, false)] // outside the map
    [InlineData(0, 3, TileKind.Empty, false)]
    public void TheFloorPlanIsKeptOnTheMapCellForCell(int x, int y, TileKind kind, bool solid)
    {
        File.WriteAllText(Path.Combine(_root, "scenes", "Room.json"), RaggedRoom);
        var content = _loader.Load(_root);
        Assert.Empty(content.Errors);
        using var host = new HeadlessHost(new WorldOptions { Project = content.Project });
        content.Attach(host.World);
        host.World.Scenes.LoadNow("Room");
        host.RunFrames(1);

        var plan = host.World.Find("Tilemap")!.GetComponent<TileGrid>()!;
        Assert.Equal((7, 3), (plan.Width, plan.Height));
        Assert.Equal(kind, plan.KindAt(x, y));
        Assert.Equal(solid, plan.IsSolid(x, y));
        // Rows run down the world's y axis from the origin, a cell's size apart; any point of a cell is in it.
        var centre = plan.CentreOf(x, y);
        // The origin is the centre of cell (0, 0), not its corner: cell (3, 1) is at (10 + 6, 5 -
        // 2) = (16, 3). This holds for cells outside the map too, so (-1, 0) is at (8, 5).
        Assert.Equal(new Vector2(10f + (2f * x), 5f - (2f * y)), centre);
        // Half a cell is 1, so 0.9 stays just inside, and the two lines try opposite corners. For
        // cell (-1, 0), x = 8.9 works out at -0.05 cells from the left edge of column 0. That must
        // round down to -1, as cutting off the fraction would give 0.
        Assert.Equal((x, y), plan.CellOf(centre + new Vector2(0.9f, -0.9f)));
        Assert.Equal((x, y), plan.CellOf(centre - new Vector2(0.9f, -0.9f)));
    }

    [Fact]
    public void WallsMergeIntoFewBoxesThatBlockRaysAndFloorsBecomeSprites()
    {
        File.WriteAllText(Path.Combine(_root, "scenes", "Room.json"), Room);
        var content = _loader.Load(_root);
        Assert.Empty(content.Errors);
        using var host = new HeadlessHost(new WorldOptions { Project = content.Project });
        content.Attach(host.World);
        host.World.Scenes.LoadNow("Room");
        host.RunFrames(2);

        var map = host.World.Find("Tilemap")!;
        var boxes = map.GetComponentsInChildren<BoxCollider2D>();
        // Fifteen wall cells in six boxes: the top row, the two side columns, the pillar reaching into the bottom
        // row, and the two bottom-row pieces left on either side of it.
        Assert.Equal(6, boxes.Count);
        Assert.All(boxes, b => Assert.Equal("Walls", b.Tag));
        Assert.All(boxes, b => Assert.Equal(12, b.gameObject.Layer));
        // With cells of size 1 the total area must equal the number of wall cells, 20 - 5 = 15.
        // This catches boxes that overlap or leave a gap, which the count of six would not.
        Assert.Equal(20f - 5f, boxes.Sum(b => b.Size.X * b.Size.Y));

        var floors = map.Transform.Find("Floor")!.SceneObject.GetComponentsInChildren<SpriteRenderer>();
        Assert.Equal(5, floors.Count);
        Assert.All(floors, f => Assert.Equal("Floor", f.SortingLayer));

        // A wall shows its face where no wall stands below it: the top row's three middle cells and the whole
        // bottom row; the rest show their tops.
        var wallSprites = map.Transform.Find("Walls")!.SceneObject.GetComponentsInChildren<SpriteRenderer>();
        Assert.Equal(8, wallSprites.Count(s => s.Sprite!.Name == "t/face"));
        Assert.Equal(7, wallSprites.Count(s => s.Sprite!.Name == "t/top"));

        // Physics2D's static calls work on the current world, so the host's world has to be made
        // current before the raycast. It stays so until the end of the test.
        using var _ = host.World.MakeCurrent();
        // Starts on the floor cell in column 1 of the third row and runs right into the pillar in
        // column 2, whose left edge is at 2 - 0.5 = 1.5.
        var hit = Physics2D.Raycast(new Vector2(1f, -2f), Vector2.UnitX, 10f, -1);
        Assert.True(hit);
        Assert.Equal(1.5f, hit.Point.X, 3);
    }

    /// <summary>Furniture that looks solid is solid: a solid decor cell stops rays and bodies like a wall, while
    /// plain decor (an open door, a rug) is walked over.</summary>
    [Fact]
    public void SolidDecorBlocksLikeAWallAndPlainDecorDoesNot()
    {
        // One row with solid decor in column 1 and plain decor in column 3, both standing on
        // floor. There are no walls, so any collider found must come from the decor.
        File.WriteAllText(Path.Combine(_root, "scenes", "Room.json"), """
            {
              "tilemap": {
                "origin": [0, 0],
                "legend": {
                  ".": { "kind": "floor", "sprites": ["t/floor"] },
                  "c": { "kind": "decor", "sprites": ["t/top"], "under": ".", "solid": true },
                  "d": { "kind": "decor", "sprites": ["t/top"], "under": "." }
                },
                "rows": [ ".c.d." ]
              }
            }
            """);
        var content = _loader.Load(_root);
        Assert.Empty(content.Errors);
        using var host = new HeadlessHost(new WorldOptions { Project = content.Project });
        content.Attach(host.World);
        host.World.Scenes.LoadNow("Room");
        host.RunFrames(2);

        // A single box shows that neither the plain decor nor the floor beneath either piece gets
        // a collider. The solid piece takes the same tag and layer as a wall.
        var box = Assert.Single(host.World.Find("Tilemap")!.GetComponentsInChildren<BoxCollider2D>());
        Assert.Equal("Walls", box.Tag);
        Assert.Equal(12, box.gameObject.Layer);
        using var _ = host.World.MakeCurrent();
        // The ray meets the solid cell at its left edge, 1 - 0.5 = 0.5. The next ray starts at x =
        // 2, beyond that box, and passes through the plain decor in column 3 without a hit.
        Assert.Equal(0.5f, Physics2D.Raycast(new Vector2(0f, 0f), Vector2.UnitX, 10f, -1).Point.X, 3);
        Assert.False(Physics2D.Raycast(new Vector2(2f, 0f), Vector2.UnitX, 10f, -1));
    }

    /// <summary>
    /// A row holds part of a tilemap body, the JSON path of the error and a piece of its message.
    /// Paths count rows from 0, but the column in the message counts from 1, so the x in "#x#" is
    /// in rows[0] at column 2. Expected paths stop at the part that is wrong, such as one sprite in
    /// a list.
    /// </summary>
    [Theory]
    [InlineData("\"rows\": [\"#x#\"]", "$.tilemap.rows[0]", "column 2: 'x' is not in the legend")]
    [InlineData("\"legend\": { \"#\": { \"kind\": \"wal\" } }, \"rows\": []", "$.tilemap.legend.#", "wants { \"kind\"")]
    [InlineData("\"legend\": { \"#\": { \"kind\": \"wall\", \"sprites\": [\"t/tpo\"] } }, \"rows\": []", "$.tilemap.legend.#.sprites[0]", "no sprite 't/tpo' (did you mean 't/top'?)")]
    [InlineData("\"wallLayer\": 12, \"rows\": []", "$.tilemap.wallLayer", "wants a non-empty string")]
    [InlineData("\"wallLayer\": \"Wals\", \"rows\": []", "$.tilemap.wallLayer", "no layer 'Wals' in the project (did you mean 'Walls'?)")]
    [InlineData("\"floorSortingLayer\": [\"Floor\"], \"rows\": []", "$.tilemap.floorSortingLayer", "wants a non-empty string")]
    [InlineData("\"wallSortingLayer\": \"Flor\", \"rows\": []", "$.tilemap.wallSortingLayer", "no sorting layer 'Flor' in the project (did you mean 'Floor'?)")]
    [InlineData("\"legend\": { \"#\": { \"kind\": 5 } }, \"rows\": []", "$.tilemap.legend.#", "wants { \"kind\"")]
    [InlineData("\"rows\": [\"#\", 7]", "$.tilemap.rows[1]", "wants a string of cells")]
    [InlineData("\"legend\": { \"c\": { \"kind\": \"decor\", \"solid\": \"yes\" } }, \"rows\": []", "$.tilemap.legend.c.solid", "wants true or false")]
    [InlineData("\"legend\": { \"f\": { \"kind\": \"floor\", \"solid\": true } }, \"rows\": []", "$.tilemap.legend.f.solid", "only decor can be solid, not floor")]
    [InlineData("\"cellSize\": 0, \"rows\": []", "$.tilemap.cellSize", "wants a size above 0, not 0")]
    [InlineData("\"cellSize\": -2, \"rows\": []", "$.tilemap.cellSize", "wants a size above 0, not -2")]
    public void TileMapMistakesNameTheirPlace(string body, string where, string problem)
    {
        // Rows that bring no legend get a valid one, so that a missing legend does not add an
        // error of its own to the single one expected.
        string legend = body.Contains("\"legend\"") ? string.Empty : "\"legend\": { \"#\": { \"kind\": \"wall\" } }, ";
        File.WriteAllText(Path.Combine(_root, "scenes", "Room.json"), $$"""{ "tilemap": { {{legend}}{{body}} } }""");
        var content = _loader.Load(_root);
        var error = Assert.Single(content.Errors);
        Assert.Equal(where, error.Where);
        Assert.Contains(problem, error.Problem);
    }
}
