/*
 * Checks that quality level 0 keeps a burst of 40 particles while levels 1 and 2 drop it, both in
 * the emitter's count and in the draw list. One frame runs before the level is set; the burst and
 * the drawing come after it.
 */
using System.Numerics;
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using Vexmire.Engine.Rendering;

namespace Vexmire.Engine.Tests.Drawing;

public sealed class QualityLevelTests
{
    [Theory]
    [InlineData(0, 40)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    public void AnOptimizedLevelPlaysAndDrawsNoParticles(int level, int particles)
    {
        using var host = new HeadlessHost();
        using var _ = host.World.MakeCurrent();
        var world = host.World;
        world.CreateObject("Camera").AddComponent<Camera>();
        world.CreateObject("Crate").AddComponent<SpriteRenderer>().Sprite = new Sprite("crate", 16, 16, new Vector2(0.5f));
        var sparks = world.CreateObject("Sparks").AddComponent<ParticleEmitter>();
        // With no playing on start, the particles counted below come from Emit alone.
        sparks.PlayOnStart = false;
        host.RunFrames(1);
        QualitySettings.Level = level;

        sparks.Emit(40);
        var list = new DrawList();
        SceneRenderer.BuildWorld(world, world.FindObjectOfType<Camera>()!, list);

        Assert.Equal(particles, sparks.ParticleCount);
        // The crate is drawn either way: only decoration goes.
        Assert.Equal(1 + particles, list.Count);
    }
}
