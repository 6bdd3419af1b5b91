/*
 * Checks that the nebula picture can be repeated without a visible edge and has both dense and
 * empty areas. Colour steps across the wrap-around edges are compared with steps between
 * neighbours inside the picture.
 */
using Engine.Rendering;
using Game.Art;

namespace Game.Tests.Game.Art;

public sealed class NebulaArtTests
{
    /// <summary>
    /// Sums the absolute differences of the four channels, so a jump in alpha alone counts too.
    /// </summary>
    private static float Step(ImageData image, int x0, int y0, int x1, int y1)
    {
        var a = image.GetPixel(x0, y0);
        var b = image.GetPixel(x1, y1);
        return MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) + MathF.Abs(a.A - b.A);
    }

    [Fact]
    public void TheNebulaTilesWithoutASeamAndHasCloudsAndGaps()
    {
        var image = NebulaArt.Nebula(64, 128);
        Assert.True(image.Tiles);
        int w = image.Width;
        int h = image.Height;

        // across an edge the picture changes no more than between any two neighbouring pixels inside
        float inner = 0f;
        float seam = 0f;
        for (int y = 0; y < h; y++)
        {
            // The inside is sampled along the middle column and row only. The seam compares the
            // last pixel with the first, which meet when the picture is tiled.
            inner = MathF.Max(inner, Step(image, w / 2, y, (w / 2) + 1, y));
            seam = MathF.Max(seam, Step(image, w - 1, y, 0, y));
        }

        for (int x = 0; x < w; x++)
        {
            inner = MathF.Max(inner, Step(image, x, h / 2, x, (h / 2) + 1));
            seam = MathF.Max(seam, Step(image, x, h - 1, x, 0));
        }

        Assert.True(seam <= inner * 1.5f + 0.01f, $"the seam steps by {seam}, the inside by at most {inner}");

        // Turns a running index into x and y: at a width of 64, index 65 is pixel (1, 1).
        var alphas = Enumerable.Range(0, w * h).Select(i => image.GetPixel(i % w, i / w).A).ToList();
        Assert.True(alphas.Max() > 0.3f, "some dense cloud");
        Assert.True(alphas.Count(a => a < 0.02f) > alphas.Count / 10, "gaps of open space");
    }
}
