/*
 * Covers the player's side of the game: enemy bullet contacts, knockback, walking, death and
 * revival, the heal button, slowing, gate markers, the shield and dust. Each test builds a
 * LevelRig, whose Control holds health and shield state and whose Level holds the HUD, sounds and
 * target lists. Contacts are made by passing a collider straight to OnTriggerEnter, so their
 * immediate results can be read without running a frame. Knockback, movement, timed slowing and
 * the shield's display need the world to advance first.
 */
using System.Numerics;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Player;
using Vexmire.Tests.Game.Level;

namespace Vexmire.Tests.Game.Player;

public sealed class PlayerControllerTests
{
    /// <summary>
    /// Kept well under the starting health of 200, so one hit leaves 193 and a second would show as
    /// 186.
    /// </summary>
    private const int Damage = 7;

    /// <summary>
    /// Builds a bullet ready to be passed to OnTriggerEnter, by default one unit to the player's
    /// left. The damage is set directly in hitPoints, so no random damage draw gets into the tests
    /// that count draws.
    /// </summary>
    private static (Bullet Bullet, Collider2D Collider) EnemyBullet(LevelRig rig, BulletType kind, Vector3? at = null, string tag = "EnemyBullet")
    {
        var obj = rig.World.CreateObject("EnemyBullet");
        obj.Tag = tag;
        obj.Transform.Position = at ?? rig.Player.transform.Position + new Vector3(-1f, 0f, 0f);
        var collider = obj.AddComponent<CircleCollider2D>();
        collider.IsTrigger = true;
        var bullet = obj.AddComponent<Bullet>();
        bullet.bulletType = kind;
        bullet.bulletBelonging = BulletBelonging.enemyBullet;
        bullet.hitPoints = Damage;
        bullet.knockBackForce = 1f;
        return (bullet, collider);
    }

    /// <summary>
    /// Railgun, flame and engineer boss bullets hurt only on a draw of 2 but are destroyed on the
    /// other draws listed too. A raised flame contact still draws, while a shielded engineer boss
    /// contact does not. The enemy beam survives its hit and loses its collider instead. Both boss
    /// kinds slow an unshielded player, even when the engineer's draw misses. The last five kinds
    /// leave him alone.
    /// </summary>
    public static TheoryData<BulletType, bool, int[], bool, bool, bool, bool> Contacts => new()
    {
        // kind, shield up, scripted draws, hit, bullet destroyed, collider switched off, slowed
        { BulletType.bullet, false, [], true, true, false, false },
        { BulletType.shotgunBullet, false, [], true, true, false, false },
        { BulletType.enemyGuidedRocket, false, [], true, true, false, false },
        { BulletType.bullet, true, [], false, true, false, false },
        { BulletType.railgunBullet, false, [2], true, true, false, false },
        { BulletType.railgunBullet, false, [1], false, true, false, false },
        { BulletType.railgunBullet, false, [3], false, true, false, false },
        { BulletType.flameBullet, false, [2], true, true, false, false },
        { BulletType.flameBullet, true, [2], false, true, false, false },
        { BulletType.enemyBeamBullet, false, [], true, false, true, false },
        { BulletType.enemyBeamBullet, true, [], false, false, false, false },
        { BulletType.engineerBossBullet, false, [2], true, true, false, true },
        { BulletType.engineerBossBullet, false, [9], false, true, false, true },
        { BulletType.engineerBossBullet, true, [], false, true, false, false },
        { BulletType.chemistryBossBullet, false, [], true, true, false, true },
        { BulletType.chemistryBossBullet, true, [], false, true, false, false },
        { BulletType.rocket, false, [], false, false, false, false },
        { BulletType.guidedRocket, false, [], false, false, false, false },
        { BulletType.beamBullet, false, [], false, false, false, false },
        { BulletType.flacBulletPiece, false, [], false, false, false, false },
        { BulletType.sinBullet, false, [], false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void EnemyBulletsActByKind(BulletType kind, bool shieldUp, int[] draws, bool hit, bool destroyed, bool colliderOff, bool slowed)
    {
        using var rig = new LevelRig();
        var player = rig.Player;
        rig.Control.playerInvincibleOn = shieldUp;
        var (bullet, collider) = EnemyBullet(rig, kind);
        // The chance draw comes first; a hit then draws the hit sound's clip and pitch.
        var random = new ScriptedRandom([.. draws.Select(d => (double)d)]);
        // Must be in place before the contact, which takes its draws from the world's generator. A
        // hit makes two draws beyond the script, so ScriptedRandom has to answer after its values
        // run out.
        rig.World.Random = random;

        player.OnTriggerEnter(collider);

        Assert.Equal(hit ? 200 - Damage : 200, rig.Control.healthPoints);
        Assert.Equal(hit, bullet.hitOnce);
        Assert.Equal(destroyed, !bullet.gameObject.IsAlive);
        Assert.Equal(colliderOff, !collider.Enabled);
        Assert.Equal(slowed ? PlayerController.SlowedSpeed : 6f, player.moveSpeed);
        // Counts the draws as well as their effect: a railgun hit makes 1 + 2 = 3, a miss 1, and a
        // shielded plain bullet none. An extra draw would shift the results of later ones.
        Assert.Equal(draws.Length + (hit ? 2 : 0), random.Draws);
        if (draws.Length > 0)
        {
            // The player keeps the chance draw in createOnce; kinds that draw nothing are not
            // checked.
            Assert.Equal(draws[0], player.createOnce);
        }
    }

    [Fact]
    public void ABulletHurtsThePlayerOnlyOnceAndOnlyAsAnEnemyBullet()
    {
        using var rig = new LevelRig();
        // The beam is used because it is not destroyed by its hit, so the same bullet can be
        // passed in twice.
        var (beam, beamCollider) = EnemyBullet(rig, BulletType.enemyBeamBullet);
        rig.Player.OnTriggerEnter(beamCollider);
        rig.Player.OnTriggerEnter(beamCollider);
        Assert.Equal(200 - Damage, rig.Control.healthPoints);

        // Only the tag differs: bulletBelonging still says enemyBullet, so the tag is what
        // decides.
        var (_, friendly) = EnemyBullet(rig, BulletType.bullet, tag: "Bullet");
        rig.Player.OnTriggerEnter(friendly);
        Assert.Equal(200 - Damage, rig.Control.healthPoints);
    }

    /// <summary>
    /// The push is the bullet's offset reversed and brought to length 1: (3, 4) has length 5 and
    /// gives (-0.6, -0.8). An offset of 0.00002 still has a direction, while 0.000005 counts as
    /// none and gives no push.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 1f, 0f)]
    [InlineData(0f, 2f, 0f, -1f)]
    [InlineData(3f, 4f, -0.6f, -0.8f)]
    [InlineData(-0.00002f, 0f, 1f, 0f)]
    [InlineData(-0.000005f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void EveryEnemyBulletPushesThePlayerAwayFromIt(float dx, float dy, float ex, float ey)
    {
        using var rig = new LevelRig();
        var body = rig.Player.myRigidBody!;
        // The shield takes the hit but not the push.
        rig.Control.playerInvincibleOn = true;
        // The offset is added in single precision, so the tiny cases keep their value only while
        // the player stands near the origin.
        var (_, collider) = EnemyBullet(rig, BulletType.bullet, rig.Player.transform.Position + new Vector3(dx, dy, 0f));

        rig.Player.OnTriggerEnter(collider);
        // The push turns into velocity in a physics step, so a frame of exactly one fixed step is
        // run before reading it.
        rig.World.RunFrame(rig.World.Time.FixedDeltaTime);

        var v = body.Velocity;
        if (ex == 0f && ey == 0f)
        {
            Assert.Equal(Vector2.Zero, v);
            return;
        }

        Assert.True(v.Length() > 0f);
        // Only the direction is compared, which keeps the test independent of how strong the push
        // is.
        var direction = Vector2.Normalize(v);
        Assert.Equal(ex, direction.X, 3);
        Assert.Equal(ey, direction.Y, 3);
        Assert.Equal(200, rig.Control.healthPoints);
    }

    [Fact]
    public void TheJoystickMovesThePlayerAndTheBodyFacesTheWayHeWalks()
    {
        using var rig = new LevelRig();
        var player = rig.Player;
        var anim = player.myAnim!;
        var start = player.transform.Position;

        rig.World.Input.SetVirtualAxis("Horizontal", 1f);
        rig.Host.RunFrames(30);
        var moved = player.transform.Position - start;
        // A loose bound: at 6 units a second, 30 frames of about 1/60 s cover some 3 units, which
        // leaves room for the start of the movement.
        Assert.True(moved.X > 2f);
        Assert.Equal(0f, moved.Y, 4);
        Assert.Equal(6f, player.velocity.X, 3);
        Assert.Equal(6f, anim.GetFloat("Speed"), 3);
        Assert.Equal(new Vector3(1f, 1f, 1f), player.transform.LocalScale);

        // The axis scales the speed of 6, so half a push gives 3 on each axis. The horizontal sign
        // alone turns the body, through the X scale.
        rig.World.Input.SetVirtualAxis("Horizontal", -0.5f);
        rig.World.Input.SetVirtualAxis("Vertical", 0.5f);
        rig.Host.RunFrames(10);
        Assert.Equal(new Vector3(-1f, 1f, 1f), player.transform.LocalScale);
        Assert.Equal(-3f, player.velocity.X, 3);
        Assert.Equal(3f, player.velocity.Y, 3);

        rig.World.Input.SetVirtualAxis("Horizontal", 0f);
        rig.World.Input.SetVirtualAxis("Vertical", 0f);
        // Gives the stop two frames to reach the body before the resting position is taken; after
        // that it must not drift at all.
        rig.Host.RunFrames(2);
        var stopped = player.transform.Position;
        rig.Host.RunFrames(10);
        Assert.Equal(stopped, player.transform.Position);
        Assert.Equal(0f, anim.GetFloat("Speed"));
        // A zero axis has no side, so he keeps facing the way he last walked.
        Assert.Equal(new Vector3(-1f, 1f, 1f), player.transform.LocalScale);
    }

    [Fact]
    public void DeathTakesThePlayerOutOfTheTargetsAndOntoTheFloorAndReviveBringsHimBack()
    {
        using var rig = new LevelRig();
        var player = rig.Player;
        var level = rig.Level;
        var body = player.GetComponent<SpriteRenderer>()!;
        var healthBar = level.healthBar!.GetComponent<Animator>()!;
        // Exactly one hit's worth of health, so the blow brings it to 0 and not below.
        rig.Control.healthPoints = Damage;

        player.hitPlayer(Damage);

        Assert.Equal(0, rig.Control.healthPoints);
        Assert.True(level.playerIsDead);
        // He leaves both target lists but stays a camera target, so the view does not lose him.
        Assert.DoesNotContain(player.transform, level.playerTargets);
        Assert.DoesNotContain(player.transform, level.aliasTargets);
        Assert.Contains(player.transform, rig.Camera.cameraTargets);
        Assert.Equal(("Untagged", 0), (player.gameObject.Tag, player.gameObject.Layer));
        Assert.Equal(("WorldObjects", 2), (body.SortingLayer, body.SortingOrder));
        // A static body is not moved by velocity or forces, which fits the check below that the
        // joystick cannot shift him.
        Assert.Equal(RigidbodyType2D.Static, player.myRigidBody!.BodyType);
        Assert.True(player.myAnim!.GetBool("isDead"));
        Assert.True(healthBar.GetBool("isDead"));
        Assert.Same(level.playerDieSound, player.GetComponent<Engine.Audio.AudioSource>()!.Clip);
        Assert.Single(rig.World.FindObjectsOfType<EffectMark>());

        // Dead, he reads the joystick and faces it, but does not move.
        var lying = player.transform.Position;
        rig.World.Input.SetVirtualAxis("Horizontal", -1f);
        rig.Host.RunFrames(10);
        Assert.Equal(lying, player.transform.Position);
        Assert.Equal(-1f, player.transform.LocalScale.X);
        rig.World.Input.SetVirtualAxis("Horizontal", 0f);

        // Health is refilled by the test before Revive; the checks that follow cover the lists,
        // tag, layer, sorting, body and animators.
        rig.Control.healthPoints = 200;
        player.Revive();

        Assert.False(level.playerIsDead);
        Assert.Contains(player.transform, level.playerTargets);
        Assert.Contains(player.transform, level.aliasTargets);
        Assert.Equal(("PlayerTrigger", 8), (player.gameObject.Tag, player.gameObject.Layer));
        Assert.Equal(("PlayerAndEnemy", 20), (body.SortingLayer, body.SortingOrder));
        Assert.Equal(RigidbodyType2D.Dynamic, player.myRigidBody.BodyType);
        Assert.False(player.myAnim.GetBool("isDead"));
        Assert.False(healthBar.GetBool("isDead"));

        // A second death in the same level leaves no second death effect.
        player.hitPlayer(250);
        rig.Host.RunFrames(1);
        Assert.True(level.playerIsDead);
        Assert.Single(rig.World.FindObjectsOfType<EffectMark>());
    }

    /// <summary>
    /// The quarter is cut to a whole number and only health below it is red: 203 / 4 gives 50, so
    /// 50 stays green, though the exact quarter is 50.75. With a maximum of 200, 50 is green and 49
    /// red.
    /// </summary>
    [Theory]
    [InlineData(200, 200, "GreenHeal")]
    [InlineData(50, 200, "GreenHeal")]
    [InlineData(49, 200, "RedHeal")]
    [InlineData(50, 203, "GreenHeal")]
    [InlineData(1, 3, "GreenHeal")]
    public void TheHealButtonTurnsRedBelowAQuarterOfTheMaximum(int health, int max, string expected)
    {
        // Health is set before the level starts, so the colour comes from set-up and not from a
        // hit.
        using var rig = new LevelRig(start: false, build: r => (r.Control.healthPoints, r.Control.maxHealthPoints) = (health, max));
        rig.Start("Level0");

        Assert.Equal(expected, rig.Level.healBtnAnim!.CurrentStateName);
    }

    [Fact]
    public void AHitThatDropsHealthBelowAQuarterTurnsTheHealButtonRedAndShowsTheDamage()
    {
        using var rig = new LevelRig();
        // Set after the start, when the button is already green; 55 - 7 = 48 then falls below the
        // quarter of 50.
        rig.Control.healthPoints = 55;
        // The damage number is written into a TextMesh on a child of the template, which the
        // search for "-7" then finds in the world.
        rig.Player.hitPoint = new Template("HitPoint", root => root.CreateChild("Text").AddComponent<TextMesh>());
        var (_, collider) = EnemyBullet(rig, BulletType.bullet);

        rig.Player.OnTriggerEnter(collider);

        Assert.Equal(48, rig.Control.healthPoints);
        Assert.Equal("RedHeal", rig.Level.healBtnAnim!.CurrentStateName);
        Assert.Equal("48/200", rig.Level.healthText!.Value);
        Assert.Equal("HealthBarHitAnim", rig.Level.healthBar!.GetComponent<Animator>()!.CurrentStateName);
        Assert.Equal(rig.Player.shakeAmount, rig.Camera.screenShakeAmount);
        Assert.Equal("-7", Assert.Single(rig.World.FindObjectsOfType<TextMesh>()).Text);
        Assert.Same(rig.Level.playerHitSound, rig.Sound.playerEfxSource!.Clip);
    }

    [Fact]
    public void TheHitSoundWaitsWhileTheSecondPlayerChannelIsBusy()
    {
        using var rig = new LevelRig();
        // The second channel has to be playing, not just hold a clip, when the hit comes.
        rig.Sound.playerEfxSource2!.Clip = new Engine.Audio.AudioClip("busy", 5f);
        rig.Sound.playerEfxSource2.Play();

        rig.Player.hitPlayer(1);

        // The first channel was never given the hit clip, yet the damage is still taken.
        Assert.Null(rig.Sound.playerEfxSource!.Clip);
        Assert.Equal(199, rig.Control.healthPoints);
    }

    [Fact]
    public void ASlowingHitSlowsForASecondAndTheFirstSlowToEndRestoresTheSpeed()
    {
        using var rig = new LevelRig();
        var player = rig.Player;
        player.OnTriggerEnter(EnemyBullet(rig, BulletType.chemistryBossBullet).Collider);
        rig.Host.RunSeconds(0.5f);
        // This second slow starts at 0.5 s and would end at 1.5 s. The speed must return at about
        // 1 s, when the first one runs out, so slows neither add up nor extend each other.
        player.OnTriggerEnter(EnemyBullet(rig, BulletType.chemistryBossBullet).Collider);
        Assert.Equal(PlayerController.SlowedSpeed, player.moveSpeed);

        // The limit of 120 frames keeps a slow that never ends from hanging the test.
        Assert.True(rig.Host.RunUntil(() => player.moveSpeed == 6f, 120));
        Assert.InRange(rig.World.Time.GameTime, 1.0f, 1.1f);
    }

    [Fact]
    public void WalkingIntoAGateMarkerEndsItsGate()
    {
        using var rig = new LevelRig();
        var marker = rig.World.CreateObject("GateMarker");
        marker.Tag = "GateMarker";
        // The animator sits on the marker itself, the object whose collider is passed in, so the
        // player can reach the gate from the contact.
        var gate = LevelRig.HudAnimator(marker);
        var collider = marker.AddComponent<BoxCollider2D>();

        rig.Player.OnTriggerEnter(collider);

        Assert.True(gate.GetBool("isEnd"));
    }

    [Fact]
    public void TheRaisedShieldShowsOnTheNextPhysicsStep()
    {
        using var rig = new LevelRig();
        var shield = rig.Player.gameObject.CreateChild("Shield");
        // Hidden first, so the final check can pass only if the player's own step switches it on.
        shield.SetActive(false);
        rig.Player.shield = shield;

        rig.Level.AcivateShield();
        rig.World.RunFrame(rig.World.Time.FixedDeltaTime);

        Assert.True(shield.ActiveSelf);
    }

    [Fact]
    public void DustRisesAtTheDustHolderAndNothingWithoutADustEffect()
    {
        using var rig = new LevelRig();
        var holder = rig.Player.gameObject.CreateChild("DustHolder");
        // The small lift sets the holder apart from the player's own position, so the last check
        // can tell which of the two the dust uses.
        holder.Transform.LocalPosition = new Vector3(0f, 0.05f, 0f);
        rig.Player.dustHolder = holder;

        // The level has no dust effect yet, so this call must do nothing rather than fail.
        rig.Player.Dust();
        Assert.Empty(rig.World.FindObjectsOfType<EffectMark>());

        rig.Level.dustVFX = new Template("Effects/Dust", root => root.AddComponent<EffectMark>());
        rig.Player.Dust();
        var dust = Assert.Single(rig.World.FindObjectsOfType<EffectMark>());
        Assert.Equal(holder.Transform.Position, dust.transform.Position);
    }
}
