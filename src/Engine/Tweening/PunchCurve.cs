namespace Engine.Tweening;

/// <summary>
/// The shape of a punch: an oscillation about the start value that dies away to exactly nothing.
/// <para>
/// offset(t) = (1 − t) · w(sin(2π · vibrato · t)), where w(s) = s for the swings towards the
/// punch and s · elasticity for the swings back past the start. So <c>vibrato</c> is the number of
/// full vibrations over the duration, the amplitude falls linearly from the full punch to 0, and
/// with elasticity 1 every vibration swings back past the start as far as it went out (elasticity
/// 0: it never passes the start). The curve is 0 at t = 0 and at t = 1.
/// </para>
/// </summary>
public static class PunchCurve
{
    /// <summary>The offset, as a fraction of the punch, at progress <paramref name="t"/> (0..1).</summary>
    public static float Evaluate(float t, int vibrato, float elasticity)
    {
        if (!(t > 0f) || t >= 1f)
        {
            return 0f;
        }

        int n = Math.Max(1, vibrato);
        double e = Math.Clamp(float.IsNaN(elasticity) ? 1f : elasticity, 0f, 1f);
        double swing = Math.Sin(2.0 * Math.PI * n * t);
        if (swing < 0.0)
        {
            swing *= e;
        }

        return (float)((1.0 - t) * swing);
    }
}
