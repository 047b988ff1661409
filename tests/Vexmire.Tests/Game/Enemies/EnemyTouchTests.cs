/*
 * Checks what an enemy's close-range swing does to whatever it is aimed at: the hero, the hero's
 * raised shield, a companion or nothing. Most tests get an enemy that already has a target from
 * Engaged, then call Attack directly instead of waiting for a collision. The effects are read back
 * as health, as the floating damage text found in the world, and as the clip placed on an enemy
 * sound channel.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Enemies;
using Vexmire.Game.Level;
using Vexmire.Game.Player;

namespace Vexmire.Tests.Game.Enemies;

public sealed class EnemyTouchTests
{
    /// <summary>
    /// Returns an enemy two units left of the hero that has already picked a target. Its gunfire is
    /// switched off so that shots cannot change the health being measured, and it is frozen so that
    /// it stays in place. The configure callback runs last and can override the defaults set here.
    /// </summary>
    private static Enemy Engaged(EnemyRig rig, Action<Enemy>? configure = null)
    {
        var enemy = rig.MakeEnemy(EnemyType.walkingEnemy, EnemyRig.HeroStart + new Vector3(-2f, 0f, 0f), e =>
        {
            e.hitPoint = TextMark.Template;
            e.attack = EnemyRig.Clip("swing");
            configure?.Invoke(e);
        }, withGun: true);
        rig.Level.enemyCanShoot = false;
        rig.RunFrames(1);
        enemy.myRB!.Constraints = RigidbodyConstraints2D.FreezeAll;
        Assert.True(rig.Host.RunUntil(() => enemy.Target is not null, 12));
        return enemy;
    }

    [Fact]
    public void ASwingWithNoTargetDoesNothing()
    {
        using var rig = new EnemyRig();
        var enemy = rig.MakeEnemy(EnemyType.walkingEnemy, Vector3.Zero, e => e.hitPoint = TextMark.Template);
        rig.RunFrames(1);
        enemy.Attack();
        // Runs on well past the swing, so that a delayed effect on playerTouched would show too.
        rig.RunFrames(90);

        Assert.Equal(200, rig.Control.healthPoints);
        Assert.Empty(rig.World.FindObjectsOfType<TextMark>());
        Assert.False(enemy.playerTouched);
    }

    [Fact]
    public void ASwingHurtsTheHeroAndKeepsPressingAfterAWhile()
    {
        using var rig = new EnemyRig();
        var enemy = Engaged(rig);
        // The damage differs from enemy to enemy, between 3 and 5, so it is read here and the
        // later checks are computed from it. A damage of 4 leaves the hero 196 and shows "-4".
        int damage = enemy.hitPoints;

        enemy.Attack();

        Assert.InRange(damage, 3, 5);
        Assert.Equal(200 - damage, rig.Control.healthPoints);
        var text = Assert.Single(rig.World.FindObjectsOfType<TextMark>());
        Assert.Equal("-" + damage, text.GetComponentInChildren<TextMesh>()!.Text);
        Assert.Equal(rig.Player.transform.Position, text.transform.Position);
        Assert.Equal("swing", rig.Sound.enemyEfxSource!.Clip!.Name);
        Assert.False(enemy.playerTouched);

        // playerTouched is still false right after the swing and turns true on a delay, which has
        // passed after 1.05 seconds.
        rig.Host.RunSeconds(1.05f);
        Assert.True(enemy.playerTouched);
    }

    [Fact]
    public void ARaisedShieldTakesTheSwing()
    {
        using var rig = new EnemyRig();
        var shieldObject = rig.Player.shield!;
        var shield = shieldObject.AddComponent<Shield>();
        shield.healthPoints = 30;
        shield.hitPoint = TextMark.Template;
        // The flag and the active shield object are both in place before the enemy engages, so the
        // swing meets a shield that is already up.
        rig.Control.playerInvincibleOn = true;
        shieldObject.SetActive(true);
        var enemy = Engaged(rig);
        int damage = enemy.hitPoints;

        enemy.Attack();

        Assert.Equal(200, rig.Control.healthPoints);
        Assert.Equal(30 - damage, shield.healthPoints);
        var text = Assert.Single(rig.World.FindObjectsOfType<TextMark>());
        // On a blocked swing the text appears at the enemy, while an unblocked one shows it at the
        // hero.
        Assert.Equal(enemy.transform.Position, text.transform.Position);
    }

    [Fact]
    public void ASwingAtACompanionShowsDamageButLeavesItsHealth()
    {
        using var rig = new EnemyRig();
        var enemy = Engaged(rig);
        var buddy = rig.World.CreateObject("Buddy");
        buddy.Tag = "Companion";
        // A companion waiting to be met keeps its place in the level.
        buddy.AddComponent<Vexmire.Game.Companions.Companion>().notFirstMeeting = false;
        buddy.Transform.Position = enemy.transform.Position + new Vector3(-1f, 0f, 0f);
        rig.RunFrames(1);
        // Assigned after the frame above, because the weapon picks targetPlayer itself as frames
        // run and could choose the hero again.
        enemy.enemyAttackController!.targetPlayer = buddy.Transform;
        rig.Level.playerIsDead = true;

        enemy.Attack();
        rig.RunFrames(1);

        Assert.Equal(200, rig.Control.healthPoints);
        var text = Assert.Single(rig.World.FindObjectsOfType<TextMark>());
        Assert.Equal(buddy.Transform.Position, text.transform.Position);
    }

    // The swing's sound takes the first enemy channel, else the second, else none.
    [Theory]
    [InlineData(false, false, "EnemyEfx")]
    [InlineData(true, false, "EnemyEfx2")]
    [InlineData(true, true, null)]
    public void TheSwingSoundTakesAFreeEnemyChannel(bool firstBusy, bool secondBusy, string? channel)
    {
        using var rig = new EnemyRig();
        var enemy = Engaged(rig);
        // Ten seconds long, so an occupied channel is still playing when the swing looks for a
        // free one.
        var busy = EnemyRig.Clip("busy", 10f);
        if (firstBusy)
        {
            Play(rig.Sound.enemyEfxSource!, busy);
        }

        if (secondBusy)
        {
            Play(rig.Sound.enemyEfxSource2!, busy);
        }

        enemy.Attack();

        var channels = new[] { rig.Sound.enemyEfxSource!, rig.Sound.enemyEfxSource2! };
        // Lists the channels that received the swing's clip. With both busy the list must be
        // empty, which shows that neither running sound was replaced.
        var swung = channels.Where(c => c.Clip?.Name == "swing").Select(c => c.Name).ToList();
        Assert.Equal(channel is null ? [] : new List<string> { channel }, swung);
    }

    private static void Play(Engine.Audio.AudioSource source, Engine.Audio.AudioClip clip)
    {
        source.Clip = clip;
        source.Play();
    }
}
