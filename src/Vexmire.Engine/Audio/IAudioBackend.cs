namespace Vexmire.Engine.Audio;

/// <summary>The sound device, as audio sources see it. Worlds without one run silent and keep time the same.</summary>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="clip"/>; null when it cannot (no samples, device trouble).</summary>
    IAudioVoice? Play(AudioClip clip, float volume, float pitch, bool loop);

    /// <summary>The listener's volume over everything, 0 to 1.</summary>
    void SetMasterVolume(float volume);

    /// <summary>Once per frame: restarts loops, drops finished voices.</summary>
    void Update();
}
