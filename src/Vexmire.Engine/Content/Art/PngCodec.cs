using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using StbImageSharp;

namespace Vexmire.Engine.Content.Art;

/// <summary>
/// Reads PNG files through StbImageSharp and writes 8-bit RGBA PNGs. Before a file reaches the decoder its chunk
/// framing, every chunk's CRC and the size in its header are checked here, because the decoder skips CRCs and would
/// allocate whatever a header claims. Every bit depth, colour type and interlacing of the format is read; 16-bit
/// samples are cut to their high byte. Every damaged file is refused with an <see cref="InvalidDataException"/>
/// that says why.
/// </summary>
public static class PngCodec
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    // Guards against files that claim enormous sizes: nothing we draw comes near it.
    private const long MaxPixels = 64L * 1024 * 1024;

    // The decoder keeps its failure reason in a plain static field: two decodes at once could swap their reasons.
    private static readonly Lock DecoderLock = new();

    /// <summary>Decodes a PNG file held in memory.</summary>
    /// <exception cref="InvalidDataException">The data is not a PNG this codec reads; the message says what is wrong.</exception>
    public static PixelImage Decode(ReadOnlySpan<byte> png)
    {
        CheckStructure(png);
        ImageResult result;
        try
        {
            lock (DecoderLock)
            {
                result = ImageResult.FromMemory(png.ToArray(), ColorComponents.RedGreenBlueAlpha);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The decoder is a port of C code: besides its own failures, a hostile file can surface as an index or
            // overflow exception from deep inside it. Each of them means the same thing here, a file we cannot show.
            throw Bad($"the image data is damaged ({e.Message})");
        }

        return new PixelImage(result.Width, result.Height, result.Data);
    }

    /// <summary>Reads a whole PNG from a stream and decodes it.</summary>
    public static PixelImage Decode(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return Decode(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    /// <summary>Reads and decodes a PNG file.</summary>
    public static PixelImage DecodeFile(string path) => Decode(File.ReadAllBytes(path));

    /// <summary>Encodes an image as an 8-bit RGBA PNG.</summary>
    public static byte[] Encode(PixelImage image)
    {
        using var stream = new MemoryStream();
        Encode(image, stream);
        return stream.ToArray();
    }

    /// <summary>Writes an image as an 8-bit RGBA PNG.</summary>
    public static void Encode(PixelImage image, Stream output)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(output);
        output.Write(Signature);

        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)image.Width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr[4..], (uint)image.Height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        ihdr[10] = 0; // deflate
        ihdr[11] = 0; // adaptive filtering
        ihdr[12] = 0; // not interlaced
        WriteChunk(output, "IHDR", ihdr);

        using (var compressed = new MemoryStream())
        {
            using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                WriteFilteredRows(image, z);
            }

            WriteChunk(output, "IDAT", compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        }

        WriteChunk(output, "IEND", []);
    }

    /// <summary>Encodes an image and writes it to a file, creating its folder.</summary>
    public static void EncodeFile(PixelImage image, string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is not null)
        {
            Directory.CreateDirectory(folder);
        }

        File.WriteAllBytes(path, Encode(image));
    }

    /// <summary>Walks the chunks up to IEND: signature, lengths, CRCs, a header first and a size we are willing to allocate.</summary>
    private static void CheckStructure(ReadOnlySpan<byte> png)
    {
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
        {
            throw Bad("not a PNG file (the signature is missing)");
        }

        int pos = Signature.Length;
        bool first = true;
        while (true)
        {
            if (png.Length - pos < 12)
            {
                throw Bad("the file ends inside a chunk (truncated?)");
            }

            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            if (length > png.Length - pos - 12)
            {
                throw Bad("a chunk runs past the end of the file (truncated?)");
            }

            var typeAndData = png.Slice(pos + 4, 4 + (int)length);
            string type = Encoding.ASCII.GetString(typeAndData[..4]);
            if (Crc32.HashToUInt32(typeAndData) != BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + (int)length)..]))
            {
                throw Bad($"chunk '{type}' is damaged (CRC mismatch)");
            }

            if (first)
            {
                CheckHeader(type, typeAndData[4..]);
                first = false;
            }

            if (type == "IEND")
            {
                return;
            }

            pos += 12 + (int)length;
        }
    }

    private static void CheckHeader(string type, ReadOnlySpan<byte> data)
    {
        if (type != "IHDR")
        {
            throw Bad($"the first chunk is '{type}', expected 'IHDR'");
        }

        if (data.Length != 13)
        {
            throw Bad($"the IHDR chunk has {data.Length} bytes, expected 13");
        }

        uint width = BinaryPrimitives.ReadUInt32BigEndian(data);
        uint height = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
        if (width == 0 || height == 0 || width > PixelImage.MaxSide || height > PixelImage.MaxSide || (long)width * height > MaxPixels)
        {
            throw Bad($"image size {width}x{height} is outside what we load (at most {PixelImage.MaxSide} a side, {MaxPixels} pixels)");
        }

        // The decoder refuses these too, but in two words; an artist fixing an export deserves the whole sentence.
        int depth = data[8], colour = data[9];
        bool depthOk = colour switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => throw Bad($"unknown colour type {colour}"),
        };
        if (!depthOk)
        {
            throw Bad($"bit depth {depth} is not valid for colour type {colour}");
        }

        if (data[10] != 0 || data[11] != 0 || data[12] > 1)
        {
            throw Bad("unknown compression, filter or interlace method");
        }
    }

    private static byte Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    private static void WriteFilteredRows(PixelImage image, Stream z)
    {
        int rowBytes = image.Width * 4;
        var candidates = new byte[5][];
        for (int f = 0; f < 5; f++)
        {
            candidates[f] = new byte[rowBytes + 1];
            candidates[f][0] = (byte)f;
        }

        var src = image.Rgba;
        for (int y = 0; y < image.Height; y++)
        {
            var row = src.AsSpan(y * rowBytes, rowBytes);
            var prior = y == 0 ? ReadOnlySpan<byte>.Empty : src.AsSpan((y - 1) * rowBytes, rowBytes);

            // The usual heuristic: keep the filter whose output has the smallest sum of absolute signed bytes.
            int best = 0;
            long bestScore = long.MaxValue;
            for (int f = 0; f < 5; f++)
            {
                var output = candidates[f].AsSpan(1);
                long score = 0;
                for (int i = 0; i < rowBytes; i++)
                {
                    int left = i >= 4 ? row[i - 4] : 0;
                    int up = y > 0 ? prior[i] : 0;
                    int upLeft = y > 0 && i >= 4 ? prior[i - 4] : 0;
                    byte predicted = f switch
                    {
                        0 => 0,
                        1 => (byte)left,
                        2 => (byte)up,
                        3 => (byte)((left + up) >> 1),
                        _ => Paeth(left, up, upLeft),
                    };
                    byte v = (byte)(row[i] - predicted);
                    output[i] = v;
                    int signed = (sbyte)v;
                    score += signed < 0 ? -signed : signed;
                }

                if (score < bestScore)
                {
                    bestScore = score;
                    best = f;
                }
            }

            z.Write(candidates[best]);
        }
    }

    private static void WriteChunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        output.Write(word);
        var typeAndData = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typeAndData);
        data.CopyTo(typeAndData.AsSpan(4));
        output.Write(typeAndData);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.HashToUInt32(typeAndData));
        output.Write(word);
    }

    private static InvalidDataException Bad(string problem) => new($"PNG: {problem}");
}
