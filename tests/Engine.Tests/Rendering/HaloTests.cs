/*
 * Compares two ways of drawing a halo: three translucent discs on top of each other, or two rings
 * and a circle that do not overlap. HaloBands turns the disc alphas into band alphas, which are
 * checked by blending both ways over one ground colour. The drawing tests then read the shapes
 * recorded by a BlankGraphics to see which way was chosen for a given size.
 */
using System.Numerics;
using Engine.Rendering;
using Starhive.Testing;

namespace Engine.Tests.Rendering;

/// <summary>A halo drawn as bands must give the colours of its three discs stacked.</summary>
public sealed class HaloTests
{
    private static readonly Color Glow = new(0.3f, 0.5f, 1f);

    /// <summary>
    /// Blends top over below by top's alpha; below's alpha is ignored, so it is taken as opaque.
    /// </summary>
    private static Color Over(Color top, Color below) => new(
        (top.R * top.A) + (below.R * (1f - top.A)),
        (top.G * top.A) + (below.G * (1f - top.A)),
        (top.B * top.A) + (below.B * (1f - top.A)));

    private static BlankGraphics Draw(float pixelsPerUnit, Color tint)
    {
        // With radius 1 at the origin, pixelsPerUnit is also the halo's radius in pixels.
        var sprite = new VectorSprite("glow").Halo(Glow, Vector2.Zero, 1f, 0.12f, 0.18f, 0.28f);
        var window = new BlankGraphics();
        sprite.Draw(new DrawContext(window), Matrix3x2.CreateScale(pixelsPerUnit), tint, 0f);
        return window;
    }

    [Theory]
    [InlineData(0.12f, 0.18f, 0.28f)]
    [InlineData(0.19f, 0.29f, 0.45f)]
    [InlineData(0f, 1f, 0.5f)]
    public void EachBandHasTheColourOfTheDiscsStackedThere(float outer, float middle, float core)
    {
        var ground = new Color(0.1f, 0.05f, 0.2f);
        // A band's alpha is one minus the product of what its discs let through. For 0.12, 0.18
        // and 0.28 the middle band is 1 - 0.88 * 0.82 = 0.2784 and the inside 1 - 0.7216 * 0.72,
        // about 0.4804.
        var (rim, band, inside) = VectorSprite.HaloBands(outer, middle, core);
        var oneDisc = Over(Glow with { A = outer }, ground);
        var twoDiscs = Over(Glow with { A = middle }, oneDisc);
        var threeDiscs = Over(Glow with { A = core }, twoDiscs);
        foreach (var (stacked, banded) in new[] { (oneDisc, rim), (twoDiscs, band), (threeDiscs, inside) })
        {
            var once = Over(Glow with { A = banded }, ground);
            Assert.Equal(stacked.R, once.R, 4);
            Assert.Equal(stacked.G, once.G, 4);
            Assert.Equal(stacked.B, once.B, 4);
        }
    }

    [Fact]
    public void ALargeHaloFillsEachPixelOnceAndASmallOneStaysThreeQuads()
    {
        var large = Draw(100f, Color.White);
        Assert.Equal(["ring", "ring", "circle"], large.Shapes.Select(s => s.Kind));
        var (rim, band, inside) = VectorSprite.HaloBands(0.12f, 0.18f, 0.28f);
        // The middle and core discs reach 0.72 and 0.48 of the radius. Each band ends where the
        // next begins, so no pixel is blended twice.
        Assert.Equal((72f, 100f, rim), (large.Shapes[0].Inner, large.Shapes[0].Outer, large.Shapes[0].Color.A));
        Assert.Equal((48f, 72f, band), (large.Shapes[1].Inner, large.Shapes[1].Outer, large.Shapes[1].Color.A));
        Assert.Equal((48f, inside), (large.Shapes[2].Outer, large.Shapes[2].Color.A));

        // a glow a few pixels across: three quads are cheaper than two rings of triangles
        var small = Draw(VectorSprite.BandedHaloRadius / 2f, Color.White with { A = 0.5f });
        Assert.Equal(["circle", "circle", "circle"], small.Shapes.Select(s => s.Kind));
        // The small halo keeps the plain disc alphas, here halved by the tint, and not the band
        // alphas.
        Assert.Equal([0.06f, 0.09f, 0.14f], small.Shapes.Select(s => MathF.Round(s.Color.A, 4)));
    }

    [Fact]
    public void AHalosSolidBoundsAreThoseOfItsDiscsThatAreOpaqueEnough()
    {
        var sprite = new VectorSprite("glow").Halo(Glow, new Vector2(1f, 2f), 1f, 0.2f, 0.4f, 0.6f);
        // The threshold is held against each disc's own alpha, not the stacked one. At 0.5 just
        // the core (0.6) counts, giving 1 ± 0.48 and 2 ± 0.48. At 0.2 the outer disc counts too,
        // as an equal alpha is enough. At 0.7 none does and the bounds are empty, although the
        // stacked centre would reach about 0.81.
        Assert.Equal((new Vector2(0.52f, 1.52f), new Vector2(1.48f, 2.48f)), sprite.SolidBounds(0.5f));
        Assert.Equal((new Vector2(0f, 1f), new Vector2(2f, 3f)), sprite.SolidBounds(0.2f));
        Assert.Equal((Vector2.Zero, Vector2.Zero), sprite.SolidBounds(0.7f));
        Assert.Equal(0.6f, sprite.ColorOf(0).A);
    }
}
