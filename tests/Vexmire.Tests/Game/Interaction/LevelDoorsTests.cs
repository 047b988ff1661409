using System.Numerics;
using System.Text.Json.Nodes;
using Vexmire.Engine.Content;
using Vexmire.Engine.Physics;
using Vexmire.Game.Enemies;
using Vexmire.Game.Player;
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
        var (world, floor, locked, barred, seen) = Reach(scene);
        using var _w = world;
        using var _ = world.MakeCurrent();
        bool Floor(int x, int y) => floor(x, y);
        Assert.Equal(lockedDoors, locked.Count);
        var rows = Rows(scene);
        static (int X, int Y) Cell(Vector2 at) => ((int)MathF.Round(at.X), (int)MathF.Round(-at.Y));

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

    /// <summary>
    /// A fight keeps a console's label away, and enemies notice and chase the hero through walls: an enemy shut in
    /// behind a locked door near a console would hold the fight there for good, and the console could never be used.
    /// </summary>
    [Theory]
    [InlineData("Level3")]
    [InlineData("Level4")]
    [InlineData("Level5")]
    [InlineData("Level6")]
    public void NoEnemyShutInBehindALockedDoorStandsNearAConsole(string scene)
    {
        var (world, _, _, _, seen) = Reach(scene);
        using var _w = world;
        using var _ = world.MakeCurrent();
        float radius = world.FindObjectOfType<AttackController>()!.detectEnemyRadius;
        Assert.True(radius > 0f);

        // Chasers close in on the wall between: a margin on top of the hero's radius.
        float keepAway = radius + 3f;
        var consoles = world.FindObjectsOfType<IteractController>().Where(c => c.iteractObject == IteractObject.gateUnlocker).ToList();
        Assert.NotEmpty(consoles);
        var wrong = new List<string>();
        foreach (var enemy in world.FindObjectsOfType<Enemy>())
        {
            var at = enemy.transform.Position2;
            if (seen.Contains(((int)MathF.Round(at.X), (int)MathF.Round(-at.Y))))
            {
                continue;
            }

            foreach (var console in consoles.Where(c => Vector2.Distance(c.transform.Position2, at) < keepAway))
            {
                wrong.Add($"{enemy.gameObject.Name} at {at} is shut in {Vector2.Distance(console.transform.Position2, at):0.0} from {console.Name}");
            }
        }

        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    private static string[] Rows(string scene)
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(GameLauncher.ContentRoot, "scenes", scene + ".json")))!;
        return root["tilemap"]!["rows"]!.AsArray().Select(r => (string)r!).ToArray();
    }

    /// <summary>The level started, its locked doors, the cells their barriers cover, and the floor cells the hero
    /// reaches from the spawn point with every locked door shut.</summary>
    private static (Engine.Core.World World, Func<int, int, bool> Floor, List<Gates> Locked, HashSet<(int, int)> Barred, HashSet<(int, int)> Seen) Reach(string scene)
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(GameLauncher.ContentRoot, "scenes", scene + ".json")))!;
        var map = root["tilemap"]!;
        var rows = map["rows"]!.AsArray().Select(r => (string)r!).ToArray();
        var legend = map["legend"]!.AsObject();
        bool Floor(int x, int y) => y >= 0 && y < rows.Length && x >= 0 && x < rows[y].Length && (string?)legend[rows[y][x].ToString()]!["kind"] == "floor";
        static (int X, int Y) Cell(Vector2 at) => ((int)MathF.Round(at.X), (int)MathF.Round(-at.Y));

        var world = RealGame.Start(Content.Value, scene);
        using var _ = world.MakeCurrent();
        world.RunFrame(1f / 60f);
        var locked = world.FindObjectsOfType<Gates>().Where(g => g.gateLocked).ToList();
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

        return (world, Floor, locked, barred, seen);
    }
}
