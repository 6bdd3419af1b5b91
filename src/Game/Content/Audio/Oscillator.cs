namespace Content.Audio;

/// <summary>
/// Band-limited waveforms of a phase in cycles (0 to 1). The saw and the pulse take the phase step
/// per sample so their edges are smoothed (polynomial band-limited steps) and do not alias into hiss.
/// </summary>
public static class Oscillator
{
    public static float Sine(double phase) => (float)Math.Sin(phase * 2.0 * Math.PI);

    public static float Triangle(double phase)
    {
        double p = phase - Math.Floor(phase);
        return (float)(p < 0.5 ? (4.0 * p) - 1.0 : 3.0 - (4.0 * p));
    }

    public static float Saw(double phase, double step)
    {
        double p = phase - Math.Floor(phase);
        return (float)((2.0 * p) - 1.0 - Blep(p, step));
    }

    /// <summary>A pulse that is high for <paramref name="duty"/> of each cycle (0.5: a square).</summary>
    public static float Pulse(double phase, double step, double duty)
    {
        double p = phase - Math.Floor(phase);
        double value = p < duty ? 1.0 : -1.0;
        double q = p + 1.0 - duty;
        value += Blep(p, step) - Blep(q - Math.Floor(q), step);
        return (float)value;
    }

    private static double Blep(double t, double step)
    {
        if (step <= 0.0)
        {
            return 0.0;
        }

        if (t < step)
        {
            t /= step;
            return t + t - (t * t) - 1.0;
        }

        if (t > 1.0 - step)
        {
            t = (t - 1.0) / step;
            return (t * t) + t + t + 1.0;
        }

        return 0.0;
    }
}
