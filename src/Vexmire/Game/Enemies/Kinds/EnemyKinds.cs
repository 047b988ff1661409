using System.Collections.Frozen;

namespace Vexmire.Game.Enemies.Kinds;

/// <summary>The one table from an <see cref="EnemyType"/> to the class that moves it. A new kind is its name in
/// <see cref="EnemyType"/>, a class and a row here.</summary>
public static class EnemyKinds
{
    private static readonly EnemyKind Fallback = new Follower();
    private static readonly EnemyKind Shooting = new Shooter();

    private static readonly FrozenDictionary<EnemyType, EnemyKind> Table = new Dictionary<EnemyType, EnemyKind>
    {
        [EnemyType.shoottingEnemy] = Shooting,
        [EnemyType.walkingEnemy] = new Walker(),
        [EnemyType.followingEnemy] = Fallback,
        [EnemyType.randomEnemy] = new RandomWalker(),
        [EnemyType.bossSecurity] = new SecurityBoss(),
        [EnemyType.followPathEnemy] = new PathWalker(),
        [EnemyType.bossSmall] = new SmallBoss(),
        [EnemyType.bossCaptain] = new Captain(),
        [EnemyType.engineerBoss] = new EngineerBoss(),

        // The chemist keeps its distance and lets its orbs do the work, as a shooter does.
        [EnemyType.chemistryBoss] = Shooting,
        [EnemyType.smartSeekingEnemy] = new SmartSeeker(),
    }.ToFrozenDictionary();

    /// <summary>Every kind that has a row.</summary>
    public static IEnumerable<EnemyType> Kinds => Table.Keys;

    /// <summary>The class of <paramref name="type"/>. A value with no row (only code can make one: content names
    /// kinds and is checked at load) moves like a follower rather than standing still.</summary>
    public static EnemyKind Of(EnemyType type) => Table.TryGetValue(type, out var kind) ? kind : Fallback;
}
