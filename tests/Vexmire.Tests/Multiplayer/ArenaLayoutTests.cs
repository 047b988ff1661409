/*
 * Builds each arena's scene into a fresh world and inspects it as placed, without running a frame.
 * Build returns a BuiltArena holding the world, its temporary paths and an ArenaMap over the
 * single tile grid, and the test that asked for it disposes of it. World positions are turned into
 * grid cells first, and walking distances from a cell then tell both how far another cell is and
 * whether it can be reached at all. ArenaNames feeds the theories, so a new scene with the prefix
 * is tested without being listed here, and other arena tests use the same list.
 */
using System.Numerics;
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.UI;
using Vexmire.Game.Level;
using Vexmire.Game.World;
using Vexmire.UI.Screens;

namespace Vexmire.Tests.Multiplayer;

/// <summary>Every arena on the real content, as built: four fair starts on open floor that can reach each other,
/// usable objects where a character can stand, and the rig wired to the HUD.</summary>
public sealed class ArenaLayoutTests
{
    public const string ArenaPrefix = "Multiplayer_Level";

    /// <summary>Starts closer than this (in cells) put two players in each other's sights at the first frame.</summary>
    public const int MinSpawnSpacing = 8;

    /// <summary>How much farther one start's nearest rival may be than another's, by walking distance.</summary>
    public const float MaxRivalDistanceRatio = 1.3f;

    /// <summary>
    /// Loading the content is shared by these tests; the worlds built from it are not.
    /// </summary>
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    /// <summary>The arenas with a scene, in name order.</summary>
    public static List<string> ArenaNames => [.. Content.Value.SceneNames.Where(static s => s.StartsWith(ArenaPrefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal)];

    /// <summary>
    /// Reading this loads the content if nothing has yet, because the names come from its scenes.
    /// </summary>
    public static TheoryData<string> Arenas => new(ArenaNames);

    [Fact]
    public void EveryArenaTheLobbyCanPickIsBuilt()
    {
        var built = Content.Value.SceneNames.ToHashSet();
        // Covers the names numbered 0 to 15. A scene absent from the content is tolerated below
        // only if the project lists it as planned, and number 0 must exist in any case.
        var missing = Enumerable.Range(0, 16).Select(static n => ArenaPrefix + n).Where(s => !built.Contains(s)).ToList();
        var planned = Content.Value.Project.PlannedScenes.ToHashSet();
        Assert.All(missing, s => Assert.Contains(s, planned));
        Assert.Contains(ArenaPrefix + "0", built);
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void FourStartsStandOnOpenFloorApartAndFairlyAndEachReachesTheOthers(string arena)
    {
        using var built = Build(arena);
        var map = built.Map;
        var spawns = built.World.FindObjectsOfType<PlayerSpawnPoint>(includeInactive: true)
            .OrderBy(static s => s.pointNumber)
            .ToList();
        // Numbers must be exactly 0 to 3, so a duplicate or a gap fails here. After the sort, list
        // index and point number are the same, which the messages below rely on.
        Assert.Equal([0, 1, 2, 3], spawns.Select(static s => s.pointNumber));

        var cells = new List<(int X, int Y)>();
        foreach (var spawn in spawns)
        {
            var at = spawn.transform.Position;
            // Cell rows count downwards, so the unit below is y + 1. A start in cell (10, 5) needs
            // (10, 5), (9, 5), (10, 6) and (9, 6) open.
            var cell = map.Grid.CellOf(new Vector2(at.X, at.Y));
            // A character lands on the slot or one unit left of and/or below it: all four cells must be clear.
            foreach (var (dx, dy) in new[] { (0, 0), (-1, 0), (0, 1), (-1, 1) })
            {
                Assert.True(map.Open(cell.X + dx, cell.Y + dy), $"{arena}: start {spawn.pointNumber} at {at} lands on a blocked cell ({cell.X + dx}, {cell.Y + dy})");
            }

            cells.Add(cell);
        }

        // One table per start, from cell to number of steps; a cell that is missing from it cannot
        // be walked to.
        var walk = cells.Select(map.WalkingDistances).ToList();
        var nearest = new int[cells.Count];
        for (int i = 0; i < cells.Count; i++)
        {
            // The largest int, so the first rival's distance replaces it.
            nearest[i] = int.MaxValue;
            for (int j = 0; j < cells.Count; j++)
            {
                if (i == j)
                {
                    continue;
                }

                Assert.True(walk[i].TryGetValue(cells[j], out int steps), $"{arena}: start {i} cannot walk to start {j}");
                // Straight spacing by the larger axis, ignoring walls: (3, 4) and (11, 6) are 8
                // apart and just pass. The walked steps are used for fairness instead.
                int apart = Math.Max(Math.Abs(cells[i].X - cells[j].X), Math.Abs(cells[i].Y - cells[j].Y));
                Assert.True(apart >= MinSpawnSpacing, $"{arena}: starts {i} and {j} are {apart} cells apart, fewer than {MinSpawnSpacing}");
                nearest[i] = Math.Min(nearest[i], steps);
            }
        }

        // The cast keeps the fraction. Nearest rivals at 28 and 20 steps give 1.4 and fail, where
        // whole-number division would give 1 and pass. The spacing check above has already ruled
        // out a zero minimum.
        float ratio = nearest.Max() / (float)nearest.Min();
        Assert.True(ratio <= MaxRivalDistanceRatio, $"{arena}: the nearest rival is {string.Join(", ", nearest)} steps from starts 0 to 3, not balanced");
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void NoOpenCellTouchesTheVoidOrTheMapsEdge(string arena)
    {
        // Empty cells have no collider: a floor beside one lets a character walk off the station.
        using var built = Build(arena);
        var map = built.Map;
        var leaks = new List<string>();
        for (int y = 0; y < map.Grid.Height; y++)
        {
            for (int x = 0; x < map.Grid.Width; x++)
            {
                // The pattern takes in both kinds before the && applies, so floor and decor alike
                // are tested. At the border Neighbours gives cells outside the grid, such as (-1,
                // -1) for (0, 0), so the edge is caught through what KindAt reports there.
                if (map.Grid.KindAt(x, y) is TileKind.Floor or TileKind.Decor && Neighbours(x, y).Any(n => map.Grid.KindAt(n.X, n.Y) == TileKind.Empty))
                {
                    leaks.Add($"({x}, {y})");
                }
            }
        }

        // Every leak is gathered before failing, but the message lists no more than ten.
        Assert.True(leaks.Count == 0, $"{arena}: open cells by the void: {string.Join(" ", leaks.Take(10))}");
    }

    [Fact]
    public void EveryArenaShowsANameOfItsOwnUnderTheBanner()
    {
        // Maps each name shown to the arena that shows it, so a clash can report both.
        var names = new Dictionary<string, string>();
        foreach (string arena in ArenaNames)
        {
            using var built = Build(arena);
            // A missing child or component gives null here, which the next assertion reports with
            // the arena's name. Having no root called Canvas, or two, throws at once.
            var text = built.World.Roots.Single(static r => r.Name == "Canvas").Transform.Find("KillAllText/ArenaName")?.SceneObject.GetComponent<Text>();
            Assert.False(string.IsNullOrWhiteSpace(text?.Value), $"{arena}: no name under the banner");
            // The message is built even when the check passes, so the other arena is looked up
            // without throwing on an absent key.
            Assert.False(names.ContainsKey(text!.Value), $"{arena} is named '{text.Value}' as {names.GetValueOrDefault(text.Value)} is");
            names[text.Value] = arena;
        }
    }

    /// <summary>
    /// Yields the eight cells around the given one, diagonals included, with no bounds check;
    /// callers must cope with cells off the grid.
    /// </summary>
    private static IEnumerable<(int X, int Y)> Neighbours(int x, int y)
    {
        for (int dy = -1; dy <= 1; dy++)
        {
            for (int dx = -1; dx <= 1; dx++)
            {
                if (dx != 0 || dy != 0)
                {
                    yield return (x + dx, y + dy);
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void EveryUsableObjectStandsOnFloorTheStartsReach(string arena)
    {
        using var built = Build(arena);
        var map = built.Map;
        var start = built.World.FindObjectsOfType<PlayerSpawnPoint>(includeInactive: true).First().transform.Position;
        // One start is enough, since another test requires that the starts can reach each other.
        var reached = map.WalkingDistances(map.Grid.CellOf(new Vector2(start.X, start.Y)));
        foreach (var usable in built.World.FindObjectsOfType<IteractController>(includeInactive: true))
        {
            var at = usable.transform.Position;
            var cell = map.Grid.CellOf(new Vector2(at.X, at.Y));
            // The table holds only cells that can be walked to, so one lookup rejects both a
            // blocked cell and an open pocket that is walled off.
            Assert.True(reached.ContainsKey(cell), $"{arena}: '{usable.gameObject.Name}' at {at} is not on open floor a player can walk to");
        }
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void TheRigWiresTheLevelManagerToTheHudAndTheMatchScreensAreThere(string arena)
    {
        using var built = Build(arena);
        var level = Assert.Single(built.World.FindObjectsOfType<LevelManager_Multiplayer>(includeInactive: true));
        // One position for each of the four starts.
        Assert.Equal(4, level.InstantiatePositions.Length);
        // Passes over an empty array too; it only rules out unset entries.
        Assert.All(level.playerTemplates, static t => Assert.NotNull(t));
        Assert.NotNull(level.PlayersCounterText);
        Assert.NotNull(level.killAllText);
        Assert.NotNull(level.canvas);
        Assert.NotNull(level.healthText);
        Assert.NotNull(level.chatBar);
        Assert.NotNull(level.pointsText);
        Assert.NotNull(level.topAnim);
        Assert.NotNull(level.blackScreen);
        Assert.NotNull(level.leveStatsAnim);
        Assert.NotNull(level.leveStatsBlackScreenAnim);
        Assert.NotNull(level.levelEndGrid);
        Assert.NotNull(level.endTimer);
        Assert.NotNull(built.World.FindObjectOfType<CameraControl_Multiplayer>(includeInactive: true));
        Assert.NotNull(built.World.FindObjectOfType<PauseScreen_Multiplayer>(includeInactive: true));
        Assert.NotNull(built.World.FindObjectOfType<GameOverScreen_Multiplayer>(includeInactive: true));
    }

    /// <summary>
    /// Applies the scene's builder straight to a new world. The lookups here include inactive
    /// objects, so parts that start hidden are found as well. The caller owns the result and must
    /// dispose of it.
    /// </summary>
    private static BuiltArena Build(string arena)
    {
        var paths = WorldPaths.Temporary();
        var world = GameLauncher.CreateWorld(Content.Value, paths, 1, platform: null);
        Content.Value.SceneBuilder(arena)!(world);
        var grid = Assert.Single(world.FindObjectsOfType<TileGrid>(includeInactive: true));
        return new BuiltArena(world, paths, new ArenaMap(grid));
    }

    private sealed record BuiltArena(World World, WorldPaths Paths, ArenaMap Map) : IDisposable
    {
        public void Dispose()
        {
            // The world goes first, as it was created on the temporary paths that are released
            // after it.
            World.Dispose();
            Paths.Dispose();
        }
    }
}
