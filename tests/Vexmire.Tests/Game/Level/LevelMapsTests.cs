using System.Text.Json.Nodes;

namespace Vexmire.Tests.Game.Level;

/// <summary>The campaign levels' tile maps as a level designer leaves them: nothing walled off.</summary>
public sealed class LevelMapsTests
{
    [Theory]
    [InlineData("Level1")]
    [InlineData("Level2")]
    public void EveryFloorCanBeReachedFromTheSpawnPoint(string scene)
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(GameLauncher.ContentRoot, "scenes", scene + ".json")))!;
        var map = root["tilemap"]!;
        var rows = map["rows"]!.AsArray().Select(r => (string)r!).ToArray();
        var legend = map["legend"]!.AsObject();
        var origin = map["origin"]!.AsArray().Select(v => (float)v!).ToArray();
        bool Walkable(int x, int y) =>
            y >= 0 && y < rows.Length && x >= 0 && x < rows[y].Length
            && (string?)legend[rows[y][x].ToString()]!["kind"] is "floor" or "decor";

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
}
