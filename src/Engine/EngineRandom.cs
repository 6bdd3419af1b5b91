namespace Engine;

/// <summary>
/// The engine's global random generator (seeded, so that a headless run repeats exactly).
/// Integer ranges exclude the maximum; float ranges include both ends.
/// </summary>
public sealed class EngineRandom
{
    private Random _random;

    public EngineRandom(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    public int Seed { get; private set; }

    /// <summary>Numbers drawn since the engine started (across reseeds); with <see cref="Mix"/>, the generator's checked state.</summary>
    public long Draws { get; private set; }

    /// <summary>A running hash of every number drawn.</summary>
    public ulong Mix { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>Sets the counts a replay checks, as a recording had them where a playback starts.</summary>
    internal void Restore(long draws, ulong mix)
    {
        Draws = draws;
        Mix = mix;
    }

    /// <summary>An integer in [min, max); min when max ≤ min.</summary>
    public int Range(int min, int max) => max <= min ? min : Next(min, max);

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        if (max <= min)
        {
            return min;
        }

        // draw 2^24 + 1 equally spaced steps so that max itself can come up
        int step = Next(0, (1 << 24) + 1);
        return min + ((max - min) * (step / (float)(1 << 24)));
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);

    private int Next(int min, int max)
    {
        int value = _random.Next(min, max);
        Draws++;
        Mix = (Mix ^ unchecked((uint)value)) * 0x100000001B3UL;
        return value;
    }

    /// <summary>The generator of the engine running on this thread.</summary>
    public static EngineRandom Current => EngineContext.Current.Random;
}
