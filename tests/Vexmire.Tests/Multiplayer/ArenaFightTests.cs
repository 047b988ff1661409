using System.Numerics;
using Vexmire.Engine.Content;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Game.Enemies;
using Vexmire.Game.Level;
using Vexmire.Multiplayer;

namespace Vexmire.Tests.Multiplayer;

/// <summary>Every arena's fight, as built: its enemies stand on open floor a character can reach, away from the
/// starts and fair to all four, and a few of the larger arenas hold a boss.</summary>
public sealed class ArenaFightTests
{
    /// <summary>No enemy starts nearer a start than this, in cells: a player gets a moment before the first shot.</summary>
    public const int MinCellsFromStarts = 6;

    /// <summary>How much farther one start's nearest enemy may be than another's, by walking distance.</summary>
    public const float MaxNearestEnemyRatio = 1.6f;

    private static readonly Lazy<GameContent> Content = new(RealGame.Load);

    public static TheoryData<string> Arenas => ArenaLayoutTests.Arenas;

    [Theory]
    [MemberData(nameof(Arenas))]
    public void EnemiesStandOnOpenFloorAwayFromTheStartsAndFairToEach(string arena)
    {
        using var paths = WorldPaths.Temporary();
        using var world = GameLauncher.CreateWorld(Content.Value, paths, 1, platform: null);
        Content.Value.SceneBuilder(arena)!(world);
        var map = new ArenaMap(Assert.Single(world.FindObjectsOfType<TileGrid>(includeInactive: true)));
        var spawners = world.FindObjectsOfType<EnemySpawner_Multiplayer>(includeInactive: true);
        Assert.True(spawners.Count >= 3, $"{arena}: {spawners.Count} enemy spawners, fewer than three");
        var starts = world.FindObjectsOfType<PlayerSpawnPoint>(includeInactive: true).Select(s => map.Grid.CellOf(s.transform.Position2)).ToList();
        var walks = starts.Select(map.WalkingDistances).ToList();
        var nearest = starts.Select(static _ => int.MaxValue).ToArray();
        foreach (var spawner in spawners)
        {
            var cell = map.Grid.CellOf(spawner.transform.Position2);
            // The scatter may put an enemy on any cell round the spawner's own.
            for (int dx = -1; dx <= 1; dx++)
            {
                for (int dy = -1; dy <= 1; dy++)
                {
                    Assert.True(map.Open(cell.X + dx, cell.Y + dy), $"{arena}: '{spawner.Name}' at {cell} has a blocked cell beside it");
                }
            }

            for (int i = 0; i < starts.Count; i++)
            {
                int apart = Math.Max(Math.Abs(starts[i].X - cell.X), Math.Abs(starts[i].Y - cell.Y));
                Assert.True(apart >= MinCellsFromStarts, $"{arena}: '{spawner.Name}' stands {apart} cells from start {i}");
                Assert.True(walks[i].TryGetValue(cell, out int steps), $"{arena}: start {i} cannot walk to '{spawner.Name}'");
                nearest[i] = Math.Min(nearest[i], steps);
            }

            var templates = spawner.enemies.Concat(spawner.bosses).ToList();
            Assert.NotEmpty(templates);
            Assert.All(templates, t => Assert.StartsWith(QuickMatch.SceneOnlyTemplatePrefix, t!.Name, StringComparison.Ordinal));
        }

        float ratio = (float)nearest.Max() / nearest.Min();
        Assert.True(ratio <= MaxNearestEnemyRatio, $"{arena}: the starts' nearest enemies are {string.Join(", ", nearest)} steps away");
    }

    [Fact]
    public void AFewOfTheLargerArenasHoldABoss()
    {
        var withBoss = new List<(string Arena, int Cells)>();
        var sizes = new List<int>();
        foreach (string arena in ArenaLayoutTests.ArenaNames)
        {
            using var paths = WorldPaths.Temporary();
            using var world = GameLauncher.CreateWorld(Content.Value, paths, 1, platform: null);
            Content.Value.SceneBuilder(arena)!(world);
            var grid = world.FindObjectOfType<TileGrid>(includeInactive: true)!;
            int cells = grid.Width * grid.Height;
            sizes.Add(cells);
            if (world.FindObjectsOfType<EnemySpawner_Multiplayer>(includeInactive: true).Any(static s => s.bossEnemySpawner && s.bosses.Length > 0 && s.bossChanceFrom <= 1))
            {
                withBoss.Add((arena, cells));
            }
        }

        Assert.InRange(withBoss.Count, 3, 4);
        int median = sizes.Order().ElementAt(sizes.Count / 2);
        Assert.All(withBoss, b => Assert.True(b.Cells >= median, $"{b.Arena} holds a boss with only {b.Cells} cells"));
    }
}
