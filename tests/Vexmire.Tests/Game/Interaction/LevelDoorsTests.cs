using System.Numerics;
using System.Text.Json.Nodes;
using Vexmire.Engine.Content;
using Vexmire.Engine.Physics;
using Vexmire.Game.World;

namespace Vexmire.Tests.Game.Interaction;

/// <summary>The campaign levels' doors and usable objects as placed: no locked door without a console the hero can
/// reach before it, and nothing usable inside a wall.</summary>
public sealed class LevelDoorsTests
{
    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    [Theory]
    [InlineData("Level1", 3)]
    [InlineData("Level2", 1)]
    [InlineData("Level3", 2)]
    [InlineData("Level4", 2)]
    [InlineData("Level5", 2)]
    [InlineData("Level6", 3)]
    public void EveryLockedDoorsConsoleIsReachedBeforeItsDoors(string scene, int lockedDoors)
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(GameLauncher.ContentRoot, "scenes", scene + ".json")))!;
        var map = root["tilemap"]!;
        var rows = map["rows"]!.AsArray().Select(r => (string)r!).ToArray();
        var legend = map["legend"]!.AsObject();
        bool Floor(int x, int y) => y >= 0 && y < rows.Length && x >= 0 && x < rows[y].Length && (string?)legend[rows[y][x].ToString()]!["kind"] == "floor";
        static (int X, int Y) Cell(Vector2 at) => ((int)MathF.Round(at.X), (int)MathF.Round(-at.Y));

        using var world = RealGame.Start(Content.Value, scene);
        using var _ = world.MakeCurrent();
        world.RunFrame(1f / 60f);
        var locked = world.FindObjectsOfType<Gates>().Where(g => g.gateLocked).ToList();
        Assert.Equal(lockedDoors, locked.Count);
        var barred = new HashSet<(int, int)>();
        foreach (var door in locked)
        {
            var bounds = door.gameObject.GetComponents<Collider2D>().Single(c => !c.IsTrigger).Bounds;
            for (int y = (int)MathF.Floor(-bounds.Max.Y); y <= (int)MathF.Ceiling(-bounds.Min.Y); y++)
            {
                for (int x = (int)MathF.Floor(bounds.Min.X); x <= (int)MathF.Ceiling(bounds.Max.X); x++)
                {
                    if (bounds.Contains(new Vector2(x, -y)))
                    {
                        barred.Add((x, y));
                    }
                }
            }
        }

        var spawn = world.FindWithTag("PlayerSpawnPoint")!.Transform.Position2;
        var seen = new HashSet<(int, int)> { Cell(spawn) };
        var queue = new Queue<(int X, int Y)>(seen);
        while (queue.TryDequeue(out var at))
        {
            foreach (var next in new[] { (at.X + 1, at.Y), (at.X - 1, at.Y), (at.X, at.Y + 1), (at.X, at.Y - 1) })
            {
                if (Floor(next.Item1, next.Item2) && !barred.Contains(next) && seen.Add(next))
                {
                    queue.Enqueue(next);
                }
            }
        }

        var usables = world.FindObjectsOfType<IteractController>();
        foreach (var door in locked)
        {
            // Some console that opens this door stands by a floor cell the hero reaches with every locked door shut.
            var consoles = usables.Where(c => c.iteractObject is IteractObject.gateUnlocker or IteractObject.hal9000 && c.gateToOpen == door.gateNumber).ToList();
            Assert.True(consoles.Count > 0, $"no console opens {door.Name} (door {door.gateNumber})");
            Assert.Contains(consoles, c => seen.Any(cell => Vector2.Distance(new Vector2(cell.Item1, -cell.Item2), c.transform.Position2) < c.detectPlayerRadius));
        }

        // The locked doors do shut something off: otherwise their consoles open nothing.
        Assert.Contains(Enumerable.Range(0, rows.Length).SelectMany(y => Enumerable.Range(0, rows[y].Length).Select(x => (x, y))), c => Floor(c.x, c.y) && !seen.Contains(c) && !barred.Contains(c));

        foreach (var usable in usables.Where(u => u.iteractObject != IteractObject.gate))
        {
            // Standing objects rest on their bottom edge, lying ones on their centre: either way on a floor cell.
            var cell = Cell(usable.transform.Position2 + new Vector2(0f, 0.25f));
            Assert.True(Floor(cell.X, cell.Y), $"{usable.Name} at {usable.transform.Position2} is not on the floor");
        }
    }
}
