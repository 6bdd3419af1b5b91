namespace Content.Audio;

/// <summary>A running oscillator phase: advance it by a frequency each sample, read the cycle position.</summary>
public struct Phase
{
    private double _value;

    public Phase(double start) => _value = start - Math.Floor(start);

    public readonly double Value => _value;

    /// <summary>The phase step of the last advance, in cycles per sample.</summary>
    public double Step { get; private set; }

    /// <summary>Moves on by one sample of <paramref name="frequency"/> Hz and returns the phase before the move.</summary>
    public double Advance(double frequency, int sampleRate)
    {
        double current = _value;
        Step = frequency / sampleRate;
        _value += Step;
        if (_value >= 1.0)
        {
            _value -= Math.Floor(_value);
        }

        return current;
    }
}
