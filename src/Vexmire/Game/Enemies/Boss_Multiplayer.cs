using Vexmire.Engine.Core;
using Vexmire.Game.Level;

namespace Vexmire.Game.Enemies;

/// <summary>Marks a match enemy as a boss: the match's boss bar shows it, full at <see cref="bossMaxHealth"/>.
/// A hit on the boss is a hit on its enemy, taken once.</summary>
public sealed class Boss_Multiplayer : Component, IStartsOnce, IMatchDamageable
{
    /// <summary>The boss's full health: its enemy's start, as its owner announced it.</summary>
    public int bossMaxHealth;

    /// <summary>The enemy this marker belongs to: on its object or the nearest ancestor that has one.</summary>
    public Enemy_Multiplayer? BossEnemy => GetComponentInParent<Enemy_Multiplayer>();

    bool IMatchDamageable.IsAlive => IsAlive && BossEnemy is { isDead: false };

    public void OnStart()
    {
        if (BossEnemy is { } enemy)
        {
            bossMaxHealth = enemy.StartHealth;
        }
    }

    public void TakeMatchHit(int damage, int shooterActorNumber) => BossEnemy?.TakeMatchHit(damage, shooterActorNumber);

    public void TakeMatchHit(int damage, int shooterActorNumber, int shooterViewId) =>
        BossEnemy?.TakeMatchHit(damage, shooterActorNumber, shooterViewId);
}
