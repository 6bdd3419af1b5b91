namespace Engine.Platform;

/// <summary>Severity of a console log line.</summary>
public enum LogType
{
    Info = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}

/// <summary>
/// The console log. Every line goes to the registered message callbacks (the SDK's exception
/// tracker listens here), to the listeners of the current engine (<see cref="EngineLog"/>) and to
/// the sink, which is standard error by default.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<string, string, LogType>[] _listeners = [];

    /// <summary>Where lines are written; null writes nowhere. Standard error by default.</summary>
    public static TextWriter? Sink { get; set; } = Console.Error;

    /// <summary>Lowest severity written to the sink (callbacks always receive everything).</summary>
    public static LogType SinkLevel { get; set; } = LogType.Info;

    /// <summary>Raised for every line with (message, stack trace, type), on the calling thread.</summary>
    public static event Action<string, string, LogType> MessageReceived
    {
        add { lock (Gate) { _listeners = [.. _listeners, value]; } }
        remove { lock (Gate) { _listeners = Array.FindAll(_listeners, l => l != value); } }
    }

    public static void Info(string message) => Write(message, string.Empty, LogType.Info);

    public static void Warning(string message) => Write(message, string.Empty, LogType.Warning);

    public static void Error(string message) => Write(message, Environment.StackTrace, LogType.Error);

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? string.Empty, LogType.Exception);
    }

    private static void Write(string message, string stackTrace, LogType type)
    {
        if (Sink is { } sink && type >= SinkLevel)
        {
            string prefix = type switch
            {
                LogType.Warning => "warning: ",
                LogType.Error => "error: ",
                LogType.Exception => "exception: ",
                _ => string.Empty,
            };
            lock (Gate)
            {
                sink.WriteLine(prefix + message);
                if (type == LogType.Exception && stackTrace.Length > 0)
                {
                    sink.WriteLine(stackTrace);
                }
            }
        }

        Notify(_listeners, message, stackTrace, type);
        if (EngineContext.CurrentOrNull?.Services.Get<EngineLog>() is { } engineLog)
        {
            Notify(engineLog.Listeners, message, stackTrace, type);
        }
    }

    private static void Notify(Action<string, string, LogType>[] listeners, string message, string stackTrace, LogType type)
    {
        foreach (var listener in listeners)
        {
            try
            {
                listener(message, stackTrace, type);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // a faulty listener must never take the log down with it
                Sink?.WriteLine("error: log listener failed: " + ex.Message);
            }
        }
    }
}
