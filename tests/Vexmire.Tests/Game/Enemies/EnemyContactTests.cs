/*
 * Checks what happens to an enemy when something touches it: damage and bullet fate by kind, the
 * knock-back, and the swing at the hero. Each test builds an EnemyRig and runs one frame so the
 * enemy has started before its state is changed. The bullet tests then call OnTriggerEnter
 * themselves, whereas the hero test moves him and lets frames find the contact.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Game.Enemies;
using Vexmire.Game.Player;

namespace Vexmire.Tests.Game.Enemies;

public sealed class EnemyContactTests
{
    // kind, the chance draw (0: none expected), shield up, health after a 5-point bullet, bullet alive, collider on
    [Theory]
    [InlineData(BulletType.bullet, 0, false, 45, false, true)]
    [InlineData(BulletType.shotgunBullet, 0, false, 45, false, true)]
    [InlineData(BulletType.flacBulletPiece, 0, false, 45, false, true)]
    [InlineData(BulletType.sinBullet, 0, false, 45, false, true)]
    [InlineData(BulletType.railgunBullet, 2, false, 45, false, true)]
    [InlineData(BulletType.railgunBullet, 1, false, 50, false, true)]
    [InlineData(BulletType.flameBullet, 2, false, 45, false, true)]
    [InlineData(BulletType.flameBullet, 3, false, 50, false, true)]
    [InlineData(BulletType.rocket, 0, false, 50, false, true)]
    [InlineData(BulletType.guidedRocket, 0, false, 50, false, true)]
    [InlineData(BulletType.beamBullet, 0, false, 45, true, false)]
    [InlineData(BulletType.flacBullet, 0, false, 50, true, true)]
    [InlineData(BulletType.enemyBeamBullet, 0, false, 50, true, true)]
    [InlineData(BulletType.bullet, 0, true, 50, false, true)]
    [InlineData(BulletType.railgunBullet, 2, true, 50, false, true)]
    [InlineData(BulletType.beamBullet, 0, true, 50, true, true)]
    public void ABulletDoesWhatItsKindSays(BulletType kind, int chance, bool shieldUp, int health, bool bulletAlive, bool colliderOn)
    {
        using var rig = new EnemyRig();
        var enemy = rig.MakeEnemy(EnemyType.walkingEnemy, Vector3.Zero);
        rig.RunFrames(1);
        // Set after the first frame, so nothing done while the enemy starts can overwrite it.
        enemy.invincible = shieldUp;
        var bullet = rig.MakeBullet(kind, new Vector3(0f, 3f, 0f), damage: 5);
        var collider = bullet.GetComponent<Collider2D>()!;
        // The scripted generator goes in right before the contact, so the frame above cannot use
        // up its single draw.
        rig.World.Random = chance == 0 ? new ScriptedRandom() { Strict = true } : new ScriptedRandom(chance) { Strict = true };

        enemy.OnTriggerEnter(collider);

        Assert.Equal(health, enemy.healthPoints);
        Assert.Equal(bulletAlive, bullet.gameObject.IsAlive);
        Assert.Equal(colliderOn, collider.Enabled);
        if (chance != 0)
        {
            // The draw itself must be kept on the enemy, for the failing chances as well as the
            // successful ones.
            Assert.Equal(chance, enemy.createOnce);
        }

    }

    [Theory]
    [InlineData(0f)]
    [InlineData(3f)]
    [InlineData(6f)]
    public void ABulletKnocksTheEnemyAwayByItsForce(float knockBack)
    {
        using var rig = new EnemyRig();
        var enemy = rig.MakeEnemy(EnemyType.walkingEnemy, Vector3.Zero);
        rig.RunFrames(1);
        // Any walking speed from the first frame would add to the knock-back, so it is cleared.
        enemy.myRB!.Velocity = Vector2.Zero;
        var bullet = rig.MakeBullet(BulletType.flacBullet, new Vector3(0f, 2f, 0f), damage: 1, knockBack);

        enemy.OnTriggerEnter(bullet.GetComponent<Collider2D>()!);
        rig.World.RunFrame(0.02f);

        // F = 10 × force away from the bullet for one 0.02 s step on a mass of 3.
        Assert.Equal(-10f * knockBack / 3f * 0.02f, enemy.myRB.Velocity.Y, 3);
    }

    [Fact]
    public void TouchingTheHeroStartsTheSwingAndLeavingStopsIt()
    {
        using var rig = new EnemyRig();
        var enemy = rig.MakeEnemy(EnemyType.walkingEnemy, EnemyRig.HeroStart + new Vector3(3f, 0f, 0f));
        rig.RunFrames(1);
        // A frozen enemy cannot walk after the hero, so only PutHero decides whether they touch.
        enemy.myRB!.Constraints = RigidbodyConstraints2D.FreezeAll;

        rig.PutHero(enemy.transform.Position + new Vector3(0.5f, 0f, 0f));
        rig.RunFrames(3);
        Assert.True(enemy.anim!.GetBool("isAttacking"));
        Assert.Equal("Attack", enemy.anim.CurrentStateName);

        // Four units apart is well clear of contact, and the flag has to drop without any other
        // call.
        rig.PutHero(enemy.transform.Position + new Vector3(4f, 0f, 0f));
        rig.RunFrames(3);
        Assert.False(enemy.anim.GetBool("isAttacking"));
    }
}
