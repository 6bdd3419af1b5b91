/*
 * Checks PngImage against PNG files built in memory by a small encoder of its own. Encode filters
 * the rows, compresses them and writes the chunks through Chunk; the tests then decode the bytes
 * and compare them with the source pixels. Chunk takes its checksum from PngImage.Crc, so a
 * mistake there would affect both sides alike, while the filter arithmetic is written out
 * separately.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace App.Tests;

public sealed class PngImageTests
{
    [Theory]
    [InlineData(6, 4)] // RGBA
    [InlineData(2, 3)] // RGB
    [InlineData(4, 2)] // grey + alpha
    [InlineData(0, 1)] // grey
    public void DecodesEveryRowFilter(int colourType, int channels)
    {
        // 7 × 10 pixels: every filter (row % 5) appears twice, with odd widths so "a" and "c" cross pixels
        const int w = 7, h = 10;
        // The fixed seed gives the same pixels on each run, so a failure can be repeated.
        var rng = new Random(1234);
        var px = new byte[w * h * channels];
        rng.NextBytes(px);

        var image = PngImage.Decode(Encode(w, h, colourType, channels, px));

        Assert.Equal((w, h), (image.Width, image.Height));
        for (int i = 0; i < w * h; i++)
        {
            byte[] expected = channels switch
            {
                1 => [px[i], px[i], px[i], 255],
                2 => [px[i * 2], px[i * 2], px[i * 2], px[(i * 2) + 1]],
                3 => [px[i * 3], px[(i * 3) + 1], px[(i * 3) + 2], 255],
                _ => px[(i * 4)..((i * 4) + 4)],
            };
            Assert.True(expected.AsSpan().SequenceEqual(image.Rgba.AsSpan(i * 4, 4)), $"pixel {i % w},{i / w}");
        }
    }

    [Fact]
    public void ReadsTheSizeFromTheHeader()
    {
        var png = Encode(3, 5, 6, 4, new byte[3 * 5 * 4]);
        Assert.Equal((3, 5), PngImage.ReadSize(png));
        // (2, 4) is the last pixel of a 3 x 5 image, so this also reaches the end of the pixel
        // array.
        Assert.Equal(0x00000000u, PngImage.Decode(png).Pixel(2, 4));
    }

    [Fact]
    public void RejectsDamagedFiles()
    {
        var png = Encode(4, 4, 6, 4, new byte[4 * 4 * 4]);
        // The flip is made on a copy. Counting from the end, IEND takes 12 bytes and the CRC of
        // the second IDAT 4, so ^17 is the last data byte and ^20 lies three bytes before it.
        var flipped = (byte[])png.Clone();
        flipped[^20] ^= 0x40; // inside the IDAT data: the CRC no longer matches
        Assert.Throws<InvalidDataException>(() => PngImage.Decode(flipped));
        // Nine bytes are long enough to hold a signature, so it is the comparison that refuses
        // them and not the length check.
        Assert.Throws<InvalidDataException>(() => PngImage.Decode([1, 2, 3, 4, 5, 6, 7, 8, 9]));
    }

    /// <summary>A PNG whose row r uses filter r % 5.</summary>
    private static byte[] Encode(int w, int h, int colourType, int bpp, byte[] px)
    {
        int stride = w * bpp;
        var raw = new MemoryStream();
        for (int y = 0; y < h; y++)
        {
            int filter = y % 5;
            raw.WriteByte((byte)filter);
            for (int i = 0; i < stride; i++)
            {
                int x = px[(y * stride) + i];
                // Neighbours come from the unfiltered pixels, the same values the decoder has
                // restored by the time it needs them.
                int a = i >= bpp ? px[(y * stride) + i - bpp] : 0;
                int b = y > 0 ? px[((y - 1) * stride) + i] : 0;
                int c = i >= bpp && y > 0 ? px[((y - 1) * stride) + i - bpp] : 0;
                int p = a + b - c;
                int paeth = Math.Abs(p - a) <= Math.Abs(p - b) && Math.Abs(p - a) <= Math.Abs(p - c) ? a : Math.Abs(p - b) <= Math.Abs(p - c) ? b : c;
                int predicted = filter switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => paeth, _ => 0 };
                // The cast keeps the difference modulo 256: 10 - 20 = -10 is stored as 246, and
                // the decoder gets 246 + 20 = 266, which wraps back to 10.
                raw.WriteByte((byte)(x - predicted));
            }
        }

        var compressed = new MemoryStream();
        // Disposing the compressor writes the end of the stream, so it must happen before ToArray;
        // leaveOpen keeps the memory stream usable afterwards.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw.ToArray());
        }

        // The last three bytes stay 0, which selects the standard compression and filter methods
        // and no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), h);
        header[8] = 8;
        header[9] = (byte)colourType;

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Chunk(png, "IHDR"u8, header);

        // split the data over two IDAT chunks: readers must join them
        var data = compressed.ToArray();
        int half = data.Length / 2;
        Chunk(png, "IDAT"u8, data[..half]);
        Chunk(png, "IDAT"u8, data[half..]);
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
        s.Write(four);
        // Type and data are put into one buffer because the CRC runs over both. The length written
        // before them counts the data alone.
        var typed = new byte[4 + data.Length];
        type.CopyTo(typed);
        data.CopyTo(typed.AsSpan(4));
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, PngImage.Crc(typed));
        s.Write(four);
    }
}
