using System.Globalization;
using Vexmire.Engine.Content;
using Vexmire.Game.World;
using Vexmire.UI.Frontend.Localization;

namespace Vexmire.Tests.Game.Level;

/// <summary>
/// What makes a campaign level playable, checked on the level as the game builds it: everything stands on open
/// floor (and nothing solid in a doorway), every floor can be reached, every locked door opens at a console reached before it, the level ends
/// somewhere reachable, and its caption is in every language. Each fault names the level, the object and its cell.
/// </summary>
internal static class LevelRules
{
    /// <summary>The things the hero has to reach or fight, that must stand on open floor.</summary>
    private static readonly LevelThing[] Placed =
    [
        LevelThing.Spawn, LevelThing.Enemy, LevelThing.Boss, LevelThing.Spawner, LevelThing.DoorConsole, LevelThing.Console,
        LevelThing.Locker, LevelThing.Pickup, LevelThing.Gun, LevelThing.Companion, LevelThing.Trigger, LevelThing.Exit,
    ];

    /// <summary>The things with a body of their own, that would bar a doorway they stood in.</summary>
    private static readonly LevelThing[] Solid = [LevelThing.DoorConsole, LevelThing.Console, LevelThing.Locker];

    /// <summary>How many unreachable floor cells a fault lists before it counts the rest.</summary>
    private const int Listed = 5;

    /// <summary>Every fault of <paramref name="level"/>; <paramref name="tables"/> are the language tables' keys by
    /// language.</summary>
    public static List<string> Faults(LevelSurvey level, IReadOnlyDictionary<string, IReadOnlySet<string>> tables)
    {
        var faults = new List<string>();
        string scene = level.Scene;
        var grid = level.Grid;

        foreach (var thing in level.Objects.Where(o => Placed.Contains(o.Kind)))
        {
            if (!grid.IsWalkable(thing.Cell.X, thing.Cell.Y))
            {
                faults.Add($"{scene}: {Describe(thing)} stands {Where(level, thing.Cell)}, not on open floor");
            }
            else if (Solid.Contains(thing.Kind) && grid.DoorAt(thing.Cell.X, thing.Cell.Y) is { } door)
            {
                faults.Add($"{scene}: {Describe(thing)} stands in the doorway of {door.Name} at {Cell(thing.Cell)}");
            }
        }

        if (level.Spawn is not { } spawn)
        {
            faults.Add($"{scene}: there is no player spawn point");
            return faults;
        }

        var open = grid.FloodFill(spawn.Cell, _ => true);
        var cutOff = Cells(grid).Where(c => grid.IsWalkable(c.X, c.Y) && !open[c.X, c.Y]).ToList();
        if (cutOff.Count > 0)
        {
            string list = string.Join(", ", cutOff.Take(Listed).Select(Cell));
            string more = cutOff.Count > Listed ? $" and {cutOff.Count - Listed} more" : string.Empty;
            faults.Add($"{scene}: {cutOff.Count} floor cell(s) cannot be reached from the spawn at {Cell(spawn.Cell)} even with every door open: {list}{more}");
        }

        var (reached, unlocked) = grid.OpenLocks(spawn.Cell);
        foreach (var door in grid.Doors.Where(d => d.Locked && !unlocked.Contains(d.GateNumber)))
        {
            var consoles = grid.Consoles.Where(c => c.GateToOpen == door.GateNumber).ToList();
            string why = consoles.Count == 0
                ? $"no console opens gate {door.GateNumber}"
                : $"its console{(consoles.Count > 1 ? "s" : string.Empty)} {string.Join(", ", consoles.Select(c => $"{c.Name} at {Cell(c.Cell)}"))} cannot be reached before it";
            faults.Add($"{scene}: the locked door {door.Name} (gate {door.GateNumber}) at {Cell(door.Cells[0])} never opens: {why}");
        }

        var exits = level.OfKind(LevelThing.Exit).ToList();
        bool last = LevelSurvey.LevelNumber(scene) == 18;
        var wanted = exits.Where(e => last ? e.Label == nameof(IteractObject.captainLog) : e.Label == "exit").ToList();
        if (wanted.Count == 0)
        {
            faults.Add(last ? $"{scene}: there is no captain's log console to end the game at" : $"{scene}: there is no level exit (LevelExit)");
        }

        foreach (var exit in wanted.Where(e => !grid.Touches(reached, e.Cell)))
        {
            faults.Add($"{scene}: {Describe(exit)} at {Cell(exit.Cell)} cannot be reached from the spawn through the doors its consoles open");
        }

        if (LevelSurvey.CaptionKey(scene) is { } key)
        {
            foreach (var (language, keys) in tables.OrderBy(t => t.Key, StringComparer.Ordinal))
            {
                if (!keys.Contains(key))
                {
                    faults.Add($"{scene}: the caption key '{key}' is missing from the {language} table");
                }
            }
        }

        return faults;
    }

    /// <summary>The keys of every language table of <paramref name="content"/>, by language.</summary>
    public static Dictionary<string, IReadOnlySet<string>> Tables(GameContent content)
    {
        var tables = new Dictionary<string, IReadOnlySet<string>>(StringComparer.Ordinal);
        foreach (string name in content.Catalog.Names<TextAsset>().Where(n => n.StartsWith(Locale.STR_LOCALIZATION_PREFIX, StringComparison.Ordinal)))
        {
            tables[name[Locale.STR_LOCALIZATION_PREFIX.Length..]] = new HashSet<string>(LocaleTable.Keys(content.Catalog.Get<TextAsset>(name)!.Text), StringComparer.Ordinal);
        }

        return tables;
    }

    private static string Describe(LevelObject thing) => $"the {thing.Kind.ToString().ToLowerInvariant()} {thing.Name} ({thing.Label})";

    private static string Where(LevelSurvey level, (int X, int Y) cell)
    {
        var tiles = level.Grid;
        if (!tiles.Contains(cell.X, cell.Y))
        {
            return $"outside the map at {Cell(cell)}";
        }

        return tiles.KindAt(cell.X, cell.Y) switch
        {
            Engine.Core.TileKind.Wall => $"in a wall at {Cell(cell)}",
            Engine.Core.TileKind.Decor => $"in solid decor at {Cell(cell)}",
            _ => $"in the void at {Cell(cell)}",
        };
    }

    private static string Cell((int X, int Y) cell) => string.Create(CultureInfo.InvariantCulture, $"cell ({cell.X}, {cell.Y})");

    private static IEnumerable<(int X, int Y)> Cells(LevelGrid grid) =>
        Enumerable.Range(0, grid.Height).SelectMany(y => Enumerable.Range(0, grid.Width).Select(x => (x, y)));
}
