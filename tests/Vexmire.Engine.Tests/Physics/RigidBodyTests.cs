/*
 * Runs small scenes in a headless host and checks what the physics step does to rigid bodies:
 * velocity from forces and drag, sleeping, constraints, walls, and how positions pass between
 * transforms and bodies. Each test has a host of its own, so no bodies carry over from one test to
 * the next. The usual order is to build objects, run frames, change something, run frames again,
 * and then read velocities, transforms or overlap queries. Frames follow a change because its
 * effect is the result of a step; only one test calls SyncTransforms to see moved colliders
 * without running a frame.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Platform;

namespace Vexmire.Engine.Tests.Physics;

public sealed class RigidBodyTests
{
    [Theory]
    [InlineData(ForceMode2D.Force, 1f, 10f, 0.2f)]    // v = F / m × step
    [InlineData(ForceMode2D.Force, 2f, 10f, 0.1f)]
    [InlineData(ForceMode2D.Impulse, 1f, 10f, 10f)]   // v = I / m
    [InlineData(ForceMode2D.Impulse, 4f, 10f, 2.5f)]
    public void AddForceChangesVelocityByMassAndMode(ForceMode2D mode, float mass, float force, float expected)
    {
        // The expected values rest on a step of 0.02 s: a force of 10 on mass 1 gives 10 / 1 ×
        // 0.02 = 0.2, while an impulse of 10 on mass 4 gives 10 / 4 = 2.5 whatever the step.
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var world = host.World;
        var obj = PhysicsFixtures.Body(world, "Crate", Vector2.Zero, trigger: false);
        var body = obj.GetComponent<RigidBody2D>()!;
        body.Mass = mass;
        host.RunFrames(1);
        body.AddForce(new Vector2(force, 0f), mode);
        host.RunFrames(1);

        Assert.Equal(expected, body.Velocity.X, 3);

        // Forces last one step; the body then coasts.
        host.RunFrames(10);
        // A force that stayed on would show here: the first row would have gained 0.2 in each of
        // ten more steps and read 2.2.
        Assert.Equal(expected, body.Velocity.X, 3);
        Assert.True(obj.Transform.Position.X > 0f);
    }

    /// <summary>
    /// Each row is an action repeated before every frame, and whether the body should be asleep at
    /// the end. The sleeping rows include calls that change nothing, such as a zero force or a move
    /// to the present position; these must not wake the body, or game code that calls them each
    /// step would keep it awake.
    /// </summary>
    public static TheoryData<string, Action<RigidBody2D>, bool> EveryStep => new()
    {
        { "left alone", _ => { }, true },
        { "pushed by nothing", b => b.AddForce(Vector2.Zero), true },
        { "held where it is", b => b.MovePosition(b.Position), true },
        { "stopped", b => b.Velocity = Vector2.Zero, true },
        { "pushed", b => b.AddForce(new Vector2(0.1f, 0f)), false },
        { "walked", b => b.MovePosition(b.Position + new Vector2(0.01f, 0f)), false },
    };

    [Theory]
    [MemberData(nameof(EveryStep))]
    public void ABodyThatStandsStillSleepsAndOneThatMovesDoesNot(string name, Action<RigidBody2D> step, bool sleeps)
    {
        _ = name;
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var body = PhysicsFixtures.Body(host.World, "Crate", Vector2.Zero, trigger: false).GetComponent<RigidBody2D>()!;
        // Drag holds the pushed row to a low, steady speed instead of letting it build up over 100
        // steps, so the row checks that even a slow mover stays awake.
        body.LinearDrag = 4f;
        for (int i = 0; i < 100; i++)
        {
            step(body);
            host.RunFrames(1);
        }

        Assert.Equal(sleeps, body.IsSleeping());
    }

    [Fact]
    public void ABulletFlyingThroughASleepingBodysTriggerEntersAndExitsOnce()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var world = host.World;
        var sleeper = PhysicsFixtures.Body(world, "Sleeper", Vector2.Zero, radius: 0.5f);
        var log = sleeper.AddComponent<TriggerLog>();
        // At 0.02 s a frame this is 2 s of rest; the assertion after it makes sure that the bullet
        // really meets a sleeping body.
        host.RunFrames(100);
        Assert.True(sleeper.GetComponent<RigidBody2D>()!.IsSleeping());

        // The radii add up to 0.6, so the circles overlap while the bullet goes from x = -0.6 to
        // 0.6. At 10 units/s that is 0.12 s, or about six steps, enough for stays between enter
        // and exit. Sixty frames carry it about 12 units, well past the sleeper.
        var bullet = PhysicsFixtures.Body(world, "Bullet", new Vector2(-3f, 0f), radius: 0.1f);
        bullet.GetComponent<RigidBody2D>()!.Velocity = new Vector2(10f, 0f);
        host.RunFrames(60);

        // The log holds one letter per callback, in order: one enter, at least one stay, one exit.
        // A second E or X would mean the contact was broken and begun again on the way.
        Assert.Matches("^ES+X$", log.Events);
    }

    [Fact]
    public void DragSlowsAPushedBody()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var free = PhysicsFixtures.Body(world, "Free", new Vector2(0f, 0f), trigger: false).GetComponent<RigidBody2D>()!;
        // Five units above the other body, so the two circles of radius 0.5 never touch and drag
        // is the only difference between them.
        var dragged = PhysicsFixtures.Body(world, "Dragged", new Vector2(0f, 5f), trigger: false).GetComponent<RigidBody2D>()!;
        dragged.LinearDrag = 2f;
        host.RunFrames(1);
        free.AddForce(new Vector2(5f, 0f), ForceMode2D.Impulse);
        dragged.AddForce(new Vector2(5f, 0f), ForceMode2D.Impulse);
        host.RunFrames(30);
        float early = dragged.Velocity.X;
        host.RunFrames(30);

        // With no drag set, the impulse of 5 is still there in full after 60 frames, which also
        // shows that the default mass is 1.
        Assert.Equal(5f, free.Velocity.X, 3);
        // The lower bound requires that drag slows the body without stopping or reversing it; the
        // upper one, that it is still losing speed in the second half of the run.
        Assert.InRange(dragged.Velocity.X, 0.01f, early - 0.1f);
        Assert.True(dragged.transform.Position.X < free.transform.Position.X - 1f);
    }

    [Fact]
    public void WritingTheTransformTeleportsTheBodySoQueriesAndContactsSeeIt()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var player = PhysicsFixtures.Body(world, "Player", Vector2.Zero);
        // A depth other than zero, so that a write-back from the 2D body that reset z would be
        // caught by the last assertion.
        player.Transform.Position = new Vector3(0f, 0f, -2f);
        var zone = PhysicsFixtures.Box(world, "Zone", new Vector2(10f, 0f), Vector2.One);
        var log = zone.AddComponent<TriggerLog>();
        host.RunFrames(3);

        player.Transform.Position = new Vector3(10f, 0.2f, -2f);
        host.RunFrames(1);

        using (world.MakeCurrent())
        {
            Assert.Same(player.GetComponent<Collider2D>(), Physics2D.OverlapCircle(new Vector2(10f, 0.2f), 0.1f));
            // The old place must be empty too: a body that was copied or left behind would still
            // answer here.
            Assert.Null(Physics2D.OverlapCircle(Vector2.Zero, 0.1f));
        }

        // The zone heard of the player within the single frame after the teleport, and only once.
        Assert.Equal(1, log.Enters);

        // The body was still at rest: the teleport did not make it move, and z stayed where game code put it.
        host.RunFrames(3);
        Assert.Equal(new Vector3(10f, 0.2f, -2f), player.Transform.Position);
    }

    [Fact]
    public void MovingAParentMovesTheBodyOfItsChild()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var parent = world.CreateObject("Holder");
        var child = parent.CreateChild("Gun");
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        child.AddComponent<RigidBody2D>().BodyType = RigidbodyType2D.Kinematic;
        child.AddComponent<CircleCollider2D>().Radius = 0.1f;
        host.RunFrames(1);

        parent.Transform.Position = new Vector3(5f, 5f, 0f);
        // The body has to follow a change made to its parent's transform, not its own: the child's
        // offset of (1, 0) puts it at (6, 5).
        host.RunFrames(1);

        using var _ = world.MakeCurrent();
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(6f, 5f)));
        Assert.Equal(new Vector2(6f, 5f), child.GetComponent<RigidBody2D>()!.Position);
    }

    [Fact]
    public void TimeScaleZeroRunsNoStepsAndNothingMoves()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var body = PhysicsFixtures.Body(world, "Bullet", Vector2.Zero).GetComponent<RigidBody2D>()!;
        body.Velocity = new Vector2(3f, 0f);
        world.Time.TimeScale = 0f;
        host.RunFrames(30);

        Assert.Equal(Vector3.Zero, body.transform.Position);
        // Stopping time must not clear the velocity, since the body has to go on with it when the
        // scale returns to 1.
        Assert.Equal(3f, body.Velocity.X);

        world.Time.TimeScale = 1f;
        host.RunFrames(30);
        Assert.True(body.transform.Position.X > 1f);
    }

    [Fact]
    public void ConstraintsFreezeAxesAndRotation()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var body = PhysicsFixtures.Body(world, "Enemy", Vector2.Zero, trigger: false).GetComponent<RigidBody2D>()!;
        body.Constraints = RigidbodyConstraints2D.FreezePositionX | RigidbodyConstraints2D.FreezeRotation;
        host.RunFrames(1);
        // The impulse pushes equally along both axes, so movement in y proves that it was applied
        // and that only the frozen x was held back.
        body.AddForce(new Vector2(50f, 50f), ForceMode2D.Impulse);
        body.AddTorque(10f, ForceMode2D.Impulse);
        host.RunFrames(10);

        Assert.Equal(0f, body.transform.Position.X, 4);
        Assert.True(body.transform.Position.Y > 1f);
        Assert.Equal(0f, body.AngularVelocity, 4);

        // The body is still moving upwards here, so freezing has to stop the speed it already has
        // as well as the new impulse below.
        body.Constraints = RigidbodyConstraints2D.FreezeAll;
        var at = body.transform.Position;
        body.AddForce(new Vector2(0f, 50f), ForceMode2D.Impulse);
        host.RunFrames(10);
        Assert.Equal(at.Y, body.transform.Position.Y, 4);
    }

    [Fact]
    public void SpinningBodiesWriteTheirRotationBack()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var world = host.World;
        var body = PhysicsFixtures.Body(world, "Flak", Vector2.Zero).GetComponent<RigidBody2D>()!;
        // Without drag the spin keeps its speed: 90 degrees/s over 50 frames of 0.02 s is one
        // second, so 90 degrees.
        body.AngularDrag = 0f;
        body.AngularVelocity = 90f;
        host.RunFrames(50);

        Assert.Equal(90f, body.transform.EulerZ, 1);
    }

    [Fact]
    public void KinematicMovePositionArrivesInOneStepAndStaticBodiesStay()
    {
        using var host = new HeadlessHost { FrameTime = 0.02f };
        var world = host.World;
        var door = PhysicsFixtures.Body(world, "Door", Vector2.Zero, trigger: false).GetComponent<RigidBody2D>()!;
        door.BodyType = RigidbodyType2D.Kinematic;
        var pillar = PhysicsFixtures.Body(world, "Pillar", new Vector2(5f, 0f), trigger: false).GetComponent<RigidBody2D>()!;
        pillar.BodyType = RigidbodyType2D.Static;
        host.RunFrames(1);
        // The target is over two units away, and a single frame must cover it. The pillar gets a
        // strong impulse in the same frame to show that a static body ignores it.
        door.MovePosition(new Vector2(1f, 2f));
        pillar.AddForce(new Vector2(100f, 0f), ForceMode2D.Impulse);
        host.RunFrames(1);

        Assert.Equal(1f, door.transform.Position.X, 3);
        Assert.Equal(2f, door.transform.Position.Y, 3);
        // The move must leave no speed behind, or the door would drift on during the five frames
        // that follow.
        Assert.Equal(Vector2.Zero, door.Velocity);
        host.RunFrames(5);
        Assert.Equal(new Vector3(1f, 2f, 0f), door.transform.Position);
        Assert.Equal(new Vector3(5f, 0f, 0f), pillar.transform.Position);
    }

    [Fact]
    public void SolidBodiesDoNotPassThroughWalls()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var ball = PhysicsFixtures.Body(world, "Ball", Vector2.Zero, 0.25f, trigger: false).GetComponent<RigidBody2D>()!;
        PhysicsFixtures.Box(world, "Wall", new Vector2(3f, 0f), new Vector2(1f, 10f));
        ball.Velocity = new Vector2(10f, 0f);
        host.RunFrames(120);

        // The wall is 1 wide and centred on x = 3, so its near face is at 2.5 and a ball of radius
        // 0.25 touches it at 2.25. The limit of 2.3 allows 0.05 of overlap; the lower bound leaves
        // room for a bounce.
        Assert.InRange(ball.transform.Position.X, 1f, 2.3f);
    }

    [Fact]
    public void RemovingTheBodyLeavesItsCollidersOnStaticBodiesOfTheirOwn()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var obj = PhysicsFixtures.Body(world, "Crate", Vector2.Zero, trigger: false);
        var body = obj.GetComponent<RigidBody2D>()!;
        var collider = obj.GetComponent<Collider2D>()!;
        host.RunFrames(1);
        Assert.Same(body, collider.AttachedRigidBody);

        world.Destroy(body);
        host.RunFrames(1);
        // Moved only after the rigid body is gone, so the query below passes only if the collider
        // now follows the transform without it.
        obj.Transform.Position = new Vector3(4f, 0f, 0f);
        host.RunFrames(1);

        Assert.Null(collider.AttachedRigidBody);
        // The one body left is the static body that the collider now has to itself.
        Assert.Equal(1, world.Physics.BodyCount);
        using var _ = world.MakeCurrent();
        Assert.Same(collider, Physics2D.OverlapPoint(new Vector2(4f, 0f)));
    }

    [Fact]
    public void AnInstantiatedCopyGetsItsOwnBody()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var original = PhysicsFixtures.Body(world, "Bullet", Vector2.Zero);
        host.RunFrames(1);
        // The original already has a live body at this point; if the copy shared it, the velocity
        // set below would move the original as well.
        var copy = world.Instantiate(original, new Vector3(3f, 0f, 0f), Quaternion.Identity);
        copy.GetComponent<RigidBody2D>()!.Velocity = new Vector2(0f, 5f);
        host.RunFrames(10);

        Assert.Equal(Vector3.Zero, original.Transform.Position);
        Assert.Equal(3f, copy.Transform.Position.X, 4);
        Assert.True(copy.Transform.Position.Y > 0.5f);
        Assert.Equal(2, world.Physics.BodyCount);
        // Exactly one collider for each object: the copy's must be registered, and only once.
        Assert.Equal(2, world.Physics.Colliders.Count);
    }

    [Fact]
    public void MovingOrScalingAParentMovesChildCollidersThatHaveNoBody()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var door = world.CreateObject("Door");
        var leaf = door.CreateChild("Leaf");
        leaf.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        leaf.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
        host.RunFrames(1);
        using var _ = world.MakeCurrent();
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(1f, 0f)));

        door.Transform.Position = new Vector3(0f, 4f, 0f);
        // Pushes the transform change into the physics world at once, so the queries see it with
        // no frame run.
        Physics2D.SyncTransforms();
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(1f, 4f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1f, 0f)));

        door.Transform.LocalScale = new Vector3(4f, 4f, 1f);
        host.RunFrames(1);
        // Scaling by 4 puts the leaf's centre at (4, 4) and makes its box 2 wide, from 3 to 5 on
        // both axes. The point (4.9, 4.9) is inside only if the size is scaled as well as the
        // offset; an unscaled box would end at 4.25.
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(4.9f, 4.9f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1f, 4f)));
    }
}
