using Common;
using Engine.Rendering;

namespace Game.Tests.Common;

/// <summary>The nebula, painted once into a small picture, must look like its glows drawn one by one.</summary>
public sealed class StarFieldTests
{
    private const int Width = 540;
    private const int Height = 960;

    [Fact]
    public void ThePictureOverTheBackdropGivesTheColoursOfTheGlowsDrawnInTurn()
    {
        var picture = StarField.PaintNebula(Width, Height);
        Assert.Equal(Width / StarField.NebulaDownscale, picture.Width);
        Assert.Equal(Height / StarField.NebulaDownscale, picture.Height);

        // inside the first glow and the third: the third laid over the first, over a black backdrop
        var first = new Color(0.28f, 0.16f, 0.5f, 0.08f);
        var third = new Color(0.5f, 0.15f, 0.4f, 0.05f);
        var expected = Over(third, Over(first, Color.Black));
        var texel = picture.GetPixel(189 / StarField.NebulaDownscale, 115 / StarField.NebulaDownscale);
        var drawn = Over(texel, Color.Black);
        Assert.Equal(expected.R, drawn.R, 2);
        Assert.Equal(expected.G, drawn.G, 2);
        Assert.Equal(expected.B, drawn.B, 2);

        // outside every glow the picture leaves the backdrop alone
        Assert.Equal(0f, picture.GetPixel(0, picture.Height - 1).A);
    }

    [Fact]
    public void AWiderWindowGetsAWiderPictureWithTheGlowsInTheSamePlaces()
    {
        var narrow = StarField.PaintNebula(Width, Height);
        var wide = StarField.PaintNebula(Width * 2, Height);
        Assert.Equal(narrow.Width * 2, wide.Width);

        // the glows sit at fractions of the width: the same texel row, twice the column
        var a = narrow.GetPixel(20, 60);
        var b = wide.GetPixel(40, 60);
        Assert.Equal(a.A, b.A, 1);
    }

    private static Color Over(Color top, Color below) => new(
        (top.R * top.A) + (below.R * (1f - top.A)),
        (top.G * top.A) + (below.G * (1f - top.A)),
        (top.B * top.A) + (below.B * (1f - top.A)),
        1f);
}
