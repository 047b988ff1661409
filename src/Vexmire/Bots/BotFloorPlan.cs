using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Game.World;

namespace Vexmire.Bots;

/// <summary>
/// The level's floor as the campaign bot plans on it: the level grid's walkable cells, less every cell a solid
/// fitting stands on that the tile map does not know (lockers, consoles, crates placed as objects), with the
/// doors laid over it as they are now. A door is passable while it is unlocked, open or shut (it opens as the
/// hero comes near); a locked one is a wall until its console is used, and one a story line locks behind the hero
/// is a wall from then on. Floor beside a wall costs a little more, so paths keep to the middle of a corridor.
/// </summary>
public sealed class BotFloorPlan : IPathCosts
{
    /// <summary>What a step onto floor beside something solid costs on top of its length.</summary>
    public const float BesideWallCost = 0.6f;

    private readonly bool[,] _solid;
    private readonly bool[,] _besideSolid;
    private readonly Dictionary<LevelDoor, Gates> _live;
    private readonly Dictionary<(int X, int Y), float> _avoid = [];

    private BotFloorPlan(LevelGrid grid, bool[,] solid, Dictionary<LevelDoor, Gates> live)
    {
        Grid = grid;
        _solid = solid;
        _live = live;
        Doors = [.. live.Values.Distinct()];
        Width = grid.Width;
        Height = grid.Height;
        _besideSolid = new bool[Width, Height];
        for (int x = 0; x < Width; x++)
        {
            for (int y = 0; y < Height; y++)
            {
                _besideSolid[x, y] = !_solid[x, y] && LevelGrid.Sides.Any(d => IsSolid(x + d.Dx, y + d.Dy));
            }
        }
    }

    /// <summary>The level's plan this floor is read from.</summary>
    public LevelGrid Grid { get; }

    /// <summary>The doors of the level that close cells of the plan.</summary>
    public List<Gates> Doors { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Reads the floor of <paramref name="world"/>'s level: its grid, its doors and its solid fittings.
    /// Null when the level has no tile map.</summary>
    public static BotFloorPlan? Read(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (LevelGrid.FromWorld(world) is not { } grid)
        {
            return null;
        }

        using var current = world.MakeCurrent();
        var solid = new bool[grid.Width, grid.Height];
        var found = new List<Collider2D>();
        for (int x = 0; x < grid.Width; x++)
        {
            for (int y = 0; y < grid.Height; y++)
            {
                if (!grid.IsWalkable(x, y))
                {
                    solid[x, y] = true;
                    continue;
                }

                if (grid.DoorAt(x, y) is not null)
                {
                    continue;
                }

                // A solid object stands in the cell (a locker, a console): what blocks the body, not what the map says.
                Physics2D.OverlapCircleNonAlloc(grid.CentreOf(x, y), 0.3f * grid.CellSize, found);
                solid[x, y] = found.Any(IsFixedObstacle);
                found.Clear();
            }
        }

        var gates = world.FindObjectsOfType<Gates>(includeInactive: true).ToLookup(g => LevelGrid.PathOf(g.gameObject));
        var live = new Dictionary<LevelDoor, Gates>();
        foreach (var door in grid.Doors)
        {
            if (gates[door.Name].FirstOrDefault() is { } g)
            {
                live[door] = g;
            }
        }

        return new BotFloorPlan(grid, solid, live);
    }

    public float EnterCost(int x, int y)
    {
        if (IsSolid(x, y) || DoorAt(x, y) is { gateLocked: true } || (Grid.DoorAt(x, y) is { } plain && !_live.ContainsKey(plain) && plain.Locked))
        {
            return float.PositiveInfinity;
        }

        float cost = _besideSolid[x, y] ? BesideWallCost : 0f;
        return _avoid.TryGetValue((x, y), out float extra) ? cost + extra : cost;
    }

    /// <summary>The door whose leaf closes a cell, if one does and it still stands.</summary>
    public Gates? DoorAt(int x, int y) =>
        Grid.DoorAt(x, y) is { } door && _live.TryGetValue(door, out var gates) && gates.IsAlive ? gates : null;

    /// <summary>Makes the cells about <paramref name="cell"/> dearer, so the next plan goes round them.</summary>
    public void Avoid((int X, int Y) cell, float extra)
    {
        for (int dx = -1; dx <= 1; dx++)
        {
            for (int dy = -1; dy <= 1; dy++)
            {
                var c = (cell.X + dx, cell.Y + dy);
                _avoid[c] = _avoid.GetValueOrDefault(c) + extra;
            }
        }
    }

    /// <summary>Forgets every detour.</summary>
    public void ClearAvoided() => _avoid.Clear();

    public (int X, int Y) CellOf(Vector2 world) => Grid.CellOf(world);

    /// <summary>A cell's side in world units.</summary>
    public float CellSize => Grid.CellSize;

    public Vector2 CentreOf((int X, int Y) cell) => Grid.CentreOf(cell.X, cell.Y);

    /// <summary>The open cells whose centres lie within <paramref name="radius"/> of <paramref name="point"/>.</summary>
    public List<(int X, int Y)> OpenCellsNear(Vector2 point, float radius)
    {
        var result = new List<(int X, int Y)>();
        var (cx, cy) = CellOf(point);
        int reach = (int)MathF.Ceiling(radius / CellSize) + 1;
        for (int x = cx - reach; x <= cx + reach; x++)
        {
            for (int y = cy - reach; y <= cy + reach; y++)
            {
                if (PathPlanner.IsOpen(this, x, y) && Vector2.Distance(Grid.CentreOf(x, y), point) <= radius)
                {
                    result.Add((x, y));
                }
            }
        }

        return result;
    }

    /// <summary>The nearest open cell to <paramref name="world"/>, searching outwards a few rings: a body pressed
    /// against a wall may have its centre over a closed cell.</summary>
    public (int X, int Y) NearestOpen(Vector2 world)
    {
        var cell = CellOf(world);
        if (PathPlanner.IsOpen(this, cell.X, cell.Y))
        {
            return cell;
        }

        (int X, int Y) best = cell;
        float bestDistance = float.PositiveInfinity;
        for (int ring = 1; ring <= 3 && float.IsPositiveInfinity(bestDistance); ring++)
        {
            for (int x = cell.X - ring; x <= cell.X + ring; x++)
            {
                for (int y = cell.Y - ring; y <= cell.Y + ring; y++)
                {
                    float d = Vector2.DistanceSquared(Grid.CentreOf(x, y), world);
                    if (PathPlanner.IsOpen(this, x, y) && d < bestDistance)
                    {
                        (best, bestDistance) = ((x, y), d);
                    }
                }
            }
        }

        return best;
    }

    /// <summary>Every cell reachable from <paramref name="start"/> with the doors as they are now.</summary>
    public bool[,] Reachable((int X, int Y) start)
    {
        var seen = new bool[Width, Height];
        if (!PathPlanner.IsOpen(this, start.X, start.Y))
        {
            return seen;
        }

        var queue = new Queue<(int X, int Y)>();
        queue.Enqueue(start);
        seen[start.X, start.Y] = true;
        while (queue.TryDequeue(out var c))
        {
            foreach (var (dx, dy) in LevelGrid.Sides)
            {
                var n = (X: c.X + dx, Y: c.Y + dy);
                if (PathPlanner.IsOpen(this, n.X, n.Y) && !seen[n.X, n.Y])
                {
                    seen[n.X, n.Y] = true;
                    queue.Enqueue(n);
                }
            }
        }

        return seen;
    }

    private bool IsSolid(int x, int y) => x < 0 || y < 0 || x >= Width || y >= Height || _solid[x, y];

    // Walls, props, lockers and consoles: solid, not moved by anything, and not a door (the doors are laid over
    // the plan on their own, as their locks change).
    private static bool IsFixedObstacle(Collider2D collider)
    {
        if (collider.IsTrigger || !collider.IsAlive || collider.GetComponentInParent<Gates>() is not null)
        {
            return false;
        }

        return collider.AttachedRigidBody is not { } body || body.BodyType == RigidbodyType2D.Static;
    }
}
