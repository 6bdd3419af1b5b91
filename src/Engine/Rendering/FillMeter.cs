using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine.Rendering;

/// <summary>What kind of draw call covered the pixels.</summary>
public enum FillKind
{
    Polygon = 0,
    Circle = 1,
    Ring = 2,
    Texture = 3,
    Line = 4,
    Text = 5,
    Backdrop = 6,
    Band = 7,
}

/// <summary>
/// Draws through another graphics and adds up the window pixels each layer covers (a renderer's
/// object, or a UI graphic's object) per kind of draw call, with the <see cref="CoverArea"/>
/// formulas the frame statistics use: shows where the rasteriser's work goes. A debugging aid: the
/// render system names the layer before each renderer and UI graphic draws.
/// </summary>
public sealed class FillMeter(IGraphics target) : IGraphics
{
    private readonly Dictionary<(bool Ui, string Layer, FillKind Kind), Entry> _entries = [];

    /// <summary>The layer the next draw calls are counted for.</summary>
    public string Layer { get; set; } = "";

    /// <summary>Whether <see cref="Layer"/> is a UI graphic's object (drawn over the world).</summary>
    public bool InUi { get; set; }

    /// <summary>Frames counted since the last <see cref="Reset"/> (the render system counts one per frame).</summary>
    public int Frames { get; internal set; }

    public int Width => target.Width;

    public int Height => target.Height;

    /// <summary>Pixels covered per layer and kind since <see cref="Reset"/>, with the pixels of translucent shapes among them.</summary>
    public IEnumerable<FillEntry> Entries =>
        _entries.Select(e => new FillEntry(e.Key.Ui, e.Key.Layer, e.Key.Kind, e.Value.Shapes, e.Value.Pixels, e.Value.Blended, e.Value.Largest));

    /// <summary>All pixels covered since <see cref="Reset"/>.</summary>
    public double Pixels => _entries.Values.Sum(e => e.Pixels);

    public void Reset()
    {
        _entries.Clear();
        Frames = 0;
    }

    /// <summary>
    /// One line per layer and kind, largest first, in window areas a frame (the pixels over the
    /// frames counted, over the window's area); translucent: the share drawn blended.
    /// </summary>
    public string Report()
    {
        double area = Math.Max(1.0, (double)Width * Height) * Math.Max(1, Frames);
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"fill by layer ({Frames} frames, window areas a frame): total {Pixels / area:0.000}\n");
        foreach (var e in Entries.OrderByDescending(e => e.Pixels))
        {
            text.Append(CultureInfo.InvariantCulture, $"  {e.Pixels / area,7:0.000}  {(e.InUi ? "ui " : "")}{e.Layer} {e.Kind}: {(double)e.Shapes / Math.Max(1, Frames):0.#} a frame, largest {e.Largest / ((double)Width * Height):0.000}, translucent {(e.Pixels > 0 ? e.Blended / e.Pixels : 0):0%}\n");
        }

        return text.ToString();
    }

    public void Clear(Color color) => target.Clear(color);

    public void Backdrop(Color ground, ImageData? moving, Vector2 movingOffset, Vector2 movingScale, ImageData still)
    {
        target.Backdrop(ground, moving, movingOffset, movingScale, still);
        Add(FillKind.Backdrop, (float)Width * Height, opaque: true);
    }

    public void FillConvex(ReadOnlySpan<Vector2> points, Color color)
    {
        target.FillConvex(points, color);
        if (points.Length >= 3)
        {
            Add(FillKind.Polygon, CoverArea.Polygon(points), color);
        }
    }

    public void FillBand(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, Color color, BandInside inside)
    {
        target.FillBand(outer, inner, color, inside);
        if (outer.Length >= 3 && inner.Length == outer.Length)
        {
            Add(FillKind.Band, CoverArea.Band(outer, inner), color);
        }
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        target.FillTriangle(a, b, c, color);
        Span<Vector2> points = [a, b, c];
        Add(FillKind.Polygon, CoverArea.Polygon(points), color);
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        target.FillCircle(center, radius, color);
        if (radius > 0f)
        {
            Add(FillKind.Circle, CoverArea.Circle(radius), color);
        }
    }

    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color color)
    {
        target.FillRing(center, innerRadius, outerRadius, startDeg, endDeg, color);
        Add(FillKind.Ring, CoverArea.Ring(innerRadius, outerRadius, endDeg - startDeg), color);
    }

    public void Texture(ImageData image, ReadOnlySpan<Vector2> quad, Color tint) => Texture(image, quad, Vector2.Zero, tint);

    public void Texture(ImageData image, ReadOnlySpan<Vector2> quad, Vector2 uvOffset, Color tint)
    {
        target.Texture(image, quad, uvOffset, tint);
        if (quad.Length >= 4)
        {
            Add(FillKind.Texture, CoverArea.Polygon(quad[..4]), opaque: false);
        }
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        target.Line(a, b, thickness, color);
        if (thickness > 0f)
        {
            Add(FillKind.Line, Vector2.Distance(a, b) * thickness, color);
        }
    }

    public void Text(string text, Vector2 position, float size, Color color, TextAlign align)
    {
        target.Text(text, position, size, color, align);
        if (!string.IsNullOrEmpty(text) && size > 0f)
        {
            // glyphs are drawn from the font's texture, blended
            Add(FillKind.Text, CoverArea.Text(text, size), opaque: false);
        }
    }

    public Vector2 MeasureText(string text, float size) => target.MeasureText(text, size);

    public void PushClip(float x, float y, float width, float height) => target.PushClip(x, y, width, height);

    public void PopClip() => target.PopClip();

    private void Add(FillKind kind, float pixels, Color color)
    {
        if (color.A > 0f)
        {
            Add(kind, pixels, opaque: color.A >= 1f);
        }
    }

    private void Add(FillKind kind, float pixels, bool opaque)
    {
        var key = (InUi, Layer, kind);
        if (!_entries.TryGetValue(key, out var e))
        {
            e = new Entry();
            _entries[key] = e;
        }

        e.Shapes++;
        e.Pixels += pixels;
        e.Largest = MathF.Max(e.Largest, pixels);
        if (!opaque)
        {
            e.Blended += pixels;
        }
    }

    private sealed class Entry
    {
        public int Shapes { get; set; }

        public double Pixels { get; set; }

        public double Blended { get; set; }

        public float Largest { get; set; }
    }
}

/// <summary>One layer's pixels (a UI graphic's when <paramref name="InUi"/>) of one kind of draw call: how many shapes, their pixels, the translucent share, the largest shape.</summary>
public readonly record struct FillEntry(bool InUi, string Layer, FillKind Kind, int Shapes, double Pixels, double Blended, float Largest);
