namespace Vexmire.Game.Level;

/// <summary>One level's enemy health: the range drawn from (high excluded) and what each difficulty adds.</summary>
public readonly record struct EnemyHealthRow(int Low, int High, int Easy, int Normal, int Hardcore)
{
    /// <summary>What <paramref name="difficulty"/> (1 easy, 2 normal, 3 hardcore) adds; any other value adds nothing.</summary>
    public int Adjustment(int difficulty) => difficulty switch
    {
        1 => Easy,
        2 => Normal,
        3 => Hardcore,
        _ => 0,
    };
}
