using System.Buffers.Binary;

namespace Vexmire.Engine.Content.Sound;

/// <summary>
/// A rendered track left on disk and read a piece at a time as it plays: 16-bit PCM in the plain 44-byte WAV
/// layout the sound cache writes. A minute of music is then a file handle, not five megabytes held all game long.
/// </summary>
public sealed class PcmFile
{
    private const int HeaderBytes = 44;

    private PcmFile(string path, int sampleRate, int channels, int frameCount, bool loop, int loopStartFrame)
    {
        Path = path;
        SampleRate = sampleRate;
        Channels = channels;
        FrameCount = frameCount;
        Loop = loop;
        LoopStartFrame = loopStartFrame;
    }

    public string Path { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    public int FrameCount { get; }

    public bool Loop { get; }

    public int LoopStartFrame { get; }

    /// <summary>Duration in seconds.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>The file at <paramref name="path"/> when it is exactly what the cache writes and whole; null for
    /// anything else (a damaged or foreign file is decoded the slow way, which names what is wrong).</summary>
    public static PcmFile? Open(string path, bool loop, int loopStartFrame)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            Span<byte> header = stackalloc byte[HeaderBytes];
            if (file.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false) < HeaderBytes
                || !header[0..4].SequenceEqual("RIFF"u8) || !header[8..12].SequenceEqual("WAVE"u8)
                || !header[12..16].SequenceEqual("fmt "u8) || BinaryPrimitives.ReadInt32LittleEndian(header[16..]) != 16
                || BinaryPrimitives.ReadUInt16LittleEndian(header[20..]) != 1 || BinaryPrimitives.ReadUInt16LittleEndian(header[34..]) != 16
                || !header[36..40].SequenceEqual("data"u8))
            {
                return null;
            }

            int channels = BinaryPrimitives.ReadUInt16LittleEndian(header[22..]);
            int rate = BinaryPrimitives.ReadInt32LittleEndian(header[24..]);
            long dataBytes = BinaryPrimitives.ReadUInt32LittleEndian(header[40..]);
            if (channels is not (1 or 2) || rate is < 1000 or > 384000 || dataBytes != file.Length - HeaderBytes || dataBytes % (2 * channels) != 0)
            {
                return null;
            }

            int frames = (int)(dataBytes / (2 * channels));
            return frames > 0 && loopStartFrame >= 0 && loopStartFrame < frames
                ? new PcmFile(path, rate, channels, frames, loop, loopStartFrame)
                : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>A reader from the first frame; each voice that plays the file opens its own.</summary>
    public Reader OpenReader() => new(this);

    /// <summary>Reads frames in order, back to the loop start on <see cref="Rewind"/>.</summary>
    public sealed class Reader : IDisposable
    {
        private readonly PcmFile _file;
        private readonly FileStream _stream;
        private readonly byte[] _bytes = new byte[16 * 1024];

        internal Reader(PcmFile file)
        {
            _file = file;
            _stream = new FileStream(file.Path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            _stream.Position = HeaderBytes;
        }

        /// <summary>Fills <paramref name="samples"/> (interleaved) from the current frame on; returns the whole
        /// frames read, 0 at the end of the file.</summary>
        public int Read(Span<short> samples)
        {
            int channels = _file.Channels;
            int wanted = samples.Length / channels;
            int done = 0;
            while (done < wanted)
            {
                int bytes = Math.Min((wanted - done) * channels * 2, _bytes.Length);
                int got = _stream.ReadAtLeast(_bytes.AsSpan(0, bytes), bytes, throwOnEndOfStream: false);
                int frames = got / (channels * 2);
                for (int i = 0; i < frames * channels; i++)
                {
                    samples[(done * channels) + i] = BinaryPrimitives.ReadInt16LittleEndian(_bytes.AsSpan(i * 2));
                }

                done += frames;
                if (got < bytes)
                {
                    break;
                }
            }

            return done;
        }

        /// <summary>Back to the loop start (the first frame for a track without one).</summary>
        public void Rewind() => _stream.Position = HeaderBytes + ((long)_file.LoopStartFrame * _file.Channels * 2);

        public void Dispose() => _stream.Dispose();
    }
}
