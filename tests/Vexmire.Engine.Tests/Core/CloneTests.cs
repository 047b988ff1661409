/*
 * Checks that World.Instantiate makes a copy that stands on its own: references inside the copied
 * tree lead to the copied parts, references to objects outside it are kept, and collections,
 * physics bodies and animators are not shared. A test builds an original in a headless world,
 * copies it, changes or runs the copy and then looks at both. The nested Gun component offers the
 * kinds of fields and collections that the first test needs.
 */
using System.Numerics;
using Vexmire.Engine.Animation;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;
using Vexmire.Engine.Tests.Animation;

namespace Vexmire.Engine.Tests.Core;

public sealed class CloneTests
{
    [Fact]
    public void CopiedTreePointsAtItsOwnPartsAndOwnsItsCollections()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        // Not part of the tank's tree, so the copy must go on pointing at this same object and
        // must not duplicate it.
        var outside = world.CreateObject("outside");
        var tank = world.CreateObject("tank");
        var turret = tank.CreateChild("turret");
        var gun = tank.AddComponent<Gun>();
        var tint = turret.AddComponent<SpriteRenderer>();
        gun.muzzle = turret.Transform;
        gun.turretGun = turret.AddComponent<Gun>();
        gun.outside = outside;
        gun.ammo = [1, 2];
        // Mixes an object from the tree with one from outside, so the references in one list have
        // to be treated item by item: the first is swapped for its copy and the second is kept.
        gun.parts = [turret, outside];
        gun.tinted = [tint];
        gun.counts["shots"] = 1;
        gun.seen.Add(turret);
        gun.Hits.Add(5);
        gun.Remember(3);

        var copy = world.Instantiate(tank, Vector3.UnitX, Quaternion.Identity);
        var copyGun = copy.GetComponent<Gun>()!;
        var copyTurret = copy.Transform.GetChild(0).SceneObject;

        Assert.Same(copyTurret.Transform, copyGun.muzzle);
        Assert.Same(copyTurret.GetComponent<Gun>(), copyGun.turretGun);
        Assert.Same(outside, copyGun.outside);
        Assert.Equal([copyTurret, outside], copyGun.parts);
        // The array is typed by an interface, so the copier has to recognise the component inside
        // it from the object and not from the declared element type.
        Assert.Same(copyTurret.GetComponent<SpriteRenderer>(), copyGun.tinted![0]);
        // A set finds items by hash, so it has to be filled with the copied objects afresh.
        // Swapping references inside its storage would leave them where a lookup cannot find them.
        Assert.Contains(copyTurret, copyGun.seen);
        Assert.DoesNotContain(turret, copyGun.seen);

        // Changing the copy's collections leaves the original's alone.
        copyGun.ammo[0] = 9;
        copyGun.parts.Add(copy);
        copyGun.counts["shots"] = 2;
        copyGun.Hits.Add(6);
        copyGun.Remember(4);
        Assert.Equal([1, 2], gun.ammo);
        Assert.Equal(2, gun.parts.Count);
        Assert.Equal(1, gun.counts["shots"]);
        // Hits and History show that state behind a property without a setter and a private
        // readonly field is copied too. The copy starts with the original's items, here 5 and 3,
        // and adds its own after them.
        Assert.Equal([5], gun.Hits);
        Assert.Equal([3], gun.History);
        Assert.Equal([5, 6], copyGun.Hits);
        Assert.Equal([3, 4], copyGun.History);
    }

    [Fact]
    public void CopiedPhysicsBodySimulatesOnItsOwn()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        var ball = world.CreateObject("ball");
        var body = ball.AddComponent<RigidBody2D>();
        ball.AddComponent<CircleCollider2D>().Radius = 0.5f;
        body.Velocity = new Vector2(1, 0);
        // Runs before copying so that the original has already been simulated, and the copy has to
        // get a body of its own instead of sharing a live one.
        host.RunFrames(10);

        var copy = world.Instantiate(ball, new Vector3(0, 10, 0), Quaternion.Identity);
        var copyBody = copy.GetComponent<RigidBody2D>()!;
        // Replaces the sideways velocity on the copy. The checks on the other axis below would
        // fail if the two bodies shared a velocity, or if gravity pulled on the ball.
        copyBody.Velocity = new Vector2(0, -1);
        var before = ball.Transform.Position2;
        host.RunFrames(30);

        Assert.True(ball.Transform.Position2.X > before.X + 0.3f, $"original at {ball.Transform.Position2}");
        Assert.Equal(before.Y, ball.Transform.Position2.Y, 3);
        Assert.True(copy.Transform.Position2.Y < 9.7f, $"copy at {copy.Transform.Position2}");
        Assert.Equal(0f, copy.Transform.Position2.X, 3);
        using (world.MakeCurrent())
        {
            // Asking the physics world at both positions shows that each body's shape belongs to
            // the right object and has moved along with its transform.
            Assert.Same(copy.GetComponent<Collider2D>(), Physics2D.OverlapPoint(copy.Transform.Position2));
            Assert.Same(ball.GetComponent<Collider2D>(), Physics2D.OverlapPoint(ball.Transform.Position2));
        }

        // Destroying the original leaves the copy in the simulation.
        world.Destroy(ball);
        // Gives the destroy frames in which to take effect before the copy is looked up again.
        host.RunFrames(2);
        using (world.MakeCurrent())
        {
            Assert.Same(copy.GetComponent<Collider2D>(), Physics2D.OverlapPoint(copy.Transform.Position2));
        }
    }

    [Fact]
    public void CopiedAnimatorDrivesItsOwnRendererWithItsOwnParameters()
    {
        // Idle moves to Walk when Speed goes above 0.1, so setting the parameter on one animator
        // is enough to tell the two apart by state.
        const string json = """
            { "defaultState": "Idle", "parameters": { "Speed": "float" },
              "states": {
                "Idle": { "frames": ["a/idle"], "loop": true,
                          "transitions": [ { "to": "Walk", "conditions": [ { "parameter": "Speed", "mode": "greater", "value": 0.1 } ] } ] },
                "Walk": { "frames": ["a/walk0", "a/walk1"], "fps": 10, "loop": true } } }
            """;
        // A step of 0.1 s matches Walk's 10 frames a second. Which walk frame shows after two
        // steps is left open, so the last check compares just the start of the sprite's name.
        using var host = new HeadlessHost { FrameTime = 0.1f };
        var animator = AnimationRig.Make(host, json, sprites: AnimationRig.Sprites("a/idle", "a/walk0", "a/walk1"));
        host.RunFrames(2);
        var copy = host.World.Instantiate(animator.gameObject, Vector3.Zero, Quaternion.Identity);
        var copyAnimator = copy.GetComponent<Animator>()!;

        copyAnimator.SetFloat("Speed", 1f);
        host.RunFrames(2);

        // The original must keep its own parameter, state and sprite. A shared parameter table
        // would show as a Speed of 1 here, and a renderer still wired to the original as a walk
        // sprite on it.
        Assert.Equal(0f, animator.GetFloat("Speed"));
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Equal("a/idle", animator.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.Equal("Walk", copyAnimator.CurrentStateName);
        Assert.StartsWith("a/walk", copy.GetComponent<SpriteRenderer>()!.Sprite!.Name);
    }

    /// <summary>
    /// Holds one example of the shapes a copier must handle: single references to a transform, a
    /// component and an object, then an array, a list, a dictionary, a set and an array typed by an
    /// interface.
    /// </summary>
    private sealed class Gun : Component
    {
        public Transform? muzzle;
        public Gun? turretGun;
        public SceneObject? outside;
        public int[] ammo = [];
        public List<SceneObject> parts = [];
        public IColored[]? tinted;
        public Dictionary<string, int> counts = [];
        public HashSet<SceneObject> seen = [];
        /// <summary>
        /// Can be reached from outside just through Remember and History, so a copier that looked
        /// at public members alone would leave the copy's history empty or shared.
        /// </summary>
        private readonly List<int> _history = [];

        public List<int> Hits { get; } = [];

        public IReadOnlyList<int> History => _history;

        public void Remember(int n) => _history.Add(n);
    }
}
