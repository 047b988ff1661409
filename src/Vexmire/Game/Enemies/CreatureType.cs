namespace Vexmire.Game.Enemies;

/// <summary>What an enemy is made of: it picks the death and voice sounds and the death effect.</summary>
public enum CreatureType
{
    human,
    robot,
}
