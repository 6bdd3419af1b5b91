using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Queues filled shapes into Raylib's batch as quads: polygons, rings and large circles flat on
/// Raylib's one-texel white texture (the cheapest pixels a software driver fills), smaller circles
/// as one quad each of a white disc texture with a soft edge and mipmaps. With
/// <see cref="SmoothEdges"/> every outline gets a one-pixel fringe that fades to transparent, which
/// smooths edges at the window's own resolution, without multisampling.
/// </summary>
internal sealed unsafe class ShapeBatch : IDisposable
{
    /// <summary>Side of the disc texture; circles up to half of it are drawn from it.</summary>
    public const int DiscSize = 256;

    /// <summary>Radius of the disc inside its texture, leaving room for the soft edge and the mipmaps.</summary>
    private const float DiscRadius = (DiscSize / 2f) - 2f;

    /// <summary>How far inside the true outline the solid part ends; the fringe runs from there one pixel outwards.</summary>
    private const float Inset = 0.25f;

    private const float Fringe = 1f;

    /// <summary>Longest corner offset, in fringe widths, so spikes do not shoot out.</summary>
    private const float MaxMiter = 3f;

    private Vector2[] _inner = new Vector2[64];
    private Vector2[] _outer = new Vector2[64];
    private Vector2[] _hole = new Vector2[64];
    private Vector2[] _miters = new Vector2[64];
    private readonly uint _white = Rlgl.GetTextureIdDefault();
    private Texture2D _disc;

    public ShapeBatch()
    {
        var pixels = new byte[DiscSize * DiscSize * 4];
        float c = DiscSize / 2f;
        for (int y = 0; y < DiscSize; y++)
        {
            for (int x = 0; x < DiscSize; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(c, c));
                int i = ((y * DiscSize) + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(Math.Clamp(DiscRadius + 0.5f - d, 0f, 1f) * 255f);
            }
        }

        fixed (byte* p = pixels)
        {
            _disc = TextureUpload.Rgba(p, DiscSize, DiscSize);
        }
    }

    /// <summary>Whether outlines get the fading fringe.</summary>
    public bool SmoothEdges { get; set; }

    /// <summary>Largest radius, in pixels, drawn from the disc texture without its edge going soft.</summary>
    public static float MaxTextureRadius => DiscRadius;

    public void Dispose()
    {
        if (_disc.Id != 0)
        {
            Raylib.UnloadTexture(_disc);
            _disc = default;
        }
    }

    /// <summary>A convex polygon in either winding; returns the triangles queued.</summary>
    public int Convex(ReadOnlySpan<Vector2> points, byte r, byte g, byte b, byte a)
    {
        int n = points.Length;
        if (!SmoothEdges)
        {
            Begin(r, g, b, a);
            int t = Fan(points);
            Rlgl.End();
            return t;
        }

        Grow(n);
        if (!Outline(points, _inner, _outer))
        {
            return 0;
        }

        Begin(r, g, b, a);
        int triangles = Fan(_inner.AsSpan(0, n));
        triangles += Strip(_inner, _outer, n, r, g, b, a);
        Rlgl.End();
        return triangles;
    }

    /// <summary>
    /// The band between two convex outlines of as many points (the inner one inside), its outer edge
    /// fringed; at the inner outline it reaches a fringe width on beneath the shape that covers the
    /// hole, or fades out. Returns the triangles queued.
    /// </summary>
    public int Band(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, BandInside inside, byte r, byte g, byte b, byte a)
    {
        int n = outer.Length;
        Grow(n);
        bool fades = inside == BandInside.Fades;
        int triangles = 2 * n;
        if (!SmoothEdges)
        {
            Begin(r, g, b, a);
            Quads(outer, inner, fades, r, g, b, a);
            Rlgl.End();
            return triangles;
        }

        if (!BandOutline(outer, inner, inside, _inner, _outer, _hole, _miters))
        {
            return 0;
        }

        Begin(r, g, b, a);
        Quads(_inner.AsSpan(0, n), _hole.AsSpan(0, n), fades, r, g, b, a);
        triangles += Strip(_inner, _outer, n, r, g, b, a);
        Rlgl.End();
        return triangles;
    }

    /// <summary>
    /// A band's outlines: <paramref name="solid"/> and <paramref name="clear"/> its outer edge's
    /// fringe (as <see cref="Outline"/>), <paramref name="hole"/> its inner edge: on the inner outline
    /// where it fades, a fringe width inside it (beneath the covering shape) otherwise. False for an
    /// outline with no extent.
    /// </summary>
    internal static bool BandOutline(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, BandInside inside, Span<Vector2> solid, Span<Vector2> clear, Span<Vector2> hole, Span<Vector2> miters)
    {
        if (!Outline(outer, solid, clear) || !Miters(inner, miters, out _))
        {
            return false;
        }

        for (int i = 0; i < inner.Length; i++)
        {
            hole[i] = inside == BandInside.Fades ? inner[i] : inner[i] - (miters[i] * Fringe);
        }

        return true;
    }

    /// <summary>A filled circle: one quad of the disc texture, or a fan with a fringe when it is larger than the texture.</summary>
    public int Circle(Vector2 center, float radius, byte r, byte g, byte b, byte a)
    {
        if (radius <= DiscRadius)
        {
            float half = radius * (DiscSize / 2f) / DiscRadius;
            Begin(_disc.Id, r, g, b, a);
            Native.rlTexCoord2f(0f, 0f);
            Native.rlVertex2f(center.X - half, center.Y - half);
            Native.rlTexCoord2f(0f, 1f);
            Native.rlVertex2f(center.X - half, center.Y + half);
            Native.rlTexCoord2f(1f, 1f);
            Native.rlVertex2f(center.X + half, center.Y + half);
            Native.rlTexCoord2f(1f, 0f);
            Native.rlVertex2f(center.X + half, center.Y - half);
            Rlgl.End();
            return 2;
        }

        return Ring(center, 0f, radius, 0f, 360f, RaylibGraphics.CircleSegments(radius, 360f), r, g, b, a);
    }

    /// <summary>A ring, or a sector of one (inner radius 0), between two angles in degrees (clockwise on screen).</summary>
    public int Ring(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, int segments, byte r, byte g, byte b, byte a)
    {
        float inset = SmoothEdges ? MathF.Min(Inset, (outerRadius - innerRadius) * 0.5f) : 0f;
        float fringe = SmoothEdges ? Fringe : 0f;
        float rOut = outerRadius - inset;
        float rIn = innerRadius > 0f ? innerRadius + inset : 0f;
        Grow(segments + 1);
        float step = (endDeg - startDeg) / segments * (MathF.PI / 180f);
        float start = startDeg * (MathF.PI / 180f);
        for (int i = 0; i <= segments; i++)
        {
            var (sin, cos) = MathF.SinCos(start + (i * step));
            _inner[i] = new Vector2(cos, sin);
        }

        Begin(r, g, b, a);
        int triangles = 0;
        if (rIn <= 0f)
        {
            for (int i = 0; i < segments; i++)
            {
                Native.rlVertex2f(center.X, center.Y);
                Vertex(center + (_inner[i] * rOut));
                Vertex(center + (_inner[i + 1] * rOut));
                Native.rlVertex2f(center.X, center.Y);
            }

            triangles += segments;
        }
        else
        {
            for (int i = 0; i < segments; i++)
            {
                Vertex(center + (_inner[i] * rIn));
                Vertex(center + (_inner[i] * rOut));
                Vertex(center + (_inner[i + 1] * rOut));
                Vertex(center + (_inner[i + 1] * rIn));
            }

            triangles += segments * 2;
        }

        if (fringe > 0f)
        {
            triangles += RadialFringe(center, rOut, rOut + fringe, segments, r, g, b, a);
            if (rIn > 0f)
            {
                triangles += RadialFringe(center, rIn, MathF.Max(0f, rIn - fringe), segments, r, g, b, a);
            }
        }

        Rlgl.End();
        return triangles;
    }

    /// <summary>
    /// The two outlines of a convex polygon's fringe, in either winding: <paramref name="inner"/> a
    /// little inside the true outline (the solid part ends there), <paramref name="outer"/> one
    /// fringe width further out (transparent there). False for a polygon with no extent.
    /// </summary>
    internal static bool Outline(ReadOnlySpan<Vector2> points, Span<Vector2> inner, Span<Vector2> outer)
    {
        int n = points.Length;
        Span<Vector2> miters = n <= 64 ? stackalloc Vector2[n] : new Vector2[n];
        if (!Miters(points, miters, out float inset))
        {
            return false;
        }

        for (int i = 0; i < n; i++)
        {
            inner[i] = points[i] - (miters[i] * inset);
            outer[i] = points[i] + (miters[i] * (Fringe - inset));
        }

        return true;
    }

    /// <summary>
    /// Each corner's outward offset for moving the edges next to it one unit out (in either winding),
    /// and how far inside its outline a shape this thin ends its solid part. False for no extent.
    /// </summary>
    private static bool Miters(ReadOnlySpan<Vector2> points, Span<Vector2> miters, out float inset)
    {
        int n = points.Length;
        float area2 = 0f;
        float perimeter = 0f;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            area2 += Cross(points[j], points[i]);
            perimeter += Vector2.Distance(points[j], points[i]);
        }

        inset = 0f;
        if (perimeter <= 1e-5f)
        {
            return false;
        }

        // outward normals: to the right of each edge for one winding, to the left for the other
        float side = area2 >= 0f ? 1f : -1f;

        // a shape thinner than the inset keeps its whole body solid
        inset = MathF.Min(Inset, MathF.Abs(area2) / perimeter * 0.5f);
        var previous = EdgeNormal(points[n - 1], points[0], side, Vector2.Zero);
        var first = previous;
        for (int i = 0; i < n; i++)
        {
            var next = i + 1 < n ? EdgeNormal(points[i], points[i + 1], side, previous) : first;
            miters[i] = Miter(previous, next);
            previous = next;
        }

        return true;
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    private static Vector2 EdgeNormal(Vector2 from, Vector2 to, float side, Vector2 fallback)
    {
        var d = to - from;
        float length = d.Length();
        if (length <= 1e-5f)
        {
            return fallback;
        }

        d /= length;
        return new Vector2(d.Y, -d.X) * side;
    }

    /// <summary>The corner's offset that keeps both edges one unit away, capped for sharp corners.</summary>
    private static Vector2 Miter(Vector2 a, Vector2 b)
    {
        if (a == Vector2.Zero)
        {
            return b;
        }

        var sum = a + b;
        float dot = Vector2.Dot(sum, b);
        if (dot <= 1e-3f)
        {
            return b;
        }

        var miter = sum / dot;
        float length = miter.Length();
        return length > MaxMiter ? miter * (MaxMiter / length) : miter;
    }

    private static void Vertex(Vector2 p) => Native.rlVertex2f(p.X, p.Y);

    private static void Begin(uint texture, byte r, byte g, byte b, byte a)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Native.rlColor4ub(r, g, b, a);
        Native.rlTexCoord2f(0.5f, 0.5f);
    }

    private void Begin(byte r, byte g, byte b, byte a) => Begin(_white, r, g, b, a);

    /// <summary>The quads between two outlines of as many points, point by point; fading to transparent at <paramref name="inner"/> when <paramref name="fades"/>.</summary>
    private static void Quads(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, bool fades, byte r, byte g, byte b, byte a)
    {
        byte end = fades ? (byte)0 : a;
        int n = outer.Length;
        for (int i = 0; i < n; i++)
        {
            int j = i + 1 < n ? i + 1 : 0;
            Native.rlColor4ub(r, g, b, a);
            Vertex(outer[i]);
            Vertex(outer[j]);
            Native.rlColor4ub(r, g, b, end);
            Vertex(inner[j]);
            Vertex(inner[i]);
        }

        Native.rlColor4ub(r, g, b, a);
    }

    /// <summary>Fills a convex polygon with quads of the current colour (two triangles each, the last one folded when odd).</summary>
    private static int Fan(ReadOnlySpan<Vector2> points)
    {
        int n = points.Length;
        for (int i = 1; i + 1 < n; i += 2)
        {
            Vertex(points[0]);
            Vertex(points[i]);
            Vertex(points[i + 1]);
            Vertex(points[Math.Min(i + 2, n - 1)]);
        }

        return n - 2;
    }

    /// <summary>The fringe between two closed outlines: solid colour on <paramref name="solid"/>, transparent on <paramref name="clear"/>.</summary>
    private static int Strip(Vector2[] solid, Vector2[] clear, int n, byte r, byte g, byte b, byte a)
    {
        for (int i = 0; i < n; i++)
        {
            int j = i + 1 < n ? i + 1 : 0;
            Native.rlColor4ub(r, g, b, a);
            Vertex(solid[i]);
            Vertex(solid[j]);
            Native.rlColor4ub(r, g, b, 0);
            Vertex(clear[j]);
            Vertex(clear[i]);
        }

        Native.rlColor4ub(r, g, b, a);
        return n * 2;
    }

    private int RadialFringe(Vector2 center, float solid, float clear, int segments, byte r, byte g, byte b, byte a)
    {
        for (int i = 0; i < segments; i++)
        {
            Native.rlColor4ub(r, g, b, a);
            Vertex(center + (_inner[i] * solid));
            Vertex(center + (_inner[i + 1] * solid));
            Native.rlColor4ub(r, g, b, 0);
            Vertex(center + (_inner[i + 1] * clear));
            Vertex(center + (_inner[i] * clear));
        }

        Native.rlColor4ub(r, g, b, a);
        return segments * 2;
    }

    private void Grow(int n)
    {
        if (_inner.Length < n)
        {
            int size = Math.Max(n, _inner.Length * 2);
            _inner = new Vector2[size];
            _outer = new Vector2[size];
            _hole = new Vector2[size];
            _miters = new Vector2[size];
        }
    }

    /// <summary>Raylib's per-vertex calls, without the GC transition (they only store a few numbers).</summary>
    private static class Native
    {
        private const string Library = "raylib";

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        [SuppressGCTransition]
        public static extern void rlVertex2f(float x, float y);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        [SuppressGCTransition]
        public static extern void rlTexCoord2f(float x, float y);

        [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
        [SuppressGCTransition]
        public static extern void rlColor4ub(byte r, byte g, byte b, byte a);
    }
}
