using System.Numerics;
using Engine.Rendering;

namespace Engine.Tweening;

/// <summary>
/// The arithmetic a value tween needs on its value type. The interpolation is written
/// a·(1 − t) + b·t so that t = 1 gives exactly b (and t = 0 exactly a).
/// </summary>
internal abstract class ValueMath<T>
    where T : struct
{
    public abstract T Lerp(T a, T b, float t);

    public abstract T Add(T a, T b);

    public abstract T Subtract(T a, T b);

    public abstract T Scale(T value, float factor);

    /// <summary>The start value actually tweened from towards <paramref name="end"/> (rotations pick the short way).</summary>
    public virtual T ResolveStart(T start, T end) => start;
}

/// <summary>The value types the tweens support.</summary>
internal static class ValueMath
{
    public static readonly ValueMath<float> Float = new FloatMath();

    public static readonly ValueMath<float> ShortestAngle = new ShortestAngleMath();

    public static readonly ValueMath<Vector2> Vector2 = new Vector2Math();

    public static readonly ValueMath<Vector3> Vector3 = new Vector3Math();

    public static readonly ValueMath<Color> Color = new ColorMath();

    private static float Mix(float a, float b, float t) => (a * (1f - t)) + (b * t);

    private class FloatMath : ValueMath<float>
    {
        public override float Lerp(float a, float b, float t) => Mix(a, b, t);

        public override float Add(float a, float b) => a + b;

        public override float Subtract(float a, float b) => a - b;

        public override float Scale(float value, float factor) => value * factor;
    }

    /// <summary>
    /// Degrees: the start angle is moved by whole turns to within 180 degrees of the end, so the turn
    /// is the short one and the tween still ends exactly on the angle asked for.
    /// </summary>
    private sealed class ShortestAngleMath : FloatMath
    {
        public override float ResolveStart(float start, float end)
        {
            float diff = (start - end) % 360f;
            if (diff > 180f)
            {
                diff -= 360f;
            }
            else if (diff < -180f)
            {
                diff += 360f;
            }

            return end + diff;
        }
    }

    private sealed class Vector2Math : ValueMath<Vector2>
    {
        public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => new(Mix(a.X, b.X, t), Mix(a.Y, b.Y, t));

        public override Vector2 Add(Vector2 a, Vector2 b) => a + b;

        public override Vector2 Subtract(Vector2 a, Vector2 b) => a - b;

        public override Vector2 Scale(Vector2 value, float factor) => value * factor;
    }

    private sealed class Vector3Math : ValueMath<Vector3>
    {
        public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => new(Mix(a.X, b.X, t), Mix(a.Y, b.Y, t), Mix(a.Z, b.Z, t));

        public override Vector3 Add(Vector3 a, Vector3 b) => a + b;

        public override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;

        public override Vector3 Scale(Vector3 value, float factor) => value * factor;
    }

    private sealed class ColorMath : ValueMath<Color>
    {
        public override Color Lerp(Color a, Color b, float t) =>
            new(Mix(a.R, b.R, t), Mix(a.G, b.G, t), Mix(a.B, b.B, t), Mix(a.A, b.A, t));

        public override Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

        public override Color Subtract(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);

        public override Color Scale(Color value, float factor) =>
            new(value.R * factor, value.G * factor, value.B * factor, value.A * factor);
    }
}
