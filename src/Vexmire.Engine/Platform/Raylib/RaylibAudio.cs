/*
 * Plays clips by wrapping an alias of the clip's cached sound in a Voice for each play. Play
 * starts the alias and lists its voice; Update has to be called regularly after that, because it
 * restarts looping voices that have run out and frees those that ended or were stopped. Stopping a
 * voice only silences and marks it, leaving the release to Update. Dispose frees whatever is left.
 */
using Raylib_cs;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using RL = Raylib_cs.Raylib;

namespace Vexmire.Engine.Platform.Raylib;

/// <summary>
/// The sound card through Raylib. Each clip is uploaded once; every play gets its own alias of it, so several
/// sources can play one clip at different pitches and volumes at once.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>
    /// Keyed by object identity. A null value records a clip that gave no usable sound, so the load
    /// and its warning are not repeated on every play.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound?> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _voices = [];

    public IAudioVoice? Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (Load(clip) is not { } sound)
        {
            return null;
        }

        var alias = RL.LoadSoundAlias(sound);
        RL.SetSoundVolume(alias, volume);
        RL.SetSoundPitch(alias, pitch);
        RL.PlaySound(alias);
        var voice = new Voice(alias, loop);
        _voices.Add(voice);
        return voice;
    }

    public void SetMasterVolume(float volume) => RL.SetMasterVolume(volume);

    public void Update()
    {
        // Runs backwards so that RemoveAt shifts only voices already visited.
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!v.Stopped && RL.IsSoundPlaying(v.Sound))
            {
                continue;
            }

            // A Raylib Sound does not loop by itself, so a looping voice that has run out is
            // started again on the next Update.
            if (!v.Stopped && v.Loop)
            {
                RL.PlaySound(v.Sound);
                continue;
            }

            RL.StopSound(v.Sound);
            RL.UnloadSoundAlias(v.Sound);
            _voices.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        // Aliases go before the sounds, whose sample data they share.
        foreach (var v in _voices)
        {
            RL.StopSound(v.Sound);
            RL.UnloadSoundAlias(v.Sound);
        }

        _voices.Clear();
        foreach (var sound in _sounds.Values)
        {
            if (sound is { } s)
            {
                RL.UnloadSound(s);
            }
        }

        _sounds.Clear();
    }

    private Sound? Load(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var known))
        {
            return known;
        }

        Sound? sound = null;
        if (clip.Pcm is { } pcm && pcm.Samples.Length > 0)
        {
            // The pin need only last for this block, as LoadSoundFromWave copies the samples into
            // its own buffer.
            fixed (short* data = pcm.Samples)
            {
                var wave = new Wave
                {
                    // Raylib-cs names the C frameCount field SampleCount: frames, not samples.
                    SampleCount = (uint)pcm.FrameCount,
                    SampleRate = (uint)pcm.SampleRate,
                    SampleSize = 16,
                    Channels = (uint)pcm.Channels,
                    Data = data,
                };
                sound = RL.LoadSoundFromWave(wave);
            }
        }
        else if (clip.FilePath is { } path && File.Exists(path))
        {
            sound = RL.LoadSound(path);
        }

        // Raylib reports a failed load as an empty sound, not an exception, so zero frames is the
        // sign of failure.
        if (sound is { } s && s.FrameCount == 0)
        {
            Log.Warning($"audio: '{clip.Name}' could not be loaded by the device; it plays silent");
            sound = null;
        }

        _sounds[clip] = sound;
        return sound;
    }

    private sealed class Voice(Sound sound, bool loop) : IAudioVoice
    {
        public Sound Sound { get; } = sound;

        public bool Loop { get; } = loop;

        public bool Stopped { get; private set; }

        /// <summary>
        /// The flag makes Update free the alias even when Loop is set; without it a looping voice
        /// would be started again.
        /// </summary>
        public void Stop()
        {
            Stopped = true;
            RL.StopSound(Sound);
        }

        public void SetVolume(float volume) => RL.SetSoundVolume(Sound, volume);

        public void SetPitch(float pitch) => RL.SetSoundPitch(Sound, pitch);
    }
}
