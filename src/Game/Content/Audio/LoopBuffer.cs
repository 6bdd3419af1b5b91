namespace Content.Audio;

/// <summary>
/// A buffer whose end joins its start: whatever is written past the end wraps round to the
/// beginning, so notes that ring over the loop point are heard when the loop starts again and
/// the loop plays without a seam.
/// </summary>
public sealed class LoopBuffer
{
    public LoopBuffer(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(length);
        Samples = new float[length];
    }

    public float[] Samples { get; }

    public int Length => Samples.Length;

    /// <summary>Silences the whole loop, so the buffer can take the next layer.</summary>
    public void Clear() => Array.Clear(Samples);

    public void Add(long index, float value)
    {
        long i = index % Samples.Length;
        if (i < 0)
        {
            i += Samples.Length;
        }

        Samples[i] += value;
    }

    /// <summary>Adds <paramref name="other"/> at a gain.</summary>
    public void Mix(LoopBuffer other, float gain)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.Length != Length)
        {
            throw new ArgumentException("Loops of different lengths cannot be mixed.", nameof(other));
        }

        for (int i = 0; i < Samples.Length; i++)
        {
            Samples[i] += other.Samples[i] * gain;
        }
    }

    /// <summary>Echoes the loop onto itself: <paramref name="taps"/> repeats every <paramref name="delay"/> samples, each <paramref name="feedback"/> quieter.</summary>
    public void Echo(int delay, float feedback, int taps)
    {
        var dry = (float[])Samples.Clone();
        int n = Samples.Length;
        float gain = 1f;
        for (int tap = 1; tap <= taps; tap++)
        {
            gain *= feedback;
            int shift = (int)((long)delay * tap % n);
            for (int i = 0; i < n; i++)
            {
                int j = i - shift;
                if (j < 0)
                {
                    j += n;
                }

                Samples[i] += dry[j] * gain;
            }
        }
    }
}
