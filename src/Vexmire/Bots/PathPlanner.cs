namespace Vexmire.Bots;

/// <summary>What the planner asks of a floor plan: its size and what stepping onto each cell costs.</summary>
public interface IPathCosts
{
    int Width { get; }

    int Height { get; }

    /// <summary>The cost of entering cell (<paramref name="x"/>, <paramref name="y"/>) on top of the step's own
    /// length: 0 for plain floor, more for floor the planner should rather avoid (hugging a wall), and
    /// <see cref="float.PositiveInfinity"/> for a cell nobody can stand on.</summary>
    float EnterCost(int x, int y);
}

/// <summary>
/// A* over a grid of cells with eight neighbours: straight steps cost 1, diagonal ones √2, and a diagonal step
/// never cuts a corner (both cells beside it must be open too), so a body that fits a cell fits the path.
/// </summary>
public static class PathPlanner
{
    private const float Diagonal = 1.41421356f;

    private static readonly (int Dx, int Dy)[] Steps =
    [
        (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1),
    ];

    /// <summary>Whether a cell is open at all.</summary>
    public static bool IsOpen(IPathCosts grid, int x, int y) =>
        x >= 0 && y >= 0 && x < grid.Width && y < grid.Height && !float.IsPositiveInfinity(grid.EnterCost(x, y));

    /// <summary>
    /// The cheapest path from <paramref name="start"/> to a cell that <paramref name="isGoal"/> accepts, start
    /// first and goal last; null when no goal cell can be reached. <paramref name="towards"/> is the cell the
    /// goals cluster about, for the estimate; <paramref name="slack"/> how far from it the farthest goal cell
    /// lies, so the estimate never overshoots. A start on a closed cell (a body pressed into a wall) still
    /// plans from there.
    /// </summary>
    public static List<(int X, int Y)>? Find(IPathCosts grid, (int X, int Y) start, Func<int, int, bool> isGoal, (int X, int Y) towards, float slack = 0f)
    {
        ArgumentNullException.ThrowIfNull(grid);
        ArgumentNullException.ThrowIfNull(isGoal);
        int w = grid.Width, h = grid.Height;
        if (w == 0 || h == 0 || start.X < 0 || start.Y < 0 || start.X >= w || start.Y >= h)
        {
            return null;
        }

        var cost = new float[w * h];
        var from = new int[w * h];
        var closed = new bool[w * h];
        Array.Fill(cost, float.PositiveInfinity);
        Array.Fill(from, -1);
        var open = new PriorityQueue<int, float>();
        int startIndex = start.Y * w + start.X;
        cost[startIndex] = 0f;
        open.Enqueue(startIndex, Estimate(start.X, start.Y, towards, slack));
        while (open.TryDequeue(out int index, out _))
        {
            if (closed[index])
            {
                continue;
            }

            closed[index] = true;
            int x = index % w, y = index / w;
            if (isGoal(x, y))
            {
                return Trace(from, index, w);
            }

            foreach (var (dx, dy) in Steps)
            {
                int nx = x + dx, ny = y + dy;
                if (!IsOpen(grid, nx, ny))
                {
                    continue;
                }

                bool diagonal = dx != 0 && dy != 0;
                if (diagonal && (!IsOpen(grid, x + dx, y) || !IsOpen(grid, x, y + dy)))
                {
                    continue;
                }

                int next = ny * w + nx;
                float step = (diagonal ? Diagonal : 1f) + grid.EnterCost(nx, ny);
                float total = cost[index] + step;
                if (total < cost[next])
                {
                    cost[next] = total;
                    from[next] = index;
                    open.Enqueue(next, total + Estimate(nx, ny, towards, slack));
                }
            }
        }

        return null;
    }

    /// <summary>The path from <paramref name="start"/> to the one cell <paramref name="goal"/>.</summary>
    public static List<(int X, int Y)>? Find(IPathCosts grid, (int X, int Y) start, (int X, int Y) goal) =>
        Find(grid, start, (x, y) => x == goal.X && y == goal.Y, goal);

    /// <summary>The length of a path in cell steps (diagonals √2).</summary>
    public static float Length(IReadOnlyList<(int X, int Y)> path)
    {
        ArgumentNullException.ThrowIfNull(path);
        float length = 0f;
        for (int i = 1; i < path.Count; i++)
        {
            bool diagonal = path[i].X != path[i - 1].X && path[i].Y != path[i - 1].Y;
            length += diagonal ? Diagonal : 1f;
        }

        return length;
    }

    // The octile distance, less the goals' spread: never more than the true cost, since every extra cost is 0 or more.
    private static float Estimate(int x, int y, (int X, int Y) towards, float slack)
    {
        int dx = Math.Abs(x - towards.X), dy = Math.Abs(y - towards.Y);
        float octile = Math.Max(dx, dy) + ((Diagonal - 1f) * Math.Min(dx, dy));
        return MathF.Max(0f, octile - slack);
    }

    private static List<(int X, int Y)> Trace(int[] from, int index, int width)
    {
        var path = new List<(int X, int Y)>();
        for (int i = index; i >= 0; i = from[i])
        {
            path.Add((i % width, i / width));
        }

        path.Reverse();
        return path;
    }
}
