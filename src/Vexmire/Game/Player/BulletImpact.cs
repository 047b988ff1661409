namespace Vexmire.Game.Player;

/// <summary>
/// What a touching bullet of one kind and side does to whatever receives it: how often it lands, whether it is
/// removed, whether a beam lands only once, whether it slows a receiver that can be slowed. One row of
/// <see cref="BulletImpacts"/>.
/// </summary>
/// <param name="OneIn">1 lands every time; N above 1 lands one time in N, on a draw of 2 from 1 to N; 0 never lands.</param>
/// <param name="RemovesBullet">The receiver removes the bullet at once, whether it landed or not.</param>
/// <param name="OncePerBeam">The bullet stays (it is a beam), but a landed hit switches its collider off, so the
/// beam keeps being drawn and lands once.</param>
/// <param name="Slows">Before landing, the receiver slows down, if it is one that can be slowed (the hero).</param>
/// <param name="SparedByHeroShield">While the hero's power shield is up, the bullet lands on nobody and draws no
/// number, whoever it touches: the hero or a companion beside him. Any other shield (a companion's own) still lets
/// the chance be drawn. Every draw comes from the one shared generator, so whether a shield draws is part of the
/// game: a shield that skipped the draw would shift every later one.</param>
public readonly record struct BulletImpact(
    int OneIn,
    bool RemovesBullet,
    bool OncePerBeam = false,
    bool Slows = false,
    bool SparedByHeroShield = false)
{
    /// <summary>A kind that does nothing to the receiver and is left to fly on.</summary>
    public static readonly BulletImpact None = new(0, RemovesBullet: false);
}
