/*
 * Checks the painted nebula and how the star field hands it, together with moving clouds, to the
 * renderer as one backdrop. The first tests read pixels of PaintNebula directly. The others need a
 * camera and a StarField in a test engine, step once, and then render into a BlankGraphics, which
 * records backdrops, clears and released pictures for comparison. The still picture depends on the
 * window size and is replaced when that changes, while the cloud picture is made once and kept.
 */
using System.Numerics;
using Common;
using Engine.Objects;
using Engine.Rendering;
using Starhive.Testing;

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
        // Worked through for red: 0.28 × 0.08 = 0.0224 after the first glow, then 0.5 × 0.05 +
        // 0.0224 × 0.95 = 0.046. The order matters, since the upper glow dims the lower one.
        var expected = Over(third, Over(first, Color.Black));
        // The window point (189, 115) lies at 0.35 of the width and 0.12 of the height; dividing
        // by the downscale gives its texel.
        var texel = picture.GetPixel(189 / StarField.NebulaDownscale, 115 / StarField.NebulaDownscale);
        // The texel carries its own alpha, so it is laid over the same black before its colours
        // are compared.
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

    [Fact]
    public void TheBackdropIsOnePassInPlaceOfTheClearWithThePictureRemadeOnlyWhenTheWindowChangesSize()
    {
        using var t = new TestEngine();
        new GameObject("camera").AddComponent<Camera>();
        int clouds = 0;
        var stars = new GameObject("stars").AddComponent<StarField>();
        // Counts how often the cloud picture is asked for: not by a step alone, and once over all
        // four renders.
        stars.Clouds = () =>
        {
            clouds++;
            return new ImageData(4, 8) { Tiles = true };
        };
        t.Step();
        Assert.Equal(0, clouds);

        var window = new BlankGraphics();
        t.Engine.Rendering.Render(window, t.Engine);
        t.Engine.Rendering.Render(window, t.Engine);
        // The change of width falls between the second and third render, so the still picture must
        // be shared within each pair and differ between the pairs.
        window.Width = 600;
        t.Engine.Rendering.Render(window, t.Engine);
        t.Engine.Rendering.Render(window, t.Engine);

        // The backdrop covers the window, so a clear beforehand would be a wasted pass.
        Assert.Equal(0, window.Clears);
        Assert.Equal(4, window.Backdrops.Count);
        Assert.Same(window.Backdrops[0].Still, window.Backdrops[1].Still);
        Assert.NotSame(window.Backdrops[1].Still, window.Backdrops[2].Still);
        Assert.Same(window.Backdrops[2].Still, window.Backdrops[3].Still);
        Assert.Equal(600 / StarField.NebulaDownscale, window.Backdrops[3].Still.Width);
        Assert.Equal(1, clouds);
        Assert.All(window.Backdrops, b => Assert.Same(window.Backdrops[0].Moving, b.Moving));
    }

    [Theory]
    [InlineData(0.011f, 10f, 1f)]
    [InlineData(0.25f, 3f, 1f)]
    [InlineData(0.25f, 3f, 0f)]
    public void TheCloudsStreamDownOnTheGamesClockAndTheWindowShowsTheMiddleOfThePicture(float speed, float seconds, float timeScale)
    {
        using var t = new TestEngine();
        new GameObject("camera").AddComponent<Camera>();
        var stars = new GameObject("stars").AddComponent<StarField>();
        stars.Clouds = () => new ImageData(4, 8) { Tiles = true };
        stars.CloudSpeed = speed;
        t.Step();
        // Taken after the first step, so that only the time from here on counts.
        var start = stars.CloudOffset;
        Engine.Timing.Time.TimeScale = timeScale;
        t.Seconds(seconds);

        // rows run down the picture: streaming down reads it from ever smaller rows, a whole turn changing nothing
        float moved = speed * seconds * timeScale;
        float expected = start.Y - moved;
        // Subtracting the floor leaves the part within one turn, for negative offsets too: -0.75
        // becomes 0.25.
        Assert.Equal(expected - MathF.Floor(expected), stars.CloudOffset.Y - MathF.Floor(stars.CloudOffset.Y), 2);
        // The window shows 1 / CloudMargin of the picture, so its left edge sits half that share
        // before the middle.
        Assert.Equal(0.5f - (0.5f / StarField.CloudMargin), stars.CloudOffset.X, 5);

        var window = new BlankGraphics();
        t.Engine.Rendering.Render(window, t.Engine);
        Assert.Equal(new Vector2(1f / StarField.CloudMargin), Assert.Single(window.Backdrops).Scale);
    }

    [Fact]
    public void AResizedWindowGetsANewPictureAndTheOneItReplacesIsReleasedAtOnce()
    {
        using var t = new TestEngine();
        new GameObject("camera").AddComponent<Camera>();
        new GameObject("stars").AddComponent<StarField>();
        t.Step();
        var graphics = new BlankGraphics(Width, Height);

        // the same size, frame after frame: one picture, nothing released
        t.Engine.Rendering.Render(graphics, t.Engine);
        t.Engine.Rendering.Render(graphics, t.Engine);
        var first = Assert.Single(graphics.Backdrops.Select(b => b.Still).Distinct());
        Assert.Empty(graphics.Released);

        // a storm of sizes: every picture but the last is released as the next replaces it, and
        // each one is released once
        (int W, int H)[] storm = [(1200, 1900), (4000, 4000), (3, 2), (540, 960)];
        foreach (var (w, h) in storm)
        {
            graphics.Width = w;
            graphics.Height = h;
            // Emptied so that the single backdrop found below belongs to this size.
            graphics.Backdrops.Clear();
            t.Engine.Rendering.Render(graphics, t.Engine);
            var drawn = Assert.Single(graphics.Backdrops).Still;
            // Integer division can reach 0 for a tiny window such as 3 × 2; the picture still
            // keeps at least one pixel per side.
            Assert.Equal(Math.Max(1, w / StarField.NebulaDownscale), drawn.Width);
            Assert.DoesNotContain(drawn, graphics.Released);
        }

        // Four new sizes replace four pictures: the first one and three of the storm's. The last
        // stays in use, although its size equals the first one's.
        Assert.Equal(storm.Length, graphics.Released.Count);
        Assert.Same(first, graphics.Released[0]);
        // A picture released twice would make the distinct count smaller.
        Assert.Equal(graphics.Released.Count, graphics.Released.Distinct().Count());
    }

    /// <summary>
    /// Lays a colour with straight alpha over an opaque one, which is why the result's alpha is 1.
    /// A top alpha of 0 returns the colour below unchanged.
    /// </summary>
    private static Color Over(Color top, Color below) => new(
        (top.R * top.A) + (below.R * (1f - top.A)),
        (top.G * top.A) + (below.G * (1f - top.A)),
        (top.B * top.A) + (below.B * (1f - top.A)),
        1f);
}
