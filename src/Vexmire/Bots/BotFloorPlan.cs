using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Game.World;

namespace Vexmire.Bots;

/// <summary>
/// The level's floor as the campaign bot plans on it: the tile map's open floor, less every cell a solid
/// fitting stands on (lockers, consoles, crates), with the doors laid over it as they are now. A door is
/// passable while it is unlocked, open or shut (it opens as the hero comes near); a locked one is a wall until
/// its console is used. Floor beside a wall costs a little more, so paths keep to the middle of a corridor.
/// </summary>
public sealed class BotFloorPlan : IPathCosts
{
    /// <summary>What a step onto floor beside something solid costs on top of its length.</summary>
    public const float BesideWallCost = 0.6f;

    private readonly bool[,] _solid;
    private readonly bool[,] _besideSolid;
    private readonly int[,] _door;
    private readonly Dictionary<(int X, int Y), float> _avoid = [];

    private BotFloorPlan(TileGrid grid, bool[,] solid, int[,] door, List<Gates> doors)
    {
        Grid = grid;
        _solid = solid;
        _door = door;
        Doors = doors;
        Width = solid.GetLength(0);
        Height = solid.GetLength(1);
        _besideSolid = new bool[Width, Height];
        for (int x = 0; x < Width; x++)
        {
            for (int y = 0; y < Height; y++)
            {
                _besideSolid[x, y] = !_solid[x, y] && Neighbours(x, y).Any(c => IsSolid(c.X, c.Y));
            }
        }
    }

    public TileGrid Grid { get; }

    /// <summary>The doors of the level, each with the cells its barrier covers.</summary>
    public List<Gates> Doors { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Reads the level's floor plan and its solid fittings from <paramref name="world"/>.</summary>
    public static BotFloorPlan Read(World world, TileGrid grid)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(grid);
        int w = grid.Width, h = grid.Height;
        var solid = new bool[w, h];
        var door = new int[w, h];
        var doors = world.FindObjectsOfType<Gates>().ToList();
        var found = new List<Collider2D>();
        for (int x = 0; x < w; x++)
        {
            for (int y = 0; y < h; y++)
            {
                door[x, y] = -1;
                var kind = grid.KindAt(x, y);
                if (kind is not (TileKind.Floor or TileKind.Decor))
                {
                    solid[x, y] = true;
                    continue;
                }

                // A solid prop or fitting stands in the cell: what blocks the body, not what the map says.
                Physics2D.OverlapCircleNonAlloc(grid.CentreOf(x, y), 0.3f * grid.CellSize, found);
                solid[x, y] = found.Any(IsFixedObstacle);
                found.Clear();
            }
        }

        for (int i = 0; i < doors.Count; i++)
        {
            if (Barrier(doors[i]) is not { } bounds)
            {
                continue;
            }

            foreach (var (x, y) in CellsIn(grid, bounds))
            {
                door[x, y] = i;
                solid[x, y] = false;
            }
        }

        return new BotFloorPlan(grid, solid, door, doors);
    }

    public float EnterCost(int x, int y)
    {
        if (IsSolid(x, y) || DoorAt(x, y) is { gateLocked: true })
        {
            return float.PositiveInfinity;
        }

        float cost = _besideSolid[x, y] ? BesideWallCost : 0f;
        return _avoid.TryGetValue((x, y), out float extra) ? cost + extra : cost;
    }

    /// <summary>The door whose barrier covers a cell, if one does and it still stands.</summary>
    public Gates? DoorAt(int x, int y)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height || _door[x, y] < 0)
        {
            return null;
        }

        var door = Doors[_door[x, y]];
        return door.IsAlive ? door : null;
    }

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

    public Vector2 CentreOf((int X, int Y) cell) => Grid.CentreOf(cell.X, cell.Y);

    /// <summary>The open cells whose centres lie within <paramref name="radius"/> of <paramref name="point"/>.</summary>
    public List<(int X, int Y)> OpenCellsNear(Vector2 point, float radius)
    {
        var result = new List<(int X, int Y)>();
        var (cx, cy) = CellOf(point);
        int reach = (int)MathF.Ceiling(radius / Grid.CellSize) + 1;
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
            foreach (var n in Neighbours(c.X, c.Y))
            {
                if (PathPlanner.IsOpen(this, n.X, n.Y) && !seen[n.X, n.Y])
                {
                    seen[n.X, n.Y] = true;
                    queue.Enqueue(n);
                }
            }
        }

        return seen;
    }

    /// <summary>The non-trigger collider of a door: what bars the way while it is shut.</summary>
    public static Bounds2D? Barrier(Gates door)
    {
        foreach (var collider in door.gameObject.GetComponents<Collider2D>())
        {
            if (!collider.IsTrigger)
            {
                return collider.Bounds;
            }
        }

        return null;
    }

    private bool IsSolid(int x, int y) => x < 0 || y < 0 || x >= Width || y >= Height || _solid[x, y];

    private static IEnumerable<(int X, int Y)> Neighbours(int x, int y)
    {
        yield return (x + 1, y);
        yield return (x - 1, y);
        yield return (x, y + 1);
        yield return (x, y - 1);
    }

    private static IEnumerable<(int X, int Y)> CellsIn(TileGrid grid, Bounds2D bounds)
    {
        var (x0, y0) = grid.CellOf(new Vector2(bounds.Min.X, bounds.Max.Y));
        var (x1, y1) = grid.CellOf(new Vector2(bounds.Max.X, bounds.Min.Y));
        for (int x = Math.Min(x0, x1); x <= Math.Max(x0, x1); x++)
        {
            for (int y = Math.Min(y0, y1); y <= Math.Max(y0, y1); y++)
            {
                var centre = grid.CentreOf(x, y);
                // A cell counts when the barrier covers its centre; a barrier edge along a cell's edge does not.
                if (centre.X > bounds.Min.X + 0.05f && centre.X < bounds.Max.X - 0.05f
                    && centre.Y > bounds.Min.Y + 0.05f && centre.Y < bounds.Max.Y - 0.05f
                    && x >= 0 && y >= 0 && x < grid.Width && y < grid.Height)
                {
                    yield return (x, y);
                }
            }
        }
    }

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
