/*
 * Checks how doors in a small rigged level open, turn solid or passable, and, for the disposal
 * kind, restore the hero's health. The rig's world is made current before a test and released
 * after it. A test places a door through the rig, brings a visitor or the hero near, steps a fixed
 * number of frames and then reads the door's animator, the hero's position or the health in
 * GlobalControl. The rig's animator states hold no clips, so the tests call the door's clip event
 * methods by hand.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Game.State;
using Vexmire.Game.World;

namespace Vexmire.Tests.Game.Interaction;

public sealed class GatesTests : IDisposable
{
    private static readonly Vector3 DoorAt = new(-20f, 0f, 0f);

    private readonly InteractionRig _rig = new();
    private readonly World.CurrentScope _scope;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case never sees doors or
    /// visitors left by another one in its world.
    /// </summary>
    public GatesTests() => _scope = _rig.World.MakeCurrent();

    public void Dispose()
    {
        _scope.Dispose();
        _rig.Dispose();
    }

    /// <summary>A moving body like a companion's or an enemy's, on its layer and with its tag.</summary>
    private SceneObject Visitor(string tag, int layer, Vector3 at)
    {
        var obj = _rig.World.CreateObject(tag);
        obj.Tag = tag;
        obj.Layer = layer;
        obj.Transform.Position = at;
        obj.AddComponent<RigidBody2D>();
        obj.AddComponent<CircleCollider2D>().Radius = 0.4f;
        return obj;
    }

    public static TheoryData<string?, int, bool, bool> Visitors => new()
    {
        // tag of who comes (none: nobody), layer, door locked, the door opens
        { null, 0, false, false },
        { "PlayerTrigger", 8, false, true },
        { "Companion", 13, false, true },
        { "Enemy", 9, false, true },
        { "PlayerTrigger", 8, true, false },
        { "Companion", 13, true, false },
        { "Enemy", 9, true, false },
        { "Walls", 0, false, false },
    };

    [Theory]
    [MemberData(nameof(Visitors))]
    public void ADoorOpensForWhoeverComesUnlessItIsLocked(string? tag, int layer, bool locked, bool opens)
    {
        var door = _rig.Door(DoorAt, locked: locked);
        if (tag is not null)
        {
            // Near first, then in the doorway.
            var visitor = Visitor(tag, layer, DoorAt + new Vector3(0f, -4f, 0f));
            _rig.Run(10);
            // From 4 units below the centre the visitor does not reach the doorway trigger, which
            // extends 1.5 units down. An opening at this point therefore comes from the door
            // looking around itself, not from contact.
            Assert.Equal(opens && layer != 0, door.myAnim!.GetBool("isOpening"));
            visitor.Transform.Position = DoorAt + new Vector3(0f, 1.5f, 0f);
        }

        _rig.Run(30);

        Assert.Equal(opens, door.myAnim!.GetBool("isOpening"));
        Assert.Equal(opens, door.myAnim.GetBool("isOpened"));
        Assert.Equal(locked, door.myAnim.GetBool("isLocked"));
    }

    /// <summary>
    /// lockedDoor puts a door on layer 13, the same layer a companion has in the table above. Two
    /// shut doors 3 units apart would count as visitors to each other if the layer alone decided.
    /// </summary>
    [Fact]
    public void ShutDoorsSideBySideDoNotOpenForEachOther()
    {
        var doors = new[] { _rig.Door(DoorAt), _rig.Door(DoorAt + new Vector3(3f, 0f, 0f)) };
        foreach (var door in doors)
        {
            door.lockedDoor();
        }

        _rig.Run(30);

        Assert.All(doors, d => Assert.False(d.myAnim!.GetBool("isOpening")));
        Assert.All(doors, d => Assert.False(d.IsSomeoneAround));
    }

    [Fact]
    public void TheDoorTurnsPassableAndSolidOnItsClipsEvents()
    {
        var door = _rig.Door(DoorAt);
        var barrier = door.gameObject.GetComponents<Collider2D>().Single(c => !c.IsTrigger);
        // Set beforehand, so that the last assertion proves lockedDoor clears it.
        door.myAnim!.SetBool("isOpening", true);

        door.unlockedDoor();
        Assert.Equal(("Untagged", 0, false), (door.Tag, door.gameObject.Layer, barrier.Enabled));

        door.lockedDoor();
        Assert.Equal(("Walls", 13, true), (door.Tag, door.gameObject.Layer, barrier.Enabled));
        Assert.False(door.myAnim.GetBool("isOpening"));
    }

    [Fact]
    public void AShutDoorStopsTheHeroAndAnOpenOneLetsHimThrough()
    {
        var door = _rig.Door(_rig.Hero.transform.Position + new Vector3(0f, 2f, 0f));
        door.lockedDoor();
        var body = _rig.Hero.GetComponent<RigidBody2D>()!;
        // The velocity is set again before each frame, so a collision that takes it away does not
        // end the push; only a solid barrier keeps him below the door.
        for (int i = 0; i < 60; i++)
        {
            body.Velocity = new Vector2(0f, 4f);
            _rig.Run(1);
        }

        float stopped = _rig.Hero.transform.Position.Y;
        Assert.True(stopped < door.transform.Position.Y, $"the hero went through the shut door to {stopped}");

        door.unlockedDoor();
        for (int i = 0; i < 60; i++)
        {
            body.Velocity = new Vector2(0f, 4f);
            _rig.Run(1);
        }

        Assert.True(_rig.Hero.transform.Position.Y > door.transform.Position.Y + 1f);
    }

    public static TheoryData<string, int, bool> Passers => new()
    {
        { "PlayerTrigger", 8, true },
        { "Companion", 13, false },
        { "Enemy", 9, false },
    };

    [Theory]
    [MemberData(nameof(Passers))]
    public void TheDisposalGateHealsOnlyTheHero(string tag, int layer, bool heals)
    {
        var control = GlobalControl.control!;
        control.healthPoints = 40;
        // A companion or enemy stands 10 units below DoorAt and the gate is built around it, away
        // from the hero, so a heal there would be the visitor's doing.
        var passer = tag == "PlayerTrigger" ? _rig.Hero.gameObject : Visitor(tag, layer, DoorAt + new Vector3(0f, -10f, 0f));
        var gate = _rig.Door(passer.Transform.Position + new Vector3(0f, -0.5f, 0f), type: GatesType.gatesDisposal);
        _rig.Run(10);

        Assert.True(gate.myAnim!.GetBool("isOpening"));
        Assert.Equal(heals ? control.maxHealthPoints : 40, control.healthPoints);

        // Each passage heals again.
        control.healthPoints = 40;
        // Moving the gate away and back gives a leave and a fresh entry without steering the
        // passer. Health was reset to 40 first, so reaching the maximum takes a second heal.
        gate.transform.Position += new Vector3(0f, 30f, 0f);
        _rig.Run(5);
        gate.transform.Position -= new Vector3(0f, 30f, 0f);
        _rig.Run(5);
        Assert.Equal(heals ? control.maxHealthPoints : 40, control.healthPoints);
    }
}
