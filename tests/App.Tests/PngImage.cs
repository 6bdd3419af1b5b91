/*
 * Decodes PNG files without an imaging library, so tests can look at single pixels. Decode walks
 * the chunks, checks each CRC and joins the IDAT data, then decompresses it, undoes the row
 * filters in Unfilter and widens the pixels to four channels in ToRgba. ReadSize is a shortcut
 * that looks only at the header. Bad signatures, damaged chunks and unsupported formats end in
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace App.Tests;

/// <summary>
/// A PNG decoded to 8-bit RGBA pixels (row 0 at the top). Reads what screenshot writers produce:
/// 8-bit greyscale, grey+alpha, RGB or RGBA, not interlaced; checks chunk CRCs.
/// </summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = MakeCrcTable();

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Four bytes per pixel, rows top to bottom.</summary>
    public byte[] Rgba { get; }

    /// <summary>The pixel as 0xRRGGBBAA.</summary>
    public uint Pixel(int x, int y)
    {
        // In an image 7 pixels wide, pixel (2, 1) starts at (7 + 2) x 4 = 36. Callers keep x below
        // Width, since a larger x lands in the next row.
        int i = ((y * Width) + x) * 4;
        return ((uint)Rgba[i] << 24) | ((uint)Rgba[i + 1] << 16) | ((uint)Rgba[i + 2] << 8) | Rgba[i + 3];
    }

    /// <summary>Reads only the size from the IHDR chunk.</summary>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> png)
    {
        CheckSignature(png);
        // 33 bytes are the signature (8) plus a whole IHDR chunk: length (4), type (4), data (13)
        // and CRC (4). That puts the width at byte 16 and the height at byte 20. The CRC is not
        // checked here.
        if (png.Length < 33 || !png.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            throw new InvalidDataException("PNG: the first chunk is not IHDR.");
        }

        return (BinaryPrimitives.ReadInt32BigEndian(png[16..]), BinaryPrimitives.ReadInt32BigEndian(png[20..]));
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        CheckSignature(png);
        int pos = Signature.Length;
        int width = 0, height = 0, bitDepth = 0, colourType = -1;
        bool sawHeader = false, sawEnd = false;
        using var idat = new MemoryStream();
        // 12 bytes is the smallest chunk: length, type and CRC with no data. Bytes after IEND are
        // ignored.
        while (pos + 12 <= png.Length && !sawEnd)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            // The length is read as signed, so a value with the top bit set shows up as negative
            // and is refused here.
            if (length < 0 || pos + 12 + length > png.Length)
            {
                throw new InvalidDataException($"PNG: chunk at byte {pos} runs past the end of the file.");
            }

            var type = png.AsSpan(pos + 4, 4);
            var data = png.AsSpan(pos + 8, length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + length));
            // The CRC covers the type and the data but not the length field, hence length + 4
            // bytes from pos + 4.
            if (Crc(png.AsSpan(pos + 4, length + 4)) != crc)
            {
                throw new InvalidDataException($"PNG: bad CRC in chunk {System.Text.Encoding.ASCII.GetString(type)} at byte {pos}.");
            }

            if (type.SequenceEqual("IHDR"u8))
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                bitDepth = data[8];
                colourType = data[9];
                if (data[12] != 0)
                {
                    throw new InvalidDataException("PNG: interlaced images are not supported.");
                }

                sawHeader = true;
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // All IDAT chunks form one compressed stream that may be cut anywhere, so they are
                // joined before decompression.
                idat.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                sawEnd = true;
            }

            // Chunk types not handled above are skipped once their CRC has been checked.
            pos += 12 + length;
        }

        if (!sawHeader || !sawEnd)
        {
            throw new InvalidDataException("PNG: IHDR or IEND chunk missing.");
        }

        int channels = colourType switch
        {
            0 => 1,
            2 => 3,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"PNG: colour type {colourType} is not supported."),
        };
        if (bitDepth != 8)
        {
            throw new InvalidDataException($"PNG: bit depth {bitDepth} is not supported.");
        }

        int stride = width * channels;
        // Each row starts with one filter byte, so a 7 x 10 RGBA image needs 10 x (28 + 1) = 290
        // bytes. The cast makes the multiplication run in 64 bits.
        var raw = new byte[(long)height * (stride + 1)];
        // Writing left the position at the end, where the decompressor would find nothing to read.
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            // Throws EndOfStreamException when the data holds fewer bytes than the header
            // promises.
            z.ReadExactly(raw);
        }

        var pixels = Unfilter(raw, height, stride, channels);
        return new PngImage(width, height, ToRgba(pixels, width, height, channels));
    }

    /// <summary>
    /// Restores the rows from top to bottom and the bytes from left to right, because each
    /// prediction uses bytes already restored in the output. Filters work on bytes, and bpp is the
    /// distance to the same channel of the pixel on the left.
    /// </summary>
    private static byte[] Unfilter(byte[] raw, int height, int stride, int bpp)
    {
        var output = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var line = raw.AsSpan((y * (stride + 1)) + 1, stride);
            var cur = output.AsSpan(y * stride, stride);
            var prev = y > 0 ? output.AsSpan((y - 1) * stride, stride) : default;
            for (int i = 0; i < stride; i++)
            {
                // a is the byte to the left, b the one above and c the one above and to the left;
                // neighbours outside the image count as 0.
                int a = i >= bpp ? cur[i - bpp] : 0;
                int b = y > 0 ? prev[i] : 0;
                int c = i >= bpp && y > 0 ? prev[i - bpp] : 0;
                int predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG: unknown filter {filter} on row {y}."),
                };
                // The sum wraps at 256, as the format requires: 200 + 100 = 300 is stored as 44.
                cur[i] = (byte)(line[i] + predicted);
            }
        }

        return output;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 15 the estimate is 15, the distances are 5, 5 and 0, and c is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Grey is copied into red, green and blue, and formats without alpha become fully opaque.
    /// </summary>
    private static byte[] ToRgba(byte[] px, int width, int height, int channels)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            int s = i * channels;
            int d = i * 4;
            switch (channels)
            {
                case 1:
                    rgba[d] = rgba[d + 1] = rgba[d + 2] = px[s];
                    rgba[d + 3] = 255;
                    break;
                case 2:
                    rgba[d] = rgba[d + 1] = rgba[d + 2] = px[s];
                    rgba[d + 3] = px[s + 1];
                    break;
                case 3:
                    rgba[d] = px[s];
                    rgba[d + 1] = px[s + 1];
                    rgba[d + 2] = px[s + 2];
                    rgba[d + 3] = 255;
                    break;
                default:
                    px.AsSpan(s, 4).CopyTo(rgba.AsSpan(d));
                    break;
            }
        }

        return rgba;
    }

    private static void CheckSignature(ReadOnlySpan<byte> png)
    {
        if (png.Length < Signature.Length || !png[..Signature.Length].SequenceEqual(Signature))
        {
            throw new InvalidDataException("Not a PNG file: the signature is missing.");
        }
    }

    /// <summary>
    /// The CRC-32 used by PNG, with the register inverted before and after. The type IEND with no
    /// data gives 0xAE426082. The test encoder calls this too when it writes chunks.
    /// </summary>
    internal static uint Crc(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>
    /// Works out, for each byte value, the effect of its eight bits, so Crc needs one lookup per
    /// byte. Entry 128 shifts down to 1 in seven steps, and the eighth yields 0xEDB88320 itself.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }

            table[n] = c;
        }

        return table;
    }
}
