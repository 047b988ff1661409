using Vexmire.Engine.Content.Sound;

namespace Vexmire.Engine.Audio;

/// <summary>
/// A sound to play: rendered or decoded samples (<see cref="Pcm"/>), or a file the device streams
/// (<see cref="FilePath"/>). Its <see cref="Length"/> is known either way, so <see cref="AudioSource.IsPlaying"/>
/// follows it with no device at all.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string name, float length, PcmClip? pcm = null, string? filePath = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Length = float.IsFinite(length) && length > 0f ? length : 0f;
        Pcm = pcm;
        FilePath = filePath;
    }

    /// <summary>A clip over synthesised or decoded samples.</summary>
    public static AudioClip FromPcm(PcmClip pcm)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        return new AudioClip(pcm.Name, pcm.Length, pcm);
    }

    public string Name { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public float Length { get; }

    public PcmClip? Pcm { get; }

    public string? FilePath { get; }

    /// <summary>Whether the device has something to play; a clip without it still keeps time.</summary>
    public bool HasAudio => Pcm is not null || FilePath is not null;

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s)";
}
