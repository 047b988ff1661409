namespace Vexmire.Game.Enemies.Kinds;

/// <summary>The small boss's numbers, set in its template.</summary>
public sealed class SmallBossTuning
{
    /// <summary>The points it yields: drawn from [<see cref="minPoints"/>, <see cref="maxPoints"/>).</summary>
    public int minPoints = 5;
    public int maxPoints = 10;

    /// <summary>At this health or less it keeps <see cref="retreatMinDistance"/> off its target.</summary>
    public int retreatHealth = 10;
    public float retreatMinDistance = 20f;
}
