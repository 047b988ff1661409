/*
 * Checks the work an enemy spreads over frames: noticing the player, choosing a target, and the
 * reactions that follow. An enemy is placed at a known distance, one frame runs its set-up, and
 * then the test overrides what set-up decided. More frames let the enemy and its
 * EnemyAttackController take their turns, which depend on the frame count modulo an interval. The
 * results are read from the enemy, the level, the camera and the sound channels.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Game.Enemies;

namespace Vexmire.Tests.Game.Enemies;

public sealed class EnemyTickTests
{
    // Detection on remainder 3, the weapon's target choice on remainder 2, the rest of the tick on remainder 0.
    [Theory]
    [InlineData(4)]
    [InlineData(8)]
    public void ChecksRunOnTheirFrameRemainders(int interval)
    {
        using var rig = new EnemyRig();
        var enemy = rig.MakeEnemy(EnemyType.walkingEnemy, EnemyRig.HeroStart + new Vector3(3f, 0f, 0f), e =>
        {
            e.interval = interval;
            e.invincible = true;
            // An invincible enemy raises its shield during its tick, so starting with the shield
            // hidden makes the remainder 0 step visible.
            e.shield = e.gameObject.CreateChild("Shield");
            e.shield.SetActive(false);
        }, withGun: true);
        // The weapon controller has an interval of its own; both must match for the two remainders
        // to be compared.
        enemy.GetComponentInChildren<EnemyAttackController>()!.interval = interval;
        rig.RunFrames(1);

        int? detected = null, aimed = null, shielded = null;
        for (int i = 0; i < 3 * interval; i++)
        {
            rig.RunFrames(1);
            int f = rig.World.Time.FrameCount;
            if (detected is null && enemy.IsPlayerAround)
            {
                detected = f;
            }

            if (aimed is null && enemy.enemyAttackController!.targetPlayer is not null)
            {
                aimed = f;
            }

            if (shielded is null && enemy.shield!.ActiveSelf)
            {
                shielded = f;
            }
        }

        Assert.Equal(3, detected!.Value % interval);
        Assert.Equal(2, aimed!.Value % interval);
        // Aiming waits for detection, so it falls on the next remainder 2. With interval 4 that is
        // frame 3 then frame 6, with interval 8 frame 3 then frame 10.
        Assert.Equal(aimed.Value, detected.Value + interval - 1);
        Assert.Equal(0, shielded!.Value % interval);
    }

    [Theory]
    [InlineData(2f, 2f, "Hero")]      // a tie goes to the earlier entry, the hero
    [InlineData(2f, 1.5f, "Buddy")]
    [InlineData(1.5f, 2f, "Hero")]
    public void TheNearestOfThePlayerAndTheCompanionsBecomesTheTarget(float heroDistance, float buddyDistance, string expected)
    {
        using var rig = new EnemyRig();
        var at = new Vector3(0f, 10f, 0f);
        var enemy = rig.MakeEnemy(EnemyType.shoottingEnemy, at, withGun: true);
        rig.PutHero(at + new Vector3(heroDistance, 0f, 0f));
        var buddy = rig.World.CreateObject("Buddy");
        buddy.Transform.Position = at + new Vector3(-buddyDistance, 0f, 0f);
        rig.Level.aliasTargets.Add(buddy.Transform);
        rig.RunFrames(1);
        enemy.myRB!.Constraints = Engine.Physics.RigidbodyConstraints2D.FreezeAll;
        // With the body frozen and the weapon centred on it, the distances in the rows are the
        // same from the enemy and from its weapon.
        enemy.GetComponentInChildren<EnemyAttackController>()!.transform.LocalPosition = Vector3.Zero;

        rig.RunFrames(8);

        var target = enemy.enemyAttackController!.targetPlayer!;
        Assert.Equal(expected, target == rig.Player.transform ? "Hero" : target.SceneObject.Name);
    }

    [Fact]
    public void TheEngagedEnemyFacesItsTargetFramesWithThePlayerAndWidensItsDetection()
    {
        using var rig = new EnemyRig();
        var near = rig.MakeEnemy(EnemyType.walkingEnemy, EnemyRig.HeroStart + new Vector3(-5f, 0f, 0f), withGun: true);
        var far = rig.MakeEnemy(EnemyType.walkingEnemy, EnemyRig.HeroStart + new Vector3(-10.5f, 0f, 0f), withGun: true);
        var voice = EnemyRig.Clip("voice", 5f);
        near.enemyAttackSound = voice;
        rig.RunFrames(1);
        near.myRB!.Constraints = far.myRB!.Constraints = Engine.Physics.RigidbodyConstraints2D.FreezeAll;
        // Set after the first frame, since set-up draws its own radius. At 11 both enemies notice
        // the hero, from 5 and from 10.5 units away, so only their distance separates them below.
        near.detectPlayerRadius = far.detectPlayerRadius = 11f;

        rig.RunFrames(8);

        Assert.True(near.IsPlayerAround);
        Assert.True(far.IsPlayerAround);
        Assert.Equal(20f, near.detectPlayerRadius);
        Assert.Contains(near.transform, rig.Camera.cameraTargets);
        Assert.DoesNotContain(far.transform, rig.Camera.cameraTargets);
        // The enemy stands to the left of the hero, so a scale of 1 means it faces right.
        Assert.Equal(1f, near.transform.LocalScale.X);
        Assert.Same(voice, rig.Sound.enemyEfxSource!.Clip);
        Assert.True(rig.Sound.enemyEfxSource.IsPlaying);
    }
}
