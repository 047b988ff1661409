namespace Vexmire.Game.Player;

/// <summary>The kinds of projectile; <see cref="BulletImpacts"/> says by kind what a touching bullet does to its
/// receiver.</summary>
#pragma warning disable IDE1006 // Kinds are spelled as the level data and the rest of the game spell them.
public enum BulletType
{
    bullet,
    rocket,
    guidedRocket,
    shotgunBullet,
    railgunBullet,
    beamBullet,
    enemyGuidedRocket,
    enemyBeamBullet,
    flacBulletPiece,
    flacBullet,
    sinBullet,
    flameBullet,
    engineerBossBullet,
    chemistryBossBullet,
}
#pragma warning restore IDE1006
