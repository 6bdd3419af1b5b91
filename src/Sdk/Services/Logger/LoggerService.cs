namespace Services.Logger;

/// <summary>
/// Fans lines out to its outputs in the order they were added. The lock only guards the lists:
/// outputs are called outside it, so an output that logs again (or blocks on another thread that
/// logs) cannot deadlock the logger. A failing output is skipped; the others still get the line.
/// </summary>
public sealed class LoggerService : ILoggerService
{
    private readonly List<ILoggerOutput> _outputs;
    private readonly Dictionary<string, string> _customKeys = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    // custom keys are delivered in the order they were set, also to an output being added meanwhile
    private readonly Lock _keysGate = new();
    private ILoggerOutput[] _snapshot;

    public LoggerService(List<ILoggerOutput> outputs)
    {
        ArgumentNullException.ThrowIfNull(outputs);
        _outputs = outputs;
        _snapshot = [.. outputs];
    }

    /// <summary>The outputs in order (a copy).</summary>
    public IReadOnlyList<ILoggerOutput> Outputs
    {
        get
        {
            lock (_lock)
            {
                return [.. _outputs];
            }
        }
    }

    /// <summary>The last value of every custom key (a copy).</summary>
    public IReadOnlyDictionary<string, string> CustomKeys
    {
        get
        {
            lock (_lock)
            {
                return new Dictionary<string, string>(_customKeys, StringComparer.Ordinal);
            }
        }
    }

    public void Log(string origin, string message) => FanOut(Level.Info, Format(origin, message), null);

    public void LogWarning(string origin, string message) => FanOut(Level.Warning, Format(origin, message), null);

    public void LogError(string origin, string message, Exception? ex = null) => FanOut(Level.Error, Format(origin, message), ex);

    public void SetCustomKey(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_keysGate)
        {
            ILoggerOutput[] outputs;
            lock (_lock)
            {
                _customKeys[key] = value;
                outputs = _snapshot;
            }

            foreach (var output in outputs)
            {
                try
                {
                    output.SetCustomKey(key, value);
                }
                catch (Exception)
                {
                }
            }
        }
    }

    /// <summary>Adds an output and hands it every custom key set so far.</summary>
    public void AddOutput(ILoggerOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        lock (_keysGate)
        {
            KeyValuePair<string, string>[] keys;
            lock (_lock)
            {
                _outputs.Add(output);
                _snapshot = [.. _outputs];
                keys = [.. _customKeys];
            }

            // like the outputs' other calls, a throwing SetCustomKey of the new output reaches the caller
            foreach (var (key, value) in keys)
            {
                output.SetCustomKey(key, value);
            }
        }
    }

    private void FanOut(Level level, string line, Exception? ex)
    {
        foreach (var output in Snapshot())
        {
            try
            {
                switch (level)
                {
                    case Level.Info:
                        output.Log(line);
                        break;
                    case Level.Warning:
                        output.LogWarning(line);
                        break;
                    default:
                        output.LogError(line, ex);
                        break;
                }
            }
            catch (Exception)
            {
                // a failing output never affects the caller or the other outputs
            }
        }
    }

    private ILoggerOutput[] Snapshot()
    {
        lock (_lock)
        {
            return _snapshot;
        }
    }

    private static string Format(string origin, string message) => "[" + origin + "] " + message;

    private enum Level
    {
        Info,
        Warning,
        Error,
    }
}
