namespace Vexmire.Game.Level;

/// <summary>What the level manager needs of an enemy: its health, set per level and difficulty, and whether it
/// is a boss, which keeps its own health. The enemy component implements it.</summary>
public interface ILevelEnemy
{
    int HealthPoints { get; set; }

    bool IsBoss { get; }
}
