namespace Services.Logger;

/// <summary>One place the SDK's log lines go to (the console, crash reports, analytics).</summary>
public interface ILoggerOutput
{
    void Log(string message);

    void LogWarning(string message);

    void LogError(string message, Exception? ex);

    void SetCustomKey(string key, string value);
}
