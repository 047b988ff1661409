/*
 * Checks the engine's static random calls, which draw from whichever world is current, so each
 * test keeps a MakeCurrent scope open while it draws. Repeatable sequences come from a seed in
 * WorldOptions, and exact values from a ScriptedRandom put into the world. Integer ranges leave
 * out their upper bound, whereas float ranges may reach it.
 */
using Vexmire.Engine.Core;
using Vexmire.Engine.Platform;
using EngineRandom = Vexmire.Engine.Core.Random;

namespace Vexmire.Engine.Tests.Core;

public sealed class RandomTests
{
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 4)]
    [InlineData(-3, 3)]
    [InlineData(5, 5)]   // empty range: the lower bound
    [InlineData(7, 2)]   // reversed: the lower bound
    public void IntegerRangeNeverYieldsItsUpperBound(int min, int max)
    {
        using var host = new HeadlessHost(new WorldOptions { Seed = 42 });
        using var _ = host.World.MakeCurrent();
        var seen = new HashSet<int>();
        // The widest row, -3 to 3, has six possible values, so 2000 draws are ample to meet them
        // all, and the fixed seed repeats the same draws on every run.
        for (int i = 0; i < 2000; i++)
        {
            int v = EngineRandom.Range(min, max);
            seen.Add(v);
            if (max <= min)
            {
                Assert.Equal(min, v);
            }
            else
            {
                Assert.InRange(v, min, max - 1);
            }
        }

        if (max > min)
        {
            // Every permitted value must have turned up: six for -3 to 3, three for 1 to 4.
            Assert.Equal(max - min, seen.Count);
        }
    }

    [Fact]
    public void FloatRangeCanYieldBothBounds()
    {
        using var host = new HeadlessHost();
        // The scripted values are fractions of the range: 0.0 gives 0.8, 1.0 gives 1.2, and 0.5
        // gives the middle, 1.0, compared to five decimals because of float rounding.
        host.World.Random = new ScriptedRandom(0.0, 1.0, 0.5) { Strict = true };
        using var _ = host.World.MakeCurrent();
        Assert.Equal(0.8f, EngineRandom.Range(0.8f, 1.2f));
        Assert.Equal(1.2f, EngineRandom.Range(0.8f, 1.2f));
        Assert.Equal(1.0f, EngineRandom.Range(0.8f, 1.2f), 5);
    }

    [Fact]
    public void SameSeedSameSequenceAndEmptyRangeDrawsNothing()
    {
        // Each call makes a fresh host, so the sequence starts from its beginning. ToList matters:
        // a lazy query would draw only after the host and its scope were disposed.
        static List<float> Draw(ulong seed)
        {
            using var host = new HeadlessHost(new WorldOptions { Seed = seed });
            using var _ = host.World.MakeCurrent();
            return Enumerable.Range(0, 50).Select(_ => EngineRandom.Range(0f, 10f)).ToList();
        }

        Assert.Equal(Draw(9), Draw(9));
        Assert.NotEqual(Draw(9), Draw(10));

        using var host = new HeadlessHost();
        var scripted = new ScriptedRandom { Strict = true };
        host.World.Random = scripted;
        using var scope = host.World.MakeCurrent();
        // An empty range is answered without a draw, so it does not shift the values that later
        // calls receive.
        Assert.Equal(3, EngineRandom.Range(3, 3));
        Assert.Equal(0, scripted.Draws);
    }

    [Fact]
    public void UnitSpherePointsAreInsideAndOn()
    {
        using var host = new HeadlessHost();
        using var _ = host.World.MakeCurrent();
        for (int i = 0; i < 500; i++)
        {
            Assert.True(EngineRandom.InsideUnitSphere.LengthSquared() <= 1f);
            // This is a separate point from the one above; its length is compared to four decimals
            // because scaling a vector to length 1 leaves rounding errors.
            Assert.Equal(1f, EngineRandom.OnUnitSphere.Length(), 4);
        }
    }
}
