/*
 * Checks LevelRules.Faults against a small deck drawn as text. For each Break, Build lays the deck
 * out in a headless world with that one deviation, LevelSurvey.Of surveys the world, and the
 * faults are compared with the expected texts. Cells count from the top left with y growing
 * downwards, while world height grows upwards, so Place and Door negate y. The expected texts
 * contain names and cells, so moving anything in Rows or Build means changing them too.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Platform;
using Vexmire.Game.Enemies;
using Vexmire.Game.World;

namespace Vexmire.Tests.Game.Level;

/// <summary>The rules of a playable level, each broken once on a small deck built in code: the fault must be found,
/// and be the only one, and a whole deck must have none.</summary>
public sealed class LevelRulesTests : IDisposable
{
    /// <summary>A west room, a locked door (gate 1) east into a second room with a rug and a crate, a corridor south.</summary>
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

    /// <summary>
    /// Three languages, so the missing caption key has to be pinned on the right table while the
    /// other two stay complete.
    /// </summary>
    private static readonly string[] Languages = ["English", "German", "Korean"];

    /// <summary>
    /// xUnit creates a new instance of the class for each case, so no case sees the objects of
    /// another.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>One thing wrong with the deck, or none.</summary>
    public enum Break
    {
        /// <summary>
        /// The control case: the unbroken deck must give an empty list.
        /// </summary>
        None,
        /// <summary>
        /// Moves the enemy to (0, 2), the west wall.
        /// </summary>
        EnemyInAWall,
        /// <summary>
        /// Moves the pickup to column 30 of a map 11 columns wide.
        /// </summary>
        PickupOffTheMap,
        /// <summary>
        /// Moves the trigger to (7, 4), the 'c' in Rows. The rug 'm' just above it at (7, 3) is
        /// decor as well, but not solid.
        /// </summary>
        TriggerOnTheCrate,
        /// <summary>
        /// Adds a locker at (4, 2), the only gap in the wall between the two rooms. The cell is
        /// floor, so the doorway rule reports it, not the open floor rule.
        /// </summary>
        LockerInADoorway,
        /// <summary>
        /// Turns the empty cell (1, 6) into floor.
        /// </summary>
        WalledOffFloor,
        /// <summary>
        /// Moves the console from (1, 1) in the west room to (9, 1) in the east room, which can
        /// only be entered through the door it opens.
        /// </summary>
        ConsoleBehindItsDoor,
        NoConsole,
        NoExit,
        /// <summary>
        /// Adds a second locked door across the corridor at row 6, between the spawn and the exit
        /// at row 7, with no console for its gate 2.
        /// </summary>
        ExitBehindAnotherLockedDoor,
        /// <summary>
        /// Gives one fault although nothing can be reached, because Faults returns early when there
        /// is no spawn.
        /// </summary>
        NoSpawn,
        CaptionMissingInATable,
        /// <summary>
        /// Runs as Level18, where a captain's log is wanted in place of a level exit. The tables
        /// hold only levelname5, so the case also expects no caption fault for that level.
        /// </summary>
        LastLevelWithoutTheCaptainsLog,
    }

    /// <summary>A door that never opens cuts the exit off with the rooms behind it.</summary>
    private const string Cut = "Level5: the exit World/Exit (exit) at cell (6, 7) cannot be reached from the spawn through the doors its consoles open";

    /// <summary>
    /// Where a case expects two faults, they stand in the order Faults adds them: the locked door
    /// first, then the exit behind it.
    /// </summary>
    public static TheoryData<Break, string[]> Breaks => new()
    {
        { Break.None, [] },
        { Break.EnemyInAWall, ["Level5: the enemy Enemies/Crawler1 (Crawler1) stands in a wall at cell (0, 2), not on open floor"] },
        { Break.PickupOffTheMap, ["Level5: the pickup Objects/FirstAid (FirstAid) stands outside the map at cell (30, 1), not on open floor"] },
        { Break.TriggerOnTheCrate, ["Level5: the trigger Story/Line7 (7) stands in solid decor at cell (7, 4), not on open floor"] },
        { Break.LockerInADoorway, ["Level5: the locker Objects/Locker (locker) stands in the doorway of Doors/West at cell (4, 2)"] },
        { Break.WalledOffFloor, ["Level5: 1 floor cell(s) cannot be reached from the spawn at cell (2, 2) even with every door open: cell (1, 6)"] },
        { Break.ConsoleBehindItsDoor, ["Level5: the locked door Doors/West (gate 1) at cell (4, 2) never opens: its console Objects/Console at cell (9, 1) cannot be reached before it", Cut] },
        { Break.NoConsole, ["Level5: the locked door Doors/West (gate 1) at cell (4, 2) never opens: no console opens gate 1", Cut] },
        { Break.NoExit, ["Level5: there is no level exit (LevelExit)"] },
        {
            Break.ExitBehindAnotherLockedDoor,
            [
                "Level5: the locked door Doors/South (gate 2) at cell (5, 6) never opens: no console opens gate 2",
                Cut,
            ]
        },
        { Break.NoSpawn, ["Level5: there is no player spawn point"] },
        { Break.CaptionMissingInATable, ["Level5: the caption key 'levelname5' is missing from the Korean table"] },
        { Break.LastLevelWithoutTheCaptainsLog, ["Level18: there is no captain's log console to end the game at"] },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void EachBrokenRuleIsFoundNamingTheLevelTheObjectAndItsCell(Break broken, string[] expected)
    {
        string scene = broken == Break.LastLevelWithoutTheCaptainsLog ? "Level18" : "Level5";
        var world = _host.World;
        // The world is current only while the deck is built; the survey below is handed the world
        // directly.
        using (world.MakeCurrent())
        {
            Build(world, broken);
        }

        // The cast is needed because IReadOnlyDictionary is not covariant in its values: a
        // dictionary of HashSet would not be accepted by Faults.
        var tables = Languages.ToDictionary(
            l => l,
            l => (IReadOnlySet<string>)new HashSet<string>(broken == Break.CaptionMissingInATable && l == "Korean" ? [] : ["levelname5"]));

        var faults = LevelRules.Faults(LevelSurvey.Of(world, scene), tables);

        // Compares the whole list, so an extra fault, a missing one or a changed order fails the
        // case.
        Assert.Equal(expected, faults);
    }

    private static void Build(Engine.Core.World world, Break broken)
    {
        int width = Rows.Max(r => r.Length);
        // Both arrays are indexed column first, the reverse of Rows, where the row comes first.
        var kinds = new TileKind[width, Rows.Length];
        var solid = new bool[width, Rows.Length];
        for (int y = 0; y < Rows.Length; y++)
        {
            for (int x = 0; x < Rows[y].Length; x++)
            {
                kinds[x, y] = Rows[y][x] switch { '#' => TileKind.Wall, '.' => TileKind.Floor, 'm' or 'c' => TileKind.Decor, _ => TileKind.Empty };
                // Rug and crate share the kind Decor, so this flag alone tells the one that can be
                // walked on from the one that cannot.
                solid[x, y] = Rows[y][x] == 'c';
            }
        }

        if (broken == Break.WalledOffFloor)
        {
            // A cell of floor in the void beside the corridor's wall, with no way in.
            kinds[1, 6] = TileKind.Floor;
        }

        world.CreateObject("Tilemap").AddComponent<TileGrid>().Set(kinds, Vector2.Zero, 1f, solid);

        if (broken != Break.NoSpawn)
        {
            Place(world, null, "PlayerSpawnPoint", 2, 2).Tag = "PlayerSpawnPoint";
        }

        // The leaf is one cell wide and its centre comes to 4.5 - 0.5 = 4, so it fills column 4 of
        // row 2, the gap between the rooms.
        Door(world, "West", 1, 4.5f, 1f, 2);
        if (broken == Break.ExitBehindAnotherLockedDoor)
        {
            Door(world, "South", 2, 6.5f, 2f, 6);
        }

        if (broken != Break.NoConsole)
        {
            var at = broken == Break.ConsoleBehindItsDoor ? (9, 1) : (1, 1);
            // The console's gateToOpen has to equal the door's gateNumber, here 1, for the lock to
            // count as opened.
            var console = Place(world, "Objects", "Console", at.Item1, at.Item2).AddComponent<IteractController>();
            (console.iteractObject, console.gateToOpen) = (IteractObject.gateUnlocker, 1);
        }

        // The unbroken places, here and for the pickup and trigger below, are open floor beyond
        // the west door, so they add no fault of their own.
        var enemy = broken == Break.EnemyInAWall ? (0, 2) : (6, 2);
        Place(world, "Enemies", "Crawler1", enemy.Item1, enemy.Item2).AddComponent<Enemy>();
        var pickup = broken == Break.PickupOffTheMap ? (30, 1) : (8, 1);
        Place(world, "Objects", "FirstAid", pickup.Item1, pickup.Item2).AddComponent<IteractController>().iteractObject = IteractObject.firstAidKit;
        var trigger = broken == Break.TriggerOnTheCrate ? (7, 4) : (6, 5);
        Place(world, "Story", "Line7", trigger.Item1, trigger.Item2).AddComponent<ScriptTrigger>().scriptTriggerNumber = 7;
        if (broken == Break.LockerInADoorway)
        {
            Place(world, "Objects", "Locker", 4, 2).AddComponent<IteractController>().iteractObject = IteractObject.locker;
        }

        // Both breaks leave out the same exit; the scene name decides which fault comes of it.
        if (broken is not (Break.NoExit or Break.LastLevelWithoutTheCaptainsLog))
        {
            Place(world, "World", "Exit", 6, 7).AddComponent<LevelEnd>();
        }
    }

    /// <summary>A door whose leaf is centred on (<paramref name="x"/>, -<paramref name="y"/>), one cell deep.</summary>
    private static void Door(Engine.Core.World world, string name, int gate, float x, float width, int y)
    {
        // The cell given here does not matter, since the next line overwrites the position.
        var door = Place(world, "Doors", name, 0, 0);
        door.Transform.LocalPosition = new Vector3(x - 0.5f, -y, 0f);
        door.AddComponent<BoxCollider2D>().Size = new Vector2(width, 1f);
        var gates = door.AddComponent<Gates>();
        (gates.gateNumber, gates.gateLocked) = (gate, true);
    }

    /// <summary>An object at the centre of cell (<paramref name="x"/>, <paramref name="y"/>), under a group.</summary>
    private static SceneObject Place(Engine.Core.World world, string? group, string name, int x, int y)
    {
        var obj = world.CreateObject(name);
        if (group is not null)
        {
            // Reuses the group if an earlier object created it, so the console, pickup and locker
            // share one "Objects" parent and are reported as "Objects/Console" and so on.
            var parent = world.Find(group) ?? world.CreateObject(group);
            obj.Transform.SetParent(parent.Transform);
        }

        // Row 2 lies at height -2, for example.
        obj.Transform.LocalPosition = new Vector3(x, -y, 0f);
        return obj;
    }
}
