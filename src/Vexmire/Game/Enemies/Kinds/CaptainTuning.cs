namespace Vexmire.Game.Enemies.Kinds;

/// <summary>The captain's numbers, set in its template.</summary>
public sealed class CaptainTuning
{
    /// <summary>The points it yields.</summary>
    public int points = 15000;

    /// <summary>Its phases from the first to the last, by falling health. Every phase whose
    /// <see cref="CaptainPhase.health"/> the captain is at or below runs, in this order, on each step.</summary>
    public CaptainPhase[] phases =
    [
        new() { health = 2000, enemySpeed = 4f, distToPlayer = 5f, gun = 0 },
        new() { health = 1499, enemySpeed = 2f, distToPlayer = 13f, pushPeriod = 0.4f, gun = 1 },
        new() { health = 799, enemySpeed = 2.7f, distToPlayer = 12f, pushPeriod = 0.4f, gun = 2 },
        new() { health = 199, enemySpeed = 2.7f, distToPlayer = 20f, pushPeriod = 0.35f, gun = 3, raisesShield = true, spawns = true },
    ];
}
