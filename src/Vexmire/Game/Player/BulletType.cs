namespace Vexmire.Game.Player;

/// <summary>The kinds of projectile; each receiver decides by kind what a touching bullet does to it.</summary>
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
