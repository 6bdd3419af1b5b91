namespace Services.Utils;

/// <summary>The two load-time clocks. They never throw: a failing clock logs an error and reads 0.</summary>
public static class TimeUtils
{
    public const string LoggerOrigin = "TimeUtils";

    public static float GetSecondsSinceProcessStarted() => (float)ProcessSeconds();

    public static float GetSecondsSinceEnginePlayerActivityCreation() => (float)ActivitySeconds();

    /// <summary>Seconds since the process started, as a double (keeps milliseconds after hours of play).</summary>
    public static double ProcessSeconds()
    {
        try
        {
            return QuillonState.Current.Platform.SystemUtils.GetMillisecondsSinceProcessStart() / 1000d;
        }
        catch (Exception ex)
        {
            LogFailure("GetSecondsSinceProcessStarted  " + ex.Message);
            return 0d;
        }
    }

    /// <summary>Seconds since the engine's player started, as a double.</summary>
    public static double ActivitySeconds()
    {
        try
        {
            return QuillonState.Current.Platform.SystemUtils.GetMillisecondsSinceEnginePlayerActivityCreation() / 1000d;
        }
        catch (Exception ex)
        {
            LogFailure("GetSecondsSinceEnginePlayerActivityCreation " + ex.Message);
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
