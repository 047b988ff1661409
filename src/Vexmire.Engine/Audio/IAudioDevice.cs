namespace Vexmire.Engine.Audio;

/// <summary>
/// The native side of the sound card, in terms of voice numbers it hands out. Only <see cref="AudioMixer"/> calls
/// it, and it never passes a voice number after <see cref="Release"/>: an implementation may free native memory
/// there.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Starts <paramref name="clip"/> and returns its voice number, or null when it cannot (no samples,
    /// device trouble).</summary>
    int? Start(AudioClip clip, float volume, float pitch, bool loop);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    /// <summary>Once per frame for each voice: keeps it going (feeds a stream, restarts a loop); false once it
    /// has played out.</summary>
    bool Service(int voice);

    /// <summary>Stops the voice and frees what it holds; the number is dead from here on.</summary>
    void Release(int voice);

    /// <summary>The listener's volume over everything, 0 to 1.</summary>
    void SetMasterVolume(float volume);
}
