using System.Numerics;
using Vexmire.Engine.Core;

namespace Vexmire.Game.Enemies.Kinds;

/// <summary>
/// What a kind reads and moves of the enemy it steers. The campaign's <see cref="Enemy"/> and the match's
/// <see cref="Enemy_Multiplayer"/> both are one, so a kind's tactics are written once and fight the same in both.
/// </summary>
/// <remarks>The members are named as the enemies' own fields, which they stand for.</remarks>
public interface ISteeredEnemy
{
    Transform transform { get; }

    Engine.Core.World World { get; }

    EnemyType enemyType { get; set; }

    int healthPoints { get; }

    int criticalHealthPoints { get; }

    int points { get; }

    bool IsPlayerAround { get; }

    float detectPlayerRadius { get; set; }

    float enemySpeed { get; set; }

    float minDistance { get; set; }

    bool playerTouched { get; set; }

    float nextTime { get; set; }

    bool invincible { get; set; }

    Vector3 movementPerSecond { get; set; }

    SceneObject?[] targetWayPoint { get; set; }

    int currentWayPoint { get; set; }

    SceneObject? bossShield { get; }

    bool shieldActive { get; set; }

    SceneObject? objectToActivate { get; }

    float distToPlayer { get; set; }

    Vector3 randomPosition { get; set; }

    SmallBossTuning smallBoss { get; }

    SecurityBossTuning securityBoss { get; }

    EngineerBossTuning engineerBoss { get; }

    CaptainTuning captain { get; }

    SeekerState seeker { get; }

    /// <summary>The body's velocity.</summary>
    Vector2 Velocity { get; }

    /// <summary>A force on the body, in x and y.</summary>
    void Push(Vector2 force);

    /// <summary>Sets the enemy's spawners going, once.</summary>
    void SpawnOnce();

    /// <summary>Shows only the boss gun at <paramref name="index"/> and has the weapon controller fire it.</summary>
    void UseGun(int index);
}
