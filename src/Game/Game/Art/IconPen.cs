using System.Numerics;
using Engine.Rendering;

namespace Game.Art;

/// <summary>
/// Draws a glyph into a vector sprite twice: first every shape grown a little in one dark ink (the
/// outline), then the shapes in their own colours. Glyphs drawn this way read on any background and
/// keep their silhouette when tinted to a single colour.
/// </summary>
public sealed class IconPen
{
    private readonly VectorSprite _sprite;
    private readonly Color _ink;
    private readonly float _grow;
    private bool _outlinePass;

    private IconPen(VectorSprite sprite, Color ink, float grow)
    {
        _sprite = sprite;
        _ink = ink;
        _grow = grow;
    }

    /// <summary>A sprite of the glyph <paramref name="draw"/> paints, outlined in <paramref name="ink"/> by <paramref name="grow"/> units.</summary>
    public static VectorSprite Draw(string name, Color ink, float grow, Action<IconPen> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        var pen = new IconPen(new VectorSprite(name), ink, grow) { _outlinePass = true };
        draw(pen);
        pen._outlinePass = false;
        draw(pen);
        return pen._sprite;
    }

    public IconPen Circle(Color color, Vector2 center, float radius)
    {
        _sprite.Circle(Pick(color), center, radius + Grow);
        return this;
    }

    public IconPen Ring(Color color, Vector2 center, float inner, float outer, float startDeg = 0f, float endDeg = 360f)
    {
        _sprite.Ring(Pick(color), center, MathF.Max(0f, inner - Grow), outer + Grow, startDeg, endDeg);
        return this;
    }

    public IconPen Line(Color color, Vector2 a, Vector2 b, float width)
    {
        var dir = b - a;
        var ext = dir.LengthSquared() > 0f ? Vector2.Normalize(dir) * Grow : Vector2.Zero;
        _sprite.Line(Pick(color), a - ext, b + ext, width + (2f * Grow));
        return this;
    }

    /// <summary>A convex polygon; in the outline pass every corner moves out from the centroid.</summary>
    public IconPen Poly(Color color, params ReadOnlySpan<Vector2> points)
    {
        if (!_outlinePass)
        {
            _sprite.Convex(color, points);
            return this;
        }

        var centroid = Vector2.Zero;
        foreach (var p in points)
        {
            centroid += p;
        }

        centroid /= points.Length;
        Span<Vector2> grown = stackalloc Vector2[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var d = points[i] - centroid;
            grown[i] = points[i] + (d.LengthSquared() > 0f ? Vector2.Normalize(d) * _grow * 1.4f : Vector2.Zero);
        }

        _sprite.Convex(_ink, grown);
        return this;
    }

    public IconPen Rect(Color color, float x, float y, float width, float height)
    {
        float g = Grow;
        _sprite.Rect(Pick(color), x - g, y - g, width + (2f * g), height + (2f * g));
        return this;
    }

    /// <summary>Detail drawn only in the colour pass (highlights, facets), so it adds nothing to the outline.</summary>
    public IconPen Detail(Action<VectorSprite> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        if (!_outlinePass)
        {
            draw(_sprite);
        }

        return this;
    }

    private float Grow => _outlinePass ? _grow : 0f;

    private Color Pick(Color color) => _outlinePass ? _ink : color;
}
