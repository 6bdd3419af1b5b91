/*
 * Holds the origin name for the ads service's log lines.
 */
namespace Services.Ads;

public static class AdsServiceConfig
{
    public const string LoggerOrigin = "AdsService";
}
