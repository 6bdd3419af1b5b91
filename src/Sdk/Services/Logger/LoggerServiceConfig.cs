/*
 * Holds one string constant, compiled into each assembly that reads it.
 */
namespace Services.Logger;

public static class LoggerServiceConfig
{
    public const string LoggerOrigin = "LoggerService";
}
