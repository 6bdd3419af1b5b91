using System.Numerics;

namespace Game.Hex;

/// <summary>
/// Conversions between axial hex coordinates and the board's plane. Neighbouring columns are 1.5 R
/// apart, each column sits half a cell higher than the one before it, and rows grow upward.
/// </summary>
public static class HexMath
{
    /// <summary>Centre of cell (q, r) for hexes of radius <paramref name="radius"/> (centre to corner); z = 0.</summary>
    public static Vector3 HexToWorld(int q, int r, float radius) =>
        new(radius * 1.5f * q, radius * 1.7320508f * ((0.5f * q) + r), 0f);

    public static Vector3 HexToWorld(HexCoord hex, float radius) => HexToWorld(hex.Q, hex.R, radius);

    /// <summary>The cell whose hex contains a point of the board's plane.</summary>
    public static HexCoord WorldToHex(Vector3 position, float radius)
    {
        float fq = position.X * 0.6666667f / radius;
        float fr = ((position.Y * 0.57735026f) - (position.X * 0.33333334f)) / radius;
        float q0 = RoundHalfEven(fq);
        float r0 = RoundHalfEven(fr);
        float dq = fq - q0;
        float dr = fr - r0;
        return dq * dq >= dr * dr
            ? new HexCoord((int)(q0 + RoundHalfEven(dq + (0.5f * dr))), (int)r0)
            : new HexCoord((int)q0, (int)(r0 + RoundHalfEven((0.5f * dq) + dr)));
    }

    /// <summary>Nearest integer, halves going to the even one.</summary>
    public static float RoundHalfEven(float value) => MathF.Round(value, MidpointRounding.ToEven);
}
