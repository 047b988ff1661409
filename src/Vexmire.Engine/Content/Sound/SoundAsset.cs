namespace Vexmire.Engine.Content.Sound;

/// <summary>One named sound or music track of a <see cref="SoundLibrary"/>.</summary>
public sealed class SoundAsset
{
    internal SoundAsset(string name, SoundAssetKind kind, string file, bool isMusic, PcmClip? clip)
    {
        Name = name;
        Kind = kind;
        File = file;
        IsMusic = isMusic;
        Clip = clip;
    }

    /// <summary>The name content refers to it by: the file name without extension.</summary>
    public string Name { get; }

    /// <summary>What kind of file it came from.</summary>
    public SoundAssetKind Kind { get; }

    /// <summary>The file's full path.</summary>
    public string File { get; }

    /// <summary>Whether it came from the music folder (and so is meant to loop).</summary>
    public bool IsMusic { get; }

    /// <summary>The samples, or null for an OGG file, which the audio device decodes itself from <see cref="File"/>.</summary>
    public PcmClip? Clip { get; }

    /// <inheritdoc />
    public override string ToString() => Kind == SoundAssetKind.Ogg ? $"ogg file, {File}" : Clip!.ToString();
}
