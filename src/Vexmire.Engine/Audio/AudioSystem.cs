using Vexmire.Engine.Core;

namespace Vexmire.Engine.Audio;

/// <summary>A world's audio: its device (none in a headless world) and the listener's volume.</summary>
public sealed class AudioSystem
{
    private static readonly object Key = new();
    private float _volume = 1f;
    private IAudioBackend? _backend;

    public static AudioSystem Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (world.GetLocal(Key) is not AudioSystem system)
        {
            system = new AudioSystem();
            world.SetLocal(Key, system);
        }

        return system;
    }

    /// <summary>The sound device; null runs silent. The window host sets it when a device opened.</summary>
    public IAudioBackend? Backend
    {
        get => _backend;
        set
        {
            _backend = value;
            _backend?.SetMasterVolume(_volume);
        }
    }

    /// <summary>The listener's volume over every source, 0 to 1.</summary>
    public float ListenerVolume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            _backend?.SetMasterVolume(_volume);
        }
    }
}
