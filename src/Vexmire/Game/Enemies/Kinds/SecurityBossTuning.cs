namespace Vexmire.Game.Enemies.Kinds;

/// <summary>The security chief's numbers, set in its template.</summary>
#pragma warning disable IDE1006 // Content binds these by name.
public sealed class SecurityBossTuning
{
    /// <summary>The points it yields.</summary>
    public int points = 200;

    /// <summary>At this health or less it sets its spawners going.</summary>
    public int spawnHealth = 599;

    /// <summary>Seconds between changes of its drift direction.</summary>
    public float driftPeriod = 1f;
}
#pragma warning restore IDE1006
