namespace Vexmire.Game.Enemies;

/// <summary>How an enemy moves and what it does as its health falls.</summary>
#pragma warning disable IDE1006 // Kinds are spelled as the level data and the rest of the game spell them.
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
}
#pragma warning restore IDE1006
