/*
 * Checks that a time span is shown as one whole number with the letter of its largest fitting
 * unit, from weeks down to seconds, with the rest cut off.
 */
using Utils;

namespace Game.Tests.Utils;

public class FormattingUtilsTests
{
    /// <summary>
    /// The rows sit on both sides of the unit limits: seven days give 1w, one second less gives 6d.
    /// </summary>
    [Theory]
    [InlineData(9 * 86400L, "1w")]
    [InlineData(7 * 86400L, "1w")]
    [InlineData(14 * 86400L - 1, "1w")]
    [InlineData(15 * 86400L, "2w")]
    [InlineData(7 * 86400L - 1, "6d")]
    [InlineData(30 * 3600L, "1d")]
    [InlineData(86400L, "1d")]
    [InlineData(86400L - 1, "23h")]
    [InlineData(3600L, "1h")]
    [InlineData(3599L, "59m")]
    [InlineData(90L, "1m")]
    [InlineData(60L, "1m")]
    [InlineData(59L, "59s")]
    [InlineData(0L, "0s")]
    public void FormatsTheLargestUnitThatFits(long seconds, string expected)
    {
        Assert.Equal(expected, FormattingUtils.FormatTimeOneNumberAndLetter(TimeSpan.FromSeconds(seconds)));
    }

    [Fact]
    public void PartsOfASecondAreTruncated()
    {
        // Rounding would make 59.999 s a full minute and show 1m.
        Assert.Equal("59s", FormattingUtils.FormatTimeOneNumberAndLetter(TimeSpan.FromMilliseconds(59_999)));
        Assert.Equal("0s", FormattingUtils.FormatTimeOneNumberAndLetter(TimeSpan.FromMilliseconds(999)));
    }
}
