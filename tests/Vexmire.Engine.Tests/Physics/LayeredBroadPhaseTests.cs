using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Vexmire.Engine.Physics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Vexmire.Engine.Tests.Physics;

public sealed class LayeredBroadPhaseTests
{
    // Layer 1 (a crowd) does not touch itself; it touches layer 2 (the hero); layer 3 touches nothing.
    private static uint Mask(int layer) => layer switch
    {
        1 => 1u << 2,
        2 => (1u << 1) | (1u << 2),
        _ => 0u,
    };

    private sealed class Rig
    {
        public readonly LayeredBroadPhase Phase = new(f => (int)f.Tag!, Mask);
        public readonly List<(int, int)> Pairs = [];
        private readonly Dictionary<int, Fixture> _fixtures = [];

        public int Add(int layer, float x, float y, float half = 0.5f)
        {
            var box = new AABB(new AVector2(x - half, y - half), new AVector2(x + half, y + half));
            int id = Phase.AddProxy(ref box);
            var fixture = new Fixture(new CircleShape(half, 1f)) { Tag = layer };
            var proxy = new FixtureProxy { AABB = box, Fixture = fixture, ProxyId = id };
            Phase.SetProxy(id, ref proxy);
            _fixtures[id] = fixture;
            return id;
        }

        public List<(int, int)> Update()
        {
            Pairs.Clear();
            Phase.UpdatePairs((a, b) => Pairs.Add((a, b)));
            return [.. Pairs];
        }
    }

    public static TheoryData<string, (int Layer, float X)[], (int, int)[]> Crowds => new()
    {
        // Five overlapping crowd members and a hero among them: only the hero's five pairs are found.
        { "crowd around the hero", [(1, 0f), (1, 0.1f), (1, 0.2f), (1, 0.3f), (1, 0.4f), (2, 0.2f)], [(0, 5), (1, 5), (2, 5), (3, 5), (4, 5)] },
        { "two heroes touch each other", [(2, 0f), (2, 0.5f)], [(0, 1)] },
        { "a layer that touches nothing", [(3, 0f), (2, 0f), (1, 0f)], [(1, 2)] },
        { "far apart", [(1, 0f), (2, 5f)], [] },
    };

    [Theory]
    [MemberData(nameof(Crowds))]
    public void FindsEachPairTheMatrixAllowsOnceAndNoOther(string name, (int Layer, float X)[] shapes, (int, int)[] expected)
    {
        _ = name;
        var rig = new Rig();
        foreach (var (layer, x) in shapes)
        {
            rig.Add(layer, x, 0f);
        }

        Assert.Equal(expected, rig.Update());

        // Nothing moved: nothing new to report.
        Assert.Empty(rig.Update());
    }

    private static AABB Box(float x, float y, float half) => new(new AVector2(x - half, y - half), new AVector2(x + half, y + half));

    // A shape of half-size 0.3 moving the same way every step, towards a hero it reaches on step 12. The engine's
    // own box sends a steady mover back into the tree seven times in these twenty steps; a crowd's (layer 1, which
    // does not meet itself) gets more room, a hero's (layer 2, which meets other heroes) keeps the engine's.
    [Theory]
    [InlineData(1, 0.2f, 0f, 3)] // a chasing enemy
    [InlineData(1, -0.15f, 0.1f, 3)] // the same, down and to the left
    [InlineData(1, 1.08f, 0f, 4)] // a shot
    [InlineData(1, 0f, -1.08f, 4)]
    [InlineData(2, 0.2f, 0f, 7)]
    [InlineData(2, 1.08f, 0f, 7)]
    public void ASteadyMoverKeepsItsBoxForSeveralStepsAndStillMeetsWhatItReaches(int layer, float dx, float dy, int reinsertsExpected)
    {
        var rig = new Rig();
        const float half = 0.3f;
        int mover = rig.Add(layer, 0f, 0f, half);
        int hero = rig.Add(2, 12f * dx, 12f * dy, half);
        Assert.Empty(rig.Update());
        var heroBox = Box(12f * dx, 12f * dy, half);

        int reinserts = 0;
        int? foundOn = null;
        for (int step = 1; step <= 20; step++)
        {
            var from = Box((step - 1) * dx, (step - 1) * dy, half);
            var to = Box(step * dx, step * dy, half);
            var swept = default(AABB);
            swept.Combine(ref from, ref to);
            rig.Phase.GetFatAABB(mover, out var before);
            rig.Phase.MoveProxy(mover, ref swept, new AVector2(dx, dy));
            rig.Phase.GetFatAABB(mover, out var after);
            if (before.LowerBound != after.LowerBound || before.UpperBound != after.UpperBound)
            {
                reinserts++;
            }

            Assert.True(after.Contains(ref swept), $"step {step}: the shape left its box");
            foreach (var pair in rig.Update())
            {
                Assert.Equal((mover, hero), pair);
                foundOn ??= step;
            }

            if (AABB.TestOverlap(ref to, ref heroBox))
            {
                Assert.True(foundOn <= step, $"step {step}: touching, but the pair was never found");
            }
        }

        Assert.Equal(reinsertsExpected, reinserts);
    }

    [Fact]
    public void AProxyThatChangesLayerFindsItsNewPartnersAndKeepsItsId()
    {
        var rig = new Rig();
        int a = rig.Add(1, 0f, 0f);
        int b = rig.Add(1, 0.2f, 0f);
        Assert.Empty(rig.Update());

        rig.Phase.ChangeLayer(b, 2);

        Assert.Equal([(a, b)], rig.Update());
        Assert.Equal(2, rig.Phase.LayerOf(b));
        Assert.Equal(b, rig.Phase.GetProxy(b).ProxyId);
    }

    [Fact]
    public void AProxyRemovedBeforeTheStepIsNotQueriedAndItsIdComesBack()
    {
        var rig = new Rig();
        int hero = rig.Add(2, 0f, 0f);
        int gone = rig.Add(1, 0f, 0f);
        rig.Phase.RemoveProxy(gone);

        Assert.Empty(rig.Update());

        int again = rig.Add(1, 0.1f, 0f);
        Assert.Equal(gone, again);
        Assert.Equal([(hero, again)], rig.Update());
        Assert.Equal(2, rig.Phase.ProxyCount);
    }

    [Fact]
    public void QueriesAndRaysSeeEveryLayerAndTheNearestHitClipsTheRest()
    {
        var rig = new Rig();
        // The near shape's tree is searched first; the far one's only as far as the near hit.
        int near = rig.Add(1, 2f, 0f);
        int far = rig.Add(3, 6f, 0f);
        int other = rig.Add(2, 0f, 5f);

        var box = new AABB(new AVector2(-10f, -10f), new AVector2(10f, 10f));
        var found = new List<int>();
        rig.Phase.Query(id => { found.Add(id); return true; }, ref box);
        Assert.Equal([near, far, other], found.Order());

        // The callback clips the ray at each box it meets, as the engine's nearest-hit ray does.
        var input = new RayCastInput { Point1 = new AVector2(0f, 0f), Point2 = new AVector2(10f, 0f), MaxFraction = 1f };
        var hits = new List<int>();
        rig.Phase.RayCast((ref RayCastInput i, int id) =>
        {
            hits.Add(id);
            rig.Phase.GetFatAABB(id, out var b);
            return (b.LowerBound.X - i.Point1.X) / (i.Point2.X - i.Point1.X);
        }, ref input);
        Assert.Equal([near], hits);
    }
}
