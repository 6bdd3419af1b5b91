using System.Numerics;

namespace Engine.Rendering;

/// <summary>Horizontal placement of text relative to its anchor point.</summary>
public enum TextAlign
{
    Left = 0,
    Center = 1,
    Right = 2,
}

/// <summary>What a band (<see cref="IGraphics.FillBand"/>) does at its inner outline.</summary>
public enum BandInside
{
    /// <summary>
    /// It is the rim of a plate laid over the hole right after: it reaches a pixel past the inner
    /// outline, beneath the plate's own edge, so the two meet without a seam.
    /// </summary>
    Covered = 0,

    /// <summary>It fades from its colour at the outer outline to transparent at the inner one: an inner glow.</summary>
    Fades = 1,
}

/// <summary>
/// What a host can draw, in window pixels with the origin at the top left and y pointing down.
/// The desktop host draws through Raylib; headless runs draw nothing.
/// </summary>
public interface IGraphics
{
    int Width { get; }

    int Height { get; }

    void Clear(Color color);

    /// <summary>
    /// Fills the whole window in one opaque pass, in place of <see cref="Clear"/>: the
    /// <paramref name="ground"/> colour, <paramref name="moving"/> over it, read at the window's
    /// position (0 to 1 across and down) × <paramref name="movingScale"/> + <paramref name="movingOffset"/>
    /// (repeating where it tiles), and <paramref name="still"/> stretched over the window on top; the
    /// colours of drawing the three in turn, for one window area of pixels instead of three. Without
    /// <paramref name="moving"/>, the colour and the still picture.
    /// </summary>
    void Backdrop(Color ground, ImageData? moving, Vector2 movingOffset, Vector2 movingScale, ImageData still);

    /// <summary>A convex polygon, points in either winding order.</summary>
    void FillConvex(ReadOnlySpan<Vector2> points, Color color);

    /// <summary>
    /// The band between two convex outlines of as many points, <paramref name="inner"/> inside
    /// <paramref name="outer"/>, point by point; the hole is not filled. Its outer edge is smoothed
    /// like any shape's; <paramref name="inside"/> says what it does at the inner outline.
    /// </summary>
    void FillBand(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, Color color, BandInside inside);

    void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color);

    void FillCircle(Vector2 center, float radius, Color color);

    /// <summary>A ring (or a ring segment from <paramref name="startDeg"/> to <paramref name="endDeg"/>, in screen degrees: clockwise from +x, since y points down).</summary>
    void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color color);

    /// <summary>Draws an image onto a quad (top-left, top-right, bottom-right, bottom-left corners).</summary>
    void Texture(ImageData image, ReadOnlySpan<Vector2> quad, Color tint) => Texture(image, quad, Vector2.Zero, tint);

    /// <summary>
    /// Draws an image onto a quad, read from <paramref name="uvOffset"/> on (in image sizes, x right and
    /// y down the rows); a tiling image repeats past its edges, so any offset fills the quad.
    /// </summary>
    void Texture(ImageData image, ReadOnlySpan<Vector2> quad, Vector2 uvOffset, Color tint);

    /// <summary>
    /// Frees at once what the host keeps for <paramref name="image"/> (its texture), for a picture
    /// that was replaced by another and will not be drawn again; one drawn later is made anew.
    /// Hosts that keep nothing ignore it.
    /// </summary>
    void Release(ImageData image)
    {
    }

    void Line(Vector2 a, Vector2 b, float thickness, Color color);

    /// <summary>Draws text with its top edge at <paramref name="position"/>.y, placed horizontally by <paramref name="align"/>.</summary>
    void Text(string text, Vector2 position, float size, Color color, TextAlign align);

    Vector2 MeasureText(string text, float size);

    /// <summary>Limits drawing to a rectangle until <see cref="PopClip"/>.</summary>
    void PushClip(float x, float y, float width, float height);

    void PopClip();
}
