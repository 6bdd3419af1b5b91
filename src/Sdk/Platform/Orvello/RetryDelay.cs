namespace Platform.Orvello;

/// <summary>
/// Exponential back-off with jitter: after the n-th failure in a row the wait is the first delay
/// doubled n − 1 times, capped, then scaled by a random factor from 0.5 to 1, so many clients that
/// failed together do not come back together.
/// </summary>
public static class RetryDelay
{
    public static TimeSpan After(int failures, TimeSpan first, TimeSpan max, double random01)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(failures, 1);
        double doublings = Math.Min(failures - 1, 30);
        double ceiling = Math.Min(first.TotalMilliseconds * Math.Pow(2, doublings), max.TotalMilliseconds);
        double factor = 0.5 + (0.5 * Math.Clamp(random01, 0, 1));
        return TimeSpan.FromMilliseconds(ceiling * factor);
    }
}
