/*
 * Builds each arena from the real content in a world of its own and measures its loot, consoles
 * and locked doors on the tile grid. A test calls Built.Of for the arena, which fills the world,
 * wraps its grid in an ArenaMap and lists the start cells in order. Things then gives the usable
 * objects with their cells, and Walk floods the floor from a start to give step counts, with some
 * cells shut if asked. The content is loaded once and shared, while each Built owns its world and
 * temporary paths, so tests hold it in a using.
 */
using System.Numerics;
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Game.Level;
using Vexmire.Game.Player;
using Vexmire.Game.World;
using Vexmire.Multiplayer;

namespace Vexmire.Tests.Multiplayer;

/// <summary>Every arena's loot, doors and consoles on the real content: where they stand, what the room may make of
/// them, and that no start is nearer its loot than another.</summary>
public sealed class ArenaLootTests
{
    /// <summary>How much farther one start's nearest locker may be than another's, by walking distance.</summary>
    public const float MaxLootDistanceRatio = 1.5f;

    /// <summary>
    /// Loaded on first use and shared by the cases of this class; a case changes only the world it
    /// builds from it.
    /// </summary>
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    public static TheoryData<string> Arenas => ArenaLayoutTests.Arenas;

    [Theory]
    [MemberData(nameof(Arenas))]
    public void LootAndConsolesStandOnOpenFloorNeverInADoorwayAndTheStartsReachThem(string arena)
    {
        using var built = Built.Of(arena);
        // Flooding from start 0 is enough: steps go both ways, and the locked-door test requires
        // the other starts to lie in the same connected floor.
        var reached = built.Walk(built.Starts[0]);
        var things = built.Things();
        // These two checks come before the loop because an arena with no locker or no reveal
        // console would otherwise pass without being looked at.
        Assert.Contains(things, static t => t.Kind == IteractObject.locker);
        Assert.Contains(things, static t => IteractController_Multiplayer.IsRevealConsole(t.Kind));
        foreach (var (name, kind, cell) in things)
        {
            Assert.True(reached.ContainsKey(cell), $"{arena}: '{name}' at {cell} is not on floor a start reaches");
            // All eight cells round it open: not in a doorway or a corridor it would block, not against a wall.
            for (int dy = -1; dy <= 1; dy++)
            {
                // In a doorway two cells wide, an object in the left cell meets the wall at dx =
                // -1 and one in the right cell at dx = 1, so either fails.
                for (int dx = -1; dx <= 1; dx++)
                {
                    Assert.True(built.Map.Open(cell.X + dx, cell.Y + dy), $"{arena}: '{name}' ({kind}) at {cell} stands by a wall or in a doorway");
                }
            }
        }

        var cells = things.Select(static t => t.Cell).ToList();
        // Twelve objects standing in eleven distinct cells would fail here.
        Assert.True(cells.Distinct().Count() == cells.Count, $"{arena}: two objects share a cell");
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void EverySpotIsARoomObjectThatCanBeUsed(string arena)
    {
        using var built = Built.Of(arena);
        var spots = built.World.FindObjectsOfType<MatchObjectSpot>(includeInactive: true);
        Assert.NotEmpty(spots);
        foreach (var spot in spots)
        {
            var template = spot.template;
            Assert.NotNull(template);
            Assert.StartsWith(QuickMatch.NetworkedTemplatePrefix, template!.Name, StringComparison.Ordinal);
            using (built.World.MakeCurrent())
            {
                // The reader answers true for a component it finds and the fallback is false, so
                // the read serves as a test that the template carries the component.
                Assert.True(TemplatePeek.Read<NetworkedView, bool>(template, static _ => true, false), $"{arena}: '{template.Name}' has no networked view");
                Assert.True(TemplatePeek.Read<IteractController_Multiplayer, bool>(template, static _ => true, false), $"{arena}: '{template.Name}' cannot be used");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void EveryStartIsAboutAsFarFromItsNearestLockerAsTheOthers(string arena)
    {
        using var built = Built.Of(arena);
        var containers = built.Things().Where(static t => t.Kind is IteractObject.locker or IteractObject.box).Select(static t => t.Cell).ToList();
        // One flood per start, then the smallest step count over the lockers and boxes. A
        // container the start can't reach counts as int.MaxValue, so it loses to any that it can.
        var nearest = built.Starts.Select(s => built.Walk(s)).Select(w => containers.Min(c => w.GetValueOrDefault(c, int.MaxValue))).ToList();
        // With nearest distances of 10, 12, 14 and 15 the arena passes, since 15 is no more than
        // 10 times 1.5; a 16 in place of the 15 would fail.
        Assert.True(nearest.Max() <= nearest.Min() * MaxLootDistanceRatio, $"{arena}: the nearest locker is {string.Join(", ", nearest)} steps from starts 0 to 3");
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void LockedDoorsCutNoStartOffAndTheirConsolesAreReachedWithThemShut(string arena)
    {
        using var built = Built.Of(arena);
        var shut = new HashSet<(int X, int Y)>();
        var doors = built.World.FindObjectsOfType<Gates_Multiplayer>(includeInactive: true);
        foreach (var door in doors.Where(static d => d.gateLocked))
        {
            // A door stands on the bottom edge of its doorway and fills the two cells above it.
            var at = door.transform.Position2;
            // A door at (10, 4) shuts the cells that hold (9.5, 4.5), (9.5, 5.5), (10.5, 4.5) and
            // (10.5, 5.5).
            foreach (var dx in new[] { -0.5f, 0.5f })
            {
                shut.Add(built.Map.Grid.CellOf(at + new Vector2(dx, 0.5f)));
                shut.Add(built.Map.Grid.CellOf(at + new Vector2(dx, 1.5f)));
            }
        }

        // The locked doors are shut all at once, so a console that can only be reached after
        // opening another locked door fails as well.
        var walk = built.Walk(built.Starts[0], shut);
        Assert.All(built.Starts, s => Assert.True(walk.ContainsKey(s), $"{arena}: the locked doors cut start {s} off"));
        var consoles = built.Things().Where(static t => t.Kind == IteractObject.gateUnlocker).ToList();
        // Doors may share a number, so each number is checked once however many doors carry it.
        foreach (int number in doors.Where(static d => d.gateLocked).Select(static d => d.gateNumber).Distinct())
        {
            Assert.True(number > 0, $"{arena}: a locked door has no number a console opens");
            // A console is tied to its door only by the digits that end its name, so renaming one
            // breaks the match. The invariant culture keeps the digits the same on every machine.
            var console = consoles.Where(c => c.Name.EndsWith(number.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)).ToList();
            Assert.True(console.Count == 1, $"{arena}: locked door {number} has {console.Count} consoles");
            Assert.True(walk.ContainsKey(console[0].Cell), $"{arena}: the console of door {number} is behind a locked door");
        }
    }

    /// <summary>
    /// One arena ready to be measured. Starts is ordered by point number, and the record owns both
    /// World and Paths.
    /// </summary>
    private sealed record Built(World World, WorldPaths Paths, ArenaMap Map, List<(int X, int Y)> Starts) : IDisposable
    {
        /// <summary>
        /// The order matters: the scene builder must fill the world before the grid and the starts
        /// can be found in it. The arena needs a scene builder and exactly one tile grid, or the
        /// case fails here.
        /// </summary>
        public static Built Of(string arena)
        {
            var paths = WorldPaths.Temporary();
            var world = GameLauncher.CreateWorld(Content.Value, paths, 1, platform: null);
            Content.Value.SceneBuilder(arena)!(world);
            var map = new ArenaMap(Assert.Single(world.FindObjectsOfType<TileGrid>(includeInactive: true)));
            // Sorting by pointNumber makes a start's place in the list follow its number, which
            // the failure messages rely on when they name starts 0 to 3.
            var starts = world.FindObjectsOfType<PlayerSpawnPoint>(includeInactive: true).OrderBy(static s => s.pointNumber)
                .Select(s => map.Grid.CellOf(s.transform.Position2)).ToList();
            return new Built(world, paths, map, starts);
        }

        /// <summary>The usable objects as placed: the spots by the kind of what they place, and the local ones.</summary>
        public List<(string Name, IteractObject Kind, (int X, int Y) Cell)> Things()
        {
            var things = new List<(string, IteractObject, (int, int))>();
            using (World.MakeCurrent())
            {
                foreach (var spot in World.FindObjectsOfType<MatchObjectSpot>(includeInactive: true))
                {
                    // A spot's own object doesn't tell what it will place, so the kind is read
                    // from its template. A template without the controller is listed as a
                    // companion, which counts as neither loot nor console.
                    var kind = TemplatePeek.Read<IteractController_Multiplayer, IteractObject>(spot.template!, static c => c.iteractObject, IteractObject.companion);
                    things.Add((spot.gameObject.Name, kind, Map.Grid.CellOf(spot.transform.Position2)));
                }
            }

            foreach (var usable in World.FindObjectsOfType<IteractController_Multiplayer>(includeInactive: true))
            {
                // Gates are left out because they belong in doorways, which the open-floor test
                // forbids for everything listed here.
                if (usable.iteractObject != IteractObject.gate)
                {
                    things.Add((usable.gameObject.Name, usable.iteractObject, Map.Grid.CellOf(usable.transform.Position2)));
                }
            }

            return things;
        }

        /// <summary>
        /// Breadth-first flood over the four neighbours. The starting cell is entered with 0 steps
        /// without being tested, so it is in the result even if it is shut or solid.
        /// </summary>
        public Dictionary<(int X, int Y), int> Walk((int X, int Y) from, HashSet<(int X, int Y)>? shut = null)
        {
            var steps = new Dictionary<(int X, int Y), int> { [from] = 0 };
            var queue = new Queue<(int X, int Y)>([from]);
            while (queue.Count > 0)
            {
                var (x, y) = queue.Dequeue();
                foreach (var next in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
                {
                    // TryAdd comes last so that only open, unshut cells are recorded. It fails for
                    // a cell already seen, and as cells are visited in order of distance, the
                    // first count stored is the shortest.
                    if (Map.Open(next.Item1, next.Item2) && !(shut?.Contains(next) ?? false) && steps.TryAdd(next, steps[(x, y)] + 1))
                    {
                        queue.Enqueue(next);
                    }
                }
            }

            return steps;
        }

        public void Dispose()
        {
            // The world goes first because it was created on these paths.
            World.Dispose();
            Paths.Dispose();
        }
    }
}
