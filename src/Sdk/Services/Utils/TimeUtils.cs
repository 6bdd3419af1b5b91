namespace Services.Utils;

/// <summary>The two load-time clocks. They never throw: a failing clock logs an error and reads 0.</summary>
public static class TimeUtils
{
    public const string LoggerOrigin = "TimeUtils";

    public static float GetSecondsSinceProcessStarted()
    {
        try
        {
            return QuillonState.Current.Platform.SystemUtils.GetMillisecondsSinceProcessStart() / 1000f;
        }
        catch (Exception ex)
        {
            LogFailure("GetSecondsSinceProcessStarted  " + ex.Message);
            return 0f;
        }
    }

    public static float GetSecondsSinceEnginePlayerActivityCreation()
    {
        try
        {
            return QuillonState.Current.Platform.SystemUtils.GetMillisecondsSinceEnginePlayerActivityCreation() / 1000f;
        }
        catch (Exception ex)
        {
            LogFailure("GetSecondsSinceEnginePlayerActivityCreation " + ex.Message);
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
