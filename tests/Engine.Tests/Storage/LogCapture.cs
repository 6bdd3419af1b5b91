using Engine.Platform;

namespace Engine.Tests.Storage;

/// <summary>
/// Collects the console-log lines that pass a filter while it is alive. The log is process-wide and
/// test classes run in parallel, so the filter should pick out lines that only the test itself can
/// cause (e.g. ones naming its own temporary directory).
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private readonly Func<string, bool> _filter;
    private readonly List<(string Message, LogType Type)> _lines = [];

    public LogCapture(Func<string, bool> filter)
    {
        _filter = filter;
        Log.MessageReceived += OnMessage;
    }

    public IReadOnlyList<(string Message, LogType Type)> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        if (_filter(message))
        {
            lock (_lines)
            {
                _lines.Add((message, type));
            }
        }
    }
}
