using System.Runtime.CompilerServices;

namespace Vexmire.Engine.Content.Sound;

/// <summary>
/// One running oscillator. Square and saw edges are smoothed with polyBLEP so high notes do not alias into
/// whistles, which matters more here than in an 8-bit original because we play at 44.1 kHz through a modern mixer.
/// </summary>
internal struct Oscillator
{
    private const int NoiseStepsPerPeriod = 32;
    private double _phase;
    private int _noiseStep;
    private float _noiseValue;
    private SynthRandom _random;

    public Oscillator(uint seed)
    {
        _random = new SynthRandom(seed);
        _noiseValue = _random.NextSigned();
        _noiseStep = 0;
        _phase = 0;
    }

    /// <summary>Resets the phase, as a new note would.</summary>
    public void Restart() => _phase = 0;

    /// <summary>The next sample in [-1, 1].</summary>
    /// <param name="wave">The wave shape.</param>
    /// <param name="step">Frequency divided by sample rate (cycles per sample), below 0.5.</param>
    /// <param name="duty">Square duty cycle in (0, 1).</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Next(Waveform wave, double step, float duty)
    {
        double t = _phase;
        float value;
        switch (wave)
        {
            case Waveform.Square:
                value = t < duty ? 1f : -1f;
                value += PolyBlep(t, step);
                double falling = t - duty;
                value -= PolyBlep(falling < 0 ? falling + 1 : falling, step);
                break;
            case Waveform.Saw:
                value = (float)((2 * t) - 1) - PolyBlep(t, step);
                break;
            case Waveform.Sine:
                value = MathF.Sin((float)(t * 2 * Math.PI));
                break;
            case Waveform.Triangle:
                value = (float)((4 * Math.Abs(t - 0.5)) - 1);
                break;
            default:
                int noiseStep = (int)(t * NoiseStepsPerPeriod);
                if (noiseStep != _noiseStep)
                {
                    _noiseStep = noiseStep;
                    _noiseValue = _random.NextSigned();
                }

                value = _noiseValue;
                break;
        }

        _phase += step;
        if (_phase >= 1)
        {
            _phase -= Math.Floor(_phase);

            // Even when one step spans a whole period, noise must change at least once per period.
            _noiseStep = -1;
        }

        return value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float PolyBlep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return (float)(t + t - (t * t) - 1);
        }

        if (t > 1 - dt)
        {
            t = (t - 1) / dt;
            return (float)((t * t) + t + t + 1);
        }

        return 0f;
    }
}
