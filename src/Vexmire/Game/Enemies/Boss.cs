using Vexmire.Engine.Core;

namespace Vexmire.Game.Enemies;

/// <summary>
/// Marks an enemy as the level's boss. The level manager leaves it out of the per-level health draw, and the boss
/// health bar reads <see cref="bossMaxHealth"/> as the full bar.
/// </summary>
public sealed class Boss : Component, IStartsOnce
{
    private bool _recorded;

    /// <summary>The boss enemy's health when the boss started; a value from the level data is overwritten.</summary>
    public int bossMaxHealth;

    /// <summary>The enemy this marker belongs to: on its object or the nearest ancestor that has one.</summary>
    public Enemy? BossEnemy => GetComponentInParent<Enemy>();

    public void OnStart() => RecordMaxHealth();

    /// <summary>Records the boss's starting health once. The health bar may start first (it sits earlier in the
    /// scene), so it asks for the record itself rather than reading a value that is not there yet; a boss keeps
    /// its template's health, so reading it early gives the same number.</summary>
    public void RecordMaxHealth()
    {
        if (_recorded)
        {
            return;
        }

        _recorded = true;
        if (BossEnemy is { } enemy)
        {
            bossMaxHealth = enemy.healthPoints;
        }
    }
}
