using System.Numerics;

namespace Vexmire.Engine.Core;

/// <summary>
/// The current world's one shared generator. The order of draws is behaviour: two components drawing in a
/// different order play a different game, which is why every draw goes through here.
/// </summary>
public static class Random
{
    private static IRandomSource Source => World.Current.Random;

    /// <summary>An integer in [<paramref name="min"/>, <paramref name="max"/>): never <paramref name="max"/>;
    /// <paramref name="min"/> when max ≤ min (and then nothing is drawn).</summary>
    public static int Range(int min, int max) => max <= min ? min : Source.NextInt(min, max);

    /// <summary>A float in [<paramref name="min"/>, <paramref name="max"/>]: both bounds possible.</summary>
    public static float Range(float min, float max)
    {
        float t = Source.NextFloat01();
        return t >= 1f ? max : min + ((max - min) * t);
    }

    /// <summary>A float in [0, 1].</summary>
    public static float Value => Source.NextFloat01();

    /// <summary>A point inside the unit sphere (rejection sampling, so the draws per call vary).</summary>
    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }

    /// <summary>A point on the unit sphere.</summary>
    public static Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var p = InsideUnitSphere;
                float length = p.Length();
                if (length > 1e-4f)
                {
                    return p / length;
                }
            }
        }
    }

    /// <summary>A point inside the unit circle.</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }
}
