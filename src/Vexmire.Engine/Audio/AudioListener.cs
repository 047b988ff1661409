using Vexmire.Engine.Core;

namespace Vexmire.Engine.Audio;

/// <summary>The current world's listener: the volume over every sound.</summary>
public static class AudioListener
{
    /// <summary>0 (silent) to 1 (full).</summary>
    public static float Volume
    {
        get => AudioSystem.Of(World.Current).ListenerVolume;
        set => AudioSystem.Of(World.Current).ListenerVolume = value;
    }
}
