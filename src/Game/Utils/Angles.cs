using System.Numerics;

namespace Utils;

/// <summary>Small helpers for rotations about the screen axis, in degrees counter-clockwise.</summary>
internal static class Angles
{
    private const float ToRadians = MathF.PI / 180f;

    /// <summary>The signed shortest turn from <paramref name="from"/> to <paramref name="to"/>, in (-180, 180].</summary>
    public static float Delta(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f)
        {
            d -= 360f;
        }
        else if (d <= -180f)
        {
            d += 360f;
        }

        return d;
    }

    /// <summary>
    /// Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxStep"/>
    /// degrees the short way; within a hair's breadth of the target the target is taken.
    /// </summary>
    public static float RotateTowards(float from, float to, float maxStep)
    {
        float d = Delta(from, to);

        // as two rotations about one axis: |cos(d / 2)| is the absolute dot product of the two
        if (MathF.Abs(d) <= maxStep || MathF.Abs(MathF.Cos(d * 0.5f * ToRadians)) > 0.999999f)
        {
            return from + d;
        }

        return from + (MathF.Sign(d) * maxStep);
    }

    /// <summary>A vector turned counter-clockwise by <paramref name="degrees"/>.</summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        float r = degrees * ToRadians;
        float c = MathF.Cos(r);
        float s = MathF.Sin(r);
        return new Vector2((v.X * c) - (v.Y * s), (v.X * s) + (v.Y * c));
    }
}
