namespace Vexmire.Engine.Content.Sound;

/// <summary>Where a <see cref="SoundAsset"/> came from.</summary>
public enum SoundAssetKind
{
    /// <summary>A synthesised sound effect (<c>sounds/NAME.json</c>).</summary>
    Synth,

    /// <summary>A pattern music track (<c>music/NAME.json</c>).</summary>
    Music,

    /// <summary>A WAV file, decoded to PCM.</summary>
    Wav,

    /// <summary>An OGG file, not decoded here: the audio device loads it from <see cref="SoundAsset.File"/>.</summary>
    Ogg,
}
