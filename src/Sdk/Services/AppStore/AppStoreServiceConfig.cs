/*
 * Holds the origin that AppStoreService puts on its log lines.
 */
namespace Services.AppStore;

public static class AppStoreServiceConfig
{
    public const string LoggerOrigin = "AppStoreService";
}
