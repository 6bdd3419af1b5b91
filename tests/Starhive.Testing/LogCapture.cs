using Engine;
using Engine.Platform;

namespace Starhive.Testing;

/// <summary>
/// Collects the log lines written under one engine (see <see cref="EngineLog"/>), so that a test sees
/// the lines of its own game and none of the games running beside it.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly EngineLog _log;
    private readonly Func<string, bool>? _filter;
    private readonly List<(string Message, string Stack, LogType Type)> _lines = [];

    /// <param name="engine">The engine whose log is captured.</param>
    /// <param name="filter">Keeps only the lines whose message passes it; every line when null.</param>
    public LogCapture(EngineContext engine, Func<string, bool>? filter = null)
    {
        _log = EngineLog.For(engine);
        _filter = filter;
        _log.MessageReceived += OnMessage;
    }

    /// <summary>The captured lines with their types.</summary>
    public IReadOnlyList<(string Message, LogType Type)> Entries
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines.Select(l => (l.Message, l.Type))];
            }
        }
    }

    /// <summary>The captured messages.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines.Select(l => l.Message)];
            }
        }
    }

    /// <summary>The captured lines that mention <paramref name="text"/>.</summary>
    public IReadOnlyList<(string Message, LogType Type)> Mentioning(string text) =>
        [.. Entries.Where(e => e.Message.Contains(text, StringComparison.Ordinal))];

    /// <summary>Logged exceptions (caught in updates, routines, tweens), each as message and stack trace.</summary>
    public IReadOnlyList<string> Exceptions
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines.Where(l => l.Type == LogType.Exception).Select(l => l.Message + "\n" + l.Stack)];
            }
        }
    }

    public void Dispose() => _log.MessageReceived -= OnMessage;

    private void OnMessage(string message, string stack, LogType type)
    {
        if (_filter is not null && !_filter(message))
        {
            return;
        }

        lock (_lines)
        {
            _lines.Add((message, stack, type));
        }
    }
}
