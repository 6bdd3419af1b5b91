namespace Content.Audio;

/// <summary>Loudness shapes over time (seconds), each 0 to 1.</summary>
public static class Envelope
{
    /// <summary>An exponential fall from 1 with time constant <paramref name="tau"/>.</summary>
    public static float Decay(double t, double tau) => t < 0.0 ? 0f : (float)Math.Exp(-t / tau);

    /// <summary>A linear rise over <paramref name="attack"/>, then an exponential fall.</summary>
    public static float AttackDecay(double t, double attack, double tau)
    {
        if (t < 0.0)
        {
            return 0f;
        }

        return t < attack ? (float)(t / attack) : Decay(t - attack, tau);
    }

    /// <summary>
    /// Attack, decay to a sustain level while the note is held for <paramref name="gate"/> seconds,
    /// then a linear release from wherever it stood.
    /// </summary>
    public static float Adsr(double t, double attack, double decay, double sustain, double release, double gate)
    {
        if (t < 0.0)
        {
            return 0f;
        }

        if (t < gate)
        {
            return (float)Held(t, attack, decay, sustain);
        }

        double level = Held(gate, attack, decay, sustain);
        double after = t - gate;
        return after >= release ? 0f : (float)(level * (1.0 - (after / release)));
    }

    /// <summary>A half-sine swell: 0 at both ends, 1 at <paramref name="peakAt"/> (a fraction of the length).</summary>
    public static float Swell(double t, double length, double peakAt)
    {
        if (t <= 0.0 || t >= length)
        {
            return 0f;
        }

        double x = t / length;
        double u = x < peakAt ? x / peakAt * 0.5 : 0.5 + ((x - peakAt) / (1.0 - peakAt) * 0.5);
        return (float)Math.Sin(u * Math.PI);
    }

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> over <paramref name="length"/> seconds.</summary>
    public static double Glide(double t, double from, double to, double length)
    {
        double x = Math.Clamp(t / length, 0.0, 1.0);
        return from * Math.Pow(to / from, x);
    }

    private static double Held(double t, double attack, double decay, double sustain)
    {
        if (t < attack)
        {
            return t / attack;
        }

        double d = t - attack;
        return d < decay ? 1.0 - ((1.0 - sustain) * (d / decay)) : sustain;
    }
}
