/*
 * Checks that DesktopSystemUtils counts milliseconds since process start from a given starting age
 * plus monotonic time. A ManualClock lets the wall clock and the elapsed time move separately; the
 * last test uses the real clock.
 */
using Platform.Device;
using Sdk.Tests.OrvelloSpace;

namespace Sdk.Tests.Platform.Device;

public sealed class DesktopSystemUtilsTests
{
    [Theory]
    [InlineData(-3600)]
    [InlineData(0)]
    [InlineData(86_400)]
    public void TheProcessClockOnlyGrowsWithTheMonotonicClockWhereverTheWallClockIsSet(int wallMovedSeconds)
    {
        var clock = new ManualClock(new DateTimeOffset(2027, 1, 4, 8, 0, 0, TimeSpan.Zero));
        var utils = new DesktopSystemUtils(() => 0d, "English", clock, TimeSpan.FromSeconds(2));
        Assert.Equal(2000, utils.GetMillisecondsSinceProcessStart());
        clock.Now += TimeSpan.FromSeconds(wallMovedSeconds);
        // Only this step may count: 2000 ms of starting age plus 1500 ms gives 3500, whether the
        // wall clock went back an hour, stayed or jumped a day.
        clock.Advance(TimeSpan.FromMilliseconds(1500));
        Assert.Equal(3500, utils.GetMillisecondsSinceProcessStart());
    }

    [Fact]
    public void AProcessAgeBelowZeroCountsAsZero() =>
        Assert.Equal(0, new DesktopSystemUtils(() => 0d, "English", new ManualClock(DateTimeOffset.UnixEpoch), TimeSpan.FromHours(-1)).GetMillisecondsSinceProcessStart());

    [Fact]
    public void TheRealClockStartsAtTheProcessAgeAndNeverGoesBelowZero()
    {
        var utils = new DesktopSystemUtils(() => 0d, "English");
        long first = utils.GetMillisecondsSinceProcessStart();
        // The upper bound assumes that the test process is less than a day old.
        Assert.InRange(first, 0, (long)TimeSpan.FromDays(1).TotalMilliseconds);
        Assert.True(utils.GetMillisecondsSinceProcessStart() >= first);
    }
}
