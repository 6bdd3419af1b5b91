using Platform.Device;

namespace Services.Utils;

/// <summary>The two load-time clocks. They never throw: a failing clock logs an error and reads 0.</summary>
public static class TimeUtils
{
    public const string LoggerOrigin = "TimeUtils";

    public static float GetSecondsSinceProcessStarted() =>
        Read(static device => device.GetMillisecondsSinceProcessStart(), "GetSecondsSinceProcessStarted  ");

    public static float GetSecondsSinceEnginePlayerActivityCreation() =>
        Read(static device => device.GetMillisecondsSinceEnginePlayerActivityCreation(), "GetSecondsSinceEnginePlayerActivityCreation ");

    private static float Read(Func<ISystemUtils, long> milliseconds, string failurePrefix)
    {
        try
        {
            return milliseconds(QuillonState.Current.Platform.SystemUtils) / 1000f;
        }
        catch (Exception ex)
        {
            LogFailure(failurePrefix + ex.Message);
            return 0f;
        }
    }

    private static void LogFailure(string message)
    {
        if (QuillonState.CurrentOrNull is { } state)
        {
            state.LoggerService.LogError(LoggerOrigin, message);
        }
        else
        {
            Engine.Platform.Log.Error("[" + LoggerOrigin + "] " + message);
        }
    }
}
