using Raylib_cs;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Core;
using RL = Raylib_cs.Raylib;

namespace Vexmire.Engine.Raylib;

/// <summary>
/// The sound card through Raylib. Each clip is uploaded once; every play gets its own alias of it, so several
/// sources can play one clip at different pitches and volumes at once.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Frames handed to a music stream at a time: two such buffers are queued, about 0.2 s at 44.1 kHz.</summary>
    private const int StreamChunk = 4096;

    private readonly Dictionary<AudioClip, Sound?> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> _voices = [];
    private readonly List<StreamVoice> _streams = [];

    public IAudioVoice? Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (loop && clip.Pcm is { FrameCount: > 0 } music)
        {
            // Loops stream: no gap at the seam, and music with an intro returns to its loop start.
            RL.SetAudioStreamBufferSizeDefault(StreamChunk);
            var stream = RL.LoadAudioStream((uint)music.SampleRate, 16, (uint)music.Channels);
            var streamed = new StreamVoice(stream, music);
            RL.SetAudioStreamVolume(stream, volume);
            RL.SetAudioStreamPitch(stream, pitch);
            streamed.Feed();
            streamed.Feed();
            RL.PlayAudioStream(stream);
            _streams.Add(streamed);
            return streamed;
        }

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
        for (int i = _streams.Count - 1; i >= 0; i--)
        {
            var s = _streams[i];
            if (s.Stopped)
            {
                RL.UnloadAudioStream(s.Stream);
                _streams.RemoveAt(i);
                continue;
            }

            while (RL.IsAudioStreamProcessed(s.Stream))
            {
                s.Feed();
            }
        }

        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!v.Stopped && RL.IsSoundPlaying(v.Sound))
            {
                continue;
            }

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
        foreach (var v in _voices)
        {
            RL.StopSound(v.Sound);
            RL.UnloadSoundAlias(v.Sound);
        }

        _voices.Clear();
        foreach (var s in _streams)
        {
            RL.StopAudioStream(s.Stream);
            RL.UnloadAudioStream(s.Stream);
        }

        _streams.Clear();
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

        public void Stop()
        {
            Stopped = true;
            RL.StopSound(Sound);
        }

        public void SetVolume(float volume) => RL.SetSoundVolume(Sound, volume);

        public void SetPitch(float pitch) => RL.SetSoundPitch(Sound, pitch);
    }

    private sealed class StreamVoice(AudioStream stream, Content.Sound.PcmClip clip) : IAudioVoice
    {
        private readonly short[] _chunk = new short[StreamChunk * clip.Channels];
        private int _frame;

        public AudioStream Stream { get; } = stream;

        public bool Stopped { get; private set; }

        /// <summary>Queues the next chunk, wrapping to the loop start at the end of the clip.</summary>
        public void Feed()
        {
            int channels = clip.Channels;
            int frames = clip.FrameCount;
            int loopStart = clip.LoopStartFrame < frames ? clip.LoopStartFrame : 0;
            for (int written = 0; written < StreamChunk;)
            {
                int take = Math.Min(StreamChunk - written, frames - _frame);
                Array.Copy(clip.Samples, _frame * channels, _chunk, written * channels, take * channels);
                written += take;
                _frame += take;
                if (_frame >= frames)
                {
                    _frame = loopStart;
                }
            }

            fixed (short* data = _chunk)
            {
                RL.UpdateAudioStream(Stream, data, StreamChunk);
            }
        }

        public void Stop()
        {
            Stopped = true;
            RL.StopAudioStream(Stream);
        }

        public void SetVolume(float volume) => RL.SetAudioStreamVolume(Stream, volume);

        public void SetPitch(float pitch) => RL.SetAudioStreamPitch(Stream, pitch);
    }
}
