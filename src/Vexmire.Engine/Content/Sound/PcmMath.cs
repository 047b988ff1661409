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
    public static void RemoveDc(float[] buffer, int sampleRate)
    {
        float r = 1f - (2f * MathF.PI * 15f / sampleRate);
        float previousIn = 0f;
        float previousOut = 0f;
        for (int i = 0; i < buffer.Length; i++)
        {
            float x = buffer[i];
            float y = x - previousIn + (r * previousOut);
            previousIn = x;
            previousOut = y;
            buffer[i] = y;
        }
    }

    public static float Peak(float[] buffer)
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
    public static short[] Normalise(float[] buffer, float level)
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
