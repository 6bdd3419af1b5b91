namespace Content.Audio;

/// <summary>
/// A resonant two-pole filter (the trapezoidal state-variable form): stable while its cutoff moves,
/// with low-, band- and high-pass outputs from one step.
/// </summary>
public struct StateVariableFilter
{
    private double _ic1;
    private double _ic2;
    private double _a1;
    private double _a2;
    private double _a3;
    private double _k;

    public StateVariableFilter(double cutoff, double resonance, int sampleRate)
        : this() => Tune(cutoff, resonance, sampleRate);

    public float Low { get; private set; }

    public float Band { get; private set; }

    public float High { get; private set; }

    /// <summary>Sets the cutoff (Hz) and the resonance (Q; 0.707 is flat).</summary>
    public void Tune(double cutoff, double resonance, int sampleRate)
    {
        double fc = Math.Clamp(cutoff, 10.0, sampleRate * 0.45);
        double g = Math.Tan(Math.PI * fc / sampleRate);
        _k = 1.0 / Math.Max(resonance, 0.1);
        _a1 = 1.0 / (1.0 + (g * (g + _k)));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    /// <summary>Filters one sample; read <see cref="Low"/>, <see cref="Band"/> or <see cref="High"/> after.</summary>
    public void Process(float input)
    {
        double v3 = input - _ic2;
        double v1 = (_a1 * _ic1) + (_a2 * v3);
        double v2 = _ic2 + (_a2 * _ic1) + (_a3 * v3);
        _ic1 = (2.0 * v1) - _ic1;
        _ic2 = (2.0 * v2) - _ic2;
        Low = (float)v2;
        Band = (float)v1;
        High = (float)(input - (_k * v1) - v2);
    }
}
