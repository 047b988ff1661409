/*
 * Checks which trigger callbacks an overlap produces, in what order, and who hears them. The tests
 * place a circle with a rigid body against a box, let TriggerLog components record callbacks as a
 * string of E, S and X for enter, stay and exit, run frames, and match the string against a
 * pattern. Some logs are also told to act or throw inside a callback, which shows how a contact
 * ends when its own listeners change the scene. Pairs left behind and errors logged are checked
 * where a test could cause them.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Platform;

namespace Vexmire.Engine.Tests.Physics;

public sealed class TriggerContactTests
{
    [Theory]
    [InlineData(true)]   // the moving body carries the trigger
    [InlineData(false)]  // the wall is the trigger
    public void PassingThroughFiresEnterOnceStayEachStepAndExitOnce(bool movingIsTrigger)
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var mover = PhysicsFixtures.Body(world, "Mover", new Vector2(-5f, 0f), 0.25f, trigger: movingIsTrigger);
        // Exactly one of the two is a trigger in either row, and both sides must still hear the
        // same events.
        var wall = PhysicsFixtures.Box(world, "Wall", Vector2.Zero, new Vector2(1f, 4f), trigger: !movingIsTrigger);
        var moverLog = mover.AddComponent<TriggerLog>();
        var wallLog = wall.AddComponent<TriggerLog>();
        mover.GetComponent<RigidBody2D>()!.Velocity = new Vector2(5f, 0f);

        host.RunFrames(180);

        foreach (var log in new[] { moverLog, wallLog })
        {
            Assert.Matches("^ES+X$", log.Events);
            // The first stay comes in the same step as the enter, not one step later.
            Assert.Equal(log.EnterStep, log.FirstStayStep);
        }

        // 1.5 units of overlap at 5 units/s is 0.3 s, about 15 steps.
        Assert.InRange(moverLog.Stays, 12, 18);
        Assert.Same(wall.GetComponent<BoxCollider2D>(), moverLog.Others[0]);
        Assert.Same(mover.GetComponent<CircleCollider2D>(), wallLog.Others[0]);
        // Starting from -5, the mover passes x = 5 only if the box never pushed back, even in the
        // row where the mover itself is solid.
        Assert.True(mover.Transform.Position.X > 5f);
    }

    /// <summary>
    /// A hears each contact before B, and both enters come before the first stay. When A's enter
    /// removes B, B's waiting enter is dropped, and as B never heard a begin it hears no end: "^$".
    /// When A acts on its first stay instead, B has had its enter but not its stay, so disabling
    /// B's collider gives "^EX$", and destroying B's object leaves just "^E$". A change A makes to
    /// itself does not take away B's enter.
    /// </summary>
    public static TheoryData<string, char, string, string> InterruptionCases => new()
    {
        // action done by A's callback, on which callback, expected A events, expected B events
        // A side that heard the begin hears the end while its object is there, even when its own collider went.
        { "disable own collider", 'E', "^EX$", "^EX$" },
        { "disable other collider", 'E', "^EX$", "^$" },
        { "destroy own object", 'E', "^E$", "^EX$" },
        { "destroy own collider", 'E', "^EX$", "^EX$" },
        { "destroy other object", 'E', "^EX$", "^$" },
        { "destroy other collider", 'E', "^EX$", "^$" },
        { "deactivate other object", 'E', "^EX$", "^$" },
        { "disable own collider", 'S', "^ESX$", "^EX$" },
        { "destroy own object", 'S', "^ES$", "^EX$" },
        { "disable other collider", 'S', "^ESX$", "^EX$" },
        { "destroy other object", 'S', "^ESX$", "^E$" },
        { "deactivate own object", 'S', "^ES$", "^EX$" },
    };

    [Theory]
    [MemberData(nameof(InterruptionCases))]
    public void InterruptingAContactInsideACallbackEndsItOnceAndDropsQueuedCallbacks(string action, char on, string expectA, string expectB)
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var errors = new List<string>();
        // The engine logs an exception thrown in a callback and carries on, so without this sink a
        // failing action could go unnoticed. Listening to this thread only keeps out errors logged
        // by tests that run in parallel.
        using var sink = Log.AddSink((level, message) =>
        {
            if (level >= LogLevel.Error)
            {
                errors.Add(message);
            }
        }, thisThreadOnly: true);

        // A is created first, so it hears each contact first.
        var a = PhysicsFixtures.Body(world, "A", Vector2.Zero);
        // The box reaches from x = 0 to 1 and the circle from -0.5 to 0.5, so they overlap from
        // the first step and neither has to move.
        var b = PhysicsFixtures.Box(world, "B", new Vector2(0.5f, 0f), Vector2.One);
        var logA = a.AddComponent<TriggerLog>();
        var logB = b.AddComponent<TriggerLog>();
        logA.ActOn = on;
        logA.Act = other => Do(world, action, a, other.gameObject);

        host.RunFrames(60);

        Assert.Empty(errors);
        Assert.Matches(expectA, logA.Events);
        Assert.Matches(expectB, logB.Events);
    }

    private static void Do(World world, string action, SceneObject self, SceneObject other)
    {
        switch (action)
        {
            case "disable own collider": self.GetComponent<Collider2D>()!.Enabled = false; break;
            case "disable other collider": other.GetComponent<Collider2D>()!.Enabled = false; break;
            case "destroy own object": world.Destroy(self); break;
            case "destroy own collider": world.Destroy(self.GetComponent<Collider2D>()); break;
            case "destroy other object": world.Destroy(other); break;
            case "destroy other collider": world.Destroy(other.GetComponent<Collider2D>()); break;
            case "deactivate other object": other.SetActive(false); break;
            case "deactivate own object": self.SetActive(false); break;
            // Called from within a callback, so a misspelt action name reaches the test as a
            // logged error, which the check for no errors then catches.
            default: throw new ArgumentException(action);
        }
    }

    [Fact]
    public void ReenablingAColliderBeginsANewContact()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var a = PhysicsFixtures.Body(world, "A", Vector2.Zero);
        var b = PhysicsFixtures.Box(world, "B", new Vector2(0.5f, 0f), Vector2.One);
        var logB = b.AddComponent<TriggerLog>();
        host.RunFrames(10);
        var collider = a.GetComponent<Collider2D>()!;
        // Nothing moves in this test: the first exit can come only from disabling the collider,
        // the second enter from enabling it, and the last exit from deactivating the object.
        collider.Enabled = false;
        host.RunFrames(10);
        collider.Enabled = true;
        host.RunFrames(10);
        a.SetActive(false);
        host.RunFrames(10);

        Assert.Matches("^ES+XES+X$", logB.Events);
    }

    [Fact]
    public void AColliderDestroyedOutsideCallbacksEndsItsPairsAtTheNextStep()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var a = PhysicsFixtures.Body(world, "A", Vector2.Zero);
        var b = PhysicsFixtures.Box(world, "B", new Vector2(0.5f, 0f), Vector2.One);
        var logA = a.AddComponent<TriggerLog>();
        var logB = b.AddComponent<TriggerLog>();
        host.RunFrames(10);
        // Destroyed between frames, not from a callback. A is still there and hears the exit in a
        // later step; B's log went with its object, so its string ends in stays.
        world.Destroy(b);
        host.RunFrames(10);

        Assert.Matches("^ES+X$", logA.Events);
        Assert.Matches("^ES+$", logB.Events);
        // The pair itself must be gone too, or the engine would go on tracking a contact with a
        // destroyed collider.
        Assert.Equal(0, world.Physics.TriggerPairCount);
    }

    [Fact]
    public void AFailingCallbackIsLoggedWithTheObjectNameAndTheOthersStillRun()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var errors = new List<string>();
        using var sink = Log.AddSink((level, message) =>
        {
            if (level >= LogLevel.Error)
            {
                errors.Add(message);
            }
        }, thisThreadOnly: true);
        var a = PhysicsFixtures.Body(world, "Thrower", Vector2.Zero);
        var b = PhysicsFixtures.Box(world, "Listener", new Vector2(0.5f, 0f), Vector2.One);
        // The throwing log is added before the second one on the same object, so the test covers
        // both a later listener there and the listener on the other side.
        a.AddComponent<TriggerLog>().Throw = true;
        var second = a.AddComponent<TriggerLog>();
        var logB = b.AddComponent<TriggerLog>();

        host.RunFrames(5);

        Assert.Contains(errors, e => e.Contains("'Thrower'") && e.Contains("OnTriggerEnter"));
        Assert.Equal(1, second.Enters);
        Assert.Equal(1, logB.Enters);
        // More than one stay shows that the failure did not end the contact in the steps that
        // follow.
        Assert.True(logB.Stays > 1);
    }

    [Fact]
    public void ChildCollidersReportToTheirBodysObjectToo()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var parent = world.CreateObject("Enemy");
        // The parent has the body but no collider, so anything its log hears must come from the
        // sensor's contact.
        var body = parent.AddComponent<RigidBody2D>();
        var parentLog = parent.AddComponent<TriggerLog>();
        var sensor = parent.CreateChild("Sensor");
        sensor.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        var childLog = sensor.AddComponent<TriggerLog>();
        sensor.AddComponent<CircleCollider2D>().IsTrigger = true;
        var target = PhysicsFixtures.Box(world, "Target", new Vector2(3f, 0f), Vector2.One);

        host.RunFrames(5);

        Assert.Same(body, sensor.GetComponent<Collider2D>()!.AttachedRigidBody);
        // One contact is reported to the body's object and to the collider's own object, once
        // each.
        Assert.Equal(1, parentLog.Enters);
        Assert.Equal(1, childLog.Enters);
        Assert.Equal(2, world.Physics.BodyCount); // the body, plus the target's own static body
    }

    [Fact]
    public void KinematicAndStaticTriggersDoNotTouch()
    {
        // The engine's rule, kept on purpose: a contact needs a dynamic side.
        using var host = new HeadlessHost();
        var world = host.World;
        var a = PhysicsFixtures.Body(world, "A", Vector2.Zero);
        a.GetComponent<RigidBody2D>()!.BodyType = RigidbodyType2D.Kinematic;
        // This is the overlapping layout that does fire in the tests above; the kinematic body
        // type is what differs, so an empty log is down to that alone.
        PhysicsFixtures.Box(world, "B", new Vector2(0.5f, 0f), Vector2.One);
        var log = a.AddComponent<TriggerLog>();

        host.RunFrames(5);

        Assert.Equal(string.Empty, log.Events);
    }
}
