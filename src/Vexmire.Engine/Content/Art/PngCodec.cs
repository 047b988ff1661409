using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Vexmire.Engine.Content.Art;

/// <summary>
/// A small PNG reader and writer. Decodes non-interlaced greyscale, grey+alpha, RGB, RGBA (8 and 16 bits; 16-bit
/// samples are cut to their high byte) and palette images (1, 2, 4 or 8 bits, with tRNS transparency), with all five
/// row filters. Encodes 8-bit RGBA. Everything else, and every damaged file, is refused with an
/// <see cref="InvalidDataException"/> that says why.
/// </summary>
public static class PngCodec
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    // Guards against files that claim enormous sizes: nothing we draw comes near it.
    private const long MaxPixels = 64L * 1024 * 1024;

    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>Decodes a PNG file held in memory.</summary>
    /// <exception cref="InvalidDataException">The data is not a PNG this codec reads; the message says what is wrong.</exception>
    public static PixelImage Decode(ReadOnlySpan<byte> png)
    {
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
        {
            throw Bad("not a PNG file (the signature is missing)");
        }

        int pos = Signature.Length;
        Header? header = null;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var idat = new MemoryStream();
        bool sawEnd = false;
        bool sawData = false;
        while (!sawEnd)
        {
            if (png.Length - pos < 12)
            {
                throw Bad("the file ends inside a chunk (truncated?)");
            }

            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            if (length > int.MaxValue || length > png.Length - pos - 12)
            {
                throw Bad("a chunk runs past the end of the file (truncated?)");
            }

            var typeAndData = png.Slice(pos + 4, 4 + (int)length);
            string type = Encoding.ASCII.GetString(typeAndData[..4]);
            var data = typeAndData[4..];
            uint storedCrc = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + (int)length)..]);
            if (Crc(typeAndData) != storedCrc)
            {
                throw Bad($"chunk '{type}' is damaged (CRC mismatch)");
            }

            pos += 12 + (int)length;
            if (header is null && type != "IHDR")
            {
                throw Bad($"the first chunk is '{type}', expected 'IHDR'");
            }

            switch (type)
            {
                case "IHDR":
                    if (header is not null)
                    {
                        throw Bad("more than one IHDR chunk");
                    }

                    header = ReadHeader(data);
                    break;
                case "PLTE":
                    if (data.Length == 0 || data.Length % 3 != 0 || data.Length > 256 * 3)
                    {
                        throw Bad($"the PLTE chunk has {data.Length} bytes, not 3 per entry for 1..256 entries");
                    }

                    palette = data.ToArray();
                    break;
                case "tRNS":
                    transparency = data.ToArray();
                    break;
                case "IDAT":
                    sawData = true;
                    idat.Write(data);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
                default:
                    // Bit 5 of the first letter clear marks a chunk a reader must understand to show the image.
                    if ((typeAndData[0] & 0x20) == 0)
                    {
                        throw Bad($"unknown critical chunk '{type}'");
                    }

                    break;
            }
        }

        if (!sawData)
        {
            throw Bad("there is no image data (no IDAT chunk)");
        }

        var h = header!.Value;
        if (h.ColourType == 3 && palette is null)
        {
            throw Bad("a palette image without a PLTE chunk");
        }

        byte[] raw = Inflate(idat.ToArray(), h);
        Unfilter(raw, h);
        return ToRgba(raw, h, palette, transparency);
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

    private readonly record struct Header(int Width, int Height, int BitDepth, int ColourType)
    {
        public int Channels => ColourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };

        public int BitsPerPixel => Channels * BitDepth;

        // Filters look back this many bytes: one whole pixel, at least one byte.
        public int FilterStride => Math.Max(1, BitsPerPixel / 8);

        public int RowBytes => (int)((((long)Width * BitsPerPixel) + 7) / 8);
    }

    private static Header ReadHeader(ReadOnlySpan<byte> data)
    {
        if (data.Length != 13)
        {
            throw Bad($"the IHDR chunk has {data.Length} bytes, expected 13");
        }

        uint width = BinaryPrimitives.ReadUInt32BigEndian(data);
        uint height = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
        int depth = data[8], colour = data[9];
        if (width == 0 || height == 0 || width > PixelImage.MaxSide || height > PixelImage.MaxSide || (long)width * height > MaxPixels)
        {
            throw Bad($"image size {width}x{height} is outside what we load (at most {PixelImage.MaxSide} a side, {MaxPixels} pixels)");
        }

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

        if (data[10] != 0 || data[11] != 0)
        {
            throw Bad("unknown compression or filter method");
        }

        if (data[12] == 1)
        {
            throw Bad("interlaced PNGs are not supported; save it without interlacing");
        }

        if (data[12] != 0)
        {
            throw Bad($"unknown interlace method {data[12]}");
        }

        return new Header((int)width, (int)height, depth, colour);
    }

    private static byte[] Inflate(byte[] zlib, Header h)
    {
        long expected = (long)h.Height * (h.RowBytes + 1);
        var raw = new byte[expected];
        try
        {
            using var z = new ZLibStream(new MemoryStream(zlib), CompressionMode.Decompress);
            int read = 0;
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0)
                {
                    throw Bad($"the image data is short: {read} of {expected} bytes");
                }

                read += n;
            }

            // A stream with more data than the image needs is damaged or hostile; refuse it rather than guess.
            if (z.Read(new byte[1], 0, 1) != 0)
            {
                throw Bad("the image data is longer than the image");
            }
        }
        catch (InvalidDataException e) when (!e.Message.StartsWith("PNG:", StringComparison.Ordinal))
        {
            throw Bad($"the compressed image data is damaged ({e.Message})");
        }

        return raw;
    }

    private static void Unfilter(byte[] raw, Header h)
    {
        int rowBytes = h.RowBytes, stride = h.FilterStride;
        for (int y = 0; y < h.Height; y++)
        {
            int start = y * (rowBytes + 1);
            byte filter = raw[start];
            var row = raw.AsSpan(start + 1, rowBytes);
            var prior = y == 0 ? Span<byte>.Empty : raw.AsSpan(start - rowBytes, rowBytes);
            switch (filter)
            {
                case 0:
                    break;
                case 1:
                    for (int i = stride; i < rowBytes; i++)
                    {
                        row[i] += row[i - stride];
                    }

                    break;
                case 2:
                    if (y > 0)
                    {
                        for (int i = 0; i < rowBytes; i++)
                        {
                            row[i] += prior[i];
                        }
                    }

                    break;
                case 3:
                    for (int i = 0; i < rowBytes; i++)
                    {
                        int left = i >= stride ? row[i - stride] : 0;
                        int up = y > 0 ? prior[i] : 0;
                        row[i] += (byte)((left + up) >> 1);
                    }

                    break;
                case 4:
                    for (int i = 0; i < rowBytes; i++)
                    {
                        int left = i >= stride ? row[i - stride] : 0;
                        int up = y > 0 ? prior[i] : 0;
                        int upLeft = y > 0 && i >= stride ? prior[i - stride] : 0;
                        row[i] += Paeth(left, up, upLeft);
                    }

                    break;
                default:
                    throw Bad($"row {y} uses unknown filter type {filter}");
            }
        }
    }

    private static byte Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    private static PixelImage ToRgba(byte[] raw, Header h, byte[]? palette, byte[]? trns)
    {
        var image = new PixelImage(h.Width, h.Height);
        var dst = image.Rgba;
        int rowBytes = h.RowBytes;
        int bytesPerSample = h.BitDepth == 16 ? 2 : 1;

        // tRNS for grey and RGB images names one colour (in the image's own depth) that is fully transparent.
        int keyGrey = -1, keyR = -1, keyG = -1, keyB = -1;
        if (trns is not null && h.ColourType == 0 && trns.Length >= 2)
        {
            keyGrey = BinaryPrimitives.ReadUInt16BigEndian(trns);
        }
        else if (trns is not null && h.ColourType == 2 && trns.Length >= 6)
        {
            keyR = BinaryPrimitives.ReadUInt16BigEndian(trns);
            keyG = BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(2));
            keyB = BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(4));
        }

        for (int y = 0; y < h.Height; y++)
        {
            var row = raw.AsSpan(y * (rowBytes + 1) + 1, rowBytes);
            for (int x = 0; x < h.Width; x++)
            {
                int o = (y * h.Width + x) * 4;
                switch (h.ColourType)
                {
                    case 0:
                        {
                            int v = ReadSample(row, x, h.BitDepth);
                            byte g = ScaleToByte(v, h.BitDepth);
                            dst[o] = dst[o + 1] = dst[o + 2] = g;
                            dst[o + 3] = v == keyGrey ? (byte)0 : (byte)255;
                            break;
                        }

                    case 3:
                        {
                            int index = ReadSample(row, x, h.BitDepth);
                            if (index * 3 + 2 >= palette!.Length)
                            {
                                throw Bad($"pixel {x},{y} uses palette entry {index}, the palette has {palette.Length / 3}");
                            }

                            dst[o] = palette[index * 3];
                            dst[o + 1] = palette[index * 3 + 1];
                            dst[o + 2] = palette[index * 3 + 2];
                            dst[o + 3] = trns is not null && index < trns.Length ? trns[index] : (byte)255;
                            break;
                        }

                    case 2:
                        {
                            int i = x * 3 * bytesPerSample;
                            int r = Sample16(row, i, bytesPerSample), g = Sample16(row, i + bytesPerSample, bytesPerSample), b = Sample16(row, i + 2 * bytesPerSample, bytesPerSample);
                            dst[o] = row[i];
                            dst[o + 1] = row[i + bytesPerSample];
                            dst[o + 2] = row[i + 2 * bytesPerSample];
                            dst[o + 3] = r == keyR && g == keyG && b == keyB ? (byte)0 : (byte)255;
                            break;
                        }

                    case 4:
                        {
                            int i = x * 2 * bytesPerSample;
                            dst[o] = dst[o + 1] = dst[o + 2] = row[i];
                            dst[o + 3] = row[i + bytesPerSample];
                            break;
                        }

                    default:
                        {
                            int i = x * 4 * bytesPerSample;
                            dst[o] = row[i];
                            dst[o + 1] = row[i + bytesPerSample];
                            dst[o + 2] = row[i + 2 * bytesPerSample];
                            dst[o + 3] = row[i + 3 * bytesPerSample];
                            break;
                        }
                }
            }
        }

        return image;
    }

    private static int Sample16(ReadOnlySpan<byte> row, int i, int bytesPerSample) =>
        bytesPerSample == 2 ? (row[i] << 8) | row[i + 1] : row[i];

    private static int ReadSample(ReadOnlySpan<byte> row, int x, int depth)
    {
        switch (depth)
        {
            case 8:
                return row[x];
            case 16:
                return (row[x * 2] << 8) | row[x * 2 + 1];
            default:
                int perByte = 8 / depth;
                int shift = 8 - depth * (x % perByte + 1);
                return (row[x / perByte] >> shift) & ((1 << depth) - 1);
        }
    }

    private static byte ScaleToByte(int v, int depth) => depth switch
    {
        16 => (byte)(v >> 8),
        8 => (byte)v,
        _ => (byte)(v * 255 / ((1 << depth) - 1)),
    };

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
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typeAndData));
        output.Write(word);
    }

    private static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFF;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }

    private static InvalidDataException Bad(string problem) => new($"PNG: {problem}");
}
