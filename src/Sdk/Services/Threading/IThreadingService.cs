using System.Collections;

namespace Services.Threading;

/// <summary>Runs work on the engine's main thread; any thread may post.</summary>
public interface IThreadingService
{
    /// <summary>Runs <paramref name="action"/> on the main thread, <paramref name="delay"/> real seconds after the dispatcher picked it up.</summary>
    void ExecuteOnMainThread(Action action, float delay = 0f);

    /// <summary>Starts the frame routine <paramref name="routine"/> on the main thread.</summary>
    void ExecuteOnMainThread(IEnumerator routine);

    /// <summary>A task that completes with true once <paramref name="action"/> ran on the main thread, or with its exception.</summary>
    Task<bool> ExecuteOnMainThreadAsync(Action action, float delay = 0f);

    /// <summary>
    /// Runs <paramref name="log"/>, which only writes to the log and decides nothing, on the main
    /// thread. It is no answer from outside as far as a replay is concerned: not recorded, and run by
    /// a playback whenever it comes.
    /// </summary>
    void LogOnMainThread(Action log) => ExecuteOnMainThread(log);
}
