/*
 * Drives the level camera and checks what it frames, how it glides and how its shake decays. Each
 * test builds its own `LevelRig`, sets the camera's targets, position, battle flag or shake, runs
 * frames and then reads the camera's fields back. The glide tests need the player alive and at
 * least one target; the shake tests destroy the player first, so that the shake alone moves the
 * camera. They step the world by one fixed step at a time, because their expected numbers rest on
 * the decay per step.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Game.Level;

namespace Vexmire.Tests.Game.Level;

public sealed class CameraControlTests
{
    private static Transform Target(World world, Vector3 at)
    {
        var t = world.CreateObject("Target").Transform;
        t.Position = at;
        return t;
    }

    /// <summary>
    /// Expected points are the middle of the smallest and largest value on each axis, not the mean
    /// of the targets. In the last row X runs from -2 to 6, Y from -1 to 5 and Z from -3 to 1,
    /// giving (2, 2, -1), where a mean would give an X of about 1.67.
    /// </summary>
    public static TheoryData<Vector3[], Vector3> Framings => new()
    {
        { [new(3f, -4f, 0f)], new(3f, -4f, 0f) },
        { [new(0f, 0f, 0f), new(4f, 2f, 0f)], new(2f, 1f, 0f) },
        { [new(4f, 2f, 0f), new(0f, 0f, 0f)], new(2f, 1f, 0f) },
        { [new(-2f, 5f, 1f), new(6f, -1f, 0f), new(1f, 1f, -3f)], new(2f, 2f, -1f) },
    };

    [Theory]
    [MemberData(nameof(Framings))]
    public void FramesTheMiddleOfTheTargetsBoundingBox(Vector3[] targets, Vector3 expected)
    {
        using var rig = new LevelRig();
        rig.Camera.cameraTargets = [.. targets.Select(p => Target(rig.World, p))];

        Assert.Equal(expected, rig.Camera.GetCenterPoint());
    }

    [Theory]
    [InlineData(CameraControl.CalmSmoothTime)]
    [InlineData(CameraControl.BattleSmoothTime)]
    public void GlidesOntoTheTargetWithoutOvershooting(float smoothTime)
    {
        using var rig = new LevelRig();
        var cam = rig.Camera;
        var target = Target(rig.World, new Vector3(5f, -3f, 0f));
        cam.cameraTargets = [target];
        cam.transform.Position = new Vector3(0f, 0f, -10f);
        cam.velocity = Vector3.Zero;
        rig.Level.inBattle = smoothTime == CameraControl.BattleSmoothTime;

        // Each frame's position becomes the bound for the next, so X may only rise from 0 to 5 and
        // Y only fall from 0 to -3. A step backwards or past the target fails at once.
        float lastX = 0f, lastY = 0f;
        for (int i = 0; i < 120; i++)
        {
            rig.Host.RunFrames(1);
            Assert.Equal(smoothTime, cam.smoothTime);
            var p = cam.transform.Position;
            Assert.InRange(p.X, lastX, 5f);
            Assert.InRange(p.Y, -3f, lastY);
            (lastX, lastY) = (p.X, p.Y);
        }

        // The goal takes X and Y from the target but keeps the camera's own depth of -10.
        Assert.Equal(new Vector3(5f, -3f, -10f), cam.newPosition);
        Assert.True(Vector3.Distance(cam.transform.Position, cam.newPosition) < 1e-3f);
    }

    [Fact]
    public void BattleGlidesMoreSlowlyThanCalm()
    {
        float Travel(bool battle)
        {
            using var rig = new LevelRig();
            rig.Camera.cameraTargets = [Target(rig.World, new Vector3(8f, 0f, 0f))];
            rig.Camera.transform.Position = new Vector3(0f, 0f, -10f);
            rig.Level.inBattle = battle;
            // Few frames, so that both glides are still under way; after a long run both would
            // rest on the target and show no difference.
            rig.Host.RunFrames(6);
            return rig.Camera.transform.Position.X;
        }

        Assert.True(Travel(battle: true) < Travel(battle: false));
    }

    [Fact]
    public void WithoutThePlayerTheGlideUsesTheCalmTimeEvenInBattle()
    {
        using var rig = new LevelRig();
        rig.World.Destroy(rig.Player.gameObject);
        rig.Level.inBattle = true;

        rig.Host.RunFrames(2);

        Assert.Equal(CameraControl.CalmSmoothTime, rig.Camera.smoothTime);
    }

    [Fact]
    public void AtTimeScaleZeroTheCameraNeitherGlidesNorShakesAndGoesOnAfterwards()
    {
        using var rig = new LevelRig();
        var cam = rig.Camera;
        cam.cameraTargets = [Target(rig.World, new Vector3(6f, -2f, 0f))];
        cam.transform.Position = new Vector3(0f, 0f, -10f);
        cam.velocity = Vector3.Zero;
        cam.ScreenShake(0.4f);
        rig.World.Time.TimeScale = 0f;

        rig.Host.RunFrames(30);

        // The shake is still pending here, so an exact match rules out jitter as well as gliding.
        Assert.Equal(new Vector3(0f, 0f, -10f), cam.transform.Position);
        Assert.Equal(0.4f, cam.screenShakeAmount);

        rig.World.Time.TimeScale = 1f;
        rig.Host.RunFrames(30);
        Assert.True(cam.transform.Position.X > 1f);
        Assert.True(cam.screenShakeAmount < 0.4f);
    }

    [Fact]
    public void WithThePlayerAndNoTargetsTheCameraNeitherMovesNorShakes()
    {
        using var rig = new LevelRig();
        var cam = rig.Camera;
        cam.cameraTargets.Clear();
        var before = cam.transform.Position;
        cam.ScreenShake(0.5f);

        rig.Host.RunFrames(10);

        Assert.Equal(before, cam.transform.Position);
        // The amount is unspent, so the shake is held back and not merely invisible.
        Assert.Equal(0.5f, cam.screenShakeAmount);
    }

    [Fact]
    public void WithoutThePlayerTheCameraHoldsItsPlaceButAShakeStillJittersAndDecays()
    {
        using var rig = new LevelRig();
        var cam = rig.Camera;
        rig.World.Destroy(rig.Player.gameObject);
        // This frame runs before the position and the shake are set, so it can neither move the
        // camera from its start nor use up any of the shake.
        rig.Host.RunFrames(1);
        cam.transform.Position = new Vector3(1f, 1f, -10f);
        cam.ScreenShake(0.5f);

        var home = cam.transform.Position;
        int shakingSteps = 0;
        for (int step = 0; step < 40; step++)
        {
            // Read before the step, since the step lowers it and the jitter is bounded by the
            // amount it started with.
            float amount = cam.screenShakeAmount;
            var before = cam.transform.Position;
            rig.World.RunFrame(rig.World.Time.FixedDeltaTime);
            var jitter = cam.transform.Position - before;
            Assert.True(Vector3.Distance(cam.screenShakeActive, jitter) < 1e-5f);
            if (cam.screenShakeActive != Vector3.Zero)
            {
                shakingSteps++;
                Assert.InRange(MathF.Abs(jitter.X), 0f, amount);
                Assert.InRange(MathF.Abs(jitter.Y), 0f, amount);
                Assert.Equal(0f, jitter.Z);
            }
        }

        // 0.5 falling by 1.4 per second over 0.02 s steps: 18 steps, about 0.36 s.
        Assert.Equal(18, shakingSteps);
        // Step 18 starts from 0.5 - 17 × 0.028 = 0.024 and takes off 0.028, so the check allows an
        // end below zero.
        Assert.True(cam.screenShakeAmount <= 0f);
        Assert.NotEqual(home, cam.transform.Position);
    }

    [Fact]
    public void TheShakeDrawsXThenYFromTheWholeRange()
    {
        using var rig = new LevelRig();
        var cam = rig.Camera;
        rig.World.Destroy(rig.Player.gameObject);
        rig.Host.RunFrames(1);
        cam.ScreenShake(0.5f);
        // Set after the first frame so that the shake takes these draws: 1.0 gives +0.5 on X, then
        // 0.0 gives -0.5 on Y. Drawing Y first would swap the signs.
        rig.World.Random = new ScriptedRandom(1.0, 0.0) { Strict = true };

        rig.World.RunFrame(rig.World.Time.FixedDeltaTime);

        Assert.Equal(new Vector3(0.5f, -0.5f, 0f), cam.screenShakeActive);
        Assert.Equal(0.5f - (0.02f * 1.4f), cam.screenShakeAmount, 5);
    }
}
