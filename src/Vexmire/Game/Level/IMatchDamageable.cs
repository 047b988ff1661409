namespace Vexmire.Game.Level;

/// <summary>Something in a match other than a character that a player's bullet or blast can hurt: an enemy or a
/// boss. The hit is decided on the shooter's client; the implementer sends it on to the copy that owns the target.
/// <c>Bullet_Multiplayer</c> and <c>Explotion_Multiplayer</c> call it; <c>Enemy_Multiplayer</c> and
/// <c>Boss_Multiplayer</c> will implement it.</summary>
public interface IMatchDamageable
{
    /// <summary>The target is still standing and may be hit.</summary>
    bool IsAlive { get; }

    /// <summary>A hit of <paramref name="damage"/> from the player whose actor number is given; the kill and its
    /// points go to every player who hit the target.</summary>
    void TakeMatchHit(int damage, int shooterActorNumber);

    /// <summary>As <see cref="TakeMatchHit(int, int)"/>, naming the shooting character too: a bot shares its
    /// host's actor number, and only its view tells the two apart.</summary>
    void TakeMatchHit(int damage, int shooterActorNumber, int shooterViewId) => TakeMatchHit(damage, shooterActorNumber);
}
