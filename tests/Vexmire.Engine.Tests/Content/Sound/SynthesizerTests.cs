/*
 * Renders SynthParams through Synthesizer.Render and checks the samples by measurement, because
 * most expected sounds are easier to describe than to list. Loudness is judged by WindowRms, which
 * gives one level per stretch of samples, pitch by Crossings, and peaks by the largest absolute
 * sample. Other tests compare two renders sample by sample, to show that equal parameters repeat
 * exactly and that the noise seed matters. Window sizes and limits are worked out for 44100 mono
 * samples a second, so a change of rate would upset them.
 */
using Vexmire.Engine.Content.Sound;

namespace Vexmire.Engine.Tests.Content.Sound;

public sealed class SynthesizerTests
{
    [Theory]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Noise)]
    public void SameParametersGiveSameSamples(Waveform wave)
    {
        // Many effects are switched on together so that hidden state in any of them would show up
        // as a difference. Rendering a clone on the other side also catches a Clone that loses one
        // of the values set here.
        var p = new SynthParams
        {
            Wave = wave,
            Frequency = 300,
            Slide = -2,
            DeltaSlide = 1,
            VibratoDepth = 1,
            VibratoSpeed = 9,
            DutySweep = 0.5f,
            LowPassCutoff = 3000,
            LowPassResonance = 0.5f,
            LowPassSweep = -1,
            HighPassCutoff = 100,
            RepeatSpeed = 0.07f,
            PitchJump = 5,
            PitchJumpTime = 0.03f,
            Punch = 0.5f,
            Seed = 7,
        };

        Assert.Equal(Synthesizer.Render(p).Samples, Synthesizer.Render(p.Clone()).Samples);
    }

    [Fact]
    public void NoiseSeedChangesTheNoise()
    {
        var a = new SynthParams { Wave = Waveform.Noise, Frequency = 1000, Seed = 1 };
        var b = new SynthParams { Wave = Waveform.Noise, Frequency = 1000, Seed = 2 };
        Assert.NotEqual(Synthesizer.Render(a).Samples, Synthesizer.Render(b).Samples);
    }

    [Fact]
    public void NoiseGeneratorMatchesTheReferencePcg32()
    {
        // The published first outputs of PCG32 seeded with state 42, stream 54. If this changes, every cached and
        // every reviewed sound changes with it.
        var random = new SynthRandom(42, 54);
        uint[] expected = [0xa15c02b7, 0x7b47f409, 0xba1d3330, 0x83d2f293, 0xbfa4784b, 0xcbed606e];
        // The expected array is used just for its length: one number is drawn per entry, in order,
        // and the values themselves are ignored by the lambda.
        Assert.Equal(expected, expected.Select(_ => random.NextUInt()).ToArray());
    }

    /// <summary>
    /// Frames are seconds times 44100: 0 + 0.1 + 0.2 s gives 13230. The rows also set single stages
    /// to zero, which is allowed as long as the whole sound has some length.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.1f, 0.2f, 13230)]
    [InlineData(0.05f, 0f, 0.05f, 4410)]
    [InlineData(0.01f, 0.02f, 0f, 1323)]
    [InlineData(0f, 0f, 1.5f, 66150)]
    public void LengthIsAttackPlusSustainPlusDecay(float attack, float sustain, float decay, int frames)
    {
        var clip = Synthesizer.Render(new SynthParams { Attack = attack, Sustain = sustain, Decay = decay });
        Assert.Equal(frames, clip.FrameCount);
        Assert.Equal(44100, clip.SampleRate);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(attack + sustain + decay, clip.Length, 3);
    }

    [Fact]
    public void EnvelopeRisesHoldsAndFallsToSilence()
    {
        // 0.2 s each of attack, sustain and decay on a steady sine, measured in 0.05 s windows.
        var clip = Synthesizer.Render(new SynthParams { Wave = Waveform.Sine, Frequency = 440, Attack = 0.2f, Sustain = 0.2f, Decay = 0.2f, Volume = 1 });
        // 0.6 s is 26460 frames, or 12 windows of 2205: 0 to 3 are attack, 4 to 7 sustain and 8 to
        // 11 decay. A window holds 22 whole cycles of 440 Hz, so its level does not depend on
        // where in the wave it starts.
        double[] rms = WindowRms(clip.Samples, 2205);
        Assert.Equal(12, rms.Length);

        for (int i = 1; i < 4; i++)
        {
            Assert.True(rms[i] > rms[i - 1] * 1.2, $"attack window {i} should be louder than the one before");
        }

        // Starts at 5 because window 4 is the yardstick. The loops before and after skip the first
        // window of their stage too, so no comparison crosses from one stage into the next.
        for (int i = 5; i < 8; i++)
        {
            Assert.InRange(rms[i] / rms[4], 0.95, 1.05);
        }

        for (int i = 9; i < 12; i++)
        {
            Assert.True(rms[i] < rms[i - 1] * 0.9, $"decay window {i} should be quieter than the one before");
        }

        Assert.True(rms[11] < rms[5] * 0.2);
        // A sample can reach 32767, so 200 allows well under one percent of full scale at either
        // end.
        Assert.True(Math.Abs(clip.Samples[0]) < 200, "the attack starts from silence");
        Assert.True(Math.Abs(clip.Samples[^1]) < 200, "the decay ends in silence");
    }

    [Fact]
    public void PunchMakesTheStartOfTheSustainLouder()
    {
        // With no attack, four windows of 0.1 s cover the sustain exactly, and WindowRms drops the
        // 0.01 s of decay left over. Comparing the first window with the last as a ratio cancels
        // out the overall volume.
        var clip = Synthesizer.Render(new SynthParams { Wave = Waveform.Sine, Sustain = 0.4f, Decay = 0.01f, Punch = 1 });
        double[] rms = WindowRms(clip.Samples, 4410);
        Assert.InRange(rms[0] / rms[3], 1.5, 2.2);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(0.1f)]
    public void VolumeSetsThePeakBelowFullScale(float volume)
    {
        // High punch and resonance would push the raw signal to very different levels, so a fixed
        // peak shows that the result is scaled to the volume at the end. At volume 0.5 the peak
        // should be 0.5 * 0.891 * 32767, about 14598.
        var clip = Synthesizer.Render(new SynthParams { Wave = Waveform.Noise, Frequency = 200, Punch = 2, LowPassCutoff = 2000, LowPassResonance = 0.9f, Volume = volume });
        // The cast to int is needed: Math.Abs on a short throws for -32768, which has no positive
        // counterpart in 16 bits.
        int peak = clip.Samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, (volume * 0.891 * 32767) - 2, (volume * 0.891 * 32767) + 2);
    }

    [Fact]
    public void LayersAreMixedInAndTheLongestSetsTheLength()
    {
        var burst = new SynthParams { Wave = Waveform.Noise, Frequency = 2000, Sustain = 0.05f, Decay = 0.05f };
        // Cloned before the layer is added, so burst stays a single sound and gives the length
        // without layers.
        var layered = burst.Clone();
        layered.Layers = [new SynthParams { Wave = Waveform.Sine, Frequency = 60, Sustain = 0.3f, Decay = 0.2f, Volume = 0.5f }];

        var plain = Synthesizer.Render(burst);
        var clip = Synthesizer.Render(layered);

        Assert.Equal(4410, plain.FrameCount);
        // The layer lasts 0.3 + 0.2 = 0.5 s, which is 22050 frames, against 0.1 s for the burst.
        Assert.Equal(22050, clip.FrameCount);
        Assert.Equal(0.5f, layered.RenderedLength);
        double[] rms = WindowRms(clip.Samples, 2205);
        // Window 4 covers 0.2 s to 0.25 s, well past the end of the burst, so whatever is heard
        // there comes from the layer.
        Assert.True(rms[4] > 1000, "the thump goes on after the burst has ended");
        // The peak of the whole mix follows the outer sound's volume, left at its default here,
        // and not the 0.5 set on the layer.
        Assert.InRange(clip.Samples.Max(s => Math.Abs((int)s)), (0.8 * 0.891 * 32767) - 2, (0.8 * 0.891 * 32767) + 2);
        Assert.Equal(clip.Samples, Synthesizer.Render(layered.Clone()).Samples);
    }

    [Fact]
    public void NarrowPulseHasNoDcOffset()
    {
        var clip = Synthesizer.Render(new SynthParams { Duty = 0.1f, Frequency = 220, Sustain = 0.5f, Decay = 0.1f });
        // A plain pulse that is +1 for a tenth of the cycle and -1 for the rest would average
        // -0.8, so a mean this close to zero needs the offset to be removed.
        double mean = clip.Samples.Average(s => (double)s) / 32768;
        Assert.InRange(mean, -0.01, 0.01);
    }

    [Fact]
    public void SlideLowersThePitch()
    {
        // Zero crossings per window count the pitch: a falling slide must cross less often later on.
        var clip = Synthesizer.Render(new SynthParams { Wave = Waveform.Sine, Frequency = 1000, Slide = -2, Sustain = 0.5f, Decay = 0 });
        // The first and last 0.1 s are compared. At 1000 Hz a sine crosses zero about 200 times in
        // such a window. With no decay, the late window still lies in the sustain and is not
        // fading out.
        int early = Crossings(clip.Samples.AsSpan(0, 4410));
        int late = Crossings(clip.Samples.AsSpan(clip.Samples.Length - 4410, 4410));
        Assert.InRange(late / (double)early, 0.4, 0.6);
    }

    [Theory]
    [InlineData(nameof(SynthParams.Duty), 2f)]
    [InlineData(nameof(SynthParams.Frequency), 0f)]
    [InlineData(nameof(SynthParams.Volume), float.NaN)]
    [InlineData(nameof(SynthParams.Sustain), 0f)]
    public void RenderRejectsParametersOutOfRange(string property, float value)
    {
        // Attack and decay are zero so that the row setting Sustain to 0 leaves a sound with no
        // length. The NaN row matters because NaN fails both a "less than" and a "greater than"
        // test and can slip through a range check built from those.
        var p = new SynthParams { Attack = 0, Decay = 0 };
        typeof(SynthParams).GetProperty(property)!.SetValue(p, value);
        Assert.Throws<ArgumentException>(() => Synthesizer.Render(p));
    }

    /// <summary>
    /// Root mean square level of consecutive windows. Samples left over after the last whole window
    /// are ignored, and input shorter than one window gives an empty array. The window must be
    /// above zero, since it is used as a divisor.
    /// </summary>
    internal static double[] WindowRms(short[] samples, int window)
    {
        var result = new double[samples.Length / window];
        for (int w = 0; w < result.Length; w++)
        {
            double sum = 0;
            for (int i = w * window; i < (w + 1) * window; i++)
            {
                sum += (double)samples[i] * samples[i];
            }

            result[w] = Math.Sqrt(sum / window);
        }

        return result;
    }

    /// <summary>
    /// Counts changes of sign between neighbours, with zero taken as positive: 5, 0, 5 has no
    /// crossing, while -1, 0 has one. Empty or single-sample input gives 0.
    /// </summary>
    private static int Crossings(ReadOnlySpan<short> samples)
    {
        int count = 0;
        for (int i = 1; i < samples.Length; i++)
        {
            if ((samples[i - 1] < 0) != (samples[i] < 0))
            {
                count++;
            }
        }

        return count;
    }
}
