namespace Vexmire.Engine.Content.Sound;

/// <summary>
/// A synth voice of a music track: oscillator, ADSR envelope, pulse width, vibrato, arpeggio and a gentle low-pass;
/// or, when <see cref="Kit"/> is set, a drum kit of synthesised one-shot sounds struck by key.
/// </summary>
public sealed class MusicInstrument
{
    /// <summary>The oscillator.</summary>
    public Waveform Wave { get; set; } = Waveform.Square;

    /// <summary>Square duty cycle.</summary>
    public float Duty { get; set; } = 0.5f;

    /// <summary>Pulse-width modulation depth added to <see cref="Duty"/>.</summary>
    public float PwmDepth { get; set; }

    /// <summary>Pulse-width modulation rate in hertz.</summary>
    public float PwmSpeed { get; set; }

    /// <summary>Seconds to full level.</summary>
    public float Attack { get; set; } = 0.005f;

    /// <summary>Seconds from full level down to <see cref="SustainLevel"/>.</summary>
    public float Decay { get; set; } = 0.1f;

    /// <summary>Level held while the note lasts, 0 to 1.</summary>
    public float SustainLevel { get; set; } = 0.7f;

    /// <summary>Seconds to silence once the note ends.</summary>
    public float Release { get; set; } = 0.05f;

    /// <summary>Level of this instrument in the mix, 0 to 1.</summary>
    public float Volume { get; set; } = 0.5f;

    /// <summary>Vibrato depth in semitones.</summary>
    public float VibratoDepth { get; set; }

    /// <summary>Vibrato rate in hertz.</summary>
    public float VibratoSpeed { get; set; } = 5f;

    /// <summary>Seconds into a note before vibrato begins.</summary>
    public float VibratoDelay { get; set; }

    /// <summary>One-pole low-pass cutoff in hertz that softens the voice (0: off).</summary>
    public float LowPass { get; set; }

    /// <summary>Steps per second through a note's arpeggio offsets.</summary>
    public float ArpRate { get; set; } = 30f;

    /// <summary>Semitones added to every note of this instrument.</summary>
    public int Transpose { get; set; }

    /// <summary>The drums of a kit by key, or null for a melodic voice.</summary>
    public IReadOnlyDictionary<string, SynthParams>? Kit { get; set; }
}
