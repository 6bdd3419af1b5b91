/*
 * Combines one message with the SDK version and app facts fetched anew for each report, so later
 * changes to those facts show up in later reports.
 */
using System.Globalization;

namespace Services.Logger.Exceptions;

/// <summary>Fills a report from the message, the settings and the back-end client's facts.</summary>
public sealed class FirebaseReportBuilder(Func<ExceptionReportFacts> facts) : IReportBuilder<FirebaseExceptionReport>
{
    private readonly Func<ExceptionReportFacts> _facts = facts ?? throw new ArgumentNullException(nameof(facts));

    public FirebaseExceptionReport BuildReport(string condition, string stackTrace, DateTime date)
    {
        var f = _facts();
        // ToUniversalTime takes a date of unspecified kind as local time. Floor drops the
        // fraction: 90.7 seconds after the epoch becomes 90.
        long seconds = (long)Math.Floor((date.ToUniversalTime() - DateTime.UnixEpoch).TotalSeconds);
        return new FirebaseExceptionReport(
            f.AppId,
            f.Platform,
            f.AppVersion,
            Quillon.Version,
            condition,
            stackTrace,
            seconds.ToString(CultureInfo.InvariantCulture),
            f.ClientId);
    }
}
