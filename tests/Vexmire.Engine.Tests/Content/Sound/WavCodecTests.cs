/*
 * Checks the WAV codec in three ways: clips that are encoded and decoded again, byte arrays
 * decoded to known samples, and broken files that must raise a ContentException. Most of the input
 * comes from Wav, which writes a 44-byte header around the given data without checking any value,
 * so the same helper makes both good and bad files. Floats supplies the data for the 32-bit float
 * case.
 */
using System.Buffers.Binary;
using System.Text;
using Vexmire.Engine.Content;
using Vexmire.Engine.Content.Sound;

namespace Vexmire.Engine.Tests.Content.Sound;

public sealed class WavCodecTests
{
    [Theory]
    [InlineData(44100, 1)]
    [InlineData(22050, 2)]
    [InlineData(8000, 1)]
    public void EncodeThenDecodeGivesTheSameClip(int rate, int channels)
    {
        // 301 samples per channel keeps whole frames for both mono and stereo while giving an odd
        // number of frames.
        var samples = new short[channels * 301];
        for (int i = 0; i < samples.Length; i++)
        {
            // Spreads the values over the 16-bit range: i = 1 gives 7919 - 32768 = -24849. As 7919
            // is odd, no value repeats within the array, so swapped or shifted samples would be
            // noticed.
            samples[i] = (short)((i * 7919 % 65536) - 32768);
        }

        // Both ends of the range must survive the round trip, which a conversion that clamps to
        // -32767 would not allow.
        samples[0] = short.MinValue;
        samples[1] = short.MaxValue;
        var decoded = WavCodec.Decode(WavCodec.Encode(new PcmClip("x", rate, channels, samples)), "x");

        Assert.Equal(rate, decoded.SampleRate);
        Assert.Equal(channels, decoded.Channels);
        Assert.Equal(samples, decoded.Samples);
    }

    /// <summary>
    /// Format 1 is integer PCM and 3 is float. An 8-bit sample becomes (value - 128) * 256, so 255
    /// gives 32512. Floats are scaled by 32767, so 0.5 gives 16383.5, rounded to 16384, and -1
    /// gives -32767. The 2 is out of range and is clamped instead of wrapping.
    /// </summary>
    public static TheoryData<ushort, ushort, byte[], short[]> Formats => new()
    {
        // 8-bit is unsigned around 128.
        { 1, 8, [0, 128, 255], [-32768, 0, 32512] },
        { 1, 16, [0x00, 0x80, 0xFF, 0x7F, 0x01, 0x00], [-32768, 32767, 1] },
        // 24-bit keeps its top 16 bits.
        { 1, 24, [0xAA, 0x34, 0x12, 0x00, 0x00, 0x80], [0x1234, -32768] },
        { 3, 32, Floats(0.5f, -1f, 2f), [16384, -32767, 32767] },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void DecodesSampleFormats(ushort format, ushort bits, byte[] data, short[] expected)
    {
        var clip = WavCodec.Decode(Wav(format, 1, 11025, bits, data));
        Assert.Equal(expected, clip.Samples);
        Assert.Equal(11025, clip.SampleRate);
    }

    [Fact]
    public void SkipsUnknownAndOddSizedChunks()
    {
        byte[] plain = Wav(1, 2, 44100, 16, [1, 0, 2, 0, 3, 0, 4, 0]);
        // The chunk says it has 3 bytes, but four follow, because RIFF pads chunks to an even
        // length without counting the pad. A reader that skips just 3 would look for the next
        // chunk one byte too early.
        byte[] extra = [.. Encoding.ASCII.GetBytes("LIST"), 3, 0, 0, 0, 9, 9, 9, 0];
        // The first 12 bytes are the RIFF header, so the extra chunk lands before the format chunk
        // and the decoder cannot rely on fixed offsets.
        byte[] withList = [.. plain[..12], .. extra, .. plain[12..]];
        // The RIFF size leaves out its own 8 leading bytes and has to be renewed after the
        // insertion: 64 bytes in total gives 56.
        BinaryPrimitives.WriteInt32LittleEndian(withList.AsSpan(4), withList.Length - 8);

        var clip = WavCodec.Decode(withList);
        Assert.Equal(new short[] { 1, 2, 3, 4 }, clip.Samples);
        Assert.Equal(2, clip.FrameCount);
    }

    /// <summary>
    /// The second row has a RIFF tag but another form type. Cutting at 36 keeps the RIFF header and
    /// the whole format chunk and drops the data chunk's header. The last three rows are well
    /// formed but describe audio the decoder does not take.
    /// </summary>
    public static TheoryData<byte[], string> Broken => new()
    {
        { [], "not a WAV file" },
        { Encoding.ASCII.GetBytes("RIFF\0\0\0\0AVI LIST"), "not a WAV file" },
        { Wav(1, 1, 44100, 16, [])[..36], "no data chunk" },
        { Wav(2, 1, 44100, 4, [0, 0]), "compressed" },
        { Wav(1, 6, 44100, 16, [0, 0]), "6 channels" },
        { Wav(1, 1, 44100, 12, [0, 0]), "12-bit" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenFilesNameTheFileAndTheProblem(byte[] data, string problem)
    {
        var error = Assert.Throws<ContentException>(() => WavCodec.Decode(data, "boom", "content/sounds/boom.wav"));
        Assert.Equal("content/sounds/boom.wav", error.File);
        Assert.Contains(problem, error.Message);
    }

    /// <summary>
    /// Sizes follow from the 44-byte header: the RIFF size is 36 plus the data. No pad byte is
    /// added after data of odd length, so the 8-bit case with its 3 bytes also needs the decoder to
    /// accept a file that ends without one.
    /// </summary>
    internal static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[] data)
    {
        var bytes = new byte[44 + data.Length];
        var s = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + data.Length);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], format);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], rate * channels * bits / 8);
        // Integer division: the 4-bit mono case gets a block size of 0, so the decoder must turn
        // that file down by its format before it divides by this value.
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], bits);
        Encoding.ASCII.GetBytes("data").CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data.Length);
        data.CopyTo(s[44..]);
        return bytes;
    }

    /// <summary>
    /// Four little-endian bytes per value, as float WAV data is stored whatever the byte order of
    /// the machine.
    /// </summary>
    private static byte[] Floats(params float[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
        }

        return bytes;
    }
}
