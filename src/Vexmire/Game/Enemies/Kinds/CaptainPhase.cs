namespace Vexmire.Game.Enemies.Kinds;

/// <summary>One of the captain's phases.</summary>
public sealed class CaptainPhase
{
    /// <summary>The phase runs while the captain's health is at most this.</summary>
    public int health;

    /// <summary>The force factor of its movement in this phase.</summary>
    public float enemySpeed;

    /// <summary>The distance the phase acts as if the target were at: with timed pushes, farther than the
    /// preferred distance closes in and within it plus two backs off.</summary>
    public float distToPlayer;

    /// <summary>Seconds of schedule each timed push uses up; 0 pulls straight at the target on every step instead.</summary>
    public float pushPeriod;

    /// <summary>The index in <see cref="Enemy.bossGuns"/> of the only gun shown and fired.</summary>
    public int gun;

    public bool raisesShield;
    public bool spawns;
}
