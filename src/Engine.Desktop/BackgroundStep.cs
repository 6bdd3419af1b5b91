using System.Runtime.ExceptionServices;
using Engine.Platform;

namespace Engine.Desktop;

/// <summary>
/// A piece of start-up work run on a thread of its own while the caller does another (the window
/// opens while the first scene is built). <see cref="Await"/> waits for it and throws what it threw;
/// <see cref="Dispose"/> waits as well, and logs a failure nobody awaited.
/// </summary>
internal sealed class BackgroundStep : IDisposable
{
    private readonly string _name;
    private Thread? _thread;
    private ExceptionDispatchInfo? _failure;

    public BackgroundStep(string name, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _name = name;
        _thread = new Thread(() =>
        {
            try
            {
                work();
            }
            catch (Exception ex)
            {
                _failure = ExceptionDispatchInfo.Capture(ex);
            }
        })
        {
            Name = name,
            IsBackground = true,
        };
        _thread.Start();
    }

    /// <summary>Waits for the work; rethrows its exception, once.</summary>
    public void Await()
    {
        _thread?.Join();
        _thread = null;
        var failure = _failure;
        _failure = null;
        failure?.Throw();
    }

    public void Dispose()
    {
        _thread?.Join();
        _thread = null;
        if (_failure is { } failure)
        {
            _failure = null;
            Log.Error($"{_name} failed: {failure.SourceException}");
        }
    }
}
