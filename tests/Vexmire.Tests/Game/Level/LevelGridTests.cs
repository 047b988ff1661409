using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Platform;
using Vexmire.Game.World;

namespace Vexmire.Tests.Game.Level;

/// <summary>The level's floor plan with its doors and consoles, on a small deck built in code: a west room, a
/// locked door east into a second room with a crate and a rug, a corridor south through a second locked door.</summary>
public sealed class LevelGridTests : IDisposable
{
    private static readonly string[] Rows =
    [
        "###########",
        "#...#.....#",
        "#.........#",
        "#...#..m..#",
        "#####..c###",
        "    #..#   ",
        "    #..#   ",
        "    #..#   ",
        "    ####   ",
    ];

    /// <summary>Cell (x, y) has its centre at (x, -y).</summary>
    private static readonly (string Name, int Gate, bool Locked, Bounds2D Box) WestDoor =
        ("Doors/West", 1, true, Box(3.5f, 4.5f, -2.5f, -1.5f));

    /// <summary>Two cells wide, and half a cell into the walls on either side, as a door leaf is drawn.</summary>
    private static readonly (string Name, int Gate, bool Locked, Bounds2D Box) SouthDoor =
        ("Doors/South", 2, true, Box(4.5f, 7f, -6.5f, -5.5f));

    private static readonly (int X, int Y) Spawn = (2, 2);

    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static Bounds2D Box(float left, float right, float bottom, float top) => new(new Vector2(left, bottom), new Vector2(right, top));

    private TileGrid Tiles(Vector2 origin, float cellSize = 1f)
    {
        int width = Rows.Max(r => r.Length);
        var kinds = new TileKind[width, Rows.Length];
        var solid = new bool[width, Rows.Length];
        for (int y = 0; y < Rows.Length; y++)
        {
            for (int x = 0; x < Rows[y].Length; x++)
            {
                kinds[x, y] = Rows[y][x] switch
                {
                    '#' => TileKind.Wall,
                    '.' => TileKind.Floor,
                    'm' or 'c' => TileKind.Decor,
                    _ => TileKind.Empty,
                };
                solid[x, y] = Rows[y][x] == 'c';
            }
        }

        using var _ = _host.World.MakeCurrent();
        var grid = _host.World.CreateObject("Tilemap").AddComponent<TileGrid>();
        grid.Set(kinds, origin, cellSize, solid);
        return grid;
    }

    private LevelGrid Deck(params (string Name, int GateToOpen, Vector2 Position)[] consoles) =>
        LevelGrid.FromTiles(Tiles(Vector2.Zero), [WestDoor, SouthDoor], consoles);

    public static TheoryData<int, int, bool> Cells => new()
    {
        { 1, 1, true },    // floor
        { 0, 0, false },   // wall
        { 7, 3, true },    // a rug: decor one walks over
        { 7, 4, false },   // a crate: decor in the way
        { 4, 2, true },    // under a door: walkable, the door decides
        { 0, 5, false },   // the void
        { -1, 2, false },  // off the plan
        { 11, 2, false },
        { 5, 9, false },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void ACellIsWalkableWhenItsTileIsFloorOrDecorNobodyBumpsInto(int x, int y, bool walkable)
    {
        var grid = Deck();
        Assert.Equal(walkable, grid.IsWalkable(x, y));
        Assert.Equal(walkable, grid.IsPassable(x, y, _ => true));
    }

    public static TheoryData<Bounds2D, (int, int)[]> DoorBoxes => new()
    {
        // A one-cell leaf in a one-cell doorway.
        { Box(3.5f, 4.5f, -2.5f, -1.5f), [(4, 2)] },
        // A wide leaf reaching half a cell into the walls closes only the floor between them.
        { Box(4.5f, 7f, -6.5f, -5.5f), [(5, 6), (6, 6)] },
        // Half a cell is enough: a leaf drawn to the edge keeps its cell however it rounds.
        { Box(4f, 5.5f, -6.5f, -5.5f), [(5, 6)] },
        // Less than half a cell is not: the cell beside stays open.
        { Box(4.5f, 5.9f, -6.5f, -5.5f), [(5, 6)] },
        // Two rows deep, as the front-facing door is drawn.
        { Box(4.5f, 6.5f, -7.5f, -5.5f), [(5, 6), (6, 6), (5, 7), (6, 7)] },
    };

    [Theory]
    [MemberData(nameof(DoorBoxes))]
    public void ADoorClosesTheWalkableCellsItsLeafCoversHalfOfOrMore(Bounds2D box, (int, int)[] cells)
    {
        var grid = LevelGrid.FromTiles(Tiles(Vector2.Zero), [("Door", 3, false, box)], []);
        var door = Assert.Single(grid.Doors);
        Assert.Equal(cells, door.Cells);
        Assert.All(cells, c => Assert.Same(door, grid.DoorAt(c.Item1, c.Item2)));
        Assert.False(grid.IsPassable(cells[0].Item1, cells[0].Item2, _ => false));
        Assert.True(grid.IsPassable(cells[0].Item1, cells[0].Item2, _ => true));
    }

    [Fact]
    public void ADoorThatCoversNoWalkableCellIsLeftOut()
    {
        var grid = LevelGrid.FromTiles(Tiles(Vector2.Zero), [("InTheWall", 1, true, Box(-0.5f, 0.5f, -1.5f, -0.5f)), WestDoor], []);
        Assert.Equal(["Doors/West"], grid.Doors.Select(d => d.Name));
    }

    [Fact]
    public void AFloodFillStopsAtShutDoorsAndFromAWallReachesNothing()
    {
        var grid = Deck();
        int Count(bool[,] reached) => reached.Cast<bool>().Count(r => r);
        int walkable = Enumerable.Range(0, grid.Height).Sum(y => Enumerable.Range(0, grid.Width).Count(x => grid.IsWalkable(x, y)));

        Assert.Equal(walkable, Count(grid.FloodFill(Spawn, _ => true)));
        // The west room alone: three across, three down.
        var west = grid.FloodFill(Spawn, _ => false);
        Assert.Equal(9, Count(west));
        Assert.False(west[4, 2]);
        // Through the west door, not the south one: the corridor ends at row 5.
        var east = grid.FloodFill(Spawn, d => d.GateNumber == 1);
        Assert.True(east[6, 5]);
        Assert.False(east[6, 6]);
        Assert.False(east[6, 7]);
        Assert.Equal(0, Count(grid.FloodFill((0, 0), _ => true)));
        Assert.Equal(0, Count(grid.FloodFill((-3, 40), _ => true)));
    }

    public static TheoryData<Vector2[], int[], bool> Locks => new()
    {
        // Both consoles in the west room: both doors open, the corridor's end is reached.
        { [new(1, -1), new(3, -3)], [1, 2], true },
        // The south door's console is in the east room: it is reached once the west door opens.
        { [new(1, -3), new(9, -1)], [1, 2], true },
        // Used from beside it: a console standing in the wall beside the west room still counts.
        { [new(0, -2), new(9, -1)], [1, 2], true },
        // The west door's console lies behind it: nothing opens.
        { [new(6, -2), new(1, -1)], [2], false },
        // The south door's console lies behind the south door.
        { [new(1, -1), new(5, -7)], [1], false },
    };

    [Theory]
    [MemberData(nameof(Locks))]
    public void ConsolesReachedUnlockTheirDoorsUntilNothingMoreOpens(Vector2[] consoles, int[] unlocked, bool corridorEnd)
    {
        var grid = Deck(("Objects/WestConsole", 1, consoles[0]), ("Objects/SouthConsole", 2, consoles[1]));
        var (reached, gates) = grid.OpenLocks(Spawn);
        Assert.Equal(unlocked, gates.Order());
        Assert.Equal(corridorEnd, reached[5, 7]);
        Assert.Equal(gates.Contains(1), reached[9, 2]);
    }

    public static TheoryData<int, int, bool, (int, int)[]> Steps => new()
    {
        // Beside the crate: the diagonal past its corner onto the rug is cut; sides first, then corners.
        { 6, 4, true, [(5, 4), (6, 5), (6, 3), (5, 5), (5, 3)] },
        // Above the south door, open: straight down and across the corner into its other cell.
        { 5, 5, true, [(6, 5), (5, 6), (5, 4), (6, 6), (6, 4)] },
        // The same door shut: neither.
        { 5, 5, false, [(6, 5), (5, 4), (6, 4)] },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void ADiagonalStepNeverCutsAWallCornerOrAShutDoor(int x, int y, bool doorsOpen, (int, int)[] expected)
    {
        var grid = Deck();
        Assert.Equal(expected, grid.Neighbours(x, y, _ => doorsOpen, corners: true));
        Assert.Equal(expected.Where(c => Math.Abs(c.Item1 - x) + Math.Abs(c.Item2 - y) == 1), grid.Neighbours(x, y, _ => doorsOpen));
    }

    public static TheoryData<Vector2, (int, int)> Standing => new()
    {
        // On the edge between the west room's last row and the wall under it: on the floor side.
        { new(2f, -3.5f), (2, 3) },
        // Between two floor rows: the cell the point falls in, as anywhere else.
        { new(2f, -2.5f), (2, 3) },
        // Inside the wall, off any edge: the wall.
        { new(2f, -4.2f), (2, 4) },
        // On a corner of two walls and two floors, the point's own cell a wall: the floor beside it.
        { new(1.5f, -3.5f), (2, 3) },
        // On a corner with nothing walkable: the point's own cell.
        { new(0.5f, -4.5f), (1, 5) },
    };

    [Theory]
    [MemberData(nameof(Standing))]
    public void AThingOnACellEdgeStandsOnItsFloorSide(Vector2 at, (int, int) cell)
    {
        Assert.Equal(cell, Deck().StandingCell(at));
    }

    [Fact]
    public void CellsAndWorldPointsMapBothWaysWithTheTilesOriginAndSize()
    {
        var grid = LevelGrid.FromTiles(Tiles(new Vector2(10f, 5f), cellSize: 2f), [], []);
        Assert.Equal(new Vector2(10f + (2f * 3), 5f - (2f * 4)), grid.CentreOf(3, 4));
        Assert.Equal((3, 4), grid.CellOf(grid.CentreOf(3, 4) + new Vector2(0.9f, -0.9f)));
        Assert.Equal((3, 4), grid.CellOf(grid.CentreOf(3, 4) - new Vector2(0.9f, -0.9f)));
        Assert.Equal((-1, -1), grid.CellOf(new Vector2(8f, 7f)));
    }

    [Fact]
    public void ABuiltWorldGivesItsDoorsAndDoorConsolesWithTheirNumbers()
    {
        Tiles(Vector2.Zero);
        var world = _host.World;
        using var _ = world.MakeCurrent();
        var doors = world.CreateObject("Doors");
        var door = world.CreateObject("South");
        door.Transform.SetParent(doors.Transform);
        door.Transform.LocalPosition = new Vector3(5.5f, -6.5f, 0f);
        door.AddComponent<BoxCollider2D>().Size = new Vector2(2f, 1f);
        var trigger = door.AddComponent<BoxCollider2D>();
        (trigger.Size, trigger.IsTrigger) = (new Vector2(4f, 4f), true);
        var gates = door.AddComponent<Gates>();
        (gates.gateNumber, gates.gateLocked) = (2, true);
        door.GetComponents<BoxCollider2D>()[0].Offset = new Vector2(0f, 0.5f);

        var console = world.CreateObject("Console");
        console.Transform.LocalPosition = new Vector3(9f, -1f, 0f);
        var use = console.AddComponent<IteractController>();
        (use.iteractObject, use.gateToOpen) = (IteractObject.gateUnlocker, 2);
        var locker = world.CreateObject("Locker");
        locker.AddComponent<IteractController>().iteractObject = IteractObject.locker;

        var grid = LevelGrid.FromWorld(world)!;
        var found = Assert.Single(grid.Doors);
        Assert.Equal(("Doors/South", 2, true), (found.Name, found.GateNumber, found.Locked));
        Assert.Equal([(5, 6), (6, 6)], found.Cells);
        Assert.Equal([new LevelConsole("Console", 2, (9, 1))], grid.Consoles);
        Assert.True(grid.OpenLocks(Spawn).Reached[5, 7]);
    }

    [Fact]
    public void AWorldWithoutATileMapHasNoPlan()
    {
        _host.World.CreateObject("Nothing");
        Assert.Null(LevelGrid.FromWorld(_host.World));
    }
}
