using System.Collections;
using System.Collections.Concurrent;
using Engine.Objects;
using Engine.Timing;

namespace Services.Threading;

/// <summary>
/// The bridge from other threads to the main thread: posted entries wait in a thread-safe queue
/// and start on the dispatcher's next frame tick, in the order they were posted. Entries posted
/// while the queue drains (also by the entries themselves) run in the same drain.
/// </summary>
public sealed class QuillonMainThreadDispatcher : Behaviour, IThreadingService
{
    public const string ObjectName = "Quillon-MainThreadDispatcher";

    private readonly ConcurrentQueue<Action> _executionQueue = new();

    /// <summary>Entries waiting for the next tick.</summary>
    public int Pending => _executionQueue.Count;

    /// <summary>Makes the dispatcher's object (kept alive across scene loads); main thread only.</summary>
    public static QuillonMainThreadDispatcher Create()
    {
        var host = new GameObject(ObjectName);
        DontDestroyOnLoad(host);
        return host.AddComponent<QuillonMainThreadDispatcher>();
    }

    public void ExecuteOnMainThread(Action action, float delay = 0f)
    {
        ArgumentNullException.ThrowIfNull(action);
        _executionQueue.Enqueue(() => StartRoutine(ActionWrapper(action, delay)));
    }

    public void ExecuteOnMainThread(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        _executionQueue.Enqueue(() => StartRoutine(routine));
    }

    public Task<bool> ExecuteOnMainThreadAsync(Action action, float delay = 0f)
    {
        ArgumentNullException.ThrowIfNull(action);
        var completion = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _executionQueue.Enqueue(() => StartRoutine(AsyncWrapper(action, delay, completion)));
        return completion.Task;
    }

    protected override void Update()
    {
        while (_executionQueue.TryDequeue(out var entry))
        {
            entry();
        }
    }

    private static IEnumerator ActionWrapper(Action action, float delay)
    {
        if (delay > 0f)
        {
            yield return new WaitForSecondsRealtime(delay);
        }

        // an action that throws ends only its own routine; the engine logs the exception
        action();
    }

    private static IEnumerator AsyncWrapper(Action action, float delay, TaskCompletionSource<bool> completion)
    {
        if (delay > 0f)
        {
            yield return new WaitForSecondsRealtime(delay);
        }

        try
        {
            action();
            completion.TrySetResult(true);
        }
        catch (Exception ex)
        {
            completion.TrySetException(ex);
        }
    }
}
