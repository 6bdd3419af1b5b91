/*
 * Checks how the date-time binding turns a DateTime into text of whole Unix seconds and back.
 * Values are taken as UTC whatever their kind, and fractions of a second are lost in the store but
 * not in the live copy. Text that can't be read gives the default and a warning, and stays in the
 * store. A new binding under the same key shows what a restart would read.
 */
using System.Globalization;
using Core.Prefs;
using Engine.Platform;

namespace Game.Tests.Core.Prefs;

public sealed class PrefstoreDatetimeValueTests
{
    private const string Key = "When";

    private static readonly DateTime Y2K = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Fractions are cut towards the earlier second, also before 1970: half a second before the
    /// epoch is stored as -1, not 0. The last two rows are the ends of the DateTime range.
    /// </summary>
    [Theory]
    [InlineData("2000-01-01T00:00:00", "946684800")]
    [InlineData("1999-12-31T23:59:59", "946684799")]
    [InlineData("1999-12-31T23:59:59.999", "946684799")]
    [InlineData("1970-01-01T00:00:00", "0")]
    [InlineData("1969-12-31T23:59:59", "-1")]
    [InlineData("1969-12-31T23:59:59.500", "-1")]
    [InlineData("0001-01-01T00:00:00", "-62135596800")]
    [InlineData("9999-12-31T23:59:59.9999999", "253402300799")]
    public void StoredAsWholeUnixSecondsAndReadBackTruncatedAsUtc(string utc, string stored)
    {
        using var prefs = new MemoryPrefs();
        var when = DateTime.Parse(utc, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
        // This default differs from every date in the table, so each set is a change and gets
        // written.
        var value = new PrefstoreDatetimeValue(Key, new DateTime(2010, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        value.SetValue(when);

        Assert.Equal(stored, prefs.Store.GetString(Key));
        var afterRestart = new PrefstoreDatetimeValue(Key, Y2K).GetValue();
        Assert.Equal(DateTimeKind.Utc, afterRestart.Kind);
        // Ticks count from year 1 and are never negative, so taking off the remainder rounds down
        // on both sides of 1970.
        Assert.Equal(new DateTime(when.Ticks - (when.Ticks % TimeSpan.TicksPerSecond), DateTimeKind.Utc), afterRestart);
    }

    [Fact]
    public void MillisecondsStayInTheCopyUntilARestart()
    {
        using var prefs = new MemoryPrefs();
        var precise = new DateTime(2024, 5, 6, 7, 8, 9, 750, DateTimeKind.Utc);
        var value = new PrefstoreDatetimeValue(Key, Y2K);

        value.SetValue(precise);

        Assert.Equal(precise, value.GetValue());
        // The second binding has only the stored text to go by, so the 750 ms are gone.
        Assert.Equal(precise.AddMilliseconds(-750), new PrefstoreDatetimeValue(Key, Y2K).GetValue());
    }

    /// <summary>
    /// Converting a Local value would shift the stored seconds by the machine's zone offset. The
    /// expected 946684800 is the clock reading of midnight taken as UTC.
    /// </summary>
    [Theory]
    [InlineData(DateTimeKind.Local)]
    [InlineData(DateTimeKind.Unspecified)]
    public void ClockValueIsTakenAsUtcWithoutConversion(DateTimeKind kind)
    {
        using var prefs = new MemoryPrefs();
        var value = new PrefstoreDatetimeValue(Key, new DateTime(2010, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        value.SetValue(new DateTime(2000, 1, 1, 0, 0, 0, kind));

        Assert.Equal("946684800", prefs.Store.GetString(Key));
    }

    /// <summary>
    /// The default goes through the same rule as stored values: its 400 ms are dropped and its kind
    /// becomes UTC. Reading it must not create an entry.
    /// </summary>
    [Fact]
    public void MissingEntryReadsTheDefaultTruncatedAsUtc()
    {
        using var prefs = new MemoryPrefs();

        var value = new PrefstoreDatetimeValue(Key, new DateTime(2000, 1, 1, 0, 0, 0, 400, DateTimeKind.Unspecified));

        Assert.Equal(Y2K, value.GetValue());
        Assert.Equal(DateTimeKind.Utc, value.GetValue().Kind);
        Assert.False(prefs.Store.HasKey(Key));
    }

    /// <summary>
    /// DateTime equality compares ticks and ignores the kind, so the Local value counts as equal to
    /// the one held.
    /// </summary>
    [Fact]
    public void SameClockValueOfAnotherKindWritesNothing()
    {
        using var prefs = new MemoryPrefs();
        var value = new PrefstoreDatetimeValue(Key, Y2K);
        value.SetValue(new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        int writes = prefs.Store.WriteCount;

        Assert.True(value.SetValue(new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Local)));

        Assert.Equal(writes, prefs.Store.WriteCount);
    }

    /// <summary>
    /// A leading sign is accepted, plus as well as minus, so "+60" is one minute after the epoch.
    /// </summary>
    [Theory]
    [InlineData("946684800", "2000-01-01T00:00:00")]
    [InlineData("-1", "1969-12-31T23:59:59")]
    [InlineData("+60", "1970-01-01T00:01:00")]
    public void StoredTextIsReadAsUnixSeconds(string stored, string expectedUtc)
    {
        using var prefs = new MemoryPrefs();
        prefs.Store.SetString(Key, stored);

        var read = new PrefstoreDatetimeValue(Key, new DateTime(2010, 1, 1, 0, 0, 0, DateTimeKind.Utc)).GetValue();

        Assert.Equal(DateTime.Parse(expectedUtc, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal), read);
        Assert.Equal(DateTimeKind.Utc, read.Kind);
    }

    /// <summary>
    /// Fractions and leading spaces are refused. The 20-digit number does not fit a long,
    /// 253402300800 is one second past the year 9999, and -62135596801 is one second before year 1.
    /// </summary>
    [Theory]
    [InlineData("yesterday")]
    [InlineData("")]
    [InlineData("946684800.5")]
    [InlineData(" 946684800")]
    [InlineData("99999999999999999999")]
    [InlineData("253402300800")]
    [InlineData("-62135596801")]
    public void TextThatIsNotUnixSecondsReadsTheDefaultWithAWarningAndIsKept(string stored)
    {
        using var prefs = new MemoryPrefs();
        // A unique key keeps the captured log to the lines about this entry.
        string key = "When " + Guid.NewGuid().ToString("N");
        using var log = prefs.LogMentioning(key);
        prefs.Store.SetString(key, stored);
        int writes = prefs.Store.WriteCount;

        var value = new PrefstoreDatetimeValue(key, new DateTime(2000, 1, 1, 0, 0, 0, 250, DateTimeKind.Utc));

        Assert.Equal(Y2K, value.GetValue());
        var (message, type) = Assert.Single(log.Entries);
        Assert.Equal(LogType.Warning, type);
        Assert.Contains("\"" + stored + "\"", message, StringComparison.Ordinal);
        // The unreadable text must survive the read, with no write of the default over it.
        Assert.Equal(stored, prefs.Store.GetString(key));
        Assert.Equal(writes, prefs.Store.WriteCount);
    }
}
