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

    [Fact]
    public void AResizedWindowGetsANewPictureAndTheOneItReplacesIsReleasedAtOnce()
    {
        using var t = new TestEngine();
        new GameObject("camera").AddComponent<Camera>();
        new GameObject("stars").AddComponent<StarField>();
        t.Step();
        var graphics = new SizedRecorder();

        // the same size, frame after frame: one picture, nothing released
        t.Engine.Rendering.Render(graphics, t.Engine);
        t.Engine.Rendering.Render(graphics, t.Engine);
        var first = Assert.Single(graphics.Textures.Distinct());
        Assert.Empty(graphics.Released);

        // a storm of sizes: every picture but the last is released as the next replaces it, and
        // each one is released once
        (int W, int H)[] storm = [(1200, 1900), (4000, 4000), (3, 2), (540, 960)];
        foreach (var (w, h) in storm)
        {
            graphics.Width = w;
            graphics.Height = h;
            graphics.Textures.Clear();
            t.Engine.Rendering.Render(graphics, t.Engine);
            var drawn = Assert.Single(graphics.Textures);
            Assert.Equal(Math.Max(1, w / StarField.NebulaDownscale), drawn.Width);
            Assert.DoesNotContain(drawn, graphics.Released);
        }

        Assert.Equal(storm.Length, graphics.Released.Count);
        Assert.Same(first, graphics.Released[0]);
        Assert.Equal(graphics.Released.Count, graphics.Released.Distinct().Count());
    }

    /// <summary>A window of a size that can change: remembers the pictures drawn and released.</summary>
    private sealed class SizedRecorder : IGraphics
    {
        public List<ImageData> Textures { get; } = [];

        public List<ImageData> Released { get; } = [];

        public int Width { get; set; } = StarFieldTests.Width;

        public int Height { get; set; } = StarFieldTests.Height;

        public void Clear(Color color) { }

        public void FillConvex(ReadOnlySpan<Vector2> points, Color color) { }

        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }

        public void FillCircle(Vector2 center, float radius, Color color) { }

        public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color color) { }

        public void Texture(ImageData image, ReadOnlySpan<Vector2> quad, Vector2 uvOffset, Color tint) => Textures.Add(image);

        public void Release(ImageData image) => Released.Add(image);

        public void Line(Vector2 a, Vector2 b, float thickness, Color color) { }

        public void Text(string text, Vector2 position, float size, Color color, TextAlign align) { }

        public Vector2 MeasureText(string text, float size) => Vector2.Zero;

        public void PushClip(float x, float y, float width, float height) { }

        public void PopClip() { }
    }

    private static Color Over(Color top, Color below) => new(
        (top.R * top.A) + (below.R * (1f - top.A)),
        (top.G * top.A) + (below.G * (1f - top.A)),
        (top.B * top.A) + (below.B * (1f - top.A)),
        1f);
}
