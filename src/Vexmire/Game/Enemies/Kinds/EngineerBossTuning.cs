namespace Vexmire.Game.Enemies.Kinds;

/// <summary>The chief engineer's numbers, set in its template.</summary>
#pragma warning disable IDE1006 // Content binds these by name.
public sealed class EngineerBossTuning
{
    /// <summary>The points it yields.</summary>
    public int points = 500;

    /// <summary>Its preferred distance once below its critical health.</summary>
    public float hurtMinDistance = 5f;
}
#pragma warning restore IDE1006
