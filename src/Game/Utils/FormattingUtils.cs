using System.Globalization;

namespace Utils;

/// <summary>Compact texts for numbers shown in the game.</summary>
public static class FormattingUtils
{
    /// <summary>
    /// The largest unit that fits, truncated toward zero, followed by its letter: weeks "w", days "d",
    /// hours "h", minutes "m", else seconds "s" (9 days → "1w", 30 hours → "1d", 59 seconds → "59s").
    /// </summary>
    public static string FormatTimeOneNumberAndLetter(TimeSpan duration)
    {
        long ticks = duration.Ticks;
        long days = ticks / TimeSpan.TicksPerDay;
        if (days >= 7)
        {
            return Format(days / 7, "w");
        }

        if (days >= 1)
        {
            return Format(days, "d");
        }

        long hours = ticks / TimeSpan.TicksPerHour;
        if (hours >= 1)
        {
            return Format(hours, "h");
        }

        long minutes = ticks / TimeSpan.TicksPerMinute;
        if (minutes >= 1)
        {
            return Format(minutes, "m");
        }

        return Format(ticks / TimeSpan.TicksPerSecond, "s");
    }

    private static string Format(long value, string letter) =>
        value.ToString(CultureInfo.InvariantCulture) + letter;
}
