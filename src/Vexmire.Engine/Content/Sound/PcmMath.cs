using System.Runtime.CompilerServices;

namespace Vexmire.Engine.Content.Sound;

/// <summary>Shared last steps of every renderer: removing DC and scaling to 16 bits.</summary>
internal static class PcmMath
{
    /// <summary>Full scale times this is the loudest a rendered peak may be: -1 dBFS, room for pitch-shifted resampling.</summary>
    public const float PeakCeiling = 0.891f;

    /// <summary>
    /// A gentle high-pass at about 15 Hz. Narrow pulse waves carry a large DC offset, which wastes headroom and
    /// thumps when a sound starts or stops.
    /// </summary>
    /// <param name="buffer">The samples, filtered in place.</param>
    /// <param name="sampleRate">Their rate.</param>
    /// <param name="loopStart">For a looping clip, where the loop starts: the filter enters the loop in the state it
    /// has at the loop's end, so the jump back is as smooth as the rest; null for a clip that does not loop.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void RemoveDc(Span<float> buffer, int sampleRate, int? loopStart = null)
    {
        float r = 1f - (2f * MathF.PI * 15f / sampleRate);
        float previousIn = 0f;
        float previousOut = 0f;
        int loopFrom = loopStart ?? buffer.Length;
        for (int i = 0; i < loopFrom; i++)
        {
            Step(ref buffer[i], r, ref previousIn, ref previousOut);
        }

        if (loopFrom >= buffer.Length)
        {
            return;
        }

        // One pass over the loop to learn the state at its end (a loop of a few seconds settles it), then the real one.
        float warmIn = buffer[^1], warmOut = 0f;
        for (int i = loopFrom; i < buffer.Length; i++)
        {
            float x = buffer[i];
            Step(ref x, r, ref warmIn, ref warmOut);
        }

        previousIn = buffer[^1];
        previousOut = warmOut;
        for (int i = loopFrom; i < buffer.Length; i++)
        {
            Step(ref buffer[i], r, ref previousIn, ref previousOut);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Step(ref float sample, float r, ref float previousIn, ref float previousOut)
    {
        float x = sample;
        float y = x - previousIn + (r * previousOut);
        previousIn = x;
        previousOut = y;
        sample = y;
    }

    public static float Peak(ReadOnlySpan<float> buffer)
    {
        float peak = 0f;
        foreach (float x in buffer)
        {
            float a = Math.Abs(x);
            if (a > peak)
            {
                peak = a;
            }
        }

        return peak;
    }

    /// <summary>Scales so the peak sits at <paramref name="level"/> (0..1) of the ceiling, then rounds to 16 bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static short[] Normalise(ReadOnlySpan<float> buffer, float level)
    {
        float peak = Peak(buffer);
        float gain = peak > 1e-9f ? level * PeakCeiling * 32767f / peak : 0f;
        var samples = new short[buffer.Length];
        for (int i = 0; i < buffer.Length; i++)
        {
            float v = MathF.Round(buffer[i] * gain);
            samples[i] = (short)Math.Clamp(v, -32768f, 32767f);
        }

        return samples;
    }
}
