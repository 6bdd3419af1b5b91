using Platform.Device;

namespace Services.Utils;

/// <summary>The two load-time clocks. They never throw: a failing clock logs an error and reads 0.</summary>
public static class TimeUtils
{
    public const string LoggerOrigin = "TimeUtils";

    public static float GetSecondsSinceProcessStarted() => (float)ProcessSeconds();

    public static float GetSecondsSinceEnginePlayerActivityCreation() => (float)ActivitySeconds();

    /// <summary>Seconds since the process started, as a double (keeps milliseconds after hours of play).</summary>
    public static double ProcessSeconds() =>
        Read(static device => device.GetMillisecondsSinceProcessStart(), "GetSecondsSinceProcessStarted  ");

    /// <summary>Seconds since the engine's player started, as a double.</summary>
    public static double ActivitySeconds() =>
        Read(static device => device.GetMillisecondsSinceEnginePlayerActivityCreation(), "GetSecondsSinceEnginePlayerActivityCreation ");

    private static double Read(Func<ISystemUtils, long> milliseconds, string failurePrefix)
    {
        try
        {
            return milliseconds(QuillonState.Current.Platform.SystemUtils) / 1000d;
        }
        catch (Exception ex)
        {
            LogFailure(failurePrefix + ex.Message);
            return 0d;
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
