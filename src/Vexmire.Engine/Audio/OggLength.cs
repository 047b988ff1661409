using System.Buffers.Binary;

namespace Vexmire.Engine.Audio;

/// <summary>The duration of an Ogg Vorbis file from its headers and last page, without decoding it: enough for
/// <see cref="AudioSource.IsPlaying"/> to keep time when the device streams the file.</summary>
internal static class OggLength
{
    /// <summary>Seconds, or 0 when the file is not a readable Ogg Vorbis stream.</summary>
    public static float Read(string path)
    {
        try
        {
            var data = File.ReadAllBytes(path);
            // The identification header sits in the first page: "\x01vorbis", version, channels, then the rate.
            int id = IndexOf(data, "\u0001vorbis"u8, 0, Math.Min(data.Length, 4096));
            if (id < 0 || id + 16 > data.Length)
            {
                return 0f;
            }

            uint rate = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(id + 12));
            if (rate == 0)
            {
                return 0f;
            }

            // The last page's granule position is the stream's length in samples.
            for (int i = data.Length - 27; i >= 0; i--)
            {
                if (data[i] == 'O' && data[i + 1] == 'g' && data[i + 2] == 'g' && data[i + 3] == 'S')
                {
                    long granule = BinaryPrimitives.ReadInt64LittleEndian(data.AsSpan(i + 6));
                    return granule > 0 ? (float)((double)granule / rate) : 0f;
                }
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return 0f;
    }

    private static int IndexOf(byte[] data, ReadOnlySpan<byte> pattern, int start, int end)
    {
        int found = data.AsSpan(start, end - start).IndexOf(pattern);
        return found < 0 ? -1 : start + found;
    }
}
