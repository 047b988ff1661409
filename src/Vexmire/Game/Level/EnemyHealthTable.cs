namespace Vexmire.Game.Level;

/// <summary>
/// The health of ordinary enemies by level (build index) and difficulty: a draw in [low, high) plus the
/// difficulty's adjustment. Levels outside the table keep the health their enemies were made with.
/// </summary>
public static class EnemyHealthTable
{
    private const int FirstIndex = 2;

    private static readonly EnemyHealthRow[] Rows =
    [
        new(12, 13, -1, 5, 13),   // 2
        new(13, 15, -2, 5, 13),   // 3
        new(15, 20, -2, 5, 13),   // 4
        new(17, 25, -2, 6, 13),   // 5
        new(19, 30, -3, 5, 13),   // 6
        new(22, 33, -4, 5, 13),   // 7
        new(27, 39, -4, 5, 13),   // 8
        new(30, 42, -5, 5, 13),   // 9
        new(46, 58, -6, 5, 13),   // 10
        new(37, 52, -5, 5, 13),   // 11
        new(38, 57, -5, 5, 13),   // 12
        new(43, 62, -5, 5, 13),   // 13
        new(50, 65, -5, 5, 13),   // 14
        new(55, 70, -6, 5, 14),   // 15
        new(60, 75, -6, 5, 13),   // 16
        new(65, 80, -7, 5, 13),   // 17
        new(70, 90, -8, 5, 13),   // 18
        new(35, 46, -7, 5, 13),   // 19
    ];

    /// <summary>The row of the level at <paramref name="buildIndex"/>, if it has one.</summary>
    public static bool TryGetRow(int buildIndex, out EnemyHealthRow row)
    {
        int i = buildIndex - FirstIndex;
        if (i < 0 || i >= Rows.Length)
        {
            row = default;
            return false;
        }

        row = Rows[i];
        return true;
    }
}
