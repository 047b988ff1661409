namespace Vexmire.Game.Player;

/// <summary>The kinds of projectile; <see cref="BulletImpacts"/> says by kind what a touching bullet does to its
/// receiver.</summary>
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
