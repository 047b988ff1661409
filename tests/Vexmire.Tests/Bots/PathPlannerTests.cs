/*
 * Checks the bot's path finding on small maps drawn as text. Build turns a drawing into a tile
 * grid, crates and doors in a headless world; after one frame BotFloorPlan.Read takes a plan from
 * that world, and PathPlanner.Find searches it. The tests compare the path's ends and length with
 * values counted by hand. Cells are (column, row) from the drawing's top left, and the world is
 * kept current for the whole of each test.
 */
using System.Numerics;
using Vexmire.Bots;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Platform;
using Vexmire.Game.World;

namespace Vexmire.Tests.Bots;

/// <summary>The bot's planner on small floor plans built in a headless world: walls from the tile map, a crate
/// standing on the floor, doors with their locks.</summary>
public sealed class PathPlannerTests
{
    // '#' wall, '.' floor, 'S' start, 'G' goal, 'D' an unlocked door, 'L' a locked door, 'C' a crate on the floor.
    public static TheoryData<string, string[], float?> Plans => new()
    {
        { "a straight corridor", ["#######", "#S...G#", "#######"], 4f },
        { "a diagonal across a room", ["######", "#S...#", "#....#", "#...G#", "######"], 1f + (2f * 1.41421356f) },
        { "round a wall's end", ["#######", "#S#..G#", "#.#.###", "#...###", "#######"], 8f },
        { "through an unlocked door", ["#######", "#S.D.G#", "#######"], 4f },
        { "a locked door is the only way", ["#######", "#S.L.G#", "#######"], null },
        { "round a locked door by the long way", ["#######", "#S.L.G#", "#.###.#", "#.....#", "#######"], 8f },
        { "a crate fills the corridor", ["#######", "#S.C.G#", "#######"], null },
        { "no corner is cut", ["#####", "#S#.#", "##.G#", "#####"], null },
        { "walled in", ["#####", "#S#G#", "#####"], null },
    };

    /// <summary>
    /// A straight step costs 1 and a diagonal one the square root of 2. In the open room the goal
    /// is 3 columns and 2 rows away, so the best path is two diagonals and one straight step, about
    /// 3.83. In the corner case S and the floor at (2, 2) touch only diagonally between two walls,
    /// so no path may exist. A null length stands for that.
    /// </summary>
    [Theory]
    [MemberData(nameof(Plans))]
    public void ThePlannerFindsTheCheapestWayOrNone(string what, string[] rows, float? length)
    {
        using var host = new HeadlessHost(new WorldOptions { Paths = WorldPaths.Temporary() });
        using var _ = host.World.MakeCurrent();
        var (grid, start, goal) = Build(host.World, rows);
        // The frame runs after building and before reading, so the plan is taken from a world that
        // has processed its new objects.
        host.RunFrames(1);

        var plan = BotFloorPlan.Read(host.World)!;
        var path = PathPlanner.Find(plan, start, goal);

        if (length is null)
        {
            Assert.True(path is null, $"{what}: a path was found");
            // The flood fill must agree with the search in both directions: unreachable here,
            // reachable at the end of the test. A rule changed in only one of them, such as corner
            // cutting, shows up as a mismatch.
            Assert.False(plan.Reachable(start)[goal.X, goal.Y], $"{what}: the flood fill reaches the goal");
            return;
        }

        Assert.True(path is not null, $"{what}: no path");
        Assert.Equal(start, path[0]);
        Assert.Equal(goal, path[^1]);
        // Compared to three decimals because sums of diagonal steps are not exact in floating
        // point.
        Assert.Equal(length.Value, PathPlanner.Length(path), 3);
        Assert.All(path, c => Assert.True(PathPlanner.IsOpen(plan, c.X, c.Y), $"{what}: the path crosses closed cell {c}"));
        Assert.True(plan.Reachable(start)[goal.X, goal.Y]);
    }

    /// <summary>
    /// The plan is read once, while the door is locked, and is not read again. The later answers
    /// can change only if the search looks at the door's present lock state, so a plan that stored
    /// the state when read would fail here.
    /// </summary>
    [Fact]
    public void UnlockingADoorOpensTheWayAndLockingItClosesItAgain()
    {
        using var host = new HeadlessHost(new WorldOptions { Paths = WorldPaths.Temporary() });
        using var _ = host.World.MakeCurrent();
        var (grid, start, goal) = Build(host.World, ["#######", "#S.L.G#", "#######"]);
        host.RunFrames(1);
        var plan = BotFloorPlan.Read(host.World)!;
        var door = Assert.Single(plan.Doors);
        Assert.Null(PathPlanner.Find(plan, start, goal));

        door.gateLocked = false;
        // From (1, 1) to (5, 1) through the door at (3, 1) is 4 straight steps; the door cell
        // costs no extra.
        Assert.Equal(4f, PathPlanner.Length(PathPlanner.Find(plan, start, goal)!));
        Assert.Same(door, plan.DoorAt(3, 1));

        door.LockGate();
        Assert.Null(PathPlanner.Find(plan, start, goal));
    }

    /// <summary>
    /// Uses the overload of Find that takes a test for goal cells in place of a single goal. The
    /// floor cells beside the crate are (6, 1), (6, 2) and (7, 2). The first is 5 straight steps
    /// from the start, while (6, 2) costs 4 plus a diagonal, about 5.41, so the path must end at
    /// (6, 1).
    /// </summary>
    [Fact]
    public void AGoalOfManyCellsEndsAtTheNearestOfThem()
    {
        using var host = new HeadlessHost(new WorldOptions { Paths = WorldPaths.Temporary() });
        using var _ = host.World.MakeCurrent();
        // A console stands in a crate's place; any floor cell beside it will do.
        var (grid, start, _) = Build(host.World, ["#########", "#S.....C#", "#.......#", "#########"]);
        host.RunFrames(1);
        var plan = BotFloorPlan.Read(host.World)!;
        var console = grid.CentreOf(7, 1);

        var near = plan.OpenCellsNear(console, 1.5f).ToHashSet();
        var path = PathPlanner.Find(plan, start, (x, y) => near.Contains((x, y)), (7, 1), 1.6f);

        Assert.DoesNotContain((7, 1), near);
        Assert.NotNull(path);
        Assert.Equal((6, 1), path[^1]);
        Assert.Equal(5f, PathPlanner.Length(path));
    }

    /// <summary>
    /// Returns the grid with the start and goal cells. A drawing without S or G gives (0, 0) for
    /// the missing one, so a caller must not use it, as the many-goal test ignores its goal.
    /// </summary>
    private static (TileGrid Grid, (int X, int Y) Start, (int X, int Y) Goal) Build(World world, string[] rows)
    {
        int w = rows.Max(r => r.Length), h = rows.Length;
        var kinds = new TileKind[w, h];
        (int, int) start = default, goal = default;
        var map = world.CreateObject("Tilemap");
        var grid = map.AddComponent<TileGrid>();
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Rows shorter than the widest one are filled up with wall.
                char c = x < rows[y].Length ? rows[y][x] : '#';
                // Crates and doors stand on floor tiles, so the tile map alone calls their cells
                // open. Whatever blocks them has to come from the objects placed below.
                kinds[x, y] = c == '#' ? TileKind.Wall : TileKind.Floor;
                // Rows count downwards while world y goes up, so row 2 lies at y = -2.
                var at = new Vector3(x, -y, 0f);
                switch (c)
                {
                    case 'S':
                        start = (x, y);
                        break;
                    case 'G':
                        goal = (x, y);
                        break;
                    case 'C':
                        var crate = world.CreateObject("Crate");
                        crate.Transform.Position = at;
                        crate.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 1f);
                        break;
                    case 'D' or 'L':
                        var door = world.CreateObject("Door");
                        door.Transform.Position = at;
                        door.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 1f);
                        // Both letters build the same door with the same collider; only the lock
                        // differs.
                        door.AddComponent<Gates>().gateLocked = c == 'L';
                        break;
                }
            }
        }

        // Set once the whole array is filled. The zero origin and cell size 1 go with the
        // positions given to the crates and doors above; changing one without the other would
        // shift the objects off their cells.
        grid.Set(kinds, Vector2.Zero, 1f);
        return (grid, start, goal);
    }
}
