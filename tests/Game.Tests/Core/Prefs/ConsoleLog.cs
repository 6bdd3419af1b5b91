using Engine.Platform;

namespace Game.Tests.Core.Prefs;

/// <summary>
/// Records the console-log lines that mention a given text while alive. The log is process-wide and
/// tests run in parallel, so each test looks only for lines naming its own keys.
/// </summary>
internal sealed class ConsoleLog : IDisposable
{
    private readonly string _mention;
    private readonly List<(string Message, LogType Type)> _lines = [];

    public ConsoleLog(string mention)
    {
        _mention = mention;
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
        if (message.Contains(_mention, StringComparison.Ordinal))
        {
            lock (_lines)
            {
                _lines.Add((message, type));
            }
        }
    }
}
