using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;

namespace Vexmire.Game.World;

/// <summary>A door of a <see cref="LevelGrid"/>: the cells its shut leaf closes, and what opens it.</summary>
/// <param name="Name">The door object's path in the scene, for messages.</param>
/// <param name="GateNumber">The number its consoles open; 0 for a door no console is for.</param>
/// <param name="Locked">Whether it starts locked, so that only a console of its number opens it.</param>
/// <param name="Cells">The walkable cells it closes while shut, in row order.</param>
public sealed record LevelDoor(string Name, int GateNumber, bool Locked, IReadOnlyList<(int X, int Y)> Cells);

/// <summary>A console of a <see cref="LevelGrid"/> that unlocks the doors of one number.</summary>
/// <param name="Name">The console object's path in the scene, for messages.</param>
/// <param name="GateToOpen">The gate number whose doors it unlocks.</param>
/// <param name="Cell">The cell it stands in.</param>
public sealed record LevelConsole(string Name, int GateToOpen, (int X, int Y) Cell);

/// <summary>
/// A level's floor plan as cells a walker can stand in, with its doors and the consoles that unlock them: what a
/// path planner, the level map and the content tests read instead of the physics. A cell is walkable when its tile
/// is floor or decor nobody bumps into; a door's cells are walkable in the plan and closed only while a flood fill
/// says that door is shut.
/// </summary>
/// <remarks>Made once from a built world and never updated: doors that open and close as the game runs are for the
/// caller to track (<see cref="FloodFill"/> takes which doors are passable).</remarks>
public sealed class LevelGrid
{
    /// <summary>Steps to the four sides, in the order flood fills try them.</summary>
    public static readonly IReadOnlyList<(int Dx, int Dy)> Sides = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    /// <summary>Steps to the eight neighbours: the four sides, then the corners.</summary>
    public static readonly IReadOnlyList<(int Dx, int Dy)> Around = [(1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1)];

    private readonly TileKind[,] _kinds;
    private readonly bool[,] _walkable;
    private readonly LevelDoor?[,] _doorAt;

    private LevelGrid(TileKind[,] kinds, bool[,] walkable, Vector2 origin, float cellSize, List<LevelDoor> doors, List<LevelConsole> consoles)
    {
        _kinds = kinds;
        _walkable = walkable;
        Origin = origin;
        CellSize = cellSize;
        _doorAt = new LevelDoor?[Width, Height];
        foreach (var door in doors)
        {
            foreach (var (x, y) in door.Cells)
            {
                // Two doors on one cell are a content mistake the level check names; the first one keeps it.
                _doorAt[x, y] ??= door;
            }
        }

        Doors = doors;
        Consoles = consoles;
    }

    /// <summary>Cells across.</summary>
    public int Width => _walkable.GetLength(0);

    /// <summary>Rows; row 0 is the top one, as in the scene's tile map.</summary>
    public int Height => _walkable.GetLength(1);

    /// <summary>The world position of cell (0, 0)'s centre.</summary>
    public Vector2 Origin { get; }

    /// <summary>A cell's side in world units.</summary>
    public float CellSize { get; }

    /// <summary>Every door with at least one walkable cell, in the scene's order.</summary>
    public IReadOnlyList<LevelDoor> Doors { get; }

    /// <summary>Every console that unlocks doors, in the scene's order.</summary>
    public IReadOnlyList<LevelConsole> Consoles { get; }

    /// <summary>The plan of <paramref name="world"/>'s loaded scene: its tile map, with every door (<see cref="Gates"/>)
    /// and door console (<see cref="IteractController"/> of kind <see cref="IteractObject.gateUnlocker"/>) in it,
    /// active or not. Null when the scene has no tile map.</summary>
    public static LevelGrid? FromWorld(Engine.Core.World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        using var current = world.MakeCurrent();
        if (world.FindObjectOfType<TileGrid>(includeInactive: true) is not { } tiles)
        {
            return null;
        }

        var doors = world.FindObjectsOfType<Gates>(includeInactive: true)
            .Select(g => (PathOf(g.gameObject), g.gateNumber, g.gateLocked, Barrier(g)));
        var consoles = world.FindObjectsOfType<IteractController>(includeInactive: true)
            .Where(c => c.iteractObject == IteractObject.gateUnlocker)
            .Select(c => (PathOf(c.gameObject), c.gateToOpen, c.transform.Position2));
        return FromTiles(tiles, doors, consoles);
    }

    /// <summary>The plan of <paramref name="tiles"/> with doors given by their shut leaf's world box and consoles by
    /// their world position. A door closes the walkable cells its box covers at least half of in both directions.</summary>
    public static LevelGrid FromTiles(
        TileGrid tiles,
        IEnumerable<(string Name, int GateNumber, bool Locked, Bounds2D Box)> doors,
        IEnumerable<(string Name, int GateToOpen, Vector2 Position)> consoles)
    {
        ArgumentNullException.ThrowIfNull(tiles);
        ArgumentNullException.ThrowIfNull(doors);
        ArgumentNullException.ThrowIfNull(consoles);
        var kinds = new TileKind[tiles.Width, tiles.Height];
        var walkable = new bool[tiles.Width, tiles.Height];
        for (int y = 0; y < tiles.Height; y++)
        {
            for (int x = 0; x < tiles.Width; x++)
            {
                kinds[x, y] = tiles.KindAt(x, y);
                walkable[x, y] = tiles.KindAt(x, y) is TileKind.Floor or TileKind.Decor && !tiles.IsSolid(x, y);
            }
        }

        var doorList = new List<LevelDoor>();
        foreach (var (name, number, locked, box) in doors)
        {
            var cells = CoveredCells(tiles, box).Where(c => walkable[c.X, c.Y]).ToList();
            if (cells.Count > 0)
            {
                doorList.Add(new LevelDoor(name, number, locked, cells));
            }
        }

        var consoleList = consoles.Select(c => new LevelConsole(c.Name, c.GateToOpen, StandingCell(walkable, tiles.Origin, tiles.CellSize, c.Position))).ToList();
        return new LevelGrid(kinds, walkable, tiles.Origin, tiles.CellSize, doorList, consoleList);
    }

    /// <summary>Whether the cell lies on the plan.</summary>
    public bool Contains(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;

    /// <summary>The cell's tile; outside the plan, empty.</summary>
    public TileKind KindAt(int x, int y) => Contains(x, y) ? _kinds[x, y] : TileKind.Empty;

    /// <summary>Whether a walker can stand in the cell with every door open; outside the plan, no.</summary>
    public bool IsWalkable(int x, int y) => Contains(x, y) && _walkable[x, y];

    /// <summary>The door whose leaf closes the cell, or null.</summary>
    public LevelDoor? DoorAt(int x, int y) => Contains(x, y) ? _doorAt[x, y] : null;

    /// <summary>Whether a walker can stand in the cell while only the doors <paramref name="doorOpen"/> accepts are open.</summary>
    public bool IsPassable(int x, int y, Func<LevelDoor, bool> doorOpen)
    {
        ArgumentNullException.ThrowIfNull(doorOpen);
        return IsWalkable(x, y) && (_doorAt[x, y] is not { } door || doorOpen(door));
    }

    /// <summary>The cell a world point falls in (it may lie off the plan).</summary>
    public (int X, int Y) CellOf(Vector2 world)
    {
        var local = (world - Origin) / CellSize;
        return ((int)MathF.Floor(local.X + 0.5f), (int)MathF.Floor(-local.Y + 0.5f));
    }

    /// <summary>The world position of a cell's centre.</summary>
    public Vector2 CentreOf(int x, int y) => Origin + new Vector2(x * CellSize, -y * CellSize);

    /// <summary>The cell a thing placed at <paramref name="world"/> stands in: the one the point falls in, unless
    /// that is not walkable and the point lies on its edge or corner with a walkable cell, which is taken instead.
    /// Things are often placed on a cell edge (a console against a wall); they stand on the floor side of it.</summary>
    public (int X, int Y) StandingCell(Vector2 world) => StandingCell(_walkable, Origin, CellSize, world);

    /// <summary>The passable neighbours of a cell: its four sides, and with <paramref name="corners"/> the diagonal
    /// ones whose two sides are passable too, so that no step cuts the corner of a wall.</summary>
    public IEnumerable<(int X, int Y)> Neighbours(int x, int y, Func<LevelDoor, bool> doorOpen, bool corners = false)
    {
        ArgumentNullException.ThrowIfNull(doorOpen);
        foreach (var (dx, dy) in corners ? Around : Sides)
        {
            int nx = x + dx, ny = y + dy;
            if (!IsPassable(nx, ny, doorOpen))
            {
                continue;
            }

            if (dx != 0 && dy != 0 && !(IsPassable(x + dx, y, doorOpen) && IsPassable(x, y + dy, doorOpen)))
            {
                continue;
            }

            yield return (nx, ny);
        }
    }

    /// <summary>Every cell reachable from <paramref name="start"/> over the four sides, through the doors
    /// <paramref name="doorOpen"/> accepts; indexed [x, y]. A start that is not passable reaches nothing.</summary>
    public bool[,] FloodFill((int X, int Y) start, Func<LevelDoor, bool> doorOpen)
    {
        ArgumentNullException.ThrowIfNull(doorOpen);
        var reached = new bool[Width, Height];
        if (!IsPassable(start.X, start.Y, doorOpen))
        {
            return reached;
        }

        var queue = new Queue<(int X, int Y)>();
        reached[start.X, start.Y] = true;
        queue.Enqueue(start);
        while (queue.TryDequeue(out var cell))
        {
            foreach (var (dx, dy) in Sides)
            {
                int nx = cell.X + dx, ny = cell.Y + dy;
                if (IsPassable(nx, ny, doorOpen) && !reached[nx, ny])
                {
                    reached[nx, ny] = true;
                    queue.Enqueue((nx, ny));
                }
            }
        }

        return reached;
    }

    /// <summary>
    /// Plays the level's locks out from <paramref name="start"/>: with locked doors shut and the others open, every
    /// console reached (standing in a reached cell or beside one) unlocks the doors of its number, until nothing
    /// more opens. Returns the cells reached at the end and the gate numbers unlocked.
    /// </summary>
    public (bool[,] Reached, IReadOnlySet<int> Unlocked) OpenLocks((int X, int Y) start)
    {
        var unlocked = new HashSet<int>();
        while (true)
        {
            var reached = FloodFill(start, d => !d.Locked || unlocked.Contains(d.GateNumber));
            bool more = false;
            foreach (var console in Consoles)
            {
                if (!unlocked.Contains(console.GateToOpen) && Touches(reached, console.Cell))
                {
                    unlocked.Add(console.GateToOpen);
                    more = true;
                }
            }

            if (!more)
            {
                return (reached, unlocked);
            }
        }
    }

    /// <summary>Whether the cell or one of its four sides is among <paramref name="reached"/>: a console is used
    /// from beside it, as it stands in the way itself.</summary>
    public bool Touches(bool[,] reached, (int X, int Y) cell)
    {
        ArgumentNullException.ThrowIfNull(reached);
        if (Contains(cell.X, cell.Y) && reached[cell.X, cell.Y])
        {
            return true;
        }

        foreach (var (dx, dy) in Sides)
        {
            if (Contains(cell.X + dx, cell.Y + dy) && reached[cell.X + dx, cell.Y + dy])
            {
                return true;
            }
        }

        return false;
    }

    private static (int X, int Y) StandingCell(bool[,] walkable, Vector2 origin, float cellSize, Vector2 world)
    {
        // In cell units, cell i spans [i, i + 1) across and down.
        float u = ((world.X - origin.X) / cellSize) + 0.5f;
        float v = ((origin.Y - world.Y) / cellSize) + 0.5f;
        var own = ((int)MathF.Floor(u), (int)MathF.Floor(v));
        bool Walkable((int X, int Y) c) =>
            c.X >= 0 && c.Y >= 0 && c.X < walkable.GetLength(0) && c.Y < walkable.GetLength(1) && walkable[c.X, c.Y];
        if (Walkable(own))
        {
            return own;
        }

        const float Edge = 0.001f;
        int[] xs = u - own.Item1 < Edge ? [own.Item1, own.Item1 - 1] : [own.Item1];
        int[] ys = v - own.Item2 < Edge ? [own.Item2, own.Item2 - 1] : [own.Item2];
        foreach (int y in ys)
        {
            foreach (int x in xs)
            {
                if (Walkable((x, y)))
                {
                    return (x, y);
                }
            }
        }

        return own;
    }

    /// <summary>An object's path in its scene, parent names first ("Doors/Door1").</summary>
    public static string PathOf(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var names = new List<string>();
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            names.Add(t.SceneObject.Name);
        }

        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>The world box of the collider that bars a door while it is shut: its first solid box.</summary>
    private static Bounds2D Barrier(Gates gates) =>
        gates.gameObject.GetComponents<BoxCollider2D>().FirstOrDefault(c => !c.IsTrigger) is { } box
            ? WorldBox(box)
            : new Bounds2D(gates.transform.Position2, gates.transform.Position2);

    /// <summary>A box collider's world box worked out from its size, offset and the object's scale: a scene built
    /// without running frames has no simulated shapes to ask yet.</summary>
    public static Bounds2D WorldBox(BoxCollider2D box)
    {
        ArgumentNullException.ThrowIfNull(box);
        var scale = box.transform.LossyScale;
        var size = new Vector2(MathF.Abs(box.Size.X * scale.X), MathF.Abs(box.Size.Y * scale.Y));
        var centre = box.transform.Position2 + new Vector2(box.Offset.X * scale.X, box.Offset.Y * scale.Y);
        return new Bounds2D(centre - (size / 2f), centre + (size / 2f));
    }

    /// <summary>The cells on the plan that <paramref name="box"/> covers at least half of across and down.</summary>
    private static IEnumerable<(int X, int Y)> CoveredCells(TileGrid tiles, Bounds2D box)
    {
        var (x0, y1) = tiles.CellOf(box.Min);
        var (x1, y0) = tiles.CellOf(box.Max);
        float half = tiles.CellSize / 2f;
        for (int y = Math.Max(0, y0); y <= Math.Min(tiles.Height - 1, y1); y++)
        {
            for (int x = Math.Max(0, x0); x <= Math.Min(tiles.Width - 1, x1); x++)
            {
                var c = tiles.CentreOf(x, y);
                float across = MathF.Min(box.Max.X, c.X + half) - MathF.Max(box.Min.X, c.X - half);
                float down = MathF.Min(box.Max.Y, c.Y + half) - MathF.Max(box.Min.Y, c.Y - half);
                // A hair under half still counts: a leaf drawn to the cell edge must not lose its cell to rounding.
                if (across >= half - 0.001f && down >= half - 0.001f)
                {
                    yield return (x, y);
                }
            }
        }
    }
}
