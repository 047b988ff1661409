namespace Vexmire.Engine.Content.Sound;

/// <summary>
/// Decoded or rendered audio: signed 16-bit samples, interleaved when <see cref="Channels"/> is 2.
/// Synthesised sounds and music are 44100 Hz mono; WAV files keep their own rate and channel count.
/// </summary>
/// <remarks>
/// Clips loaded through <see cref="SoundLibrary"/> may share one sample array when two files render the same,
/// so treat <see cref="Samples"/> as read-only.
/// </remarks>
public sealed class PcmClip
{
    /// <summary>The sample rate of everything the synthesiser and the music renderer produce.</summary>
    public const int DefaultSampleRate = 44100;

    /// <summary>Creates a clip over <paramref name="samples"/> (not copied).</summary>
    /// <param name="name">The clip's name, as content refers to it (the file name without extension).</param>
    /// <param name="sampleRate">Frames per second, 1000 to 384000.</param>
    /// <param name="channels">1 (mono) or 2 (stereo, interleaved left then right).</param>
    /// <param name="samples">The samples; the length must be a multiple of <paramref name="channels"/>.</param>
    /// <param name="loop">Whether the clip is meant to loop (music).</param>
    /// <param name="loopStartFrame">The frame playback returns to when it loops.</param>
    public PcmClip(string name, int sampleRate, int channels, short[] samples, bool loop = false, int loopStartFrame = 0)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(sampleRate, 384000);
        if (channels is not (1 or 2))
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip has one or two channels");
        }

        if (samples.Length % channels != 0)
        {
            throw new ArgumentException("the sample count is not a whole number of frames", nameof(samples));
        }

        int frames = samples.Length / channels;
        if (loopStartFrame < 0 || (loopStartFrame > 0 && loopStartFrame >= frames))
        {
            throw new ArgumentOutOfRangeException(nameof(loopStartFrame), loopStartFrame, "the loop start lies outside the clip");
        }

        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
        Loop = loop;
        LoopStartFrame = loopStartFrame;
    }

    /// <summary>The clip's name, as content refers to it.</summary>
    public string Name { get; }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>1 for mono, 2 for interleaved stereo.</summary>
    public int Channels { get; }

    /// <summary>Signed 16-bit samples, interleaved by channel.</summary>
    public short[] Samples { get; }

    /// <summary>Samples per channel.</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>Whether the clip is meant to loop. Music tracks loop unless their file says otherwise.</summary>
    public bool Loop { get; }

    /// <summary>
    /// Where a looping clip resumes after its end, in frames. Music with an intro loops back past the intro;
    /// a player that can only loop whole clips may ignore it at the cost of replaying the intro.
    /// </summary>
    public int LoopStartFrame { get; }

    /// <summary><see cref="LoopStartFrame"/> in seconds.</summary>
    public float LoopStart => (float)LoopStartFrame / SampleRate;

    /// <summary>The same samples under another name.</summary>
    public PcmClip WithName(string name) => new(name, SampleRate, Channels, Samples, Loop, LoopStartFrame);

    /// <inheritdoc />
    public override string ToString() =>
        $"{Name} ({Length.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} s, {SampleRate} Hz, {Channels} ch{(Loop ? ", loop" : "")})";
}
