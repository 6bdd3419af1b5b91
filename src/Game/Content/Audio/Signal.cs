namespace Content.Audio;

/// <summary>Whole-buffer finishing steps shared by every recipe.</summary>
public static class Signal
{
    public const int SampleRate = 44100;

    public static int Samples(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>Removes any constant offset, so the speaker cone rests at its centre.</summary>
    public static void RemoveDc(float[] samples)
    {
        if (samples.Length == 0)
        {
            return;
        }

        double sum = 0.0;
        foreach (float s in samples)
        {
            sum += s;
        }

        float mean = (float)(sum / samples.Length);
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] -= mean;
        }
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/> (silence stays silent).</summary>
    public static void Normalize(float[] samples, float peak)
    {
        float max = Peak(samples);
        if (max <= 1e-9f)
        {
            return;
        }

        float gain = peak / max;
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] *= gain;
        }
    }

    public static float Peak(ReadOnlySpan<float> samples)
    {
        float max = 0f;
        foreach (float s in samples)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }

        return max;
    }

    /// <summary>Short linear fades at both ends so a one-shot starts and stops without a click.</summary>
    public static void FadeEdges(float[] samples, double fadeIn, double fadeOut)
    {
        int n = samples.Length;
        int a = Math.Min(Samples(fadeIn), n);
        for (int i = 0; i < a; i++)
        {
            samples[i] *= i / (float)a;
        }

        int b = Math.Min(Samples(fadeOut), n);
        for (int i = 0; i < b; i++)
        {
            samples[n - 1 - i] *= i / (float)b;
        }
    }

    /// <summary>Rounds off peaks (a warm saturation); <paramref name="drive"/> 1 is mild.</summary>
    public static void SoftClip(float[] samples, float drive)
    {
        float norm = MathF.Tanh(drive);
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = MathF.Tanh(samples[i] * drive) / norm;
        }
    }

    /// <summary>The usual end of a one-shot: no offset, soft ends, a set peak.</summary>
    public static float[] FinishOneShot(float[] samples, float peak)
    {
        RemoveDc(samples);
        FadeEdges(samples, 0.001, 0.004);
        Normalize(samples, peak);
        return samples;
    }
}
