using Engine.Platform;

namespace Engine.Tests.Physics;

/// <summary>
/// Collects the console-log lines written on the thread that made it. The log is process-wide and
/// test classes run in parallel; the log raises its callbacks on the writing thread, so this sees
/// only the lines of its own test.
/// </summary>
internal sealed class ThreadLogCapture : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<(string Message, LogType Type)> _lines = [];

    public ThreadLogCapture() => Log.MessageReceived += OnMessage;

    public IReadOnlyList<(string Message, LogType Type)> Lines => _lines;

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        if (Environment.CurrentManagedThreadId == _thread)
        {
            _lines.Add((message, type));
        }
    }
}
