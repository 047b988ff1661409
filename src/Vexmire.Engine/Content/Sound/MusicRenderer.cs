using System.Runtime.CompilerServices;

namespace Vexmire.Engine.Content.Sound;

/// <summary>
/// Renders a <see cref="MusicTrack"/> to one pass of 44100 Hz mono 16-bit PCM. A looping track's release and echo
/// tails are folded back onto its loop start, so the jump from the end to the loop start is seamless.
/// </summary>
public static class MusicRenderer
{
    private const int ControlInterval = 16;
    private const float MinAttack = 0.002f;
    private const float MinRelease = 0.005f;
    private const float CutFade = 0.004f;
    private const double MaxTail = 6.0;
    private const float IntroFade = 0.01f;

    /// <summary>Renders the whole track once through its order.</summary>
    /// <exception cref="ArgumentException">The track refers to a missing pattern, channel or instrument, or is empty.</exception>
    /// <param name="track">The track.</param>
    /// <param name="scratch">Working buffers to reuse from one render to the next on the same thread, or null.</param>
    public static PcmClip Render(MusicTrack track, Scratch? scratch = null)
    {
        ArgumentNullException.ThrowIfNull(track);
        const int rate = PcmClip.DefaultSampleRate;
        if (track.Order.Count == 0 || track.TotalRows == 0)
        {
            throw new ArgumentException($"music '{track.Name}' has nothing to play", nameof(track));
        }

        if (track.Duration > MusicTrack.MaxLength)
        {
            throw new ArgumentException($"music '{track.Name}' is longer than {MusicTrack.MaxLength} s", nameof(track));
        }

        foreach (string name in track.Order)
        {
            if (!track.Patterns.ContainsKey(name))
            {
                throw new ArgumentException($"music '{track.Name}' has no pattern '{name}'", nameof(track));
            }
        }

        if (track.LoopStart < 0 || track.LoopStart >= track.Order.Count)
        {
            throw new ArgumentException($"music '{track.Name}': the loop start {track.LoopStart} is not an index of the order", nameof(track));
        }

        var instruments = new MusicInstrument[track.Channels.Count];
        for (int c = 0; c < instruments.Length; c++)
        {
            instruments[c] = track.Instruments.TryGetValue(track.Channels[c].Instrument, out var instrument)
                ? instrument
                : throw new ArgumentException($"music '{track.Name}': channel '{track.Channels[c].Name}' has no instrument '{track.Channels[c].Instrument}'", nameof(track));
        }

        int totalRows = track.TotalRows;
        long RowStart(int row) => (long)Math.Round(row * track.RowSeconds * rate);
        int songSamples = (int)RowStart(totalRows);
        int tail = (int)(Tail(track, instruments) * rate);
        scratch ??= new Scratch();
        var mix = scratch.Mix(songSamples + tail);
        int loopStartRow = track.Order.Take(track.LoopStart).Sum(name => track.Patterns[name].Rows);
        int loopStart = track.Loop ? (int)RowStart(loopStartRow) : 0;

        // Channels are rendered one after another into the same two buffers and mixed in at once, so a render
        // holds three song-long buffers however many channels the track has; a loading worker passes the same
        // scratch to every track it renders, so those buffers are made once per worker, not once per channel.
        var channel = scratch.Channel(mix.Length);
        var intro = scratch.Intro(loopStart);
        for (int c = 0; c < track.Channels.Count; c++)
        {
            var steps = Flatten(track, track.Channels[c].Name);
            var part = new Part(track, track.Channels[c], instruments[c], steps, RowStart, rate, (uint)(c + 1));
            if (loopStart == 0)
            {
                part.Render(0, totalRows, channel);
            }
            else
            {
                // The intro is rendered apart and silenced at the loop start: what sounds there must be only what
                // the loop itself leaves ringing, or the jump back from the end would click.
                part.Render(loopStartRow, totalRows, channel);
                part.Render(0, loopStartRow, intro);
                int fade = Math.Min(loopStart, (int)(IntroFade * rate));
                for (int i = 0; i < loopStart; i++)
                {
                    channel[i] += i < loopStart - fade ? intro[i] : intro[i] * ((float)(loopStart - i) / fade);
                }
            }

            MixInto(mix, channel, track.Channels[c].Volume * instruments[c].Volume);
        }

        // The song is the mix's first part: folding the tail onto the loop (or trimming it) happens in place, so
        // no second song-long buffer is made.
        var song = track.Loop ? FoldTail(mix, songSamples, loopStart) : Trim(mix, songSamples);
        PcmMath.RemoveDc(song, rate, track.Loop ? loopStart : null);
        return new PcmClip(track.Name, rate, 1, PcmMath.Normalise(song, track.Volume), track.Loop, loopStart);
    }

    /// <summary>Every channel's steps for the whole order; a pattern that leaves the channel out rests it.</summary>
    private static List<MusicStep> Flatten(MusicTrack track, string channel)
    {
        var steps = new List<MusicStep>(track.TotalRows);
        foreach (string name in track.Order)
        {
            var pattern = track.Patterns[name];
            if (pattern.Channels.TryGetValue(channel, out var rows))
            {
                steps.AddRange(rows.Take(pattern.Rows));
                for (int i = rows.Count; i < pattern.Rows; i++)
                {
                    steps.Add(MusicStep.Rest);
                }
            }
            else
            {
                for (int i = 0; i < pattern.Rows; i++)
                {
                    steps.Add(MusicStep.Rest);
                }
            }
        }

        return steps;
    }

    private static double Tail(MusicTrack track, MusicInstrument[] instruments)
    {
        double tail = 0.05;
        for (int c = 0; c < instruments.Length; c++)
        {
            double voice = instruments[c].Kit is { } kit
                ? kit.Values.Select(d => (double)d.RenderedLength).DefaultIfEmpty(0).Max()
                : Math.Max(instruments[c].Release, MinRelease);
            var channel = track.Channels[c];
            if (channel.EchoRows > 0 && channel.EchoMix > 0)
            {
                // Repeats until the echo falls below -60 dB.
                double repeats = channel.EchoFeedback > 0.01 ? Math.Log(0.001) / Math.Log(channel.EchoFeedback) : 1;
                voice += (repeats + 1) * channel.EchoRows * track.RowSeconds;
            }

            tail = Math.Max(tail, voice);
        }

        return Math.Min(tail, MaxTail);
    }

    private static void RenderVoice(Span<float> buffer, List<MusicStep> steps, int fromRow, int toRow, MusicInstrument instrument, Func<int, long> rowStart, int rate, uint seed)
    {
        var oscillator = new Oscillator(seed);
        for (int row = fromRow; row < toRow; row++)
        {
            var step = steps[row];
            if (step.Kind != MusicStepKind.Note)
            {
                continue;
            }

            int gateEnd = row + 1;
            while (gateEnd < steps.Count && steps[gateEnd].Kind == MusicStepKind.Hold)
            {
                gateEnd++;
            }

            int next = gateEnd;
            while (next < steps.Count && steps[next].Kind != MusicStepKind.Note)
            {
                next++;
            }

            long start = rowStart(row);
            int gate = (int)(rowStart(gateEnd) - start);
            long? cut = next < steps.Count ? rowStart(next) - start : null;
            oscillator.Restart();
            RenderNote(buffer, (int)start, gate, cut, step, instrument, ref oscillator, rate);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RenderNote(Span<float> buffer, int start, int gate, long? cut, MusicStep step, MusicInstrument ins, ref Oscillator oscillator, int rate)
    {
        float attack = Math.Max(ins.Attack, MinAttack) * rate;
        float decay = ins.Decay * rate;
        float release = Math.Max(ins.Release, MinRelease) * rate;
        float sustain = ins.SustainLevel;
        // A note cut short by the next one fades over the next one's attack: a crossfade for slow pads and drones,
        // a few milliseconds (just enough to avoid a click) for plucky voices.
        int fade = (int)(Math.Clamp(ins.Attack, CutFade, Math.Max(ins.Release, CutFade)) * rate);
        long length = gate + (long)release;
        if (cut is long c)
        {
            length = Math.Min(length, c + fade);
        }

        length = Math.Min(length, buffer.Length - start);

        // The level when the gate closes, so the release starts where the note was, even mid-attack.
        float gateLevel = Level(gate, attack, decay, sustain);
        double baseNote = step.Note + ins.Transpose;
        int[] arpeggio = step.Arpeggio ?? [0];
        float lowPassCoefficient = ins.LowPass > 0 ? 1f - MathF.Exp(-2f * MathF.PI * ins.LowPass / rate) : 1f;
        float lowPassState = 0f;
        double stepSize = 0;
        float duty = ins.Duty;

        for (int n = 0; n < length; n++)
        {
            if (n % ControlInterval == 0)
            {
                double seconds = (double)n / rate;
                double note = baseNote + arpeggio[(int)(seconds * ins.ArpRate) % arpeggio.Length];
                if (ins.VibratoDepth > 0 && seconds >= ins.VibratoDelay)
                {
                    note += ins.VibratoDepth * Math.Sin(2 * Math.PI * ins.VibratoSpeed * (seconds - ins.VibratoDelay));
                }

                stepSize = Math.Min(440.0 * Math.Pow(2, (note - 69) / 12.0) / rate, 0.45);
                if (ins.PwmDepth > 0)
                {
                    duty = Math.Clamp(ins.Duty + (ins.PwmDepth * (float)Math.Sin(2 * Math.PI * ins.PwmSpeed * seconds)), 0.02f, 0.98f);
                }
            }

            float level = n < gate ? Level(n, attack, decay, sustain) : gateLevel * Math.Max(0f, 1f - ((n - gate) / release));
            if (cut is long at && n >= at)
            {
                level *= Math.Max(0f, 1f - ((float)(n - at) / fade));
            }

            float sample = oscillator.Next(ins.Wave, stepSize, duty);
            lowPassState += lowPassCoefficient * (sample - lowPassState);
            buffer[start + n] += lowPassState * level;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Level(float n, float attack, float decay, float sustain)
    {
        if (n < attack)
        {
            return n / attack;
        }

        n -= attack;
        return n < decay ? 1f - ((1f - sustain) * (n / decay)) : sustain;
    }

    private static void RenderDrums(Span<float> buffer, List<MusicStep> steps, int fromRow, int toRow, IReadOnlyDictionary<string, SynthParams> kit, Func<int, long> rowStart, int rate)
    {
        var sounds = new Dictionary<string, float[]>(StringComparer.Ordinal);
        foreach (var (key, parameters) in kit)
        {
            // Each drum's volume is its level within the kit; its raw render peaks at 1.
            float[] raw = Synthesizer.RenderMixed(parameters, rate);
            float peak = PcmMath.Peak(raw);
            float gain = peak > 1e-9f ? parameters.Volume / peak : 0f;
            for (int i = 0; i < raw.Length; i++)
            {
                raw[i] *= gain;
            }

            sounds[key] = raw;
        }

        for (int row = fromRow; row < toRow; row++)
        {
            if (steps[row].Kind != MusicStepKind.Hit || !sounds.TryGetValue(steps[row].Drum!, out var sound))
            {
                continue;
            }

            int start = (int)rowStart(row);
            int count = Math.Min(sound.Length, buffer.Length - start);
            for (int i = 0; i < count; i++)
            {
                buffer[start + i] += sound[i];
            }
        }
    }

    /// <summary>One channel's notes, rendered by ranges of rows with the channel's echo.</summary>
    private sealed class Part(MusicTrack track, MusicChannel channel, MusicInstrument instrument, List<MusicStep> steps, Func<int, long> rowStart, int rate, uint seed)
    {
        /// <summary>The notes starting in [fromRow, toRow) into <paramref name="buffer"/>, which is cleared first;
        /// notes running past its end are cut off.</summary>
        public void Render(int fromRow, int toRow, Span<float> buffer)
        {
            buffer.Clear();
            if (instrument.Kit is { } kit)
            {
                RenderDrums(buffer, steps, fromRow, toRow, kit, rowStart, rate);
            }
            else
            {
                RenderVoice(buffer, steps, fromRow, toRow, instrument, rowStart, rate, seed);
            }

            if (channel.EchoRows > 0 && channel.EchoMix > 0)
            {
                Echo(buffer, (int)Math.Round(channel.EchoRows * track.RowSeconds * rate), channel.EchoFeedback, channel.EchoMix);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Echo(Span<float> buffer, int delay, float feedback, float mix)
    {
        if (delay <= 0)
        {
            return;
        }

        // wet[n] = dry[n - delay] + feedback * wet[n - delay], with both delay lines in rings one delay long, so a
        // minute of music needs no second minute-long buffer.
        var dryRing = new float[delay];
        var wetRing = new float[delay];
        int at = 0;
        for (int n = 0; n < buffer.Length; n++)
        {
            float wet = dryRing[at] + (feedback * wetRing[at]);
            dryRing[at] = buffer[n];
            wetRing[at] = wet;
            buffer[n] += mix * wet;
            if (++at == delay)
            {
                at = 0;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MixInto(Span<float> mix, ReadOnlySpan<float> buffer, float gain)
    {
        for (int i = 0; i < mix.Length; i++)
        {
            mix[i] += buffer[i] * gain;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Span<float> FoldTail(Span<float> mix, int songSamples, int loopStart)
    {
        // Every sample written lies before the song's end and every one read after it, so folding in place
        // reads no sample it has already changed.
        int loopLength = songSamples - loopStart;
        for (int i = songSamples; i < mix.Length; i++)
        {
            mix[loopStart + ((i - songSamples) % loopLength)] += mix[i];
        }

        return mix[..songSamples];
    }

    private static Span<float> Trim(Span<float> mix, int songSamples)
    {
        // Without a loop the tails ring out after the last row; drop only the silence at the very end.
        int end = mix.Length;
        while (end > songSamples && Math.Abs(mix[end - 1]) < 1e-5f)
        {
            end--;
        }

        return mix[..end];
    }

    /// <summary>
    /// The song-long working buffers of a render, kept for the next one. Not thread-safe: one per thread.
    /// </summary>
    public sealed class Scratch
    {
        private float[] _mix = [];
        private float[] _channel = [];
        private float[] _intro = [];

        internal Span<float> Mix(int length)
        {
            var mix = Grow(ref _mix, length);
            mix.Clear();
            return mix;
        }

        internal Span<float> Channel(int length) => Grow(ref _channel, length);

        internal Span<float> Intro(int length) => Grow(ref _intro, length);

        private static Span<float> Grow(ref float[] buffer, int length)
        {
            if (buffer.Length < length)
            {
                buffer = new float[length];
            }

            return buffer.AsSpan(0, length);
        }
    }
}
