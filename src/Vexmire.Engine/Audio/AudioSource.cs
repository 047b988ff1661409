using Vexmire.Engine.Core;

namespace Vexmire.Engine.Audio;

/// <summary>
/// Plays clips on an object. <see cref="IsPlaying"/> follows the clip's length divided by the pitch in real time,
/// whether a device is there or not, so rules like "unless that channel is playing" behave the same headless.
/// Sounds go on while the game is stopped (time scale 0), as they would on the device.
/// </summary>
public sealed class AudioSource : Component, IStartsOnce, IEnabledListener, IDestroyedListener
{
    private const float MinimumPitch = 0.01f;
    // The ticket of the clip this source plays and the device it came from: a ticket means nothing to any other
    // device, and a stale one is ignored by its own.
    private VoiceHandle _voice;
    private IAudioBackend? _voiceOn;
    private bool _playing;
    private double _endsAt;
    private double _startedAt;
    private float _volume = 1f;
    private float _pitch = 1f;

    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            _voiceOn?.SetVolume(_voice, EffectiveVolume);
        }
    }

    /// <summary>Playback speed: 2 plays an octave up in half the time. Kept at 0.01 or more.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            float pitch = float.IsFinite(value) ? Math.Max(MinimumPitch, value) : 1f;
            if (_playing && !Loop)
            {
                // The rest of the clip stretches or shrinks with the new speed.
                double now = Now;
                double remaining = Math.Max(0, _endsAt - now) * _pitch / pitch;
                _endsAt = now + remaining;
            }

            _pitch = pitch;
            _voiceOn?.SetPitch(_voice, pitch);
        }
    }

    public bool Loop { get; set; }

    /// <summary>Silences the source; it still keeps time.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            _voiceOn?.SetVolume(_voice, EffectiveVolume);
        }
    }

    private bool _mute;

    /// <summary>Plays <see cref="Clip"/> when the object starts.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>Whether the clip is still sounding: until its length divided by the pitch has passed in real
    /// time, or until stopped when looping. One-shots are not counted, and a disabled source is silent.</summary>
    public bool IsPlaying => _playing && IsActiveAndEnabled && (Loop || Now < _endsAt);

    /// <summary>Seconds into the clip (at its own speed).</summary>
    public float Time
    {
        get
        {
            if (!IsPlaying || Clip is null || Clip.Length <= 0f)
            {
                return 0f;
            }

            double t = (Now - _startedAt) * _pitch;
            return (float)(Loop ? t % Clip.Length : Math.Min(t, Clip.Length));
        }
    }

    private float EffectiveVolume => _mute ? 0f : _volume;

    private double Now => World.Time.RealTime;

    private IAudioBackend? Backend => AudioSystem.Of(World).Backend;

    public void OnStart()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    /// <summary>Plays <see cref="Clip"/> from its start, cutting what this source was playing. A disabled source
    /// (or one on an inactive object) stays silent.</summary>
    public void Play()
    {
        StopVoice();
        if (Clip is not { } clip || !IsActiveAndEnabled)
        {
            _playing = false;
            return;
        }

        _playing = true;
        _startedAt = Now;
        _endsAt = _startedAt + (clip.Length / _pitch);
        if (clip.HasAudio && Backend is { } backend)
        {
            _voice = backend.Play(clip, EffectiveVolume, _pitch, Loop);
            _voiceOn = _voice.IsNone ? null : backend;
        }
    }

    public void Stop()
    {
        _playing = false;
        StopVoice();
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever is playing, at this source's pitch and
    /// <paramref name="volumeScale"/> times its volume. It does not change <see cref="IsPlaying"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !clip.HasAudio || _mute || !IsActiveAndEnabled)
        {
            return;
        }

        Backend?.Play(clip, Math.Clamp(_volume * volumeScale, 0f, 1f), _pitch, loop: false);
    }

    /// <summary>A source that plays on start picks up again when switched back on (music turned on in the
    /// options).</summary>
    public void OnEnabled()
    {
        if (PlayOnStart && Started)
        {
            Play();
        }
    }

    public void OnDisabled() => Stop();

    public void OnDestroyed() => Stop();

    private protected override void OnCloned()
    {
        // A copy starts silent: the voice belongs to the original.
        _voice = VoiceHandle.None;
        _voiceOn = null;
        _playing = false;
    }

    private void StopVoice()
    {
        _voiceOn?.Stop(_voice);
        _voice = VoiceHandle.None;
        _voiceOn = null;
    }
}
