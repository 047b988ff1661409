/*
 * Checks what an explosion does to the things around it: the push, the damage to an enemy or his
 * shield, the number shown, the blood and the sound. Rig supplies a world without shooting, and
 * Blast places an explosion whose damage is fixed by a scripted draw. A frame then lets the blast
 * act, and the tests read the hits, velocities and spawned objects. Targets are set up before the
 * blast, because it acts on what is in reach as it goes off.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Player;

namespace Vexmire.Tests.Game.Player;

public sealed class ExplotionTests
{
    /// <summary>
    /// The TextMesh sits on a child, so counting TextMesh objects in the world counts the damage
    /// numbers shown.
    /// </summary>
    private static readonly Template DamageText = new("Texts/HitPoint", root => root.CreateChild("Text").AddComponent<TextMesh>());

    private static Explotion Blast(WeaponRig rig, Vector3 at, int damage)
    {
        // Replaces the world's random source with a single value, which becomes the damage. It
        // should lie within the 20 to 40 set below.
        rig.World.Random = new ScriptedRandom(damage);
        var template = new Template("Effects/Explosion", root =>
        {
            var blast = root.AddComponent<Explotion>();
            blast.radius = 3f;
            blast.power = 10f;
            blast.layerMask = (1 << WeaponRig.EnemyLayer) | (1 << 8);
            blast.obstacleMask = 1 << WeaponRig.WallLayer;
            (blast.minHitPoints, blast.maxHitPoints) = (20, 40);
        });
        return rig.World.Instantiate(template, at, Quaternion.Identity).GetComponent<Explotion>()!;
    }

    private static WeaponRig Rig() => new WeaponRig().Start(canShoot: false);

    /// <summary>
    /// The last three columns are the damage to the enemy, the damage to his shield and whether he
    /// is pushed. Being invincible stops the damage but not the push, while a wall or a missing
    /// body stops both.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, false, 25, 0, true)]
    [InlineData(true, true, false, false, 0, 0, false)]    // sheltered by a wall
    [InlineData(false, false, false, false, 0, 0, false)]  // no body: neither pushed nor hurt
    [InlineData(false, true, true, false, 0, 0, true)]     // shield up but no shield: nothing taken
    [InlineData(false, true, true, true, 0, 25, true)]     // the shield takes it
    public void TheBlastPushesAndHurtsWhatNothingShelters(bool wall, bool body, bool invincible, bool shielded, int enemyDamage, int shieldDamage, bool pushed)
    {
        using var rig = Rig();
        var centre = new Vector3(-20f, -20f, 0f);
        var enemy = WeaponRig.Target(rig.World, centre + new Vector3(2f, 0f, 0f), body: body);
        enemy.invincible = invincible;
        enemy.HitPointText = DamageText;
        enemy.BloodVFX = new Template("Effects/Blood", o => o.AddComponent<Level.EffectMark>());
        Shield? shield = null;
        if (shielded)
        {
            var shieldObject = enemy.gameObject.CreateChild("Shield");
            shield = shieldObject.AddComponent<Shield>();
            shield.healthPoints = 100;
            shield.hitPoint = DamageText;
        }

        if (wall)
        {
            // Halfway between the centre and the enemy, on the obstacle layer, so it cuts the line
            // between them.
            WeaponRig.Wall(rig.World, centre + new Vector3(1f, 0f, 0f), new Vector2(0.2f, 2f));
        }

        rig.RunFrames(1);
        Blast(rig, centre, 25);
        rig.RunFrames(2);

        Assert.Equal(enemyDamage == 0 ? [] : [enemyDamage], enemy.Hits);
        Assert.Equal(100 - shieldDamage, shield?.healthPoints ?? 100);
        var velocity = enemy.GetComponent<RigidBody2D>()?.Velocity ?? Vector2.Zero;
        Assert.Equal(pushed, velocity.X > 0f);
        // Blast and enemy are at the same height, so the push must be purely sideways.
        Assert.Equal(0f, velocity.Y, 4);
        var texts = rig.World.FindObjectsOfType<TextMesh>();
        Assert.Equal(enemyDamage + shieldDamage == 0 ? 0 : 1, texts.Count);
        Assert.All(texts, t => Assert.Equal("-25", t.Text));
        // Blood appears when the enemy himself is hurt, not when his shield takes the damage.
        Assert.Equal(enemyDamage == 0 ? 0 : 1, rig.World.FindObjectsOfType<Level.EffectMark>().Count);
    }

    [Fact]
    public void AnEnemyWithTwoCollidersInTheBlastIsHurtOnce()
    {
        using var rig = Rig();
        var centre = new Vector3(-20f, -20f, 0f);
        var enemy = WeaponRig.Target(rig.World, centre + new Vector3(1f, 0f, 0f));
        // A second collider on the same object puts the enemy in the blast's reach twice, and he
        // must still be hit a single time.
        var trigger = enemy.gameObject.AddComponent<CircleCollider2D>();
        trigger.Radius = 0.8f;
        trigger.IsTrigger = true;
        rig.RunFrames(1);
        Blast(rig, centre, 30);
        rig.RunFrames(1);

        Assert.Equal([30], enemy.Hits);
    }

    [Fact]
    public void TheHeroIsPushedButNotHurt()
    {
        using var rig = Rig();
        var hero = rig.Hero;
        rig.RunFrames(1);
        // The blast goes off one unit below the hero, so a push away from it shows as upward
        // speed.
        Blast(rig, hero.transform.Position + new Vector3(0f, -1f, 0f), 30);
        rig.RunFrames(2);

        Assert.Equal(200, rig.Control.healthPoints);
        Assert.True(hero.myRigidBody!.Velocity.Y > 0f);
    }

    [Fact]
    public void TheBlastSoundsOnlyOnAFreeGeneralChannel()
    {
        using var rig = Rig();
        var channel = rig.Level.Sound.efxSource!;
        var busy = new Engine.Audio.AudioClip("busy", 5f);
        channel.Clip = busy;
        channel.Play();
        // The sound is assigned after the blast is created and before a frame runs, which works
        // because it is played on the first frame.
        Blast(rig, new Vector3(-20f, -20f, 0f), 30).explotionSound = new Engine.Audio.AudioClip("boom", 1f);
        rig.RunFrames(1);
        Assert.Same(busy, channel.Clip);

        // With the channel stopped the same blast must be heard, which shows that the busy channel
        // was what silenced the first one.
        channel.Stop();
        Blast(rig, new Vector3(-20f, -20f, 0f), 30).explotionSound = new Engine.Audio.AudioClip("boom", 1f);
        rig.RunFrames(1);
        Assert.Equal("boom", channel.Clip!.Name);
    }
}
