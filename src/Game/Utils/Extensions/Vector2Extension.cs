using System.Numerics;

namespace Utils.Extensions;

/// <summary>Helpers for 2D vectors.</summary>
public static class Vector2Extension
{
    private const float DegreesToRadians = 0.017453292f;

    /// <summary>
    /// The vector of the same length pointing at <paramref name="radians"/>, measured counter-clockwise
    /// from the +x axis. The zero vector stays zero.
    /// </summary>
    public static Vector2 SetAngleRad(this Vector2 v, float radians)
    {
        float length = MathF.Sqrt((v.X * v.X) + (v.Y * v.Y));
        return new Vector2(MathF.Cos(radians) * length, MathF.Sin(radians) * length);
    }

    /// <summary>As <see cref="SetAngleRad"/>, with the angle in degrees.</summary>
    public static Vector2 SetAngle(this Vector2 v, float degrees) => v.SetAngleRad(degrees * DegreesToRadians);
}
