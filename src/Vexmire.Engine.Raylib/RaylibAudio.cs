using Raylib_cs;
using Vexmire.Engine.Audio;
using Vexmire.Engine.Content.Sound;
using Vexmire.Engine.Core;
using RL = Raylib_cs.Raylib;

namespace Vexmire.Engine.Raylib;

/// <summary>The sound card through Raylib, behind the mixer's tickets.</summary>
internal sealed class RaylibAudio() : AudioMixer(new RaylibSoundDevice());

/// <summary>
/// Raylib's side of the sound card. Each clip is uploaded once; every play gets its own alias of it, so several
/// sources can play one clip at different pitches and volumes at once. A voice number names an alias or a stream
/// in <see cref="_voices"/> and nothing else; <see cref="Release"/> unloads it and drops the number, so a number
/// that slipped past the mixer would find nothing rather than freed memory.
/// </summary>
internal sealed unsafe class RaylibSoundDevice : IAudioDevice
{
    /// <summary>Frames handed to a music stream at a time: two such buffers are queued, about 0.2 s at 44.1 kHz.</summary>
    private const int StreamChunk = 4096;

    private readonly Dictionary<AudioClip, Sound?> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, INativeVoice> _voices = [];
    private int _nextVoice = 1;

    private interface INativeVoice
    {
        void SetVolume(float volume);

        void SetPitch(float pitch);

        bool Service();

        void Unload();
    }

    public int? Start(AudioClip clip, float volume, float pitch, bool loop)
    {
        INativeVoice voice;
        if (loop && clip.Stream is { } file && FileVoice.Open(file, volume, pitch) is { } fromFile)
        {
            voice = fromFile;
        }
        else if (loop && clip.Pcm is { FrameCount: > 0 } music)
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
            voice = streamed;
        }
        else if (Load(clip) is { } sound)
        {
            var alias = RL.LoadSoundAlias(sound);
            RL.SetSoundVolume(alias, volume);
            RL.SetSoundPitch(alias, pitch);
            RL.PlaySound(alias);
            voice = new AliasVoice(alias, loop);
        }
        else
        {
            return null;
        }

        int id = _nextVoice++;
        _voices.Add(id, voice);
        return id;
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            v.SetVolume(volume);
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v))
        {
            v.SetPitch(pitch);
        }
    }

    public bool Service(int voice) => _voices.TryGetValue(voice, out var v) && v.Service();

    public void Release(int voice)
    {
        if (_voices.Remove(voice, out var v))
        {
            v.Unload();
        }
    }

    public void SetMasterVolume(float volume) => RL.SetMasterVolume(volume);

    public void Dispose()
    {
        foreach (var v in _voices.Values)
        {
            v.Unload();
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

    private sealed class AliasVoice(Sound alias, bool loop) : INativeVoice
    {
        public void SetVolume(float volume) => RL.SetSoundVolume(alias, volume);

        public void SetPitch(float pitch) => RL.SetSoundPitch(alias, pitch);

        public bool Service()
        {
            if (RL.IsSoundPlaying(alias))
            {
                return true;
            }

            if (loop)
            {
                RL.PlaySound(alias);
                return true;
            }

            return false;
        }

        public void Unload()
        {
            RL.StopSound(alias);
            RL.UnloadSoundAlias(alias);
        }
    }

    private sealed class StreamVoice(AudioStream stream, PcmClip clip) : INativeVoice
    {
        private readonly short[] _chunk = new short[StreamChunk * clip.Channels];
        private int _frame;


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
                RL.UpdateAudioStream(stream, data, StreamChunk);
            }
        }

        public void SetVolume(float volume) => RL.SetAudioStreamVolume(stream, volume);

        public void SetPitch(float pitch) => RL.SetAudioStreamPitch(stream, pitch);

        public bool Service()
        {
            while (RL.IsAudioStreamProcessed(stream))
            {
                Feed();
            }

            return true;
        }

        public void Unload()
        {
            RL.StopAudioStream(stream);
            RL.UnloadAudioStream(stream);
        }
    }

    /// <summary>A track streamed from its file in the sound cache, as <see cref="StreamVoice"/> streams from memory.</summary>
    private sealed class FileVoice : INativeVoice
    {
        private readonly AudioStream _stream;
        private readonly PcmFile.Reader _reader;
        private readonly short[] _chunk;
        private readonly int _channels;

        private FileVoice(AudioStream stream, PcmFile.Reader reader, int channels)
        {
            _stream = stream;
            _reader = reader;
            _channels = channels;
            _chunk = new short[StreamChunk * channels];
        }

        /// <summary>Starts <paramref name="file"/> playing; null when it cannot be read (the caller falls back to
        /// the samples in memory).</summary>
        public static FileVoice? Open(PcmFile file, float volume, float pitch)
        {
            PcmFile.Reader reader;
            try
            {
                reader = file.OpenReader();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"audio: cannot stream {file.Path}: {e.Message}");
                return null;
            }

            RL.SetAudioStreamBufferSizeDefault(StreamChunk);
            var stream = RL.LoadAudioStream((uint)file.SampleRate, 16, (uint)file.Channels);
            var voice = new FileVoice(stream, reader, file.Channels);
            RL.SetAudioStreamVolume(stream, volume);
            RL.SetAudioStreamPitch(stream, pitch);
            voice.Feed();
            voice.Feed();
            RL.PlayAudioStream(stream);
            return voice;
        }

        public void SetVolume(float volume) => RL.SetAudioStreamVolume(_stream, volume);

        public void SetPitch(float pitch) => RL.SetAudioStreamPitch(_stream, pitch);

        public bool Service()
        {
            while (RL.IsAudioStreamProcessed(_stream))
            {
                Feed();
            }

            return true;
        }

        public void Unload()
        {
            RL.StopAudioStream(_stream);
            RL.UnloadAudioStream(_stream);
            _reader.Dispose();
        }

        private void Feed()
        {
            try
            {
                for (int written = 0; written < StreamChunk;)
                {
                    int got = _reader.Read(_chunk.AsSpan(written * _channels));
                    written += got;
                    if (written < StreamChunk)
                    {
                        _reader.Rewind();
                        if (got == 0 && written == 0)
                        {
                            // An empty loop would spin here; play silence instead.
                            Array.Clear(_chunk);
                            break;
                        }
                    }
                }
            }
            catch (IOException e)
            {
                // The cache file went away under the game: the track goes quiet, the game goes on.
                Log.Warning($"audio: a streamed track stopped: {e.Message}");
                Array.Clear(_chunk);
            }

            fixed (short* data = _chunk)
            {
                RL.UpdateAudioStream(_stream, data, StreamChunk);
            }
        }
    }
}
