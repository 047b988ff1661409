namespace Vexmire.Engine.Audio;

/// <summary>One sound playing on the device.</summary>
public interface IAudioVoice
{
    void Stop();

    void SetVolume(float volume);

    void SetPitch(float pitch);
}
