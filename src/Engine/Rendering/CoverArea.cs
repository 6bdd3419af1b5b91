using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The window pixels a shape covers, as the frame statistics count them: a polygon or a quad its own
/// area, a circle or a ring its true area, a line of text half a square of its size a character.
/// Parts outside the window and each edge's one-pixel fringe are counted as drawn and left out.
/// </summary>
public static class CoverArea
{
    public static float Polygon(ReadOnlySpan<Vector2> points)
    {
        float twice = 0f;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            twice += (points[j].X * points[i].Y) - (points[j].Y * points[i].X);
        }

        return MathF.Abs(twice) * 0.5f;
    }

    /// <summary>The band between two outlines, the inner one inside the outer.</summary>
    public static float Band(ReadOnlySpan<Vector2> outer, ReadOnlySpan<Vector2> inner) =>
        MathF.Max(0f, Polygon(outer) - Polygon(inner));

    public static float Circle(float radius) => MathF.PI * radius * radius;

    /// <summary>A ring, or a part of one <paramref name="sweepDeg"/> degrees wide (up to a whole turn).</summary>
    public static float Ring(float innerRadius, float outerRadius, float sweepDeg) =>
        MathF.PI * MathF.Abs((outerRadius * outerRadius) - (innerRadius * innerRadius)) * Math.Clamp(MathF.Abs(sweepDeg), 0f, 360f) / 360f;

    /// <summary>One line of text of <paramref name="characters"/> characters at <paramref name="size"/> pixels.</summary>
    public static float TextLine(int characters, float size) => characters * size * size * 0.5f;

    /// <summary>Every line of <paramref name="text"/>, as <see cref="TextLine"/> counts them.</summary>
    public static float Text(string text, float size)
    {
        float pixels = 0f;
        foreach (var line in text.AsSpan().EnumerateLines())
        {
            pixels += TextLine(line.Length, size);
        }

        return pixels;
    }
}
