/*
 * Collects the messages raised through Log.MessageReceived between construction and Dispose,
 * dropping those from threads other than the constructing one.
 */
using Engine.Platform;

namespace Engine.Tests;

/// <summary>Collects console log lines written on this test's thread.</summary>
internal sealed class LogRecorder : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<(string Message, LogType Type)> _lines = [];

    public LogRecorder() => Log.MessageReceived += OnMessage;

    /// <summary>
    /// Returns a copy taken under the lock, so a caller can enumerate it while more lines arrive.
    /// </summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.Select(l => l.Message).ToList();
            }
        }
    }

    public IReadOnlyList<(string Message, LogType Type)> Entries
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    /// <summary>
    /// Without this the event would keep the recorder alive and recording.
    /// </summary>
    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string message, string stack, LogType type)
    {
        if (Environment.CurrentManagedThreadId != _thread)
        {
            return;
        }

        lock (_lines)
        {
            _lines.Add((message, type));
        }
    }
}
