/*
 * Checks what reaches the graphics when a SpriteRenderer draws a TextureSprite: which image, with
 * which texture offset, and when an image made by a delegate comes into being. The tests build a
 * small scene with a camera, step the engine, then render into a TextureRecorder and read its
 * list. Stepping and rendering are separate calls, which is what lets the second test tell
 * updating from drawing.
 */
using System.Numerics;
using Engine.Objects;
using Engine.Rendering;
using Starhive.Testing;

namespace Engine.Tests.Rendering;

public sealed class TextureOffsetTests
{
    /// <summary>Remembers the textured quads drawn; draws nothing.</summary>
    private sealed class TextureRecorder : IGraphics
    {
        /// <summary>
        /// One entry per Texture call, in call order and kept across renders; the quad and the tint
        /// are not recorded.
        /// </summary>
        public List<(ImageData Image, Vector2 UvOffset)> Textures { get; } = [];

        public int Width => 540;

        public int Height => 960;

        public void Clear(Color color) { }

        public void Backdrop(Color ground, ImageData? moving, Vector2 movingOffset, Vector2 movingScale, ImageData still) { }

        public void FillConvex(ReadOnlySpan<Vector2> points, Color color) { }

        public void FillBand(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, Color color, BandInside inside) { }

        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) { }

        public void FillCircle(Vector2 center, float radius, Color color) { }

        public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color color) { }

        public void Texture(ImageData image, ReadOnlySpan<Vector2> quad, Vector2 uvOffset, Color tint) => Textures.Add((image, uvOffset));

        public void Line(Vector2 a, Vector2 b, float thickness, Color color) { }

        public void Text(string text, Vector2 position, float size, Color color, TextAlign align) { }

        /// <summary>
        /// Text measures as zero here, so this recorder is no use for checking text layout.
        /// </summary>
        public Vector2 MeasureText(string text, float size) => Vector2.Zero;

        public void PushClip(float x, float y, float width, float height) { }

        public void PopClip() { }
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.4f)]
    [InlineData(-0.5f, 1.75f)]
    public void ASpritesTextureIsReadFromItsMaterialsOffsetWithTheRowsRunningDown(float x, float y)
    {
        using var t = new TestEngine();
        new GameObject("camera").AddComponent<Camera>();
        var image = new ImageData(4, 4) { Tiles = true };
        var renderer = new GameObject("water").AddComponent<SpriteRenderer>();
        renderer.Sprite = new TextureSprite("water", image);
        renderer.Material.MainTextureOffset = new Vector2(x, y);
        t.Step();

        var graphics = new TextureRecorder();
        t.Engine.Rendering.Render(graphics, t.Engine);
        var (drawn, uv) = Assert.Single(graphics.Textures);
        Assert.Same(image, drawn);
        // The material's y runs up and the image's rows run down, so y changes sign on the way:
        // (0.25, 0.4) arrives as (0.25, -0.4). Nothing is wrapped into 0 to 1, so 1.75 arrives as
        // -1.75. In the zero row -0 and 0 compare equal.
        Assert.Equal(new Vector2(x, -y), uv);
        // The material itself keeps the offset as it was set, and a copy carries it along.
        Assert.Equal(new Vector2(x, y), renderer.Material.Copy().MainTextureOffset);
    }

    [Fact]
    public void AMadeOnDemandImageIsMadeOnceAndOnlyWhenDrawn()
    {
        using var t = new TestEngine();
        new GameObject("camera").AddComponent<Camera>();
        int made = 0;
        var sprite = new TextureSprite("generated", () =>
        {
            // Counts the calls, so that a second creation would show up.
            made++;
            return new ImageData(2, 2);
        });
        new GameObject("backdrop").AddComponent<SpriteRenderer>().Sprite = sprite;
        // Ten steps without a render must not create the image, though the sprite is already
        // assigned.
        t.Step(10);
        Assert.Equal(0, made);

        var graphics = new TextureRecorder();
        t.Engine.Rendering.Render(graphics, t.Engine);
        t.Engine.Rendering.Render(graphics, t.Engine);
        Assert.Equal(1, made);
        // Two recorded quads prove that the second render drew as well, so the single creation
        // means the image was kept and not that a draw was skipped.
        Assert.Equal(2, graphics.Textures.Count);
        Assert.True(sprite.HasImage);
    }
}
