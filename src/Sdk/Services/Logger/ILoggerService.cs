namespace Services.Logger;

/// <summary>
/// The SDK's logger: every line is "[" + origin + "] " + message, fanned out to every output.
/// Custom keys reach every output, also the ones added later. Any thread may call it.
/// </summary>
public interface ILoggerService
{
    void Log(string origin, string message);

    void LogWarning(string origin, string message);

    void LogError(string origin, string message, Exception? ex = null);

    void SetCustomKey(string key, string value);

    void AddOutput(ILoggerOutput output);
}
