using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics;
using Engine;
using Engine.Objects;
using Engine.Replays;
using Engine.Timing;

namespace Services.Threading;

/// <summary>
/// The bridge from other threads to the main thread: posted entries wait in a thread-safe queue
/// and start on the dispatcher's next frame tick, in the order they were posted. Entries posted
/// while the queue drains (also by the entries themselves) run in the same drain. Every entry is
/// an answer from outside as far as a replay is concerned: the recorder notes which one ran in
/// which frame, and a playback runs each in the frame the recording ran it, waiting (bounded) for
/// one that has not been posted yet and keeping back one posted earlier.
/// </summary>
public sealed class QuillonMainThreadDispatcher : Behaviour, IThreadingService
{
    public const string ObjectName = "Quillon-MainThreadDispatcher";

    /// <summary>Real seconds a playback waits for an answer the recording ran in this frame.</summary>
    public const double PlaybackAnswerWaitSeconds = 60;

    /// <summary>Real seconds a playback waits for an answer before it lets the stand-ins' clock run ahead.</summary>
    public const double RealTimeFirstSeconds = 2;

    /// <summary>Seconds the stand-ins' clock may run ahead of the game's while a playback waits for an answer.</summary>
    public const double MaxLeadSeconds = 120;

    private readonly ConcurrentQueue<Entry> _executionQueue = new();
    private readonly List<Entry> _heldBack = [];
    private readonly ConcurrentQueue<Action> _logs = new();

    /// <summary>Entries waiting for the next tick.</summary>
    public int Pending => _executionQueue.Count + _heldBack.Count + _logs.Count;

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
        _executionQueue.Enqueue(new Entry(() => StartRoutine(ActionWrapper(action, delay)), ReplayHub.KeyOf(action.Method)));
    }

    public void ExecuteOnMainThread(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        _executionQueue.Enqueue(new Entry(() => StartRoutine(routine), ReplayHub.KeyOf(routine.GetType())));
    }

    public Task<bool> ExecuteOnMainThreadAsync(Action action, float delay = 0f)
    {
        ArgumentNullException.ThrowIfNull(action);
        var completion = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        _executionQueue.Enqueue(new Entry(() => StartRoutine(AsyncWrapper(action, delay, completion)), ReplayHub.KeyOf(action.Method)));
        return completion.Task;
    }

    public void LogOnMainThread(Action log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _logs.Enqueue(log);
    }

    protected override void Update()
    {
        while (_logs.TryDequeue(out var log))
        {
            try
            {
                log();
            }
            catch (Exception ex)
            {
                // a log line that fails to be written is not worth a frame
                Engine.Platform.Log.Exception(ex);
            }
        }

        var replay = EngineContext.Current.Replay;
        if (replay.Playback is { } playback)
        {
            RunAsRecorded(playback);
            return;
        }

        while (_executionQueue.TryDequeue(out var entry))
        {
            replay.Answered(entry.Key);
            entry.Run();
        }
    }

    private void RunAsRecorded(ReplayPlayback playback)
    {
        while (playback.TryNextAnswer(out int key))
        {
            if (Take(key, playback.SkipsMissingAnswers) is not { } entry)
            {
                if (playback.SkipsMissingAnswers)
                {
                    // a playback from a checkpoint: the SDK began afresh there, so an answer of its
                    // state before (an ad loading again after one shown) may not come; the checksums judge
                    playback.AnswerSkipped(key);
                    continue;
                }

                playback.AnswerMissing(key, "it was not posted within " + PlaybackAnswerWaitSeconds + " s");
                return;
            }

            entry.Run();
        }
    }

    /// <summary>
    /// The first entry posted with <paramref name="key"/>, held back or posted within the bound;
    /// <paramref name="brief"/>: given up once the real-time wait and the stand-ins' lead are spent.
    /// </summary>
    private Entry? Take(int key, bool brief)
    {
        long started = Stopwatch.GetTimestamp();
        int searched = 0;
        double lead = 0;
        var clock = EngineContext.Current.Services.Get<Platform.StandInThread.StandInClock>();
        var ads = EngineContext.Current.Services.Get<Platform.Mediation.TestAdOverlay>();
        while (true)
        {
            while (_executionQueue.TryDequeue(out var posted))
            {
                _heldBack.Add(posted);
            }

            for (int i = searched; i < _heldBack.Count; i++)
            {
                if (_heldBack[i].Key == key)
                {
                    var entry = _heldBack[i];
                    _heldBack.RemoveAt(i);
                    return entry;
                }
            }

            searched = _heldBack.Count;
            double waited = Stopwatch.GetElapsedTime(started).TotalSeconds;
            if (waited > PlaybackAnswerWaitSeconds || (brief && waited >= RealTimeFirstSeconds && lead >= MaxLeadSeconds))
            {
                return null;
            }

            // an answer on real time (a pool thread's delay) takes its time; one on the stand-ins'
            // clock would wait for ever, as the game's stands still in this frame: theirs runs on
            if (Stopwatch.GetElapsedTime(started).TotalSeconds < RealTimeFirstSeconds || lead >= MaxLeadSeconds)
            {
                Thread.Sleep(1);
            }
            else
            {
                lead += 1.0 / 60;
                clock?.RunAhead(lead);
                ads?.RunAhead(lead);
            }
        }
    }

    private readonly record struct Entry(Action Run, int Key);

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
