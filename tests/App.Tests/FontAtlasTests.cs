/*
 * Checks the font's pixel data on the CPU, with no window or graphics card involved. The first
 * test builds tiny images in three pixel formats with known coverage and follows them through
 * CoverageTexture, to one byte a texel and back to four. The second rasterises the default font
 * and inspects its atlas, mipmap count and glyph pictures. The images live in unmanaged memory, so
 * the tests free them in finally blocks, even when an assertion fails.
 */
using Engine.Desktop;
using Raylib_cs;

namespace App.Tests;

/// <summary>The font's atlas as it is built on the CPU: one byte of coverage a texel, taken from the glyphs' alpha.</summary>
public sealed unsafe class FontAtlasTests
{
    [Theory]
    [InlineData(PixelFormat.UncompressedGrayAlpha)]
    [InlineData(PixelFormat.UncompressedGrayscale)]
    [InlineData(PixelFormat.UncompressedR8G8B8A8)]
    public void CoverageIsTheAlphaOfAGrayAlphaOrColourImageAndTheGrayOfAGrayscaleOne(PixelFormat format)
    {
        // white where covered, as the font's packer writes it: only the alpha may carry the shape
        byte[] coverage = [0, 1, 64, 128, 200, 255];
        int bytesPerPixel = format switch
        {
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedGrayscale => 1,
            _ => 4,
        };
        // Allocated with Raylib's own allocator, because UnloadImage releases the block below.
        var data = (byte*)Raylib.MemAlloc((uint)(coverage.Length * bytesPerPixel));
        for (int i = 0; i < coverage.Length; i++)
        {
            for (int c = 0; c < bytesPerPixel; c++)
            {
                bool alpha = c == bytesPerPixel - 1 && bytesPerPixel != 1;
                // A coverage of 64 is stored as 255, 64 in gray-alpha, as 255, 255, 255, 64 in
                // RGBA and as plain 64 in grayscale. Reading a colour byte by mistake would give
                // 255 and fail.
                data[(i * bytesPerPixel) + c] = alpha || bytesPerPixel == 1 ? coverage[i] : (byte)255;
            }
        }

        // 3 x 2 matches the six coverage values; the sizes must agree, as nothing checks the
        // pointer's length.
        var image = new Image { Data = data, Width = 3, Height = 2, Mipmaps = 1, Format = format };
        var result = CoverageTexture.FromAlpha(image);
        try
        {
            Assert.Equal(PixelFormat.UncompressedGrayscale, result.Format);
            Assert.Equal((3, 2, 1), (result.Width, result.Height, result.Mipmaps));
            Assert.Equal(coverage, new ReadOnlySpan<byte>(result.Data, coverage.Length).ToArray());

            // where the GPU cannot read red as alpha, the widened copy must look the same
            var wide = CoverageTexture.WhiteWithAlpha(result);
            try
            {
                var rgba = new ReadOnlySpan<byte>(wide.Data, coverage.Length * 4);
                for (int i = 0; i < coverage.Length; i++)
                {
                    Assert.Equal(new byte[] { 255, 255, 255, coverage[i] }, rgba.Slice(i * 4, 4).ToArray());
                }
            }
            finally
            {
                Raylib.UnloadImage(wide);
            }
        }
        finally
        {
            // Source and result are released separately, so FromAlpha must return memory of its
            // own and leave its argument's alone.
            Raylib.UnloadImage(result);
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void TheRasterisedAtlasHoldsEachGlyphsShapeWithItsMipmapsAndNoGlyphKeepsItsOwnPicture()
    {
        var picture = DesktopFont.Rasterise(DesktopFont.DefaultPath, all: false);
        try
        {
            Assert.Null(picture.Problem);
            var atlas = picture.Atlas;
            Assert.Equal(PixelFormat.UncompressedGrayscale, atlas.Format);
            // A full chain halves the longer side down to 1: a 512 x 256 atlas would have 1 + 9 =
            // 10 levels.
            Assert.Equal(1 + (int)Math.Log2(Math.Max(atlas.Width, atlas.Height)), atlas.Mipmaps);

            // Covers the largest level only, at one byte a texel.
            var texels = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height);
            int[] points = DesktopFont.CodePoints(all: false);
            foreach (char c in "OAg8")
            {
                // The place of a character in the code points is also its index in Recs.
                int index = Array.IndexOf(points, c);
                var rect = picture.Recs[index];
                // Counts full, zero and partial coverage within the glyph's rectangle. A blank or
                // solid box would leave a count at zero, and a shape without smoothing would have
                // no edge texels.
                int solid = 0, empty = 0, edge = 0;
                for (int y = (int)rect.Y; y < (int)(rect.Y + rect.Height); y++)
                {
                    for (int x = (int)rect.X; x < (int)(rect.X + rect.Width); x++)
                    {
                        byte v = texels[(y * atlas.Width) + x];
                        if (v == 255)
                        {
                            solid++;
                        }
                        else if (v == 0)
                        {
                            empty++;
                        }
                        else
                        {
                            edge++;
                        }
                    }
                }

                // a letter: ink, paper, and smooth edges between them
                Assert.True(solid > 100 && empty > 100 && edge > 50, $"'{c}': {solid} solid, {empty} empty, {edge} edge texels");
            }

            for (int i = 0; i < picture.Count; i++)
            {
                // The atlas already holds the shapes, so a picture kept per glyph would be memory
                // held twice.
                Assert.True(picture.Glyphs[i].Image.Data is null, $"glyph {i} still holds its own picture");
            }
        }
        finally
        {
            // The atlas, the glyph array and the rectangles are separate allocations, and each
            // needs its own release.
            Raylib.UnloadImage(picture.Atlas);
            Raylib.UnloadFontData(picture.Glyphs, picture.Count);
            Raylib.MemFree(picture.Recs);
        }
    }
}
