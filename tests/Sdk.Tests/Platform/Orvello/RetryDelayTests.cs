/*
 * Checks RetryDelay.After at both ends and the middle of its jitter argument, with a first delay
 * of 1 s and a cap of 60 s.
 */
using Platform.Orvello;

namespace Sdk.Tests.Platform.Orvello;

public sealed class RetryDelayTests
{
    private static readonly TimeSpan First = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan Max = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The ceiling is 1 s doubled (failures - 1) times: 6 failures give 32 s, while 7 would give 64
    /// s and is cut to 60 s.
    /// </summary>
    [Theory]
    [InlineData(1, 1.0)]
    [InlineData(2, 2.0)]
    [InlineData(3, 4.0)]
    [InlineData(6, 32.0)]
    [InlineData(7, 60.0)]
    [InlineData(1000, 60.0)]
    public void DoublesUpToTheCapWithJitterBetweenHalfAndWhole(int failures, double ceilingSeconds)
    {
        Assert.Equal(ceilingSeconds / 2, RetryDelay.After(failures, First, Max, 0).TotalSeconds, 6);
        Assert.Equal(ceilingSeconds, RetryDelay.After(failures, First, Max, 1).TotalSeconds, 6);
        double middle = RetryDelay.After(failures, First, Max, 0.5).TotalSeconds;
        Assert.InRange(middle, ceilingSeconds / 2, ceilingSeconds);
    }
}
