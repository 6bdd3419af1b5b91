namespace Content.Audio;

/// <summary>Repeatable white noise (xorshift), so every build of a sound is the same sound.</summary>
public struct WhiteNoise
{
    private uint _state;

    public WhiteNoise(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>The next sample, uniform in −1 to 1.</summary>
    public float Next()
    {
        uint x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (float)((x / (double)uint.MaxValue * 2.0) - 1.0);
    }
}
