/*
 * Checks how the gun holder chooses a target, turns toward it and reacts to a fight or to the
 * hero's walking. A test starts a WeaponRig, puts targets, walls or stick input into its world,
 * runs some frames and then reads the holder's target, rotation and scale. Targets are added after
 * the rig has started, so the holder has to notice them while frames run. Angles are compared
 * through DeltaAngle, which takes the shortest way round, so 359° and -1° count as equal.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Rendering;
using Vexmire.Game.Player;
using Vexmire.Game.State;

namespace Vexmire.Tests.Game.Player;

public sealed class AttackControllerTests
{
    /// <summary>
    /// The floats are x, y pairs measured from the holder, and the number is the index of the pair
    /// that must win. In the last row the distances are 5, 30 and about 2.24, so entry 2 is
    /// expected.
    /// </summary>
    public static TheoryData<float[], int> Targets => new()
    {
        { [4f, 0f, 2f, 0f, 6f, 0f], 1 },
        { [2f, 2f, -2f, 2f], 0 },          // the same distance: the earlier entry wins
        { [0f, 3f, 0f, -3f, 3f, 0f], 0 },
        { [-5f, 0f, 30f, 0f, -2f, -1f], 2 }, // far entries are candidates too
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void TheGunTurnsToTheNearestEnemyOfTheWholeList(float[] offsets, int nearest)
    {
        using var rig = new WeaponRig().Start();
        var origin = rig.Holder.transform.Position;
        var targets = new List<TestTarget>();
        for (int i = 0; i < offsets.Length; i += 2)
        {
            // The loop steps by two, so i / 2 is the target's index: offsets 2 and 3 make Enemy1.
            targets.Add(WeaponRig.Target(rig.World, origin + new Vector3(offsets[i], offsets[i + 1], 0f), "Enemy" + (i / 2)));
        }

        rig.RunFrames(2);

        // The angle is worked out from the holder's position after the frames, not from the origin
        // used for placing. A hero who turns left moves the holder to his other side, and the old
        // origin would give a slightly wrong angle.
        var expected = targets[nearest].transform;
        Assert.Same(expected, rig.Holder.targetEnemy);
        // The hero turning to face a target on his left mirrors the holder about him.
        var to = expected.Position - rig.Holder.transform.Position;
        float angle = MathF.Atan2(to.Y, to.X) * Mathf.Rad2Deg;
        Assert.Equal(0f, Mathf.DeltaAngle(angle, rig.Holder.transform.EulerZ), 2);
        bool left = rig.Hero.transform.Position.X > expected.Position.X;
        // Under a mirrored hero the holder mirrors back: the gun stays upright, pointing left.
        Assert.Equal(left ? new Vector3(1f, -1f, 1f) : Vector3.One, rig.Holder.transform.LossyScale);
        Assert.Equal(left ? new Vector3(-1f, 1f, 1f) : Vector3.One, rig.Hero.transform.LocalScale);
    }

    /// <summary>
    /// The rest of the level's crew off to the west, listed first, and the boss at arm's length to the east: the gun
    /// settles on the boss. (Turning a little at every nearer-so-far entry held it pointing west for good.)
    /// </summary>
    [Fact]
    public void FarEnemiesListedFirstDoNotPullTheAimOffTheNearestOne()
    {
        // At sixty frames a second, a speed of 12 covers 0.2 of the remaining angle in a frame.
        // The turn is therefore gradual, and a pull from the crew would show in the final angle.
        using var rig = new WeaponRig(aim: a => a.rotationSpeed = 12f).Start();
        var origin = rig.Holder.transform.Position;
        for (int i = 0; i < 4; i++)
        {
            WeaponRig.Target(rig.World, origin + new Vector3(-30f + (i * 5f), 1f, 0f), "Crew" + i);
        }

        // The boss is about 1.34 units away while the closest crew member is about 15 away, so the
        // order of the list is all that could favour the crew.
        var boss = WeaponRig.Target(rig.World, origin + new Vector3(1.2f, -0.6f, 0f), "Boss");
        // After 60 frames at 0.2 the remaining error is a factor of 0.8 to the 60th power, far
        // below the one decimal compared.
        rig.RunFrames(60);

        Assert.Same(boss.transform, rig.Holder.targetEnemy);
        var to = boss.transform.Position - rig.Holder.transform.Position;
        Assert.Equal(0f, Mathf.DeltaAngle(MathF.Atan2(to.Y, to.X) * Mathf.Rad2Deg, rig.Holder.transform.EulerZ), 1);
    }

    [Fact]
    public void AnEnemyBehindAWallIsAimedAtWhenItIsTheNearest()
    {
        using var rig = new WeaponRig().Start();
        var origin = rig.Holder.transform.Position;
        // The wall stands halfway to the hidden enemy, who is 2 units away against 4 for the
        // visible one. Distance alone has to decide here.
        WeaponRig.Wall(rig.World, origin + new Vector3(1f, 0f, 0f), new Vector2(0.2f, 4f));
        var hidden = WeaponRig.Target(rig.World, origin + new Vector3(2f, 0f, 0f), "Hidden");
        WeaponRig.Target(rig.World, origin + new Vector3(-4f, 0f, 0f), "Seen");
        rig.RunFrames(2);

        Assert.Same(hidden.transform, rig.Holder.targetEnemy);
    }

    /// <summary>
    /// The hidden enemy is at half the distance of the visible one, so the two modes must give
    /// different answers. The third row repeats the second with the outline on, which must not
    /// change the choice.
    /// </summary>
    [Theory]
    [InlineData(AimMode.Nearest, false, "Hidden")]
    [InlineData(AimMode.NearestInSight, false, "Seen")]
    [InlineData(AimMode.NearestInSight, true, "Seen")]
    public void ThePlayerMayAskForTheNearestEnemyInSightAndAnOutlineOnIt(AimMode mode, bool outline, string aimed)
    {
        using var rig = new WeaponRig().Start();
        // These options are static and are set here after the rig has started, so the holder must
        // pick them up on a later frame.
        PlayerOptions.AimMode = mode;
        PlayerOptions.LockOnOutline = outline;
        var origin = rig.Holder.transform.Position;
        WeaponRig.Wall(rig.World, origin + new Vector3(1f, 0f, 0f), new Vector2(0.2f, 4f));
        WeaponRig.Target(rig.World, origin + new Vector3(2f, 0f, 0f), "Hidden");
        WeaponRig.Target(rig.World, origin + new Vector3(-4f, 0f, 0f), "Seen");
        rig.RunFrames(2);

        Assert.Equal(aimed, rig.Holder.targetEnemy!.SceneObject.Name);
        if (outline)
        {
            Assert.Same(rig.Holder.targetEnemy, LockOnOutline.Current!.target);
            Assert.True(LockOnOutline.Current.GetComponent<LineRenderer>()!.Enabled);
        }
        else
        {
            Assert.Null(LockOnOutline.Current);
        }
    }

    [Fact]
    public void TheAimTurnsByTheFrameTimesTheRotationSpeed()
    {
        using var rig = new WeaponRig(aim: a => a.rotationSpeed = 6f).Start();
        var origin = rig.Holder.transform.Position;
        WeaponRig.Target(rig.World, origin + new Vector3(0f, 3f, 0f));
        rig.RunFrames(2);

        // Slerp by 0.1 of the way each frame: 9° after the first aiming frame, then 17.1°.
        float turned = rig.Holder.transform.EulerZ;
        // The range accepts either one or two aiming frames, 9° or 17.1°, because the first frame
        // after the target appears may not aim at it yet.
        Assert.InRange(turned, 8.9f, 17.2f);
        rig.RunFrames(120);
        Assert.Equal(90f, rig.Holder.transform.EulerZ, 1);
    }

    [Fact]
    public void TheMusicFollowsTheFightAndTheLevelKnowsOfIt()
    {
        using var rig = new WeaponRig().Start();
        var music = rig.Level.Sound.menuMusicSource!;
        rig.RunFrames(1);
        Assert.False(rig.Level.Level.inBattle);
        // The flag reads true while the level is calm and false during a fight, the reverse of
        // inBattle.
        Assert.True(rig.Holder.musicStarted);

        var enemy = WeaponRig.Target(rig.World, rig.Hero.transform.Position + new Vector3(5f, 0f, 0f));
        rig.RunFrames(2);
        Assert.True(rig.Level.Level.inBattle);
        Assert.False(rig.Holder.musicStarted);
        Assert.Contains(music.Clip, rig.Level.Sound.battleMusic);
        Assert.True(music.IsPlaying);

        // The enemy stays alive and merely moves from 5 to 25 units away, so distance alone must
        // end the battle and bring the ambient clip back.
        enemy.transform.Position += new Vector3(20f, 0f, 0f);
        rig.RunFrames(2);
        Assert.False(rig.Level.Level.inBattle);
        Assert.True(rig.Holder.musicStarted);
        Assert.Same(rig.Level.Sound.ambientSound, music.Clip);
    }

    [Theory]
    [InlineData(-1f, 0f, 180f, -1f)]
    [InlineData(1f, 1f, 45f, 1f)]
    [InlineData(0f, -1f, -90f, 1f)]   // straight down leaves the flip as it was
    public void WithNoEnemyAroundTheGunPointsWhereTheHeroWalks(float x, float y, float angle, float scaleY)
    {
        using var rig = new WeaponRig().Start();
        rig.World.Input.SetVirtualAxis("Horizontal", x);
        rig.World.Input.SetVirtualAxis("Vertical", y);
        rig.RunFrames(5);

        Assert.Equal(0f, Mathf.DeltaAngle(angle, rig.Holder.transform.EulerZ), 2);
        Assert.Equal(scaleY, rig.Holder.transform.LocalScale.Y);

        // Standing still keeps the last direction.
        rig.World.Input.SetVirtualAxis("Horizontal", 0f);
        // With both axes at zero an angle computed from the input would be 0°. None of the rows
        // expects 0°, so a gun that snapped back would be caught.
        rig.World.Input.SetVirtualAxis("Vertical", 0f);
        rig.RunFrames(5);
        Assert.Equal(0f, Mathf.DeltaAngle(angle, rig.Holder.transform.EulerZ), 2);
    }
}
