namespace Vexmire.Game.Enemies.Kinds;

/// <summary>The chief engineer's numbers, set in its template.</summary>
public sealed class EngineerBossTuning
{
    /// <summary>The points it yields.</summary>
    public int points = 500;

    /// <summary>Its preferred distance once below its critical health.</summary>
    public float hurtMinDistance = 5f;
}
