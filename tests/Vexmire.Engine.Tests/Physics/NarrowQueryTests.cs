using System.Numerics;
using Vexmire.Engine.Platform;
using Physics2D = Vexmire.Engine.Physics.Physics2D;

namespace Vexmire.Engine.Tests.Physics;

public sealed class NarrowQueryTests
{
    /// <summary>A query on a sparse layer among a crowd on another layer answers as the broadphase would: the
    /// crowd is never reported, the few on the asked layer are, and layer changes count from the next step.</summary>
    [Fact]
    public void SparseLayerQueriesThroughACrowd()
    {
        using var host = new HeadlessHost();
        var world = host.World;
        for (int i = 0; i < 200; i++)
        {
            PhysicsFixtures.Body(world, $"crowd{i}", new Vector2((i % 20) * 0.5f, (i / 20) * 0.5f), 0.2f, layer: 9);
        }

        var hero = PhysicsFixtures.Body(world, "hero", new Vector2(2f, 2f), 0.3f, layer: 8);
        var far = PhysicsFixtures.Body(world, "far", new Vector2(40f, 0f), 0.3f, layer: 8);
        host.RunFrames(3);
        using var _ = world.MakeCurrent();

        Assert.Same(hero, Physics2D.OverlapCircle(new Vector2(2.5f, 2.5f), 3f, 1 << 8)?.gameObject);
        Assert.Null(Physics2D.OverlapCircle(new Vector2(20f, 0f), 3f, 1 << 8));
        Assert.Equal(["hero", "far"], Physics2D.OverlapCircleAll(new Vector2(20f, 1f), 25f, 1 << 8).Select(c => c.Name).Order().Reverse());
        Assert.Equal(200, Physics2D.OverlapCircleAll(new Vector2(5f, 2.5f), 20f, 1 << 9).Length);

        // The hero leaves the layer: queries stop seeing him at once; a crowd member joining it is seen after a step.
        hero.Layer = 0;
        Assert.Null(Physics2D.OverlapCircle(new Vector2(2.5f, 2.5f), 1f, 1 << 8));
        var joiner = world.Find("crowd0")!;
        joiner.Layer = 8;
        host.RunFrames(2);
        Assert.Same(joiner, Physics2D.OverlapCircle(new Vector2(0f, 0f), 0.5f, 1 << 8)?.gameObject);
        world.Destroy(far);
        host.RunFrames(2);
        Assert.Null(Physics2D.OverlapCircle(new Vector2(40f, 0f), 1f, 1 << 8));
    }
}
