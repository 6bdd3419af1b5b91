using Engine.Platform;

namespace Starhive.Testing.Shared;

/// <summary>
/// The log lines that name a folder (compiled into each test project that needs it), from any thread (a read that may block runs on a worker, whose
/// lines do not reach an engine's own log); tests run side by side, so each watches its own folder.
/// </summary>
internal sealed class FolderLog : IDisposable
{
    private readonly string _folder;
    private readonly List<(string Message, LogType Type)> _lines = [];

    public FolderLog(string folder)
    {
        _folder = folder;
        Log.MessageReceived += OnMessage;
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

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string message, string stack, LogType type)
    {
        if (message.Contains(_folder, StringComparison.Ordinal))
        {
            lock (_lines)
            {
                _lines.Add((message, type));
            }
        }
    }
}
