/*
 * Holds the shared origin string for analytics service logs.
 */
namespace Services.Analytics;

public static class AnalyticsServiceConfig
{
    public const string LoggerOrigin = "AnalyticsService";
}
