/*
 * Checks collision layers and spatial queries: overlaps, rays, masks, the layer collision matrix,
 * and how colliders follow changes to their objects. HostWithLayers builds the world,
 * PhysicsFixtures places most shapes, and a frame usually runs before the first query. The static
 * query and LayerMask calls take no world, so the tests first make theirs current and undo that on
 * dispose. Contact tests read a TriggerLog instead, whose text has E when a contact starts, S
 * while it lasts and X when it ends.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Physics;
using Vexmire.Engine.Platform;
using Physics3D = Vexmire.Engine.Physics.Physics;

namespace Vexmire.Engine.Tests.Physics;

public sealed class LayerAndQueryTests
{
    /// <summary>
    /// The configure action runs before the host is built, so its matrix settings hold from the
    /// first physics step. Layer 31 is named because its bit is the sign bit of an int mask, which
    /// makes 1 &lt;&lt; 31 negative.
    /// </summary>
    private static HeadlessHost HostWithLayers(Action<ProjectSettings>? configure = null)
    {
        var project = new ProjectSettings();
        project.LayerNames[8] = "Player";
        project.LayerNames[9] = "Enemy";
        project.LayerNames[31] = "Top";
        configure?.Invoke(project);
        return new HeadlessHost(new WorldOptions { Project = project });
    }

    [Theory]
    [InlineData(-1, "Default,Player,Top")]
    [InlineData(0, "")]
    [InlineData(1 << 8, "Player")]
    [InlineData(1 << 31, "Top")]
    [InlineData((1 << 31) | 1, "Default,Top")]
    public void OverlapsKeepToTheirLayerMask(int mask, string expected)
    {
        using var host = HostWithLayers();
        var world = host.World;
        // The boxes are one unit wide: Default covers x from -0.5 to 0.5, Player from -0.3 to 0.7
        // and Top from -0.7 to 0.3, so a circle of radius 1 at the origin meets all three. Far
        // shares Top's layer, so only its distance can keep it out.
        PhysicsFixtures.Box(world, "Default", new Vector2(0f, 0f), Vector2.One, layer: 0);
        PhysicsFixtures.Box(world, "Player", new Vector2(0.2f, 0f), Vector2.One, trigger: true, layer: 8);
        PhysicsFixtures.Box(world, "Top", new Vector2(-0.2f, 0f), Vector2.One, layer: 31);
        PhysicsFixtures.Box(world, "Far", new Vector2(10f, 0f), Vector2.One, layer: 31);
        host.RunFrames(1);
        using var _ = world.MakeCurrent();

        var all = Physics2D.OverlapCircleAll(Vector2.Zero, 1f, mask).Select(c => c.Name).Order();
        Assert.Equal(expected, string.Join(",", all.Order()));
        Assert.Equal(expected.Length > 0, Physics2D.OverlapCircle(Vector2.Zero, 1f, mask) is not null);

        // Radius 0 is a point test: the point (0.6, 0) lies in "Player" only.
        var point = Physics2D.OverlapCircleAll(new Vector2(0.6f, 0f), 0f, mask).Select(c => c.Name);
        Assert.Equal(expected.Contains("Player") ? ["Player"] : Array.Empty<string>(), point);
        // The sphere sits at z = 7 and must still find the same shapes, since z is ignored.
        // Splitting an empty string gives one item, so the empty case is counted as 0 separately.
        // The Physics3D alias is needed because plain Physics would mean the enclosing namespace
        // here.
        Assert.Equal(Physics3D.OverlapSphere(new Vector3(0f, 0f, 7f), 1f, mask).Length, expected.Length == 0 ? 0 : expected.Split(',').Length);
    }

    [Fact]
    public void LayerMaskHelpersReadTheProjectsNames()
    {
        using var host = HostWithLayers();
        using var _ = host.World.MakeCurrent();

        // An unknown name adds no bit and does not throw. NameToLayer answers -1 for it, which
        // must never be passed on as a mask, because there -1 means all layers.
        Assert.Equal((1 << 8) | (1 << 31), LayerMask.GetMask("Player", "Top", "NoSuchLayer"));
        Assert.Equal(31, LayerMask.NameToLayer("Top"));
        Assert.Equal(-1, LayerMask.NameToLayer("NoSuchLayer"));
        Assert.Equal("Enemy", LayerMask.LayerToName(9));
        Assert.Equal(string.Empty, LayerMask.LayerToName(32));
    }

    [Theory]
    [InlineData(false, -1, "Wall", 2.5f)]         // the trigger in front is skipped
    [InlineData(true, -1, "Sensor", 1.5f)]        // unless asked for
    [InlineData(false, 1 << 31, "Far", 6.5f)]    // the wall's layer is not in the mask
    [InlineData(false, 1 << 5, null, 0f)]
    public void RaycastsFindTheNearestHitOnTheMask(bool includeTriggers, int mask, string? expected, float distance)
    {
        using var host = HostWithLayers();
        var world = host.World;
        PhysicsFixtures.Box(world, "Sensor", new Vector2(2f, 0f), Vector2.One, trigger: true, layer: 31);
        PhysicsFixtures.Box(world, "Wall", new Vector2(3f, 0f), Vector2.One, layer: 0);
        PhysicsFixtures.Box(world, "Far", new Vector2(7f, 0f), Vector2.One, layer: 31);
        host.RunFrames(1);
        using var _ = world.MakeCurrent();

        // The direction has length 2, yet the distances are in world units: Wall at x = 3 has its
        // near face at 2.5 and reports 2.5, not 1.25. On a miss the collider is null and the hit
        // converts to false.
        var hit = Physics2D.Raycast(Vector2.Zero, new Vector2(2f, 0f), 20f, mask, includeTriggers);

        Assert.Equal(expected, hit.Collider?.Name);
        Assert.Equal(expected is not null, (bool)hit);
        if (expected is not null)
        {
            Assert.Equal(distance, hit.Distance, 2);
            Assert.Equal(distance, hit.Point.X, 2);
            // The normal points back towards the ray's origin, out of the face that was hit.
            Assert.Equal(-1f, hit.Normal.X, 3);
        }

        // The 3D stand-in sees the same, with z ignored and distance measured along its own ray.
        bool hit3 = Physics3D.Raycast(new Vector3(0f, 0f, 1f), new Vector3(1f, 0f, 0f), out var h3, 20f, mask, includeTriggers);
        Assert.Equal(expected is not null, hit3);
        Assert.Equal(expected, h3.Collider?.Name);
    }

    [Fact]
    public void RaycastsStopAtTheirLengthAndRaycastAllSortsByDistance()
    {
        using var host = HostWithLayers();
        var world = host.World;
        PhysicsFixtures.Box(world, "Near", new Vector2(2f, 0f), Vector2.One);
        PhysicsFixtures.Box(world, "Mid", new Vector2(4f, 0f), Vector2.One, trigger: true);
        PhysicsFixtures.Box(world, "Far", new Vector2(6f, 0f), Vector2.One);
        host.RunFrames(1);
        using var _ = world.MakeCurrent();

        // Near's face is at x = 1.5, just beyond a ray of length 1.4.
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 1.4f));
        Assert.Equal(["Near", "Mid", "Far"], Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX, 10f, includeTriggers: true).Select(h => h.Collider!.Name));
        Assert.Equal(["Near", "Far"], Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX, 10f).Select(h => h.Collider!.Name));

        // A ray at 45° out of the plane covers half as much ground per unit... well, 1/√2 of it.
        Assert.False(Physics3D.Raycast(Vector3.Zero, new Vector3(1f, 0f, 1f), 1.5f * MathF.Sqrt(2f) - 0.1f));
        // Reaching x = 1.5 at 45° takes a ray of 1.5 · √2, about 2.12. The ray of 2.02 above stops
        // short, and this one of 2.22 gets to x = 1.57.
        Assert.True(Physics3D.Raycast(Vector3.Zero, new Vector3(1f, 0f, 1f), 1.5f * MathF.Sqrt(2f) + 0.1f));
    }

    [Theory]
    [InlineData(9, 10, false)]
    [InlineData(9, 10, true)]
    [InlineData(30, 31, false)]
    [InlineData(31, 31, false)]
    [InlineData(0, 31, true)]
    public void TheLayerCollisionMatrixDecidesWhetherTriggersTouch(int layerA, int layerB, bool collide)
    {
        // The matrix goes by layer number, so layers without a name, such as 10 and 30, work as
        // well, and so does a layer paired with itself.
        using var host = HostWithLayers(p => p.SetLayersCollide(layerA, layerB, collide));
        var world = host.World;
        var a = PhysicsFixtures.Body(world, "A", Vector2.Zero, layer: layerA);
        PhysicsFixtures.Box(world, "B", new Vector2(0.5f, 0f), Vector2.One, layer: layerB);
        var log = a.AddComponent<TriggerLog>();

        host.RunFrames(5);

        // The shapes overlap for all five frames, but a lasting contact counts as one enter.
        Assert.Equal(collide ? 1 : 0, log.Enters);
    }

    [Theory]
    [InlineData(false, true, "^ES+$")]
    [InlineData(true, false, "^ES+X$")]
    public void ChangingTheMatrixMidGameStartsAndEndsContactsBetweenShapesAtRest(bool before, bool after, string expected)
    {
        using var host = HostWithLayers(p => p.SetLayersCollide(9, 8, before));
        var world = host.World;
        var enemy = PhysicsFixtures.Body(world, "Enemy", Vector2.Zero, layer: 9);
        PhysicsFixtures.Box(world, "Hero", new Vector2(0.5f, 0f), Vector2.One, layer: 8);
        var log = enemy.AddComponent<TriggerLog>();
        host.RunFrames(5);
        // Neither shape moves, so the changed matrix alone must start or end the contact. The
        // world has to notice an edit to its project settings while it is running.
        world.Project.SetLayersCollide(9, 8, after);
        host.RunFrames(5);

        Assert.Matches(expected, log.Events);
    }

    [Fact]
    public void ChangingLayerToOneThatDoesNotCollideEndsTheContact()
    {
        using var host = HostWithLayers(p => p.SetLayersCollide(9, 0, false));
        var world = host.World;
        var player = PhysicsFixtures.Body(world, "Player", Vector2.Zero, layer: 8);
        PhysicsFixtures.Box(world, "Zone", new Vector2(0.5f, 0f), Vector2.One, layer: 0);
        var log = player.AddComponent<TriggerLog>();
        host.RunFrames(5);
        // The player moves from layer 8 to 9, which does not collide with the zone's layer 0, and
        // then to 0, which does. The log must show one contact ending and a new one starting, with
        // no movement involved.
        player.Layer = 9;
        host.RunFrames(5);
        player.Layer = 0;
        host.RunFrames(5);

        Assert.Matches("^ES+XES+$", log.Events);
    }

    [Fact]
    public void DisabledCollidersAndInactiveObjectsAreInvisibleToQueries()
    {
        using var host = HostWithLayers();
        var world = host.World;
        var a = PhysicsFixtures.Box(world, "A", Vector2.Zero, Vector2.One);
        var b = PhysicsFixtures.Box(world, "B", Vector2.Zero, Vector2.One);
        host.RunFrames(1);
        using var _ = world.MakeCurrent();
        // No frame runs from here on, so disabling, deactivating and destroying must each show in
        // the very next query.
        a.GetComponent<Collider2D>()!.Enabled = false;
        b.SetActive(false);

        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.False(Physics2D.Raycast(new Vector2(-5f, 0f), Vector2.UnitX, 10f));
        Assert.Empty(world.Physics.Colliders);

        // A's collider is still disabled, so B is the only possible answer.
        b.SetActive(true);
        Assert.Equal("B", Physics2D.OverlapPoint(Vector2.Zero)?.Name);
        world.Destroy(b);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
    }

    /// <summary>
    /// The rows fit a box one unit wide with its centre offset by 1. Scale 1 covers x from 0.5 to
    /// 1.5, scale 2 covers 1 to 3, and scale -1 covers -1.5 to -0.5. The probes at 1.5 and -1.5
    /// show that the edge itself counts as inside.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1.5f, true)]
    [InlineData(1f, 1f, -1.5f, false)]
    [InlineData(-1f, 1f, -1.5f, true)]   // mirrored: the offset flips with the object
    [InlineData(2f, 1f, 2.9f, true)]     // scaled: the offset and the size grow
    [InlineData(2f, 1f, 3.1f, false)]
    public void CollidersFollowTheObjectsWorldScale(float scaleX, float parentScaleX, float probeX, bool inside)
    {
        using var host = HostWithLayers();
        var world = host.World;
        var parent = world.CreateObject("Parent");
        parent.Transform.LocalScale = new Vector3(parentScaleX, 1f, 1f);
        var obj = parent.CreateChild("Box");
        obj.Transform.LocalScale = new Vector3(scaleX, 1f, 1f);
        var box = obj.AddComponent<BoxCollider2D>();
        box.Offset = new Vector2(1f, 0f);
        host.RunFrames(1);
        using var _ = world.MakeCurrent();

        Assert.Equal(inside, Physics2D.OverlapPoint(new Vector2(probeX, 0f)) is not null);
        // The collider's own point test must agree with the query over the whole world.
        Assert.Equal(inside, box.OverlapPoint(new Vector2(probeX, 0f)));
    }

    [Fact]
    public void ResizingAndRescalingRebuildTheShapeWithoutRestartingItsContacts()
    {
        using var host = HostWithLayers();
        var world = host.World;
        var a = PhysicsFixtures.Body(world, "A", Vector2.Zero);
        var b = PhysicsFixtures.Box(world, "B", new Vector2(0.5f, 0f), Vector2.One);
        var log = a.AddComponent<TriggerLog>();
        host.RunFrames(5);
        var box = b.GetComponent<BoxCollider2D>()!;
        // The new size needs a new shape while A is touching it. If the rebuild dropped the old
        // contact, an X and a second E would appear in the log.
        box.Size = new Vector2(2f, 2f);
        host.RunFrames(2);
        b.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        host.RunFrames(2);

        Assert.Matches("^ES+$", log.Events);
        // A size of 2 times a scale of 2 gives 4 on each side.
        Assert.Equal(new Vector2(4f, 4f), box.Bounds.Size, new Vector2Comparer(0.05f));
        using var _ = world.MakeCurrent();
        // B is centred at (0.5, 0) and now reaches x = 2.5 and y = 2, so this point close to its
        // corner lies inside only if both changes took effect.
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(2.3f, 1.9f)));

        box.Size = new Vector2(0.1f, 0.1f);
        b.Transform.LocalScale = Vector3.One;
        // Moving the small box away to x = 5 really separates the two, so exactly one X follows.
        b.Transform.Position = new Vector3(5f, 0f, 0f);
        host.RunFrames(2);
        Assert.Matches("^ES+X$", log.Events);
    }

    [Fact]
    public void EdgeChainsAndPolygonsBlockRaysAndReportShapesForDrawing()
    {
        using var host = HostWithLayers();
        var world = host.World;
        var wall = world.CreateObject("Wall");
        // The chain goes up the line x = 2 and then right along y = 5. The first ray below meets
        // the upright part, and the second, starting at x = 5, meets the top.
        wall.AddComponent<EdgeCollider2D>().Points = [new(2f, -5f), new(2f, 5f), new(8f, 5f)];
        var rock = world.CreateObject("Rock");
        rock.Transform.Position = new Vector3(0f, 3f, 0f);

        // Concave: an L of six corners, split into convex pieces.
        rock.AddComponent<PolygonCollider2D>().Points = [new(0f, 0f), new(1f, 0f), new(1f, 0.3f), new(0.3f, 0.3f), new(0.3f, 1f), new(0f, 1f)];
        host.RunFrames(1);
        using var _ = world.MakeCurrent();

        Assert.Equal("Wall", Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f).Collider?.Name);
        Assert.Equal("Wall", Physics2D.Raycast(new Vector2(5f, 0f), Vector2.UnitY, 10f).Collider?.Name);
        // The rock stands at y = 3, so this point is (0.1, 0.8) in its own space, in the upright
        // arm of the L. The next one is (0.8, 0.8), in the notch, which would count as inside if
        // the outline were filled as its convex hull.
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(0.1f, 3.8f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0.8f, 3.8f)));
        // A chain has no area, so even a point exactly on its line is not an overlap.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(2f, 0f)));

        var shapes = new List<WorldShape>();
        world.Physics.GetWorldShapes(shapes);
        Assert.Contains(shapes, s => s.Kind == ShapeKind.Chain && s.Points.Length == 3 && s.Points[2] == new Vector2(8f, 5f));
        // An L cannot be covered by a single convex piece, so there must be at least two; the
        // exact number is left to the splitting.
        Assert.True(shapes.Count(s => s.Kind == ShapeKind.Polygon) >= 2);
    }

    /// <summary>
    /// Treats two vectors as equal when they are no further apart than the tolerance. Such
    /// closeness does not carry over from pair to pair, so this suits a single comparison and not
    /// the keys of a set.
    /// </summary>
    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// Equal items must share a hash code, and with a tolerance only a constant can promise
        /// that.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
