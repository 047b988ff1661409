using System.Numerics;
using System.Text.Json.Nodes;

namespace Vexmire.Tests.Game.Level;

/// <summary>The campaign levels' tile maps as a level designer leaves them: nothing walled off.</summary>
public sealed class LevelMapsTests
{
    /// <summary>Every campaign level with a scene file: the project's campaign list less the intro and the levels
    /// still planned.</summary>
    public static TheoryData<string> BuiltLevels()
    {
        var project = JsonNode.Parse(File.ReadAllText(Path.Combine(GameLauncher.ContentRoot, "project.json")))!;
        var planned = project["plannedScenes"]!.AsArray().Select(n => (string)n!).ToHashSet();
        var levels = new TheoryData<string>();
        foreach (string level in project["campaignLevels"]!.AsArray().Select(n => (string)n!))
        {
            if (level != "Level0" && !planned.Contains(level))
            {
                levels.Add(level);
            }
        }

        return levels;
    }

    public static TheoryData<string> BuiltLevelsAndTheRange()
    {
        var scenes = BuiltLevels();
        scenes.Add("WeaponRange");
        return scenes;
    }

    [Theory]
    [MemberData(nameof(BuiltLevels))]
    public void EveryFloorCanBeReachedFromTheSpawnPoint(string scene)
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(GameLauncher.ContentRoot, "scenes", scene + ".json")))!;
        var map = root["tilemap"]!;
        var rows = map["rows"]!.AsArray().Select(r => (string)r!).ToArray();
        var legend = map["legend"]!.AsObject();
        var origin = map["origin"]!.AsArray().Select(v => (float)v!).ToArray();
        // Furniture is solid: the way round it must stay open.
        bool Walkable(int x, int y) =>
            y >= 0 && y < rows.Length && x >= 0 && x < rows[y].Length && Open(legend[rows[y][x].ToString()]!);

        var spawn = root["objects"]!.AsArray().Single(o => (string?)o!["tag"] == "PlayerSpawnPoint")!["position"]!.AsArray();
        var start = ((int)MathF.Round((float)spawn[0]! - origin[0]), (int)MathF.Round(origin[1] - (float)spawn[1]!));
        Assert.True(Walkable(start.Item1, start.Item2), $"the spawn point {start} is not on the floor");

        var seen = new HashSet<(int, int)> { start };
        var queue = new Queue<(int X, int Y)>([start]);
        while (queue.TryDequeue(out var at))
        {
            foreach (var next in new[] { (at.X + 1, at.Y), (at.X - 1, at.Y), (at.X, at.Y + 1), (at.X, at.Y - 1) })
            {
                if (Walkable(next.Item1, next.Item2) && seen.Add(next))
                {
                    queue.Enqueue(next);
                }
            }
        }

        var cutOff = Enumerable.Range(0, rows.Length)
            .SelectMany(y => Enumerable.Range(0, rows[y].Length).Select(x => (x, y)))
            .Where(c => Walkable(c.x, c.y) && !seen.Contains(c))
            .ToList();
        Assert.True(cutOff.Count == 0, $"{cutOff.Count} floor cells cannot be reached, the first at {cutOff.FirstOrDefault()}");
        Assert.True(seen.Count > 1000, $"only {seen.Count} floor cells");
    }

    /// <summary>Nothing that fights, spawns or marks a patrol is placed in a wall, in the void, on a pod or a locker,
    /// or near enough to the spawn point to see the hero as he arrives.</summary>
    [Theory]
    [MemberData(nameof(BuiltLevelsAndTheRange))]
    public void EveryEnemyAndWayPointStandsOnOpenFloorAwayFromTheSpawn(string scene)
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(GameLauncher.ContentRoot, "scenes", scene + ".json")))!;
        var map = root["tilemap"]!;
        var rows = map["rows"]!.AsArray().Select(r => (string)r!).ToArray();
        var legend = map["legend"]!.AsObject();
        var origin = map["origin"]!.AsArray().Select(v => (float)v!).ToArray();
        string Kind(int x, int y) =>
            y >= 0 && y < rows.Length && x >= 0 && x < rows[y].Length ? KindOf(legend[rows[y][x].ToString()]!) : "empty";

        var objects = root["objects"]!.AsArray();
        var spawn = Position(objects.Single(o => (string?)o!["tag"] == "PlayerSpawnPoint")!);
        var include = objects.Single(o => (string?)o!["name"] == "Enemies")!;
        var offset = Position(include);
        var template = JsonNode.Parse(File.ReadAllText(Path.Combine(GameLauncher.ContentRoot, "templates", (string)include["template"]! + ".json")))!;
        var placed = template["children"]!.AsArray()
            .Where(c => c!["template"] is not null || c["components"]?["EnemySpawner"] is not null || (string?)c["tag"] == "WayPoint")
            .Select(c => (Name: (string)c!["name"]!, At: offset + Position(c)))
            .ToList();
        Assert.True(placed.Count >= 5, $"only {placed.Count} enemies, spawners and waypoints");

        var wrong = new List<string>();
        foreach (var (name, at) in placed)
        {
            // Map coordinates: cell (x, y) is centred at origin + (x, -y). A body needs its own cell on the floor and
            // every cell within 0.6 of its centre clear of walls.
            float fx = at.X - origin[0], fy = origin[1] - at.Y;
            if (Kind((int)MathF.Round(fx), (int)MathF.Round(fy)) != "floor")
            {
                wrong.Add($"{name} at {at} is not on a floor cell");
                continue;
            }

            const float reach = 0.5f + 0.6f;
            for (int y = (int)MathF.Floor(fy - reach); y <= (int)MathF.Ceiling(fy + reach); y++)
            {
                for (int x = (int)MathF.Floor(fx - reach); x <= (int)MathF.Ceiling(fx + reach); x++)
                {
                    if (MathF.Abs(x - fx) < reach && MathF.Abs(y - fy) < reach && Kind(x, y) is not ("floor" or "decor"))
                    {
                        wrong.Add($"{name} at {at} touches a {Kind(x, y)} cell ({x}, {y})");
                    }
                }
            }

            // Enemies notice the hero within 9 to 11 units; the arrival must be quiet.
            if ((at - spawn).Length() <= 12f)
            {
                wrong.Add($"{name} at {at} is {(at - spawn).Length():0.0} from the spawn point");
            }
        }

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    /// <summary>A cell's kind, with solid decor (furniture) told apart from decor that is walked over.</summary>
    private static string KindOf(JsonNode cell) =>
        (string)cell["kind"]! is "decor" && cell["solid"] is JsonValue solid && solid.GetValue<bool>() ? "furniture" : (string)cell["kind"]!;

    private static bool Open(JsonNode cell) => KindOf(cell) is "floor" or "decor";

    private static Vector2 Position(JsonNode node) =>
        node["position"] is JsonArray p ? new Vector2((float)p[0]!, (float)p[1]!) : Vector2.Zero;
}
