namespace Services.Logger.Outputs;

/// <summary>
/// Writes SDK lines to the engine console while <paramref name="writes"/> holds (before the SDK is
/// initialised, or on a debug device); an ordinary device sees no SDK lines after start-up.
/// </summary>
public sealed class EngineConsoleLoggerOutput(Func<bool> writes) : ILoggerOutput
{
    private readonly Func<bool> _writes = writes ?? throw new ArgumentNullException(nameof(writes));

    public void Log(string message)
    {
        if (_writes())
        {
            Engine.Platform.Log.Info(message);
        }
    }

    public void LogWarning(string message)
    {
        if (_writes())
        {
            Engine.Platform.Log.Warning(message);
        }
    }

    public void LogError(string message, Exception? ex)
    {
        if (_writes())
        {
            Engine.Platform.Log.Error(message + " " + ex?.Message);
        }
    }

    public void SetCustomKey(string key, string value)
    {
    }
}
