/*
 * Each voice is built sample by sample in one loop: pitch state drives an oscillator, the envelope
 * shapes it, then come the optional low-pass, high-pass and saturation stages. The mixing step
 * validates the parameters once, renders the main voice and its layers separately, and sums them
 * by peak level. The public entry point then removes DC, scales to the requested volume and wraps
 * the result in a clip. All working state is local to a call, so renders do not affect one
 * another.
 */
using System.Runtime.CompilerServices;

namespace Vexmire.Engine.Content.Sound;

/// <summary>Renders <see cref="SynthParams"/> to 44100 Hz mono 16-bit PCM. Pure and deterministic.</summary>
public static class Synthesizer
{
    /// <summary>Renders one sound effect.</summary>
    /// <exception cref="ArgumentException">A parameter is out of range (see <see cref="SynthParams.Validate"/>).</exception>
    public static PcmClip Render(SynthParams parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        float[] buffer = RenderMixed(parameters, PcmClip.DefaultSampleRate);
        // Taking out the DC offset changes the peak, so it has to happen before the samples are
        // scaled to the volume.
        PcmMath.RemoveDc(buffer, PcmClip.DefaultSampleRate);
        return new PcmClip(parameters.Name, PcmClip.DefaultSampleRate, 1, PcmMath.Normalise(buffer, parameters.Volume), parameters.Loop);
    }

    /// <summary>
    /// The sound with its layers, before level scaling: the main voice peaks at 1 and each layer at its volume.
    /// The music renderer uses it for drum kits.
    /// </summary>
    internal static float[] RenderMixed(SynthParams p, int sampleRate)
    {
        // Validation descends into the layers, so RenderVoice can rely on the ranges for each
        // voice, such as a frequency of at least 10 Hz before dividing by it.
        var problems = p.Validate();
        if (problems.Count > 0)
        {
            throw new ArgumentException($"sound '{p.Name}': {string.Join("; ", problems)}", nameof(p));
        }

        float[] main = RenderVoice(p, sampleRate);
        if (p.Layers.Count == 0)
        {
            return main;
        }

        var voices = new List<(float[] Samples, float Level)> { (main, 1f) };
        voices.AddRange(p.Layers.Select(layer => (RenderVoice(layer, sampleRate), layer.Volume)));
        // The buffer fits the longest voice; shorter ones simply add nothing past their end.
        var mixed = new float[voices.Max(v => v.Samples.Length)];
        foreach (var (samples, level) in voices)
        {
            float peak = PcmMath.Peak(samples);
            // A layer at volume 0.5 whose samples peak at 0.25 gets a gain of 2. A silent voice
            // gets 0 instead of a division by zero.
            float gain = peak > 1e-9f ? level / peak : 0f;
            for (int i = 0; i < samples.Length; i++)
            {
                mixed[i] += samples[i] * gain;
            }
        }

        return mixed;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] RenderVoice(SynthParams p, int sampleRate)
    {
        // Validation only asks for a length above 0, and 0.00001 s at 44100 Hz rounds to 0
        // samples, hence the minimum of one.
        int count = Math.Max(1, (int)Math.Round(p.TotalLength * sampleRate));
        var buffer = new float[count];
        double dt = 1.0 / sampleRate;
        double nyquistGuard = 0.45 * sampleRate;

        // Octaves relative to the base frequency, kept inside the floor and the audible ceiling.
        double minOctave = Math.Log2(Math.Max(p.MinFrequency, 10.0) / p.Frequency);
        double maxOctave = Math.Log2(Math.Min(20000.0, nyquistGuard) / p.Frequency);
        double jumpFactor = Math.Pow(2, p.PitchJump / 12.0);
        double jumpFactor2 = Math.Pow(2, p.PitchJump2 / 12.0);

        var oscillator = new Oscillator((uint)p.Seed);
        double octave = 0;
        double slide = p.Slide;
        float duty = p.Duty;
        bool jumped = false, jumped2 = false;
        double sinceRepeat = 0;

        var lowPass = new ResonantLowPass(p.LowPassCutoff, p.LowPassResonance, sampleRate);
        double lowPassCutoff = p.LowPassCutoff;
        // Multiplying by this once per sample compounds to 2^sweep over a second, so a sweep of 1
        // doubles the cutoff each second.
        double lowPassStep = Math.Pow(2, p.LowPassSweep * dt);
        double highPassCutoff = p.HighPassCutoff;
        double highPassStep = Math.Pow(2, p.HighPassSweep * dt);
        float highPassIn = 0f, highPassOut = 0f;
        // Dividing by tanh(drive) maps an input of 1 back to 1. With drive 2, an input of 0.5
        // comes out near 0.79.
        float driveScale = p.Drive > 0 ? 1f / MathF.Tanh(p.Drive) : 1f;

        for (int i = 0; i < count; i++)
        {
            // Time comes from the sample index and ignores repeats, so the envelope and vibrato
            // run on while the pitch starts over.
            double t = i * dt;
            if (p.RepeatSpeed > 0 && sinceRepeat >= p.RepeatSpeed)
            {
                // Subtracting the period, not zeroing the counter, carries the overshoot into the
                // next round, so repeats do not drift.
                sinceRepeat -= p.RepeatSpeed;
                octave = 0;
                slide = p.Slide;
                duty = p.Duty;
                jumped = jumped2 = false;
            }

            double frequency = p.Frequency * Math.Pow(2, octave);
            if (jumped)
            {
                frequency *= jumpFactor;
            }

            if (jumped2)
            {
                frequency *= jumpFactor2;
            }

            if (p.VibratoDepth > 0 && p.VibratoSpeed > 0)
            {
                frequency *= Math.Pow(2, p.VibratoDepth * Math.Sin(2 * Math.PI * p.VibratoSpeed * t) / 12.0);
            }

            // Jumps and vibrato are applied after the octave was limited, so the final frequency
            // needs its own clamp.
            frequency = Math.Clamp(frequency, 1.0, nyquistGuard);
            float sample = oscillator.Next(p.Wave, frequency * dt, duty) * Envelope(p, (float)t);

            if (lowPassCutoff > 0)
            {
                if (p.LowPassSweep != 0)
                {
                    // The lower bound of 20 also keeps the cutoff above 0, so a falling sweep
                    // cannot switch the filter off midway.
                    lowPassCutoff = Math.Clamp(lowPassCutoff * lowPassStep, 20.0, nyquistGuard);
                    lowPass.SetCutoff(lowPassCutoff);
                }

                sample = lowPass.Process(sample);
            }

            if (highPassCutoff > 0)
            {
                if (p.HighPassSweep != 0)
                {
                    highPassCutoff = Math.Clamp(highPassCutoff * highPassStep, 1.0, nyquistGuard);
                }

                // One-pole RC high-pass: a 1000 Hz cutoff at 44100 Hz gives an alpha of about
                // 0.875. The output needs the previous input, so highPassIn is updated only
                // afterwards.
                double rc = 1.0 / (2 * Math.PI * highPassCutoff);
                float alpha = (float)(rc / (rc + dt));
                highPassOut = alpha * (highPassOut + sample - highPassIn);
                highPassIn = sample;
                sample = highPassOut;
            }

            if (p.Drive > 0)
            {
                sample = MathF.Tanh(p.Drive * sample) * driveScale;
            }

            buffer[i] = sample;

            // State advances after the sample is stored, so changes here are heard from the next
            // sample on. A steady slide of -1 takes 440 Hz to about 311 Hz in half a second.
            slide += p.DeltaSlide * dt;
            octave = Math.Clamp(octave + (slide * dt), minOctave, maxOctave);
            duty = Math.Clamp(duty + (float)(p.DutySweep * dt), 0.01f, 0.99f);
            sinceRepeat += dt;
            if (!jumped && p.PitchJump != 0 && sinceRepeat >= p.PitchJumpTime)
            {
                jumped = true;
            }

            if (!jumped2 && p.PitchJump2 != 0 && sinceRepeat >= p.PitchJumpTime2)
            {
                jumped2 = true;
            }
        }

        return buffer;
    }

    /// <summary>The level at time <paramref name="t"/>: a linear attack, a sustain with optional punch, a linear decay.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float Envelope(SynthParams p, float t)
    {
        // Strict comparisons mean a stage of length 0 is skipped and never divided by. With attack
        // 0.1, sustain 0.2, punch 0.5 and decay 0.4, time 0.2 gives 1.25 and time 0.5 gives 0.5.
        if (t < p.Attack)
        {
            return t / p.Attack;
        }

        t -= p.Attack;
        if (t < p.Sustain)
        {
            return 1f + (p.Punch * (1f - (t / p.Sustain)));
        }

        t -= p.Sustain;
        return t < p.Decay ? 1f - (t / p.Decay) : 0f;
    }
}
