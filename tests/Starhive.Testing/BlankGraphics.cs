using System.Numerics;
using Engine.Rendering;

namespace Starhive.Testing;

/// <summary>
/// A window of a given size that draws nothing and notes what it was asked to draw: for counting
/// what a frame would fill, and for checking what a renderer draws.
/// </summary>
public sealed class BlankGraphics(int width = 540, int height = 960) : IGraphics
{
    public int Width { get; set; } = width;

    public int Height { get; set; } = height;

    public int Clears { get; private set; }

    /// <summary>The backdrops drawn: the still picture, the moving one and where it was read from.</summary>
    public List<(ImageData Still, ImageData? Moving, Vector2 Offset, Vector2 Scale)> Backdrops { get; } = [];

    /// <summary>Every circle, ring (as inner, outer radius) and polygon in drawing order.</summary>
    public List<(string Kind, float Inner, float Outer, Color Color)> Shapes { get; } = [];

    /// <summary>The pictures the drawing let go of (<see cref="IGraphics.Release"/>), in order.</summary>
    public List<ImageData> Released { get; } = [];

    public void Clear(Color color) => Clears++;

    public void Release(ImageData image) => Released.Add(image);

    public void Backdrop(Color ground, ImageData? moving, Vector2 movingOffset, Vector2 movingScale, ImageData still) =>
        Backdrops.Add((still, moving, movingOffset, movingScale));

    public void FillConvex(ReadOnlySpan<Vector2> points, Color color) => Shapes.Add(("polygon", 0f, 0f, color));

    public void FillBand(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, Color color, BandInside inside) => Shapes.Add(("band", 0f, 0f, color));

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Shapes.Add(("polygon", 0f, 0f, color));

    public void FillCircle(Vector2 center, float radius, Color color) => Shapes.Add(("circle", 0f, radius, color));

    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color color) =>
        Shapes.Add(("ring", innerRadius, outerRadius, color));

    public void Texture(ImageData image, ReadOnlySpan<Vector2> quad, Vector2 uvOffset, Color tint) => Shapes.Add(("texture", 0f, 0f, tint));

    public void Line(Vector2 a, Vector2 b, float thickness, Color color) => Shapes.Add(("line", 0f, 0f, color));

    public void Text(string text, Vector2 position, float size, Color color, TextAlign align) { }

    public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);

    public void PushClip(float x, float y, float width, float height) { }

    public void PopClip() { }
}
