using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Vector art: a list of filled shapes in local units (one unit is one world unit at renderer size 1).
/// Built once with the fluent methods, then drawn any number of times without allocating.
/// </summary>
public sealed class VectorSprite : Sprite
{
    private readonly List<Shape> _shapes = [];
    private readonly List<Vector2> _points = [];

    public VectorSprite(string name)
        : base(name)
    {
    }

    private enum ShapeKind
    {
        Convex,
        Circle,
        Ring,
        Line,
        Halo,
        Band,
    }

    private readonly record struct Shape(ShapeKind Kind, Color Color, int First, int Count, float A, float B, float C, float D);

    public int ShapeCount => _shapes.Count;

    /// <summary>Halos at least this many pixels across are drawn as one disc and two rings (see <see cref="Halo"/>).</summary>
    public const float BandedHaloRadius = 16f;

    /// <summary>The share of a halo's radius where its middle band and its core begin.</summary>
    public const float HaloMiddle = 0.72f;

    public const float HaloCore = 0.48f;

    /// <summary>The colour of the shape at <paramref name="index"/>, in drawing order (a halo's: its core's own layer).</summary>
    public Color ColorOf(int index) => _shapes[index] is { Kind: ShapeKind.Halo } h ? h.Color with { A = h.D } : _shapes[index].Color;

    /// <summary>
    /// The box around the shapes at least <paramref name="minAlpha"/> opaque, in local units: the
    /// solid body of the art without its glows and halos; empty (zero) when there is none.
    /// </summary>
    public (Vector2 Min, Vector2 Max) SolidBounds(float minAlpha = 0.5f)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var s in _shapes)
        {
            if (s.Color.A < minAlpha && s.Kind != ShapeKind.Halo)
            {
                continue;
            }

            switch (s.Kind)
            {
                case ShapeKind.Halo:
                    {
                        // as its three stacked discs: the largest one that is opaque enough
                        float r = s.B >= minAlpha ? s.A : s.C >= minAlpha ? s.A * HaloMiddle : s.D >= minAlpha ? s.A * HaloCore : 0f;
                        if (r > 0f)
                        {
                            min = Vector2.Min(min, _points[s.First] - new Vector2(r));
                            max = Vector2.Max(max, _points[s.First] + new Vector2(r));
                        }

                        break;
                    }

                case ShapeKind.Circle:
                    min = Vector2.Min(min, new Vector2(s.A - s.C, s.B - s.C));
                    max = Vector2.Max(max, new Vector2(s.A + s.C, s.B + s.C));
                    break;
                case ShapeKind.Ring:
                    min = Vector2.Min(min, _points[s.First] - new Vector2(s.B));
                    max = Vector2.Max(max, _points[s.First] + new Vector2(s.B));
                    break;
                default:
                    for (int i = 0; i < s.Count; i++)
                    {
                        min = Vector2.Min(min, _points[s.First + i]);
                        max = Vector2.Max(max, _points[s.First + i]);
                    }

                    break;
            }
        }

        return min.X > max.X ? (Vector2.Zero, Vector2.Zero) : (min, max);
    }

    /// <summary>A filled convex polygon.</summary>
    public VectorSprite Convex(Color color, params ReadOnlySpan<Vector2> points)
    {
        if (points.Length < 3)
        {
            throw new ArgumentException("A polygon needs at least three points.", nameof(points));
        }

        _shapes.Add(new Shape(ShapeKind.Convex, color, _points.Count, points.Length, 0, 0, 0, 0));
        foreach (var p in points)
        {
            _points.Add(p);
        }

        return this;
    }

    /// <summary>A filled triangle (lets concave outlines be built from pieces).</summary>
    public VectorSprite Triangle(Color color, Vector2 a, Vector2 b, Vector2 c) => Convex(color, a, b, c);

    public VectorSprite Rect(Color color, float x, float y, float width, float height) =>
        Convex(color, new Vector2(x, y), new Vector2(x + width, y), new Vector2(x + width, y + height), new Vector2(x, y + height));

    /// <summary>A regular polygon; <paramref name="rotationDeg"/> 0 puts a corner on the +x axis (a flat-topped hexagon for 6 sides).</summary>
    public VectorSprite RegularPolygon(Color color, Vector2 center, float radius, int sides, float rotationDeg = 0f)
    {
        Span<Vector2> pts = stackalloc Vector2[Math.Clamp(sides, 3, 64)];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = (rotationDeg + (360f * i / pts.Length)) * (MathF.PI / 180f);
            pts[i] = center + new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
        }

        return Convex(color, pts);
    }

    public VectorSprite Circle(Color color, Vector2 center, float radius)
    {
        _shapes.Add(new Shape(ShapeKind.Circle, color, 0, 0, center.X, center.Y, radius, 0));
        return this;
    }

    /// <summary>A ring, or an arc of one from <paramref name="startDeg"/> to <paramref name="endDeg"/> (counter-clockwise from +x).</summary>
    public VectorSprite Ring(Color color, Vector2 center, float innerRadius, float outerRadius, float startDeg = 0f, float endDeg = 360f)
    {
        _shapes.Add(new Shape(ShapeKind.Ring, color, _points.Count, 1, innerRadius, outerRadius, startDeg, endDeg));
        _points.Add(center);
        return this;
    }

    /// <summary>
    /// The band between two convex outlines of as many points, point by point (see
    /// <see cref="IGraphics.FillBand"/>): by default the rim of a plate that is the next shape, laid over its hole.
    /// </summary>
    public VectorSprite Band(Color color, ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, BandInside inside = BandInside.Covered)
    {
        if (outer.Length < 3 || inner.Length != outer.Length)
        {
            throw new ArgumentException("A band needs two outlines of as many points, at least three.", nameof(inner));
        }

        _shapes.Add(new Shape(ShapeKind.Band, color, _points.Count, outer.Length, (float)inside, 0, 0, 0));
        foreach (var p in outer)
        {
            _points.Add(p);
        }

        foreach (var p in inner)
        {
            _points.Add(p);
        }

        return this;
    }

    /// <summary>
    /// A soft glow: three discs of one colour stacked, of <paramref name="radius"/>,
    /// <see cref="HaloMiddle"/> and <see cref="HaloCore"/> of it, with the alphas
    /// <paramref name="outer"/>, <paramref name="middle"/> and <paramref name="core"/>. A large one is
    /// drawn as the same colours without the overlap, a disc and two rings, each pixel once.
    /// </summary>
    public VectorSprite Halo(Color color, Vector2 center, float radius, float outer, float middle, float core)
    {
        _shapes.Add(new Shape(ShapeKind.Halo, color with { A = 1f }, _points.Count, 1, radius, outer, middle, core));
        _points.Add(center);
        return this;
    }

    public VectorSprite Line(Color color, Vector2 a, Vector2 b, float width)
    {
        _shapes.Add(new Shape(ShapeKind.Line, color, _points.Count, 2, width, 0, 0, 0));
        _points.Add(a);
        _points.Add(b);
        return this;
    }

    /// <summary>A rectangle with rounded corners, made of convex pieces.</summary>
    public VectorSprite RoundedRect(Color color, float x, float y, float width, float height, float radius)
    {
        radius = Math.Clamp(radius, 0f, MathF.Min(width, height) / 2f);
        if (radius <= 0f)
        {
            return Rect(color, x, y, width, height);
        }

        const int perCorner = 6;
        Span<Vector2> pts = stackalloc Vector2[perCorner * 4];
        Vector2[] centers =
        [
            new(x + width - radius, y + height - radius),
            new(x + radius, y + height - radius),
            new(x + radius, y + radius),
            new(x + width - radius, y + radius),
        ];
        for (int c = 0; c < 4; c++)
        {
            for (int i = 0; i < perCorner; i++)
            {
                float a = ((c * 90f) + (90f * i / (perCorner - 1))) * (MathF.PI / 180f);
                pts[(c * perCorner) + i] = centers[c] + new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius);
            }
        }

        return Convex(color, pts);
    }

    public override void Draw(DrawContext ctx, Matrix3x2 toScreen, Color tint, float flash)
    {
        float scale = MathF.Sqrt(MathF.Abs((toScreen.M11 * toScreen.M22) - (toScreen.M12 * toScreen.M21)));
        var g = ctx.Graphics;
        var buffer = ctx.PointBuffer;
        foreach (var s in _shapes)
        {
            var color = DrawContext.Shade(s.Color, tint, flash);
            if (color.A <= 0f)
            {
                continue;
            }

            switch (s.Kind)
            {
                case ShapeKind.Band:
                    {
                        int n = Math.Min(s.Count, buffer.Length / 2);
                        var outer = buffer.AsSpan(0, n);
                        var inner = buffer.AsSpan(n, n);
                        for (int i = 0; i < n; i++)
                        {
                            outer[i] = Vector2.Transform(_points[s.First + i], toScreen);
                            inner[i] = Vector2.Transform(_points[s.First + s.Count + i], toScreen);
                        }

                        g.FillBand(outer, inner, color, (BandInside)(int)s.A);
                        break;
                    }

                case ShapeKind.Halo:
                    DrawHalo(g, Vector2.Transform(_points[s.First], toScreen), s.A * scale, color, s.B, s.C, s.D);
                    break;
                case ShapeKind.Convex:
                    {
                        var span = buffer.AsSpan(0, Math.Min(s.Count, buffer.Length));
                        for (int i = 0; i < span.Length; i++)
                        {
                            span[i] = Vector2.Transform(_points[s.First + i], toScreen);
                        }

                        g.FillConvex(span, color);
                        break;
                    }

                case ShapeKind.Circle:
                    g.FillCircle(Vector2.Transform(new Vector2(s.A, s.B), toScreen), s.C * scale, color);
                    break;
                case ShapeKind.Ring:
                    {
                        // screen y points down: counter-clockwise local angles turn clockwise on screen
                        float rot = MathF.Atan2(toScreen.M12, toScreen.M11) * (180f / MathF.PI);
                        g.FillRing(Vector2.Transform(_points[s.First], toScreen), s.A * scale, s.B * scale, rot - s.D, rot - s.C, color);
                        break;
                    }

                case ShapeKind.Line:
                    g.Line(Vector2.Transform(_points[s.First], toScreen), Vector2.Transform(_points[s.First + 1], toScreen), MathF.Max(1f, s.A * scale), color);
                    break;
            }
        }
    }

    /// <summary>
    /// A halo's layers in window pixels: small ones as the three stacked discs (a quad each), large
    /// ones as the core disc and two rings with the alphas the stacked discs add up to there.
    /// </summary>
    private static void DrawHalo(IGraphics g, Vector2 centre, float radius, Color color, float outer, float middle, float core)
    {
        float alpha = color.A;
        if (radius < BandedHaloRadius)
        {
            g.FillCircle(centre, radius, color with { A = alpha * outer });
            g.FillCircle(centre, radius * HaloMiddle, color with { A = alpha * middle });
            g.FillCircle(centre, radius * HaloCore, color with { A = alpha * core });
            return;
        }

        var (rim, band, inside) = HaloBands(alpha * outer, alpha * middle, alpha * core);
        g.FillRing(centre, radius * HaloMiddle, radius, 0f, 360f, color with { A = rim });
        g.FillRing(centre, radius * HaloCore, radius * HaloMiddle, 0f, 360f, color with { A = band });
        g.FillCircle(centre, radius * HaloCore, color with { A = inside });
    }

    /// <summary>
    /// The alphas of a halo's outer ring, middle ring and core: one layer of a colour over another
    /// of the same colour covers as 1 - (1 - a)(1 - b), so each band takes what the discs over it add up to.
    /// </summary>
    public static (float Rim, float Band, float Core) HaloBands(float outer, float middle, float core)
    {
        float rim = Math.Clamp(outer, 0f, 1f);
        float band = 1f - ((1f - rim) * (1f - Math.Clamp(middle, 0f, 1f)));
        float inside = 1f - ((1f - band) * (1f - Math.Clamp(core, 0f, 1f)));
        return (rim, band, inside);
    }
}
