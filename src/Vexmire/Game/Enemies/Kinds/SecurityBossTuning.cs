namespace Vexmire.Game.Enemies.Kinds;

/// <summary>The security chief's numbers, set in its template.</summary>
public sealed class SecurityBossTuning
{
    /// <summary>The points it yields.</summary>
    public int points = 200;

    /// <summary>At this health or less it sets its spawners going.</summary>
    public int spawnHealth = 599;

    /// <summary>Seconds between changes of its drift direction.</summary>
    public float driftPeriod = 1f;
}
