using Vexmire.Engine.Audio;

namespace Vexmire.Dev.Gallery;

/// <summary>An entry of the sound board: a sound effect or a music track.</summary>
public sealed record GallerySound(string Name, AudioClip Clip, bool IsMusic);
