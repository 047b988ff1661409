using Vexmire.Engine.Content.Sound;

namespace Vexmire.Engine.Audio;

/// <summary>
/// A sound to play: rendered or decoded samples (<see cref="Pcm"/>), or a file the device streams
/// (<see cref="FilePath"/>). Its <see cref="Length"/> is known either way, so <see cref="AudioSource.IsPlaying"/>
/// follows it with no device at all.
/// </summary>
public sealed class AudioClip
{
    private readonly SoundAsset? _pending;
    private PcmClip? _pcm;
    private float _length;

    public AudioClip(string name, float length, PcmClip? pcm = null, string? filePath = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        _length = Clean(length);
        _pcm = pcm;
        FilePath = filePath;
    }

    /// <summary>A clip over a sound that may still be rendering: its samples and length are taken from
    /// <paramref name="asset"/> the first time they are asked for, waiting for its render if it has not landed.</summary>
    public AudioClip(SoundAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        Name = asset.Name;
        _pending = asset;
    }

    /// <summary>A clip over synthesised or decoded samples.</summary>
    public static AudioClip FromPcm(PcmClip pcm)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        return new AudioClip(pcm.Name, pcm.Length, pcm);
    }

    public string Name { get; }

    /// <summary>Seconds at pitch 1.</summary>
    public float Length
    {
        get
        {
            if (Stream is { } stream)
            {
                return stream.Length;
            }

            Resolve();
            return _length;
        }
    }

    public PcmClip? Pcm
    {
        get
        {
            Resolve();
            return _pcm;
        }
    }

    /// <summary>A rendered track to play from its file a piece at a time; <see cref="Pcm"/> would read it whole.</summary>
    public PcmFile? Stream => _pending?.Stream;

    /// <summary>Whether playing the clip will not wait for its render.</summary>
    public bool IsReady => _pending is null || _pending.Stream is not null || _pending.IsReady;

    public string? FilePath { get; }

    /// <summary>Whether the device has something to play; a clip without it still keeps time.</summary>
    public bool HasAudio => Stream is not null || FilePath is not null || Pcm is not null;

    private static float Clean(float length) => float.IsFinite(length) && length > 0f ? length : 0f;

    private void Resolve()
    {
        if (_pending is null || _pcm is not null)
        {
            return;
        }

        // A failed render resolves to no samples and no length each time; it is rare and cheap to ask again.
        if (_pending.Clip is { } pcm)
        {
            _length = Clean(pcm.Length);
            _pcm = pcm;
        }
    }

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s)";
}
