namespace Vexmire.Engine.Animation;

/// <summary>
/// Keyframes for one property of one object: the animator's own, or a descendant named by a relative path
/// ("Bar/Fill"). Key times are seconds from the start of the state's pass, strictly increasing.
/// </summary>
public sealed class AnimationTrack
{
    internal AnimationTrack(string path, TrackProperty property, TrackInterpolation interpolation, float[] times, float[] values, int targetIndex)
    {
        Path = path;
        Property = property;
        Interpolation = property == TrackProperty.Active ? TrackInterpolation.Step : interpolation;
        TimeArray = times;
        ValueArray = values;
        Width = WidthOf(property);
        TargetIndex = targetIndex;
    }

    /// <summary>The target's path below the animator's object; empty for the object itself.</summary>
    public string Path { get; }

    public TrackProperty Property { get; }

    public TrackInterpolation Interpolation { get; }

    /// <summary>The key times, in seconds.</summary>
    public IReadOnlyList<float> Times => TimeArray;

    /// <summary>How many numbers one key's value has: 2 for position and scale, 4 for colour, 1 otherwise.</summary>
    public int Width { get; }

    /// <summary>The key values, <see cref="Width"/> numbers per key (active keys are 0 or 1).</summary>
    public IReadOnlyList<float> Values => ValueArray;

    internal float[] TimeArray { get; }

    internal float[] ValueArray { get; }

    /// <summary>Index into the controller's list of distinct (path, target kind) pairs, which animators bind once.</summary>
    internal int TargetIndex { get; }

    internal static int WidthOf(TrackProperty property) => property switch
    {
        TrackProperty.Position or TrackProperty.Scale => 2,
        TrackProperty.Color => 4,
        _ => 1,
    };

    /// <summary>The value at <paramref name="time"/>, one number per component (unused components are left as they are).</summary>
    internal void Evaluate(float time, ref Vector4Value value)
    {
        var times = TimeArray;
        var values = ValueArray;
        int w = Width;
        int last = times.Length - 1;
        if (time <= times[0] || last == 0)
        {
            value.Load(values, 0, w);
            return;
        }

        if (time >= times[last])
        {
            value.Load(values, last * w, w);
            return;
        }

        // The last key at or before the time.
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        if (Interpolation == TrackInterpolation.Step)
        {
            value.Load(values, lo * w, w);
            return;
        }

        float f = (time - times[lo]) / (times[hi] - times[lo]);
        value.Lerp(values, lo * w, hi * w, w, f);
    }
}

/// <summary>Up to four numbers of a track value, kept on the stack.</summary>
internal struct Vector4Value
{
    public float X;
    public float Y;
    public float Z;
    public float W;

    public void Load(float[] values, int at, int width)
    {
        X = values[at];
        if (width > 1)
        {
            Y = values[at + 1];
        }

        if (width > 2)
        {
            Z = values[at + 2];
            W = values[at + 3];
        }
    }

    public void Lerp(float[] values, int a, int b, int width, float f)
    {
        X = values[a] + ((values[b] - values[a]) * f);
        if (width > 1)
        {
            Y = values[a + 1] + ((values[b + 1] - values[a + 1]) * f);
        }

        if (width > 2)
        {
            Z = values[a + 2] + ((values[b + 2] - values[a + 2]) * f);
            W = values[a + 3] + ((values[b + 3] - values[a + 3]) * f);
        }
    }
}
