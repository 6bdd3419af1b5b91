namespace Content.Audio;

/// <summary>A gentle one-pole filter (6 dB per octave): low-pass output, high-pass as the remainder.</summary>
public struct OnePole
{
    private float _z;

    public float LowPass(float input, double cutoff, int sampleRate)
    {
        float a = (float)(1.0 - Math.Exp(-2.0 * Math.PI * cutoff / sampleRate));
        _z += a * (input - _z);
        return _z;
    }

    public float HighPass(float input, double cutoff, int sampleRate) => input - LowPass(input, cutoff, sampleRate);
}
