/*
 * Checks PngCodec by round trip and against PNG files assembled here byte by byte. The hand-built
 * files reach forms a round trip may not produce, such as palettes, colour keys, interlacing and
 * damaged chunks. Header makes the IHDR data, and Png compresses rows that already carry their
 * filter bytes and wraps everything through Chunk, which adds length and CRC. The decoder is thus
 * tested against an independent writer, so a mistake shared by Encode and Decode cannot hide.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Vexmire.Engine.Content.Art;

namespace Vexmire.Engine.Tests.Content.Art;

public sealed class PngCodecTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 5)]
    [InlineData(64, 33)]
    public void EncodeThenDecodeKeepsEveryByte(int width, int height)
    {
        var image = new PixelImage(width, height);
        // Seeded from the size, so a failure repeats with the same bytes.
        var random = new Random(width * 1000 + height);
        random.NextBytes(image.Rgba);

        // Half the rows smooth so every filter the encoder may choose gets exercised, not only "none".
        for (int y = 0; y < height; y += 2)
        {
            for (int x = 0; x < width; x++)
            {
                image.SetPixel(x, y, new Rgba32((byte)(x * 3), (byte)(y * 5), (byte)(x + y), (byte)(255 - x)));
            }
        }

        var decoded = PngCodec.Decode(PngCodec.Encode(image));

        Assert.True(image.PixelsEqual(decoded));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void DecodesEachRowFilterOfAnRgbImage(byte filter)
    {
        // 4x3 RGB, every row filtered with the same type by the reference definitions.
        var pixels = new byte[3, 12];
        for (int y = 0; y < 3; y++)
        {
            for (int i = 0; i < 12; i++)
            {
                // The cast wraps modulo 256: y = 0, i = 11 gives 309, stored as 53. Such jumps
                // make the filters' byte arithmetic wrap as well.
                pixels[y, i] = (byte)(y * 70 + i * 19 + (i % 3) * 50);
            }
        }

        var raw = new List<byte>();
        for (int y = 0; y < 3; y++)
        {
            raw.Add(filter);
            for (int i = 0; i < 12; i++)
            {
                // The neighbours are a to the left, b above and c above left. A pixel has 3 bytes,
                // so left means i - 3, and neighbours outside the image count as 0.
                int a = i >= 3 ? pixels[y, i - 3] : 0, b = y > 0 ? pixels[y - 1, i] : 0, c = y > 0 && i >= 3 ? pixels[y - 1, i - 3] : 0;
                int predicted = filter switch { 0 => 0, 1 => a, 2 => b, 3 => (a + b) / 2, _ => Paeth(a, b, c) };
                // The difference is kept modulo 256, so -4 is stored as 252 and the decoder gets
                // the pixel back by adding with the same wrap.
                raw.Add((byte)(pixels[y, i] - predicted));
            }
        }

        var image = PngCodec.Decode(Png(Header(4, 3, 8, 2), null, null, raw.ToArray()));

        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                Assert.Equal(new Rgba32(pixels[y, x * 3], pixels[y, x * 3 + 1], pixels[y, x * 3 + 2], 255), image.GetPixel(x, y));
            }
        }
    }

    [Fact]
    public void DecodesATwoBitPaletteImageWithTransparency()
    {
        // 5 pixels a row at 2 bits: indices 0 1 2 3 0 -> 00 01 10 11 | 00 (padding).
        byte[] palette = [10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110, 120];
        // Shorter than the palette on purpose: entries 2 and 3 have no alpha given and must come
        // out opaque.
        byte[] alpha = [0, 128];
        // The leading 0 is the row's filter byte. Five 2-bit pixels need 10 bits, which round up
        // to two bytes.
        byte[] raw = [0, 0b00011011, 0b00000000];

        var image = PngCodec.Decode(Png(Header(5, 1, 2, 3), palette, alpha, raw));

        Assert.Equal(new Rgba32(10, 20, 30, 0), image.GetPixel(0, 0));
        Assert.Equal(new Rgba32(40, 50, 60, 128), image.GetPixel(1, 0));
        Assert.Equal(new Rgba32(70, 80, 90, 255), image.GetPixel(2, 0));
        Assert.Equal(new Rgba32(100, 110, 120, 255), image.GetPixel(3, 0));
        Assert.Equal(new Rgba32(10, 20, 30, 0), image.GetPixel(4, 0));
    }

    [Fact]
    public void DecodesGreyscaleWithAColourKey()
    {
        // The key is a 16-bit big-endian value even for 8-bit samples, so grey 77 is written as 0,
        // 77.
        byte[] key = [0, 77];
        var image = PngCodec.Decode(Png(Header(3, 1, 8, 0), null, key, [0, 0, 77, 255]));

        Assert.Equal(new Rgba32(0, 0, 0, 255), image.GetPixel(0, 0));
        Assert.Equal(new Rgba32(77, 77, 77, 0), image.GetPixel(1, 0));
        Assert.Equal(new Rgba32(255, 255, 255, 255), image.GetPixel(2, 0));
    }

    [Fact]
    public void DecodesAnInterlacedImage()
    {
        // 2x1 in seven passes: pixel 0,0 is the whole of pass 1, pixel 1,0 the whole of pass 6, the rest are empty.
        byte[] ihdr = Header(2, 1, 8, 6);
        // Byte 12 of IHDR is the interlace method; 1 selects the seven passes.
        ihdr[12] = 1;

        // Each pass that has pixels starts its row with its own filter byte, hence the second 0
        // before 5; empty passes add no bytes at all.
        var image = PngCodec.Decode(Png(ihdr, null, null, [0, 1, 2, 3, 4, 0, 5, 6, 7, 8]));

        Assert.Equal(new Rgba32(1, 2, 3, 4), image.GetPixel(0, 0));
        Assert.Equal(new Rgba32(5, 6, 7, 8), image.GetPixel(1, 0));
    }

    [Fact]
    public void ToleratesPaddingAfterTheImageData()
    {
        // Some exporters pad the compressed stream with zeros past the last row; the pixels are still all there.
        var image = PngCodec.Decode(Png(Header(1, 1, 8, 6), null, null, [0, 9, 8, 7, 6, 0, 0, 0, 0]));

        Assert.Equal(new Rgba32(9, 8, 7, 6), image.GetPixel(0, 0));
    }

    public static TheoryData<string, byte[]> BadFiles()
    {
        // A valid file to damage. The other cases build their own, wrong in one respect, so that
        // the intended check is the one that answers.
        byte[] good = Png(Header(2, 1, 8, 6), null, null, [0, 1, 2, 3, 4, 5, 6, 7, 8]);
        byte[] damaged = (byte[])good.Clone();
        // IHDR's data starts at 16, after the 8-byte signature, the length and the type, so byte
        // 20 is the first byte of the height.
        damaged[20] ^= 0xFF; // inside IHDR's data: its CRC no longer matches
        byte[] damagedData = (byte[])good.Clone();
        // Counting from the end, IEND takes 12 bytes and the CRC before it 4, so this is the last
        // data byte of that chunk.
        damagedData[good.Length - 12 - 5] ^= 0x01; // inside the second IDAT: the decoder itself never checks CRCs
        byte[] badInterlace = Header(2, 1, 8, 6);
        badInterlace[12] = 2;
        byte[] badDepth = Header(2, 1, 16, 3);
        // Each side is exactly MaxSide, yet the two together are expected to be refused.
        byte[] huge = Header(PixelImage.MaxSide, PixelImage.MaxSide, 8, 6);
        // Each text must occur in the exception's message, so rewording a decoder error means
        // changing it here too. The truncated case loses all 12 bytes of IEND and the last 8 of
        // the second IDAT; the case short of pixels supplies 9 of the 18 bytes its two rows need.
        return new TheoryData<string, byte[]>
        {
            { "signature", Encoding.ASCII.GetBytes("GIF89a, honestly") },
            { "CRC", damaged },
            { "chunk 'IDAT' is damaged", damagedData },
            { "truncated", good[..(good.Length - 20)] },
            { "unknown compression, filter or interlace method", Png(badInterlace, null, null, [0, 1, 2, 3, 4, 5, 6, 7, 8]) },
            { "bit depth 16 is not valid", Png(badDepth, null, null, [0, 0, 0, 0, 0]) },
            { "unknown colour type 5", Png(Header(2, 1, 8, 5), null, null, [0, 0, 0, 0, 0]) },
            { "invalid filter", Png(Header(2, 1, 8, 6), null, null, [9, 1, 2, 3, 4, 5, 6, 7, 8]) },
            { "not enough pixels", Png(Header(2, 2, 8, 6), null, null, [0, 1, 2, 3, 4, 5, 6, 7, 8]) },
            { "no PLTE", Png(Header(1, 1, 8, 3), null, null, [0, 0]) },
            { "image size 0x1", Png(Header(0, 1, 8, 6), null, null, [0]) },
            { "image size 16384x16384 is outside", Png(huge, null, null, [0]) },
            { "the first chunk is 'IDAT'", Png(null, null, null, [0, 1, 2, 3, 4]) },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void RejectsBadFilesSayingWhy(string problem, byte[] file)
    {
        var e = Assert.Throws<InvalidDataException>(() => PngCodec.Decode(file));

        Assert.StartsWith("PNG: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 15 the estimate is 15, so c wins. Changing the tie order would produce rows that a
    /// correct decoder reads wrongly.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static byte[] Header(int width, int height, byte depth, byte colourType)
    {
        // Bytes 10 to 12, the compression, filter and interlace methods, stay 0 unless a test sets
        // them.
        var h = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(h, width);
        BinaryPrimitives.WriteInt32BigEndian(h.AsSpan(4), height);
        h[8] = depth;
        h[9] = colourType;
        return h;
    }

    /// <summary>
    /// A null argument leaves its chunk out, which is how the cases with no IHDR or no PLTE are
    /// made. The palette is written before the transparency because PNG requires that order.
    /// </summary>
    private static byte[] Png(byte[]? ihdr, byte[]? palette, byte[]? transparency, byte[] filteredRows)
    {
        using var file = new MemoryStream();
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        if (ihdr is not null)
        {
            Chunk(file, "IHDR", ihdr);
        }

        if (palette is not null)
        {
            Chunk(file, "PLTE", palette);
        }

        if (transparency is not null)
        {
            Chunk(file, "tRNS", transparency);
        }

        using (var zipped = new MemoryStream())
        {
            // Must be disposed before zipped is read, since closing it writes the last block and
            // the checksum.
            using (var z = new ZLibStream(zipped, CompressionLevel.Fastest, leaveOpen: true))
            {
                z.Write(filteredRows);
            }

            // Split the data over two IDAT chunks: readers must join them.
            byte[] data = zipped.ToArray();
            // An odd length puts the extra byte in the second half, so no byte is lost.
            Chunk(file, "IDAT", data[..(data.Length / 2)]);
            Chunk(file, "IDAT", data[(data.Length / 2)..]);
        }

        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream output, string type, byte[] data)
    {
        // The 12 extra bytes are length, type and CRC, 4 each. The length field counts the data
        // alone, while the CRC covers type and data.
        var buffer = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(buffer, data.Length);
        Encoding.ASCII.GetBytes(type, buffer.AsSpan(4));
        data.CopyTo(buffer, 8);
        BinaryPrimitives.WriteUInt32BigEndian(buffer.AsSpan(8 + data.Length), Crc32(buffer.AsSpan(4, 4 + data.Length)));
        output.Write(buffer);
    }

    /// <summary>
    /// Works bit by bit without a table, which is fast enough for files this small. Both the
    /// all-ones start and the final inversion are part of PNG's CRC; without either, the decoder
    /// would reject every chunk.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
            }
        }

        return ~crc;
    }
}
