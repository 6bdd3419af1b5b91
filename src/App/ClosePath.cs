using Engine.Platform;
using Engine.Storage;

namespace App;

/// <summary>
/// The one way a run of the game ends, whatever ended it (the window's close button, the game
/// quitting, the last of <c>--frames</c>, Ctrl-C or SIGTERM): the preference store is saved first,
/// then the back-end's transport is stopped within its bound (its queued events stay in the outbox
/// for the next run), then the telemetry files are flushed, with the transport's closing line. The store is also saved whenever the game is set aside (its
/// window loses the focus or is minimised), since a player may never come back to close it.
/// </summary>
public sealed class ClosePath
{
    private readonly IPreferenceStore _store;
    private readonly Action _flushTelemetry;
    private readonly Func<IDisposable?> _transport;
    private int _closed;

    /// <param name="store">The preference store to save.</param>
    /// <param name="flushTelemetry">Writes the telemetry still queued (bounded by itself).</param>
    /// <param name="transport">The back-end's transport to stop after the save, or null when there is none.</param>
    public ClosePath(IPreferenceStore store, Action flushTelemetry, Func<IDisposable?> transport)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(flushTelemetry);
        ArgumentNullException.ThrowIfNull(transport);
        _store = store;
        _flushTelemetry = flushTelemetry;
        _transport = transport;
    }

    /// <summary>Saves the store whenever <paramref name="screen"/> reports that the window lost the focus or was minimised.</summary>
    public void SaveWhenSetAside(ScreenState screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        screen.FocusChanged += hasFocus =>
        {
            if (!hasFocus)
            {
                Save("the window lost the focus");
            }
        };
        screen.PauseChanged += paused =>
        {
            if (paused)
            {
                Save("the window was minimised");
            }
        };
    }

    /// <summary>
    /// Saves the store, stops the transport and flushes the telemetry, in that order; only the first
    /// call does anything. Gives why the save failed (the file on disk is then the last one saved), or null.
    /// </summary>
    public string? Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
        {
            return _store.SaveProblem;
        }

        string? problem = Save("the game closes");
        try
        {
            _transport()?.Dispose();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Warning("The back-end's transport did not stop cleanly: " + ex.Message);
        }

        // last, so the transport's own closing line (how many events stayed unsent) is written too
        try
        {
            _flushTelemetry();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Warning("The telemetry could not be flushed at the close: " + ex.Message);
        }

        return problem;
    }

    private string? Save(string why)
    {
        try
        {
            _store.Save();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // a store never throws from a save; one that does must not stop the close
            Log.Warning("The preferences could not be saved (" + why + "): " + ex.Message);
            return ex.Message;
        }

        if (_store.SaveProblem is { } problem)
        {
            Log.Warning("The preferences could not be saved (" + why + "): " + problem);
        }

        return _store.SaveProblem;
    }
}
