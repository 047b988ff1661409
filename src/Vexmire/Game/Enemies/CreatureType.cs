namespace Vexmire.Game.Enemies;

/// <summary>What an enemy is made of: it picks the death and voice sounds and the death effect.</summary>
#pragma warning disable IDE1006 // Kinds are spelled as the level data and the rest of the game spell them.
public enum CreatureType
{
    human,
    robot,
}
#pragma warning restore IDE1006
