using System.Runtime.CompilerServices;

namespace Vexmire.Engine.Content.Sound;

/// <summary>
/// A two-pole state-variable low-pass in the trapezoidal form, which stays stable for any cutoff below Nyquist,
/// even when swept every sample.
/// </summary>
internal struct ResonantLowPass
{
    private readonly int _sampleRate;
    private readonly double _k;
    private double _a1, _a2, _a3;
    private double _ic1, _ic2;

    public ResonantLowPass(double cutoff, double resonance, int sampleRate)
    {
        _sampleRate = sampleRate;
        _k = 2.0 - (2.0 * Math.Clamp(resonance, 0.0, 0.95));
        _ic1 = _ic2 = 0;
        _a1 = _a2 = _a3 = 0;
        SetCutoff(cutoff > 0 ? cutoff : 1000);
    }

    public void SetCutoff(double cutoff)
    {
        double g = Math.Tan(Math.PI * Math.Min(cutoff, 0.49 * _sampleRate) / _sampleRate);
        _a1 = 1.0 / (1.0 + (g * (g + _k)));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Process(float x)
    {
        double v3 = x - _ic2;
        double v1 = (_a1 * _ic1) + (_a2 * v3);
        double v2 = _ic2 + (_a2 * _ic1) + (_a3 * v3);
        _ic1 = (2 * v1) - _ic1;
        _ic2 = (2 * v2) - _ic2;
        return (float)v2;
    }
}
