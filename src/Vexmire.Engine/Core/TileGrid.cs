using System.Numerics;

namespace Vexmire.Engine.Core;

/// <summary>What a cell of a scene's tile map is.</summary>
public enum TileKind
{
    Empty,
    Floor,
    Wall,

    /// <summary>Furniture or a fitting standing on a floor.</summary>
    Decor,
}

/// <summary>
/// The floor plan of a scene's tile map, kept on the map's own object after the tiles are built, so the game can
/// read the level's layout (a minimap, a path planner) without parsing the content again. Cell (0, 0) is the
/// top-left one; rows grow downwards, as the world's y axis falls.
/// </summary>
public sealed class TileGrid : Component
{
    private TileKind[,] _cells = new TileKind[0, 0];
    private bool[,]? _solid;

    /// <summary>The world position of the top-left cell's centre.</summary>
    public Vector2 Origin { get; private set; }

    /// <summary>A cell's side in world units.</summary>
    public float CellSize { get; private set; } = 1f;

    /// <summary>Cells across: the longest row.</summary>
    public int Width => _cells.GetLength(0);

    /// <summary>Rows.</summary>
    public int Height => _cells.GetLength(1);

    /// <summary>The kind of cell (<paramref name="x"/>, <paramref name="y"/>); outside the map, empty.</summary>
    public TileKind KindAt(int x, int y) =>
        x >= 0 && y >= 0 && x < Width && y < Height ? _cells[x, y] : TileKind.Empty;

    /// <summary>Whether cell (<paramref name="x"/>, <paramref name="y"/>) stops bodies: a wall, or decor that
    /// stands in the way (a crate, a bed); outside the map, nothing does.</summary>
    public bool IsSolid(int x, int y) => KindAt(x, y) switch
    {
        TileKind.Wall => true,
        TileKind.Decor => _solid is { } solid && solid[x, y],
        _ => false,
    };

    /// <summary>The cell a world point falls in (it may lie outside the map).</summary>
    public (int X, int Y) CellOf(Vector2 world)
    {
        var local = (world - Origin) / CellSize;
        return ((int)MathF.Floor(local.X + 0.5f), (int)MathF.Floor(-local.Y + 0.5f));
    }

    /// <summary>The world position of a cell's centre.</summary>
    public Vector2 CentreOf(int x, int y) => Origin + new Vector2(x * CellSize, -y * CellSize);

    /// <summary>Sets the plan; <paramref name="kinds"/> and <paramref name="solid"/> (which decor cells stop
    /// bodies; none when left out) are indexed [x, y].</summary>
    public void Set(TileKind[,] kinds, Vector2 origin, float cellSize, bool[,]? solid = null)
    {
        ArgumentNullException.ThrowIfNull(kinds);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(cellSize);
        if (solid is not null && (solid.GetLength(0) != kinds.GetLength(0) || solid.GetLength(1) != kinds.GetLength(1)))
        {
            throw new ArgumentException("the solid cells must cover the plan's cells exactly", nameof(solid));
        }

        _cells = kinds;
        _solid = solid;
        Origin = origin;
        CellSize = cellSize;
    }
}
