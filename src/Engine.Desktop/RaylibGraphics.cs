using System.Numerics;
using System.Text;
using Engine.Rendering;
using Raylib_cs;
using Color = Engine.Rendering.Color;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// Draws the engine's frames into the Raylib window: window pixels, origin at the top left, y down.
/// Images are uploaded once per version and kept as textures until they go unused for a while.
/// </summary>
public sealed unsafe class RaylibGraphics : IGraphics, IDisposable
{
    /// <summary>Largest distance, in pixels, between a true circle and the polygon that draws it.</summary>
    private const float CircleTolerance = 0.2f;

    /// <summary>Textures unused for this many frames are unloaded (their images may be gone).</summary>
    private const int TextureIdleFrames = 600;

    private readonly Dictionary<ImageData, CachedTexture> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<ImageData> _idle = [];
    private readonly Stack<(int X, int Y, int W, int H)> _clips = new();
    private readonly Func<Font>? _fullFont;
    private Font _font;
    private readonly float _spacing;
    private readonly ShapeBatch _shapes = new();
    private readonly BackdropPass _backdrop = new();
    private readonly Vector2[] _quad = new Vector2[4];
    private byte[] _utf8 = new byte[256];
    private long _frame;
    private bool _disposed;

    /// <param name="font">The font for all text (see <see cref="DesktopFont"/>).</param>
    /// <param name="letterSpacing">Extra space between letters, as a fraction of the text size.</param>
    /// <param name="fullFont">
    /// Loads the font with every character it has, for the first text with a character beyond
    /// <see cref="DesktopFont.IsCommon"/>; <paramref name="font"/> then gives way to it. Null keeps <paramref name="font"/>.
    /// </param>
    public RaylibGraphics(Font font, float letterSpacing = 0f, Func<Font>? fullFont = null)
    {
        _font = font;
        _spacing = letterSpacing;
        _fullFont = fullFont;
    }

    /// <summary>The font text is drawn with now (unloaded by whoever loaded it).</summary>
    public Font Font => _font;

    /// <summary>The first font, when a text needed the full one instead (to unload as well).</summary>
    public Font? ReplacedFont { get; private set; }

    /// <summary>
    /// Gives the common font its texture once it is made (<see cref="DesktopFont.PendingFont"/>):
    /// until then text is measured but not drawn. A full font that took over meanwhile stays.
    /// </summary>
    public void UseUploaded(Font font)
    {
        if (_font.Texture.Id == 0)
        {
            _font = font;
        }
        else if (ReplacedFont is { Texture.Id: 0 })
        {
            ReplacedFont = font;
        }
    }

    public int Width => Raylib.GetRenderWidth();

    public int Height => Raylib.GetRenderHeight();

    /// <summary>
    /// Whether shape outlines get a one-pixel fading fringe: smooth edges at the window's resolution
    /// without drawing more pixels.
    /// </summary>
    public bool SmoothEdges
    {
        get => _shapes.SmoothEdges;
        set => _shapes.SmoothEdges = value;
    }

    /// <summary>Shapes, triangles and covered pixels queued since <see cref="BeginFrame"/> (for frame statistics).</summary>
    public DrawCounts Counts { get; private set; }

    /// <summary>How many images are uploaded as textures right now.</summary>
    public int TextureCount => _textures.Count;

    /// <summary>Readies a frame; call after BeginDrawing.</summary>
    public void BeginFrame()
    {
        // shapes come in both windings (mirrored sprites flip them): draw both faces
        Rlgl.DisableBackfaceCulling();
        Counts = default;
    }

    /// <summary>Ends a frame: drops clips left open and unloads textures that went idle.</summary>
    public void EndFrame()
    {
        if (_clips.Count > 0)
        {
            _clips.Clear();
            Raylib.EndScissorMode();
        }

        _frame++;
        if (_frame % TextureIdleFrames == 0)
        {
            UnloadIdleTextures();
        }
    }

    public void Clear(Color color) => Raylib.ClearBackground(ToRaylib(color));

    public void Backdrop(Color ground, ImageData? moving, Vector2 movingOffset, Vector2 movingScale, ImageData still)
    {
        ArgumentNullException.ThrowIfNull(still);
        int w = Width;
        int h = Height;
        var picture = Upload(still);
        _backdrop.Draw(w, h, new Vector4(ground.R, ground.G, ground.B, 1f), moving is null ? null : Upload(moving), movingOffset, movingScale, picture);
        Count(2, (float)w * h);
    }

    public void FillConvex(ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3 || color.A <= 0f)
        {
            return;
        }

        var (r, g, b, a) = color.ToBytes();
        Count(_shapes.Convex(points, r, g, b, a), CoverArea.Polygon(points));
    }

    public void FillBand(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner, Color color, BandInside inside)
    {
        if (outer.Length < 3 || inner.Length != outer.Length || color.A <= 0f)
        {
            return;
        }

        var (r, g, b, a) = color.ToBytes();
        Count(_shapes.Band(outer, inner, inside, r, g, b, a), CoverArea.Band(outer, inner));
    }

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        if (color.A <= 0f)
        {
            return;
        }

        _quad[0] = a;
        _quad[1] = b;
        _quad[2] = c;
        FillConvex(_quad.AsSpan(0, 3), color);
    }

    public void FillCircle(Vector2 center, float radius, Color color)
    {
        if (radius <= 0f || color.A <= 0f)
        {
            return;
        }

        var (r, g, b, a) = color.ToBytes();
        Count(_shapes.Circle(center, radius, r, g, b, a), CoverArea.Circle(radius));
    }

    public void FillRing(Vector2 center, float innerRadius, float outerRadius, float startDeg, float endDeg, Color color)
    {
        if (color.A <= 0f)
        {
            return;
        }

        if (innerRadius > outerRadius)
        {
            (innerRadius, outerRadius) = (outerRadius, innerRadius);
        }

        float sweep = MathF.Abs(endDeg - startDeg);
        if (outerRadius <= 0f || sweep <= 0f)
        {
            return;
        }

        if (sweep > 360f)
        {
            endDeg = startDeg + (endDeg > startDeg ? 360f : -360f);
            sweep = 360f;
        }

        int segments = CircleSegments(outerRadius, sweep);
        var (r, g, b, a) = color.ToBytes();
        int triangles = _shapes.Ring(center, MathF.Max(0f, innerRadius), outerRadius, startDeg, endDeg, segments, r, g, b, a);
        Count(triangles, CoverArea.Ring(innerRadius, outerRadius, sweep));
    }

    public void Texture(ImageData image, ReadOnlySpan<Vector2> quad, Color tint) => Texture(image, quad, Vector2.Zero, tint);

    public void Texture(ImageData image, ReadOnlySpan<Vector2> quad, Vector2 uvOffset, Color tint)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (quad.Length < 4 || tint.A <= 0f)
        {
            return;
        }

        var texture = Upload(image);
        var (r, g, b, a) = tint.ToBytes();
        float u = uvOffset.X;
        float v = uvOffset.Y;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(quad[0].X, quad[0].Y);
        Rlgl.TexCoord2f(u, v + 1f);
        Rlgl.Vertex2f(quad[3].X, quad[3].Y);
        Rlgl.TexCoord2f(u + 1f, v + 1f);
        Rlgl.Vertex2f(quad[2].X, quad[2].Y);
        Rlgl.TexCoord2f(u + 1f, v);
        Rlgl.Vertex2f(quad[1].X, quad[1].Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Count(2, CoverArea.Polygon(quad));
    }

    /// <summary>Unloads the texture of a replaced picture now rather than after it has gone unused for <see cref="TextureIdleFrames"/>.</summary>
    public void Release(ImageData image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (_textures.Remove(image, out var cached))
        {
            Raylib.UnloadTexture(cached.Texture);
        }
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        if (thickness <= 0f || color.A <= 0f)
        {
            return;
        }

        var d = b - a;
        float length = d.Length();
        if (length <= 1e-5f)
        {
            return;
        }

        var side = new Vector2(-d.Y, d.X) * (thickness * 0.5f / length);
        _quad[0] = a + side;
        _quad[1] = b + side;
        _quad[2] = b - side;
        _quad[3] = a - side;
        FillConvex(_quad, color);
    }

    public void Text(string text, Vector2 position, float size, Color color, TextAlign align)
    {
        // the font's texture is not made yet (the first frame): the text comes with the next
        if (string.IsNullOrEmpty(text) || size <= 0f || color.A <= 0f || (_font.Texture.Id == 0 && DesktopFont.IsCommon(text)))
        {
            return;
        }

        var c = ToRaylib(color);
        float spacing = _spacing * size;
        float y = position.Y;
        foreach (var line in text.AsSpan().EnumerateLines())
        {
            if (!line.IsEmpty)
            {
                EncodeUtf8(line);
                fixed (byte* p = _utf8)
                {
                    float x = position.X;
                    if (align != TextAlign.Left)
                    {
                        float w = Raylib.MeasureTextEx(_font, (sbyte*)p, size, spacing).X;
                        x -= align == TextAlign.Center ? w * 0.5f : w;
                    }

                    Raylib.DrawTextEx(_font, (sbyte*)p, new Vector2(x, y), size, spacing, c);
                    Count(2 * line.Length, CoverArea.TextLine(line.Length, size));
                }
            }

            y += size;
        }
    }

    public Vector2 MeasureText(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f)
        {
            return Vector2.Zero;
        }

        float width = 0f;
        int lines = 0;
        foreach (var line in text.AsSpan().EnumerateLines())
        {
            lines++;
            if (!line.IsEmpty)
            {
                EncodeUtf8(line);
                fixed (byte* p = _utf8)
                {
                    width = MathF.Max(width, Raylib.MeasureTextEx(_font, (sbyte*)p, size, _spacing * size).X);
                }
            }
        }

        return new Vector2(width, lines * size);
    }

    public void PushClip(float x, float y, float width, float height)
    {
        int x0 = (int)MathF.Floor(x);
        int y0 = (int)MathF.Floor(y);
        int x1 = (int)MathF.Ceiling(x + MathF.Max(0f, width));
        int y1 = (int)MathF.Ceiling(y + MathF.Max(0f, height));
        if (_clips.TryPeek(out var outer))
        {
            x0 = Math.Max(x0, outer.X);
            y0 = Math.Max(y0, outer.Y);
            x1 = Math.Min(x1, outer.X + outer.W);
            y1 = Math.Min(y1, outer.Y + outer.H);
        }

        var clip = (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        _clips.Push(clip);
        Scissor(clip);
    }

    public void PopClip()
    {
        if (!_clips.TryPop(out _))
        {
            return;
        }

        if (_clips.TryPeek(out var outer))
        {
            Scissor(outer);
        }
        else
        {
            Raylib.EndScissorMode();
        }
    }

    /// <summary>Unloads every texture (the window must still be open).</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _shapes.Dispose();
        _backdrop.Dispose();
        foreach (var t in _textures.Values)
        {
            Raylib.UnloadTexture(t.Texture);
        }

        _textures.Clear();
    }

    /// <summary>Segments for an arc of <paramref name="sweepDeg"/> degrees that stays within the tolerance of the true curve.</summary>
    internal static int CircleSegments(float radius, float sweepDeg)
    {
        float full;
        if (radius <= CircleTolerance)
        {
            full = 8f;
        }
        else
        {
            float step = 2f * MathF.Acos(1f - (CircleTolerance / radius));
            full = MathF.Ceiling(2f * MathF.PI / step);
        }

        int n = (int)MathF.Ceiling(Math.Clamp(full, 12f, 360f) * Math.Clamp(sweepDeg, 0f, 360f) / 360f);
        return Math.Max(n, 2);
    }

    internal static RlColor ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    /// <summary>
    /// The pixels to upload: a copy in which every fully transparent pixel takes the colour of the
    /// nearest visible one, so filtering and mipmaps do not fade edges towards black.
    /// </summary>
    internal static byte[] BleedTransparentPixels(ImageData image)
    {
        var px = (byte[])image.Pixels.Clone();
        int w = image.Width;
        int h = image.Height;
        var filled = new bool[w * h];
        var queue = new Queue<int>();
        for (int i = 0; i < w * h; i++)
        {
            if (px[(i * 4) + 3] != 0)
            {
                filled[i] = true;
                queue.Enqueue(i);
            }
        }

        if (queue.Count == 0)
        {
            return px;
        }

        while (queue.Count > 0)
        {
            int i = queue.Dequeue();
            int x = i % w;
            int y = i / w;
            Spread(i, x > 0 ? i - 1 : -1);
            Spread(i, x < w - 1 ? i + 1 : -1);
            Spread(i, y > 0 ? i - w : -1);
            Spread(i, y < h - 1 ? i + w : -1);
        }

        return px;

        void Spread(int from, int to)
        {
            if (to < 0 || filled[to])
            {
                return;
            }

            filled[to] = true;
            px[to * 4] = px[from * 4];
            px[(to * 4) + 1] = px[(from * 4) + 1];
            px[(to * 4) + 2] = px[(from * 4) + 2];
            queue.Enqueue(to);
        }
    }

    private static void Scissor((int X, int Y, int W, int H) clip) => Raylib.BeginScissorMode(clip.X, clip.Y, clip.W, clip.H);

    private void Count(int triangles, float pixels) =>
        Counts = new DrawCounts(Counts.Shapes + 1, Counts.Triangles + triangles, Counts.Pixels + pixels);

    /// <summary>Writes <paramref name="text"/> as zero-terminated UTF-8 into the shared buffer.</summary>
    private void EncodeUtf8(ReadOnlySpan<char> text)
    {
        if (_fullFont is not null && ReplacedFont is null && !DesktopFont.IsCommon(text))
        {
            ReplacedFont = _font;
            _font = _fullFont();
        }

        int max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_utf8.Length < max)
        {
            _utf8 = new byte[Math.Max(max, _utf8.Length * 2)];
        }

        int n = Encoding.UTF8.GetBytes(text, _utf8);
        _utf8[n] = 0;
    }

    private Texture2D Upload(ImageData image)
    {
        if (_textures.TryGetValue(image, out var cached))
        {
            cached.LastUsed = _frame;
            if (cached.Version != image.Version)
            {
                var pixels = BleedTransparentPixels(image);
                Raylib.UnloadTexture(cached.Texture);
                fixed (byte* p = pixels)
                {
                    cached.Texture = TextureUpload.Rgba(p, image.Width, image.Height);
                }

                Wrap(cached.Texture, image);
                cached.Version = image.Version;
            }

            return cached.Texture;
        }

        var data = BleedTransparentPixels(image);
        Texture2D texture;
        fixed (byte* p = data)
        {
            texture = TextureUpload.Rgba(p, image.Width, image.Height);
        }

        Wrap(texture, image);
        _textures[image] = new CachedTexture { Texture = texture, Version = image.Version, LastUsed = _frame };
        return texture;
    }

    /// <summary>A tiling image repeats past its edges (a scrolling texture); every other one stays clamped.</summary>
    private static void Wrap(Texture2D texture, ImageData image)
    {
        if (image.Tiles)
        {
            Raylib.SetTextureWrap(texture, TextureWrap.Repeat);
        }
    }

    private void UnloadIdleTextures()
    {
        _idle.Clear();
        foreach (var (image, t) in _textures)
        {
            if (_frame - t.LastUsed >= TextureIdleFrames)
            {
                _idle.Add(image);
            }
        }

        foreach (var image in _idle)
        {
            Raylib.UnloadTexture(_textures[image].Texture);
            _textures.Remove(image);
        }

        _idle.Clear();
    }

    private sealed class CachedTexture
    {
        public Texture2D Texture { get; set; }

        public int Version { get; set; }

        public long LastUsed { get; set; }
    }
}

/// <summary>What one frame queued: shapes, triangles, and pixels covered (overlaps counted each time).</summary>
public readonly record struct DrawCounts(int Shapes, int Triangles, float Pixels);
