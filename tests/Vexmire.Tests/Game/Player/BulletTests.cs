/*
 * Checks the life of a bullet by kind: damage roll, launch or path, homing, contact, timed end and
 * what it leaves behind. Rig starts a WeaponRig that does not shoot and sets one physics step per
 * frame, so frame counts can be read as time. Spawn then builds a template for the wanted kind and
 * instantiates it, and the test runs frames and reads velocity, scale or spawned markers. Where
 * chance matters, a ScriptedRandom is put into the world before the frame that draws from it, and
 * its values must be listed in the order they are drawn.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Platform;
using Vexmire.Game.Player;
using Vexmire.Tests.Game.Level;

namespace Vexmire.Tests.Game.Player;

public sealed class BulletTests
{
    /// <summary>
    /// Seconds per frame. Expected speeds and frame counts below are derived from it: a force of
    /// 100 on a mass of 1 for one step gives 2 units a second, and 0.5 s is 25 frames.
    /// </summary>
    private const float Step = 0.02f;

    private static WeaponRig Rig()
    {
        var rig = new WeaponRig().Start(canShoot: false);
        // One physics step a frame, so that steps can be counted in frames.
        rig.Level.Host.FrameTime = Step;
        return rig;
    }

    /// <summary>
    /// The configure action goes in through the template, so its values are in place before the
    /// bullet's first frame, when damage is rolled and the launch is prepared. No frame has run
    /// when this returns, and a test can still change the world in between.
    /// </summary>
    private static Bullet Spawn(WeaponRig rig, BulletType kind, Action<Bullet>? configure = null, float degrees = 0f, Vector3? at = null, string tag = "Bullet")
    {
        var template = WeaponRig.BulletTemplate("Bullets/" + kind, kind, configure, tag);
        return rig.World.Instantiate(template, at ?? new Vector3(-20f, -20f, 0f), Mathf.RotationZ(degrees)).GetComponent<Bullet>()!;
    }

    /// <summary>
    /// An enemy bullet adds 2, 5 or 10 to its draw at difficulty 1, 2 or 3, so a draw of 3 at
    /// difficulty 3 gives 13. A draw of -1 marks a row where nothing may be drawn.
    /// </summary>
    [Theory]
    [InlineData(BulletBelonging.aliasBullet, 0, 4, 4)]
    [InlineData(BulletBelonging.aliasBullet, 3, 5, 5)]      // the difficulty raises only enemy bullets
    [InlineData(BulletBelonging.enemyBullet, 1, 3, 5)]
    [InlineData(BulletBelonging.enemyBullet, 2, 4, 9)]
    [InlineData(BulletBelonging.enemyBullet, 3, 5, 15)]
    [InlineData(BulletBelonging.enemyBullet, 3, 3, 13)]
    [InlineData(BulletBelonging.enemyBullet, 0, -1, 77)]   // no known difficulty: the configured value, no draw
    [InlineData(BulletBelonging.enemyBullet, 7, -1, 77)]
    public void DamageIsRolledByBelongingAndDifficulty(BulletBelonging belonging, int difficulty, int draw, int expected)
    {
        using var rig = Rig();
        rig.World.Preferences.SetInt("difficulty", difficulty);
        var script = draw < 0 ? new ScriptedRandom() { Strict = true } : new ScriptedRandom(draw) { Strict = true };
        rig.World.Random = script;
        var bullet = Spawn(rig, BulletType.bullet, b =>
        {
            b.bulletBelonging = belonging;
            b.hitPoints = 77;
            b.projectileSpeed = 0f;
        });
        rig.RunFrames(1);

        Assert.Equal(expected, bullet.hitPoints);
        // Counting the draws tells a skipped roll from one whose result was thrown away, which
        // would shift later draws in a scripted sequence.
        Assert.Equal(draw < 0 ? 0 : 1, script.Draws);
    }

    [Theory]
    [InlineData(BulletType.bullet, 0f)]
    [InlineData(BulletType.rocket, 30f)]
    [InlineData(BulletType.flacBullet, 90f)]
    [InlineData(BulletType.railgunBullet, -45f)]
    [InlineData(BulletType.engineerBossBullet, 180f)]
    [InlineData(BulletType.guidedRocket, 60f)]           // nothing to home on within reach
    [InlineData(BulletType.enemyGuidedRocket, -120f)]
    public void PushKindsAreLaunchedOnceAlongTheirAim(BulletType kind, float degrees)
    {
        using var rig = Rig();
        var bullet = Spawn(rig, kind, b => b.projectileSpeed = 240f, degrees);
        rig.RunFrames(2);
        // Read once the launch has taken effect. A second launch in the next five frames would add
        // another 2 units a second and break the equality below.
        var velocity = bullet.myRB!.Velocity;
        rig.RunFrames(5);

        // 240 / 2.4 = 100 units of force for one step of a body of mass 1.
        Assert.Equal(2f, velocity.Length(), 3);
        Assert.Equal(0f, Mathf.DeltaAngle(degrees, MathF.Atan2(velocity.Y, velocity.X) * Mathf.Rad2Deg), 2);
        Assert.Equal(velocity, bullet.myRB.Velocity);
        Assert.True(bullet.called);
    }

    /// <summary>
    /// The offsets are the arctangents of 0.2 and 0.1, that is, a sideways part of 0.2 or 0.1 for
    /// one part forward. Slot 3 flies straight along the aim.
    /// </summary>
    [Theory]
    [InlineData(1, 11.31f)]
    [InlineData(2, 5.71f)]
    [InlineData(3, 0f)]
    [InlineData(4, -5.71f)]
    [InlineData(5, -11.31f)]
    public void ShotgunPelletsFanOutBySlot(int slot, float offset)
    {
        using var rig = Rig();
        // Two aims show that the fan turns with the gun: slot 1 must fly at 11.31° and then at
        // 101.31°.
        foreach (float aim in new[] { 0f, 90f })
        {
            // A speed of 480 is 480 / 2.4 = 200 units of force before the random spread.
            var pellet = Spawn(rig, BulletType.shotgunBullet, b => (b.bulletNumber, b.projectileSpeed) = (slot, 480f), aim);
            rig.RunFrames(2);
            var v = pellet.myRB!.Velocity;

            Assert.Equal(0f, Mathf.DeltaAngle(aim + offset, MathF.Atan2(v.Y, v.X) * Mathf.Rad2Deg), 1);
            // 200 ± 100 units of force for one step.
            Assert.InRange(v.Length(), 2f - 0.001f, 6f + 0.001f);
        }
    }

    [Fact]
    public void APelletWithoutASlotDoesNotMove()
    {
        using var rig = Rig();
        // No slot number is set, so the pellet matches none of the five directions and gets no
        // force.
        var pellet = Spawn(rig, BulletType.shotgunBullet);
        rig.RunFrames(5);

        Assert.Equal(Vector2.Zero, pellet.myRB!.Velocity);
        Assert.Equal(new Vector3(-20f, -20f, 0f), pellet.transform.Position);
    }

    [Theory]
    [InlineData(BulletType.sinBullet, 0.24f)]
    [InlineData(BulletType.flameBullet, 0.1f)]
    public void WaveBulletsAdvanceAlongTheirAimAndSwingAcrossIt(BulletType kind, float amplitude)
    {
        using var rig = Rig();
        var start = new Vector3(-20f, -20f, 0f);
        var bullet = Spawn(rig, kind, b => b.projectileSpeed = 500f, 90f, start);
        // This first frame is one step already, which is why the loop below counts i + 1 steps.
        rig.RunFrames(1);
        float across = 0f;
        for (int i = 1; i <= 20; i++)
        {
            rig.RunFrames(1);
            // The aim is 90°, so movement along it shows in Y and the wave in X. The field pos
            // holds the undisturbed point, while the transform includes the swing.
            var moved = bullet.transform.Position - start;
            // Along the aim (up the screen) at 500 × 0.02 = 10 units a second; across it, the wave.
            Assert.Equal((i + 1) * Step * 10f, bullet.pos.Y - start.Y, 3);
            Assert.InRange(MathF.Abs(moved.X), 0f, amplitude + 0.0001f);
            across = MathF.Max(across, MathF.Abs(moved.X));
        }

        // Without this a bullet flying dead straight would pass the range check above.
        Assert.True(across > amplitude / 4f);
        // A flame grows by 6 a second in both directions: 21 steps of 0.02 s add 2.52, for a scale
        // of 3.52. The sine bullet keeps its size.
        float growth = kind == BulletType.flameBullet ? 21 * Step * 6f : 0f;
        Assert.Equal(1f + growth, bullet.transform.LocalScale.X, 3);
        Assert.Equal(1f + growth, bullet.transform.LocalScale.Y, 3);
    }

    [Theory]
    [InlineData(BulletType.sinBullet, 0.24f)]
    [InlineData(BulletType.flameBullet, 0.1f)]
    public void WaveBulletsCarryTheirBodiesOntoThePathAndKeepNoSpeed(BulletType kind, float amplitude)
    {
        using var rig = Rig();
        // At 30° both coordinates of the axis differ from zero, so a mix-up between them would
        // show.
        var bullet = Spawn(rig, kind, b => b.projectileSpeed = 500f, 30f, new Vector3(-20f, -20f, 0f));
        rig.RunFrames(1);
        for (int i = 0; i < 15; i++)
        {
            rig.RunFrames(1);
            // The step leaves the body on the swing line through the undisturbed point, within the swing, and the
            // move over the step leaves no speed behind to drift on.
            var off = bullet.transform.Position - bullet.pos;
            // This cross product is zero when the offset is parallel to the swing axis, whichever
            // side the bullet is on.
            Assert.Equal(0f, (off.X * bullet.axis.Y) - (off.Y * bullet.axis.X), 4);
            Assert.InRange(off.Length(), 0f, amplitude + 0.0001f);
            Assert.Equal(Vector2.Zero, bullet.myRB!.Velocity);
        }
    }

    [Theory]
    [InlineData(true, 2.9f)]
    [InlineData(false, 8f)]
    public void ThePlayersBeamStopsAtTheWallAndCarriesItsEndEffect(bool wall, float length)
    {
        using var rig = Rig();
        var gun = rig.GunAt(0);
        var muzzle = gun.bulletPoint!;
        var holder = rig.Holder;
        // With the holder switched off, aiming cannot turn the muzzle that the beam hangs from
        // while its length is measured.
        holder.Enabled = false;
        if (wall)
        {
            // The wall is centred 3 units ahead and is 0.2 thick, so its near face is at 2.9, the
            // length expected when there is a wall. Without one the beam reaches its maximum of 8.
            WeaponRig.Wall(rig.World, muzzle.Position + new Vector3(3f, 0f, 0f), new Vector2(0.2f, 6f));
        }

        var beamTemplate = WeaponRig.BulletTemplate("Bullets/Beam", BulletType.beamBullet, b =>
        {
            b.maxLaserSize = 8f;
            b.mask = 1 << WeaponRig.WallLayer;
            // Equal bounds leave nothing to chance: the end effect lasts 0.5 s.
            b.minDestroyRange = b.maxDestroyRange = 0.5f;
            b.bulletVFX = new Template("Effects/BeamEnd", o => o.AddComponent<EffectMark>());
        });
        var beam = rig.World.Instantiate(beamTemplate, muzzle.Position, muzzle.Rotation, muzzle).GetComponent<Bullet>()!;
        rig.RunFrames(3);

        Assert.Equal(length, beam.transform.LocalScale.X, 3);
        var end = Assert.Single(rig.World.FindObjectsOfType<EffectMark>());
        // The effect hangs on the muzzle, not on the beam, because the beam's X scale is its
        // length and would stretch a child and move it too far.
        Assert.Same(muzzle, end.transform.Parent);
        Assert.Equal(new Vector3(length, 0f, 0f), end.transform.LocalPosition);
        // A loose shot is kept through a scene load, but this beam sits under the hero. Neither
        // may be marked as surviving, and the hero must remain the root of his own objects.
        Assert.False(beam.gameObject.SurvivesSceneLoad);
        Assert.Same(rig.Hero.gameObject, rig.Hero.transform.Root.SceneObject);
        Assert.False(rig.Hero.gameObject.SurvivesSceneLoad);

        // A wall does not end a beam.
        rig.RunFrames(10);
        Assert.True(beam.IsAlive);

        // Rescheduled every step, the end effect still goes at the first time set for it, 0.5 s after the beam
        // began, and is not made again while the beam lasts.
        Assert.True(end.IsAlive);
        // These bring the count to 29 frames, or 0.58 s, past the 0.5 s limit. At the check above
        // it was 13 frames, or 0.26 s.
        rig.RunFrames(16);
        Assert.False(end.IsAlive);
        rig.RunFrames(10);
        Assert.True(beam.IsAlive);
        Assert.Empty(rig.World.FindObjectsOfType<EffectMark>());
    }

    [Fact]
    public void TheEnemyBeamGrowsToFiveUnitsInTwoThirdsOfASecondAndFlickers()
    {
        using var rig = Rig();
        var beam = Spawn(rig, BulletType.enemyBeamBullet, b => b.mask = 1 << WeaponRig.WallLayer, tag: "EnemyBullet");
        rig.RunFrames(1);
        var lengths = new List<float>();
        for (int i = 0; i < 50; i++)
        {
            rig.RunFrames(1);
            lengths.Add(beam.transform.LocalScale.X);
            Assert.InRange(beam.transform.LocalScale.Y, 0.3f, 1f);
        }

        // 1.5 × 5 = 7.5 units a second: 0.15 a step, the first sample after two steps.
        Assert.Equal(0.3f, lengths[0], 3);
        Assert.Equal(1.5f, lengths[8], 3);
        // Sample k is taken after k + 2 steps, so this one follows 33 steps of 0.15. The next
        // would be 5.1 and is held at 5.
        Assert.Equal(4.95f, lengths[31], 3);
        Assert.All(lengths.Skip(32), l => Assert.Equal(5f, l, 3));
    }

    [Fact]
    public void FlakPiecesScatterOnceAndSpin()
    {
        using var rig = Rig();
        // Installed after the rig has started, so the first value drawn belongs to the piece.
        var script = new ScriptedRandom(4, 0.5, 1.0, 0.5);   // the damage, then a point on the sphere: (0, 1, 0)
        rig.World.Random = script;
        var piece = Spawn(rig, BulletType.flacBulletPiece, b => b.projectileSpeed = 240f);
        rig.RunFrames(1);
        var thrown = piece.myRB!.Velocity;
        // The piece was spawned with an aim of 0° yet flies straight up, so its direction comes
        // from the random point and not from its rotation.
        Assert.Equal(0f, thrown.X, 4);
        Assert.Equal(2f, thrown.Y, 4);
        rig.RunFrames(2);

        Assert.Equal(thrown, piece.myRB.Velocity);
        Assert.Equal(60f, piece.transform.EulerZ, 1);   // 1000° a second, three steps
    }

    [Fact]
    public void AGuidedRocketBendsTowardTheNearestEnemyOnceOneIsNear()
    {
        using var rig = Rig();
        // The far enemy is created first, at 25 units against about 5.7 for the near one, so
        // taking the first entry would choose wrongly.
        var far = WeaponRig.Target(rig.World, new Vector3(-20f, 5f, 0f), "Far");
        var near = WeaponRig.Target(rig.World, new Vector3(-16f, -16f, 0f), "Near");
        // Static bodies keep both targets in place, so the direction of the pull can be foretold.
        far.GetComponent<RigidBody2D>()!.BodyType = RigidbodyType2D.Static;
        near.GetComponent<RigidBody2D>()!.BodyType = RigidbodyType2D.Static;
        var rocket = Spawn(rig, BulletType.guidedRocket, b =>
        {
            b.projectileSpeed = 2400f;
            b.mask = 1 << WeaponRig.EnemyLayer;
        });
        rig.RunFrames(2);

        Assert.True(rocket.IsEnemyAround);
        Assert.Same(near.transform, rocket.currentTarget);
        var launched = rocket.myRB!.Velocity;
        Assert.Equal(20f, launched.X, 3);
        Assert.Equal(0f, launched.Y, 3);

        // The pull comes 0.2 s after each choice, and the rocket turns to face where it flies.
        rig.RunFrames(8);
        // Ten frames are 0.2 s, so the launch speed is still untouched here. Four frames later the
        // pull has begun, and it points up because the target lies up and to the right.
        Assert.Equal(launched, rocket.myRB.Velocity);
        rig.RunFrames(4);
        var v = rocket.myRB.Velocity;
        Assert.True(v.Y > 0f);
        Assert.Equal(MathF.Atan2(v.Y, v.X) * Mathf.Rad2Deg, rocket.transform.EulerZ, 0);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void TheHomingPullGrowsWithTheNumberOfTargetsInTheList(int targets)
    {
        using var rig = Rig();
        var near = WeaponRig.Target(rig.World, new Vector3(-16f, -14f, 0f), "Near");
        near.GetComponent<RigidBody2D>()!.BodyType = RigidbodyType2D.Static;
        for (int i = 1; i < targets; i++)
        {
            // Far away, but in the list: each entry adds a pull toward the nearest.
            WeaponRig.Target(rig.World, new Vector3(30f + i, 30f, 0f), "Far" + i).GetComponent<RigidBody2D>()!.BodyType = RigidbodyType2D.Static;
        }

        var rocket = Spawn(rig, BulletType.guidedRocket, b =>
        {
            b.projectileSpeed = 2400f;
            b.mask = 1 << WeaponRig.EnemyLayer;
        });
        // By now 0.32 s have passed, beyond the 0.2 s delay, so the pull acts in the next step.
        // Comparing the velocity across that single step isolates the pull from the launch.
        rig.RunFrames(16);
        var before = rocket.myRB!.Velocity;
        rig.RunFrames(1);

        // 1000 × 0.006 = 6 units of force a target, for one step of a body of mass 1.
        Assert.Equal(0.12f * targets, (rocket.myRB.Velocity - before).Length(), 3);
    }

    /// <summary>
    /// The columns are the tag of the touched object, the kind of bullet and whether it must be
    /// gone after one frame. The player's beam is the exception at walls and shields, while the
    /// enemy's beam does end there.
    /// </summary>
    public static TheoryData<string, BulletType, bool> Contacts => new()
    {
        { "Walls", BulletType.bullet, true },
        { "Shield", BulletType.rocket, true },
        { "Walls", BulletType.enemyBeamBullet, true },
        { "Walls", BulletType.beamBullet, false },
        { "Shield", BulletType.beamBullet, false },
        { "Companion", BulletType.bullet, false },
        { "Untagged", BulletType.sinBullet, false },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void WallsAndShieldsEndABulletAtOnceAndAnythingElseAfterItsDelay(string tag, BulletType kind, bool atOnce)
    {
        using var rig = Rig();
        var at = new Vector3(-20f, -20f, 0f);
        // The bullet is spawned without speed in the middle of this block, so they touch from the
        // first step. Only the tag varies between rows.
        var touched = WeaponRig.Wall(rig.World, at, new Vector2(1f, 1f));
        touched.Tag = tag;
        var bullet = Spawn(rig, kind, b =>
        {
            b.projectileSpeed = 0f;
            (b.minDestroyRange, b.maxDestroyRange) = (0.1f, 0.2f);
        }, at: at);
        rig.World.Random = new ScriptedRandom(4, 0.5);   // the damage, then the delay: 0.15 s
        rig.RunFrames(1);

        Assert.Equal(!atOnce, bullet.IsAlive);
        if (atOnce)
        {
            return;
        }

        // Seven frames are 0.14 s, just short of the 0.15 s delay, and three more make 0.2 s, just
        // past it.
        rig.RunFrames(6);
        Assert.True(bullet.IsAlive);
        rig.RunFrames(3);
        // This is true for the two beam rows at a wall or shield, where contact sets no delayed
        // end. The companion and untagged rows must be gone by now.
        Assert.Equal(kind == BulletType.beamBullet && tag != "Companion" && tag != "Untagged", bullet.IsAlive);
    }

    /// <summary>
    /// The length of the hazards array sets the number of pieces, although its entries are null
    /// here. An empty array still gives one piece.
    /// </summary>
    [Theory]
    [InlineData(6, 6)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    public void AFlakShellBurstsIntoAsManyPiecesAsItHasHazards(int hazards, int pieces)
    {
        using var rig = Rig();
        var piece = new Template("Bullets/Piece", o => o.AddComponent<PieceMark>());
        var shell = Spawn(rig, BulletType.flacBullet, b =>
        {
            b.bulletVFX = piece;
            b.explosionVFX = new Template("Effects/Burst", o => o.AddComponent<EffectMark>());
            b.hazards = new Template?[hazards];
        });
        rig.RunFrames(1);
        // The burst is tied to the shell's end, so destroying it directly is enough. The frame
        // before lets the shell start, and the one after lets the pieces appear.
        rig.World.Destroy(shell.gameObject);
        rig.RunFrames(1);

        var spawned = rig.World.FindObjectsOfType<PieceMark>();
        Assert.Equal(pieces, spawned.Count);
        Assert.Single(rig.World.FindObjectsOfType<EffectMark>());
        // Each piece must be turned by a whole number of degrees.
        Assert.All(spawned, p => Assert.Equal(MathF.Round(p.transform.EulerZ), p.transform.EulerZ, 3));
    }

    [Theory]
    [InlineData(BulletType.bullet, 1)]
    [InlineData(BulletType.flameBullet, 1)]
    [InlineData(BulletType.beamBullet, 0)]
    [InlineData(BulletType.enemyBeamBullet, 0)]
    public void AnEndedBulletLeavesItsImpactEffect(BulletType kind, int effects)
    {
        using var rig = Rig();
        var bullet = Spawn(rig, kind, b => b.bulletVFX = new Template("Effects/Impact", o => o.AddComponent<EffectMark>()));
        rig.RunFrames(1);
        // A beam's end effect is not an impact effect.
        var before = rig.World.FindObjectsOfType<EffectMark>();
        rig.World.Destroy(bullet.gameObject);
        rig.RunFrames(1);

        var left = rig.World.FindObjectsOfType<EffectMark>().Except(before).ToList();
        Assert.Equal(effects, left.Count);
        if (kind == BulletType.flameBullet)
        {
            // A flame's impact is scaled at random between half and full size and left unrotated.
            var scale = left[0].transform.LocalScale;
            Assert.InRange(scale.X, 0.5f, 1f);
            Assert.InRange(scale.Y, 0.5f, 1f);
            Assert.Equal(0f, left[0].transform.EulerZ);
        }
    }

    /// <summary>
    /// The lifetimes fall between two frames, so rounding cannot move the result: 0.09 s is 4.5
    /// steps and ends on frame 5, and 0.29 s is 14.5 steps and ends on frame 15.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]      // gone on its first frame
    [InlineData(0.09f, 5)]
    [InlineData(0.29f, 15)]
    public void AStrayShotEndsByItsTemplatesTimedSelfDestroy(float lifeTime, int frames)
    {
        using var rig = Rig();
        var template = WeaponRig.BulletTemplate("Bullets/Stray", BulletType.bullet, b =>
        {
            b.bulletVFX = new Template("Effects/Impact", o => o.AddComponent<EffectMark>());
            b.gameObject.AddComponent<Vexmire.UI.Hud.DestroyOverTime>().lifeTime = lifeTime;
        });
        var shot = rig.World.Instantiate(template, new Vector3(-20f, -20f, 0f), Quaternion.Identity);
        rig.RunFrames(frames - 1);
        Assert.True(shot.IsAlive);

        rig.RunFrames(1);
        Assert.False(shot.IsAlive);
        // A shot that runs out of time leaves the same single impact effect as one that is
        // destroyed directly.
        Assert.Single(rig.World.FindObjectsOfType<EffectMark>());
    }

    [Fact]
    public void AShotOutlivesTheSceneItWasFiredIn()
    {
        using var rig = Rig();
        var bullet = Spawn(rig, BulletType.bullet, b => b.projectileSpeed = 0f);
        rig.RunFrames(1);
        rig.World.Scenes.LoadNow("Level1");
        rig.RunFrames(1);

        Assert.True(bullet.IsAlive);
    }
}

/// <summary>
/// Marks flak pieces with a type of their own, so that they can be counted apart from the
/// EffectMark objects of the burst.
/// </summary>
internal sealed class PieceMark : Component
{
}
