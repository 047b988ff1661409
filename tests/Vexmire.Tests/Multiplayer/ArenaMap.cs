using System.Numerics;
using Vexmire.Engine.Core;

namespace Vexmire.Tests.Multiplayer;

/// <summary>The floor plan as a character walks it: floor and loose decor are open; walls, empty cells and
/// solid furniture (the map's boxes on its walls object) are not.</summary>
internal sealed class ArenaMap
{
    private readonly HashSet<(int X, int Y)> _solidDecor = [];

    public ArenaMap(TileGrid grid)
    {
        Grid = grid;
        foreach (var box in grid.gameObject.GetComponentsInChildren<Engine.Physics.BoxCollider2D>(includeInactive: true))
        {
            var at = box.transform.Position;
            var cell = grid.CellOf(new Vector2(at.X, at.Y));
            if (grid.KindAt(cell.X, cell.Y) == TileKind.Decor)
            {
                _solidDecor.Add(cell);
            }
        }
    }

    public TileGrid Grid { get; }

    public bool Open(int x, int y) => Grid.KindAt(x, y) switch
    {
        TileKind.Floor => true,
        TileKind.Decor => !_solidDecor.Contains((x, y)),
        _ => false,
    };

    /// <summary>Steps from <paramref name="from"/> to every open cell it reaches, moving across and down.</summary>
    public Dictionary<(int X, int Y), int> WalkingDistances((int X, int Y) from)
    {
        var steps = new Dictionary<(int X, int Y), int>();
        if (!Open(from.X, from.Y))
        {
            return steps;
        }

        var queue = new Queue<(int X, int Y)>();
        steps[from] = 0;
        queue.Enqueue(from);
        while (queue.Count > 0)
        {
            var (x, y) = queue.Dequeue();
            foreach (var next in new[] { (x + 1, y), (x - 1, y), (x, y + 1), (x, y - 1) })
            {
                if (Open(next.Item1, next.Item2) && !steps.ContainsKey(next))
                {
                    steps[next] = steps[(x, y)] + 1;
                    queue.Enqueue(next);
                }
            }
        }

        return steps;
    }
}
