namespace Bot;

/// <summary>
/// The seed of one run, mixed from the simulation's seed, the level and the run's index, so that a
/// run plays the same whichever thread plays it and whatever else is simulated beside it.
/// </summary>
public static class RunSeed
{
    public static int For(int globalSeed, int level, int run)
    {
        ulong x = unchecked(((ulong)(uint)globalSeed * 0x9E3779B97F4A7C15UL) ^ ((ulong)(uint)level << 32) ^ (uint)run);
        x = Mix(x);
        x = Mix(x ^ ((ulong)(uint)level * 0xBF58476D1CE4E5B9UL) ^ ((ulong)(uint)run * 0x94D049BB133111EBUL));

        // positive and never 0, which some generators treat as "no seed"
        int seed = (int)(x & 0x7FFFFFFF);
        return seed == 0 ? 1 : seed;
    }

    private static ulong Mix(ulong z)
    {
        unchecked
        {
            z += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }
}
