/*
 * Converts between clips and WAV bytes. Encoding writes a fixed 44-byte header and then the
 * samples in small blocks; the byte-array form just runs the stream form over memory. Decoding
 * walks the chunk list first, noting the format fields and the sample bytes, and only then checks
 * them and converts each sample to 16 bits. Because the checks wait until the walk is over, the
 * two chunks may come in either order. Problems in the file's content are reported as content
 * exceptions carrying the file name.
 */
using System.Buffers.Binary;
using System.Text;

namespace Vexmire.Engine.Content.Sound;

/// <summary>
/// Reads and writes RIFF WAVE files. Decodes integer PCM of 8, 16, 24 and 32 bits and 32-bit float, mono or stereo
/// (plain or extensible headers); encodes 16-bit PCM. Decoded clips are always 16-bit.
/// </summary>
public static class WavCodec
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    /// <summary>
    /// Marks a header whose actual format code sits further on, at byte 24 of the format chunk.
    /// </summary>
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Writes <paramref name="clip"/> as a 16-bit PCM WAV file.</summary>
    public static byte[] Encode(PcmClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // The capacity is the exact file size, 44 header bytes plus two per sample, so the stream
        // does not have to grow.
        using var memory = new MemoryStream(44 + (clip.Samples.Length * 2));
        Write(clip, memory);
        return memory.ToArray();
    }

    /// <summary>Writes <paramref name="clip"/> as a WAV file to <paramref name="stream"/>, a piece at a time, so
    /// a minute of music needs no second copy in memory.</summary>
    public static void Write(PcmClip clip, Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(clip);
        int dataBytes = clip.Samples.Length * 2;
        Span<byte> span = stackalloc byte[44];
        Encoding.ASCII.GetBytes("RIFF", span[0..4]);
        // The RIFF size leaves out the tag and the size field itself: 44 - 8 = 36. For 1000
        // samples the data is 2000 bytes and this field 2036.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVE", span[8..12]);
        Encoding.ASCII.GetBytes("fmt ", span[12..16]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        // Bytes per second; 44100 Hz stereo gives 176400. The next field is the size of one frame,
        // 4 bytes for stereo.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(clip.Channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], 16);
        Encoding.ASCII.GetBytes("data", span[36..40]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        stream.Write(span);

        // Holds 2048 samples and is reused for each block, since stackalloc inside the loop would
        // use more stack on each pass. 5000 samples go out as 2048, 2048 and 904.
        Span<byte> chunk = stackalloc byte[4096];
        for (int at = 0; at < clip.Samples.Length;)
        {
            int count = Math.Min(chunk.Length / 2, clip.Samples.Length - at);
            for (int i = 0; i < count; i++)
            {
                BinaryPrimitives.WriteInt16LittleEndian(chunk[(i * 2)..], clip.Samples[at + i]);
            }

            stream.Write(chunk[..(count * 2)]);
            at += count;
        }
    }

    /// <summary>Reads a WAV file.</summary>
    /// <param name="data">The whole file.</param>
    /// <param name="name">The clip's name.</param>
    /// <param name="file">The file name to put in errors.</param>
    /// <param name="loop">Whether the clip is meant to loop.</param>
    /// <exception cref="ContentException">The file is not a WAV file this codec reads.</exception>
    public static PcmClip Decode(byte[] data, string name = "sound", string file = "<wav>", bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(data);
        var span = data.AsSpan();
        if (span.Length < 12 || !Tag(span, 0, "RIFF") || !Tag(span, 8, "WAVE"))
        {
            throw Fail(file, "not a WAV file (no RIFF/WAVE header)");
        }

        ushort format = 0, channels = 0, bits = 0;
        int sampleRate = 0;
        bool haveFormat = false;
        ReadOnlySpan<byte> samples = default;
        bool haveData = false;
        int offset = 12;
        // A chunk needs its full 8-byte header; fewer trailing bytes end the walk.
        while (offset + 8 <= span.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(span[(offset + 4)..]);
            int bodyStart = offset + 8;

            // Writers that stream often leave the data size at 0 or 0xFFFFFFFF; take what is there.
            int available = span.Length - bodyStart;
            // Comparing as unsigned catches sizes beyond the int range before the cast. A declared
            // 0xFFFFFFFF with 1000 bytes left becomes 1000, so the slices below stay inside the
            // array.
            int body = size > (uint)available ? available : (int)size;
            if (Tag(span, offset, "fmt "))
            {
                // The last field read, bits per sample, ends at byte 16.
                if (body < 16)
                {
                    throw Fail(file, "the format chunk is too short");
                }

                var fmt = span.Slice(bodyStart, body);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == FormatExtensible && body >= 26)
                {
                    // Reading here needs 26 bytes. A shorter extensible chunk keeps the code
                    // 0xFFFE and is refused by the format check below.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                }

                haveFormat = true;
            }
            else if (Tag(span, offset, "data") && !haveData)
            {
                // This is a view into the input, not a copy. The first data chunk wins; later ones
                // are stepped over like unknown chunks, whereas a later format chunk replaces the
                // earlier one.
                samples = span.Slice(bodyStart, body);
                haveData = true;
            }

            // Chunks are padded to an even length.
            offset = bodyStart + body + (body & 1);
        }

        if (!haveFormat)
        {
            throw Fail(file, "no format chunk");
        }

        if (!haveData)
        {
            throw Fail(file, "no data chunk");
        }

        // This also refuses 0 channels, which would make the frame size below zero and the
        // division fail.
        if (channels is not (1 or 2))
        {
            throw Fail(file, $"{channels} channels; only mono and stereo are supported");
        }

        // The rate was read as signed, so values above the int range turn up negative and are
        // refused here too.
        if (sampleRate is < 1000 or > 384000)
        {
            throw Fail(file, $"sample rate {sampleRate} Hz is not supported");
        }

        // The "or" parts form a single pattern on bits, so the PCM test covers all four depths.
        // Any depth that passes is a whole, non-zero number of bytes.
        bool supported = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits == 32);
        if (!supported)
        {
            throw Fail(file, format is FormatPcm or FormatFloat
                ? $"{bits}-bit {(format == FormatFloat ? "float" : "PCM")} samples are not supported"
                : $"compressed WAV (format {format}) is not supported; use PCM");
        }

        int bytesPerSample = bits / 8;
        // Integer division drops an incomplete last frame: 1003 bytes of 16-bit stereo give 250
        // frames, and 3 bytes are ignored.
        int frames = samples.Length / (bytesPerSample * channels);
        var output = new short[frames * channels];
        for (int i = 0; i < output.Length; i++)
        {
            var s = samples[(i * bytesPerSample)..];
            // 8-bit samples are unsigned around 128, so 0 becomes -32768 and 255 becomes 32512.
            // The 24-bit and 32-bit integer cases keep the top two bytes and cut off the rest
            // without rounding. The float case must stand before the last one, which takes the
            // remaining 32-bit integers.
            output[i] = bits switch
            {
                8 => (short)((s[0] - 128) << 8),
                16 => BinaryPrimitives.ReadInt16LittleEndian(s),
                24 => (short)((s[1]) | (s[2] << 8)),
                _ when format == FormatFloat => FromFloat(BinaryPrimitives.ReadSingleLittleEndian(s)),
                _ => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
            };
        }

        return new PcmClip(name, sampleRate, channels, output, loop);
    }

    /// <summary>
    /// 1.0 maps to 32767 and -1.0 to -32767; louder input is clamped, so 1.5 also gives 32767. NaN
    /// and infinities become silence.
    /// </summary>
    private static short FromFloat(float value) =>
        float.IsFinite(value) ? (short)Math.Clamp(MathF.Round(value * 32767f), -32768f, 32767f) : (short)0;

    /// <summary>
    /// The length test comes first, so a tag running past the end yields false instead of an
    /// exception. Tags must have four characters, which is why "fmt " keeps its space.
    /// </summary>
    private static bool Tag(ReadOnlySpan<byte> span, int offset, string tag) =>
        offset + 4 <= span.Length && span[offset] == tag[0] && span[offset + 1] == tag[1] && span[offset + 2] == tag[2] && span[offset + 3] == tag[3];

    /// <summary>
    /// Returns the exception for the caller to throw, so the compiler sees that the branch ends
    /// there.
    /// </summary>
    private static ContentException Fail(string file, string problem) => new(file, "", problem);
}
