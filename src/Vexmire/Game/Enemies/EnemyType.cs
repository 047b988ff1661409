namespace Vexmire.Game.Enemies;

/// <summary>How an enemy moves and what it does as its health falls.</summary>
public enum EnemyType
{
    shoottingEnemy,
    walkingEnemy,
    followingEnemy,
    randomEnemy,
    bossSecurity,
    followPathEnemy,
    bossSmall,
    bossCaptain,
    engineerBoss,
    chemistryBoss,
    smartSeekingEnemy,
}
