using Platform.Crashlytics;

namespace Services.Logger.Outputs;

/// <summary>Errors go to crash reports: with an exception as a non-fatal, without one as a log line.</summary>
public sealed class CrashlyticsLoggerOutput(ICrashlytics crashlytics) : ILoggerOutput
{
    private readonly ICrashlytics _crashlytics = crashlytics ?? throw new ArgumentNullException(nameof(crashlytics));

    public void Log(string message)
    {
    }

    public void LogWarning(string message)
    {
    }

    public void LogError(string message, Exception? ex)
    {
        if (ex is not null)
        {
            _crashlytics.RecordException(ex);
        }
        else
        {
            _crashlytics.Log(message);
        }
    }

    public void SetCustomKey(string key, string value) => _crashlytics.SetCustomKey(key, value);
}
