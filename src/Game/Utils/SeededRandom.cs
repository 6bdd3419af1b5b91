namespace Utils;

/// <summary>
/// A seeded pseudo-random generator (Knuth's subtractive method) whose sequence is the same on
/// every device and every run for the same seed. The level catalogue's loop order is built on it,
/// so the arithmetic below must never change: all of it is 32-bit two's complement with wrap-around.
/// One caller at a time.
/// </summary>
public sealed class SeededRandom
{
    private const int Mbig = int.MaxValue;
    private const int Mseed = 161803398;

    // element 0 is never read or written
    private readonly int[] _seedArray = new int[56];
    private int _inext;
    private int _inextp;

    public SeededRandom(int seed)
    {
        unchecked
        {
            int subtraction = seed == int.MinValue ? Mbig : Math.Abs(seed);
            int mj = Mseed - subtraction;
            _seedArray[55] = mj;
            int mk = 1;
            for (int i = 1; i < 55; i++)
            {
                int ii = 21 * i % 55;
                _seedArray[ii] = mk;
                mk = mj - mk;
                if (mk < 0)
                {
                    mk += Mbig;
                }

                mj = _seedArray[ii];
            }

            for (int k = 1; k < 5; k++)
            {
                for (int i = 1; i < 56; i++)
                {
                    _seedArray[i] -= _seedArray[1 + ((i + 30) % 55)];
                    if (_seedArray[i] < 0)
                    {
                        _seedArray[i] += Mbig;
                    }
                }
            }

            _inext = 0;
            _inextp = 21;
        }
    }

    /// <summary>An integer in [0, <paramref name="maxValue"/>).</summary>
    public int Next(int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return (int)(Sample() * maxValue);
    }

    /// <summary>An integer in [<paramref name="minValue"/>, <paramref name="maxValue"/>); minValue when both are equal.</summary>
    public int Next(int minValue, int maxValue)
    {
        if (minValue > maxValue)
        {
            throw new ArgumentOutOfRangeException(
                nameof(minValue), minValue, $"The lower bound must not exceed the upper bound {maxValue}.");
        }

        // the range fits in a long even when it does not fit in an int
        long range = (long)maxValue - minValue;
        return (int)(minValue + (long)(Sample() * range));
    }

    /// <summary>A double in [0, 1).</summary>
    public double NextDouble() => Sample();

    /// <summary>One step of the generator: the next raw value in [0, int.MaxValue).</summary>
    internal int InternalSample()
    {
        unchecked
        {
            int locINext = _inext + 1;
            if (locINext >= 56)
            {
                locINext = 1;
            }

            int locINextp = _inextp + 1;
            if (locINextp >= 56)
            {
                locINextp = 1;
            }

            int result = _seedArray[locINext] - _seedArray[locINextp];
            if (result == Mbig)
            {
                result--;
            }

            if (result < 0)
            {
                result += Mbig;
            }

            _seedArray[locINext] = result;
            _inext = locINext;
            _inextp = locINextp;
            return result;
        }
    }

    private double Sample() => InternalSample() * (1.0 / Mbig);
}
