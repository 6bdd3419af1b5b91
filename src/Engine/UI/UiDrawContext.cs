using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>Draws UI in canvas units (origin bottom left, y up) onto the window.</summary>
public sealed class UiDrawContext
{
    private readonly Vector2[] _quad = new Vector2[64];

    internal UiDrawContext(DrawContext draw) => Draw = draw;

    public DrawContext Draw { get; }

    public IGraphics Graphics => Draw.Graphics;

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale { get; internal set; } = 1f;

    /// <summary>Canvas height in canvas units (for the y flip).</summary>
    public float CanvasHeight { get; internal set; } = 1920f;

    /// <summary>The transform of the element being drawn (canvas to canvas).</summary>
    public Matrix3x2 Matrix { get; internal set; } = Matrix3x2.Identity;

    /// <summary>The alpha of the element being drawn, from the canvas groups above it.</summary>
    public float Alpha { get; internal set; } = 1f;

    /// <summary>Canvas units to window pixels, including the current element's matrix.</summary>
    public Matrix3x2 ToWindow => Matrix
        * Matrix3x2.CreateScale(Scale, -Scale)
        * Matrix3x2.CreateTranslation(0f, CanvasHeight * Scale);

    public Vector2 ToScreen(Vector2 canvasPoint) => Vector2.Transform(canvasPoint, ToWindow);

    private float MatrixScale => MathF.Sqrt(MathF.Abs((Matrix.M11 * Matrix.M22) - (Matrix.M12 * Matrix.M21)));

    public void FillRect(UiRect r, Color color, float cornerRadius = 0f)
    {
        color = color with { A = color.A * Alpha };
        if (color.A <= 0f || r.Width <= 0f || r.Height <= 0f)
        {
            return;
        }

        var m = ToWindow;
        float radius = MathF.Min(cornerRadius, MathF.Min(r.Width, r.Height) / 2f);
        if (radius <= 0.5f)
        {
            _quad[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
            _quad[1] = Vector2.Transform(new Vector2(r.X + r.Width, r.Y), m);
            _quad[2] = Vector2.Transform(new Vector2(r.X + r.Width, r.Y + r.Height), m);
            _quad[3] = Vector2.Transform(new Vector2(r.X, r.Y + r.Height), m);
            Graphics.FillConvex(_quad.AsSpan(0, 4), color);
            return;
        }

        int n = RoundedOutline(r, radius, m);
        Graphics.FillConvex(_quad.AsSpan(0, n), color);
    }

    /// <summary>An outline of a (rounded) rectangle, drawn as a frame of the given thickness.</summary>
    public void StrokeRect(UiRect r, Color color, float thickness, float cornerRadius = 0f)
    {
        color = color with { A = color.A * Alpha };
        if (color.A <= 0f)
        {
            return;
        }

        var m = ToWindow;
        float px = thickness * Scale * MatrixScale;
        float radius = MathF.Min(cornerRadius, MathF.Min(r.Width, r.Height) / 2f);
        int n = RoundedOutline(r, radius, m);

        for (int i = 0; i < n; i++)
        {
            Graphics.Line(_quad[i], _quad[(i + 1) % n], px, color);
        }
    }

    /// <summary>Writes the window points of a rounded rectangle's outline into the scratch buffer; returns how many.</summary>
    private int RoundedOutline(UiRect r, float radius, Matrix3x2 m)
    {
        const int perCorner = 8;
        int n = 0;
        ReadOnlySpan<Vector2> centers =
        [
            new(r.X + r.Width - radius, r.Y + r.Height - radius),
            new(r.X + radius, r.Y + r.Height - radius),
            new(r.X + radius, r.Y + radius),
            new(r.X + r.Width - radius, r.Y + radius),
        ];
        for (int c = 0; c < 4; c++)
        {
            for (int i = 0; i < perCorner; i++)
            {
                float a = ((c * 90f) + (90f * i / (perCorner - 1))) * (MathF.PI / 180f);
                _quad[n++] = Vector2.Transform(centers[c] + new Vector2(MathF.Cos(a) * radius, MathF.Sin(a) * radius), m);
            }
        }

        return n;
    }

    public void Circle(Vector2 center, float radius, Color color)
    {
        color = color with { A = color.A * Alpha };
        if (color.A > 0f)
        {
            Graphics.FillCircle(ToScreen(center), radius * Scale * MatrixScale, color);
        }
    }

    /// <summary>An arc of a ring in canvas units; angles counter-clockwise from +x.</summary>
    public void Ring(Vector2 center, float inner, float outer, float startDeg, float endDeg, Color color)
    {
        color = color with { A = color.A * Alpha };
        if (color.A <= 0f)
        {
            return;
        }

        float rot = MathF.Atan2(Matrix.M12, Matrix.M11) * (180f / MathF.PI);
        float s = Scale * MatrixScale;
        Graphics.FillRing(ToScreen(center), inner * s, outer * s, -(rot + endDeg), -(rot + startDeg), color);
    }

    /// <summary>Draws a sprite stretched over a rectangle.</summary>
    public void Sprite(Sprite sprite, UiRect r, Color tint, float flash = 0f)
    {
        tint = tint with { A = tint.A * Alpha };
        var local = Matrix3x2.CreateScale(r.Width, r.Height) * Matrix3x2.CreateTranslation(r.Center);
        sprite.Draw(Draw, local * ToWindow, tint, flash);
    }

    /// <summary>Text with its top at canvas y <paramref name="top"/> (y up), placed horizontally by <paramref name="align"/> about x.</summary>
    public void Text(string text, float x, float top, float size, Color color, TextAlign align)
    {
        color = color with { A = color.A * Alpha };
        if (color.A <= 0f || text.Length == 0)
        {
            return;
        }

        float px = size * Scale * MatrixScale;
        Graphics.Text(text, ToScreen(new Vector2(x, top)), px, color, align);
    }

    /// <summary>Width and height of a text in canvas units.</summary>
    public Vector2 Measure(string text, float size)
    {
        float s = Scale * MatrixScale;
        return Graphics.MeasureText(text, size * s) / s;
    }
}
