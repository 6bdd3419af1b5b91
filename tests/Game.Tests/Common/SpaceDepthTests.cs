using Common;
using Engine.Rendering;

namespace Game.Tests.Common;

/// <summary>The planet, painted once into a picture of its size, must look like its discs drawn one by one.</summary>
public sealed class SpaceDepthTests
{
    [Fact]
    public void ThePlanetsPictureHoldsItsDiscsLaidInTurnAndClearsOutsideThem()
    {
        const float Radius = 80f;
        var picture = SpaceDepth.PaintPlanet(Radius);
        Assert.Equal(picture.Width, picture.Height);
        Assert.InRange(picture.Width, (2 * Radius) + 2, (2 * Radius) + 8);
        int c = picture.Width / 2;

        // the night side covers the centre's lower right; the lit limb shows at the upper left edge
        Assert.Equal(new Color(0.09f, 0.07f, 0.18f), Rounded(picture.GetPixel(c + 30, c + 30)));
        Assert.Equal(new Color(0.22f, 0.17f, 0.36f), Rounded(picture.GetPixel(c - 55, c - 55)));
        Assert.Equal(new Color(0.15f, 0.12f, 0.27f), Rounded(picture.GetPixel(c - 40, c)));

        // outside the planet nothing, and the edge fades over a pixel
        Assert.Equal(0f, picture.GetPixel(0, 0).A);
        Assert.Equal(0f, picture.GetPixel(c, 0).A);
        Assert.Equal(1f, picture.GetPixel(c, c - (int)Radius + 1).A);
    }

    private static Color Rounded(Color c) => new(MathF.Round(c.R, 2), MathF.Round(c.G, 2), MathF.Round(c.B, 2), MathF.Round(c.A, 2));
}
