namespace Vexmire.Engine.Audio;

/// <summary>The sound device, as audio sources see it. Worlds without one run silent and keep time the same.
/// Every call takes any ticket at all: one whose voice has ended, was stopped, or belongs to a closed device is
/// ignored.</summary>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="clip"/>; <see cref="VoiceHandle.None"/> when it cannot.</summary>
    VoiceHandle Play(AudioClip clip, float volume, float pitch, bool loop);

    void Stop(VoiceHandle voice);

    void SetVolume(VoiceHandle voice, float volume);

    void SetPitch(VoiceHandle voice, float pitch);

    /// <summary>Whether the ticket's voice is still on the device.</summary>
    bool IsLive(VoiceHandle voice);

    /// <summary>The listener's volume over everything, 0 to 1.</summary>
    void SetMasterVolume(float volume);

    /// <summary>Once per frame: keeps voices going, ends the ones that played out.</summary>
    void Update();
}
