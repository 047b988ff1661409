namespace Vexmire.Engine.Audio;

/// <summary>
/// Owns every voice on an <see cref="IAudioDevice"/> and gives out <see cref="VoiceHandle"/>s instead of the
/// device's own voice numbers. A voice number lives only in its slot here and is forgotten in the same step that
/// releases it, so no order of play, stop, finish, destroy or device close can hand a released voice back to the
/// device: a stale ticket fails the generation check and the call does nothing.
/// </summary>
public class AudioMixer : IAudioBackend, IDisposable
{
    private readonly IAudioDevice _device;
    private readonly List<Slot> _slots = [];
    private readonly Stack<int> _free = new();
    private bool _closed;

    public AudioMixer(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        _device = device;
    }

    /// <summary>Voices on the device now.</summary>
    public int LiveVoices => _slots.Count - _free.Count;

    public VoiceHandle Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_closed || _device.Start(clip, volume, pitch, loop) is not { } voice)
        {
            return VoiceHandle.None;
        }

        int slot;
        if (_free.Count > 0)
        {
            slot = _free.Pop();
        }
        else
        {
            slot = _slots.Count;
            _slots.Add(default);
        }

        // Generations start at 1, so the default ticket never matches a slot.
        int generation = _slots[slot].Generation + 1;
        _slots[slot] = new Slot(voice, generation, live: true);
        return new VoiceHandle(slot, generation);
    }

    public void Stop(VoiceHandle voice)
    {
        if (Resolve(voice) is { } v)
        {
            End(voice.Slot, v);
        }
    }

    public void SetVolume(VoiceHandle voice, float volume)
    {
        if (Resolve(voice) is { } v)
        {
            _device.SetVolume(v, volume);
        }
    }

    public void SetPitch(VoiceHandle voice, float pitch)
    {
        if (Resolve(voice) is { } v)
        {
            _device.SetPitch(v, pitch);
        }
    }

    public bool IsLive(VoiceHandle voice) => Resolve(voice) is not null;

    public void SetMasterVolume(float volume)
    {
        if (!_closed)
        {
            _device.SetMasterVolume(volume);
        }
    }

    public void Update()
    {
        for (int i = 0; i < _slots.Count; i++)
        {
            var slot = _slots[i];
            if (slot.Live && !_device.Service(slot.Voice))
            {
                End(i, slot.Voice);
            }
        }
    }

    /// <summary>Ends every voice and closes the device; tickets still held anywhere go quiet.</summary>
    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        for (int i = 0; i < _slots.Count; i++)
        {
            if (_slots[i].Live)
            {
                End(i, _slots[i].Voice);
            }
        }

        _closed = true;
        _device.Dispose();
        GC.SuppressFinalize(this);
    }

    private int? Resolve(VoiceHandle handle)
    {
        if (_closed || handle.IsNone || (uint)handle.Slot >= (uint)_slots.Count)
        {
            return null;
        }

        var slot = _slots[handle.Slot];
        return slot.Live && slot.Generation == handle.Generation ? slot.Voice : null;
    }

    private void End(int index, int voice)
    {
        // Forget first: should the device throw, the slot is still dead and nothing can reach the voice again.
        _slots[index] = new Slot(0, _slots[index].Generation, live: false);
        _free.Push(index);
        _device.Release(voice);
    }

    private readonly struct Slot(int voice, int generation, bool live)
    {
        public int Voice { get; } = voice;

        public int Generation { get; } = generation;

        public bool Live { get; } = live;
    }
}
