namespace Vexmire.Engine.Core;

/// <summary>Where a world's random numbers come from: a seeded generator, or a script in tests.</summary>
public interface IRandomSource
{
    /// <summary>A float in [0, 1], both bounds possible.</summary>
    float NextFloat01();

    /// <summary>An integer in [<paramref name="min"/>, <paramref name="max"/>), called only with max &gt; min.</summary>
    int NextInt(int min, int max);
}
