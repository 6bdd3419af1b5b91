using System.Reflection;

namespace Engine.Replays;

/// <summary>
/// An engine's replay parts: the recorder of this session (if any), the playback that drives it
/// instead (if any) and the game's own state for the checksum. Outside answers reach the game
/// through the main-thread dispatcher, which names each one by <see cref="KeyOf(MethodInfo)"/>
/// and tells the recorder, or asks the playback which ones to run in this frame.
/// </summary>
public sealed class ReplayHub
{
    internal ReplayHub()
    {
    }

    public ReplayRecorder? Recorder { get; set; }

    /// <summary>The playback driving this engine's frames now; <see cref="Begin"/> sets it, also for a replay that starts at a checkpoint.</summary>
    public ReplayPlayback? Playback { get; set; }

    /// <summary>A playback from a checkpoint while the game is on its way to the checkpoint's level (<see cref="Begin"/>).</summary>
    public ReplayPlayback? AwaitedPlayback { get; private set; }

    public IReplayStateSource? StateSource { get; set; }

    /// <summary>
    /// Plays <paramref name="playback"/> in this engine: from the session's start at once, or, for a
    /// replay that starts at a checkpoint, from the frame where the game enters its first level
    /// (until then the game runs on its own: the loader, the SDK's start).
    /// </summary>
    public void Begin(ReplayPlayback? playback)
    {
        if (playback?.StartCheckpoint is not null)
        {
            playback.Await();
            AwaitedPlayback = playback;
            Playback = null;
            return;
        }

        AwaitedPlayback = null;
        Playback = playback;
    }

    /// <summary>
    /// The game enters <paramref name="level"/> (1-based) from stored progress in this frame, before
    /// the level's scene is built: a level start. A recorder with <see cref="ReplayRecorder.Checkpoints"/>
    /// re-seeds the game's generators here and records a checkpoint with the data directory's
    /// <paramref name="files"/> (asked only then), where the outside services are settled (no answer
    /// in the last <see cref="QuietFrames"/>, no work of theirs in flight); a playback re-seeds them
    /// as its recording did; a playback awaiting its checkpoint takes the checkpoint's state here
    /// and starts.
    /// </summary>
    public void EnterLevel(EngineContext engine, int level, Func<IReadOnlyList<KeyValuePair<string, byte[]>>> files)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(files);
        if (AwaitedPlayback is { } awaited)
        {
            AwaitedPlayback = null;
            awaited.EnterLevel(engine, level);
            Playback = awaited;
            return;
        }

        if (Playback is { } playback)
        {
            playback.EnterLevel(engine, level);
            return;
        }

        // only where the outside services are settled: nothing of theirs in flight (an ad loading
        // again after one shown) that a fresh start, settled before it enters the level, would not have
        if (Recorder is { Checkpoints: true } recorder && Settled(engine, QuietFrames))
        {
            recorder.Checkpoint(engine, level, files);
        }
    }

    /// <summary>Frames without an answer after which the outside services count as settled (a second at 60 Hz), with no work of theirs pending.</summary>
    public const int QuietFrames = 60;

    /// <summary>
    /// The same for a fresh start on its way to a checkpoint (five seconds): the SDK's start waits on
    /// threads that are no stand-ins' (the consent step) before it sets the ads up.
    /// </summary>
    public const int StartQuietFrames = 5 * 60;

    private readonly List<Func<bool>> _outsideWork = [];
    private int _lastAnswerFrame = int.MinValue / 2;

    /// <summary>Adds a test of whether outside services have work in flight (a stand-in's queue), which keeps them from being settled.</summary>
    public void WatchOutsideWork(Func<bool> pending)
    {
        ArgumentNullException.ThrowIfNull(pending);
        _outsideWork.Add(pending);
    }

    /// <summary>No answer ran in the last <paramref name="quietFrames"/> and no outside service has work in flight.</summary>
    private bool Settled(EngineContext engine, int quietFrames)
    {
        if (engine.Time.FrameCount - _lastAnswerFrame < quietFrames)
        {
            return false;
        }

        foreach (var pending in _outsideWork)
        {
            if (pending())
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Whether the game should hold back a level start it could make now: while a playback awaits
    /// its checkpoint and the outside services are not settled (the SDK's start: ads being set up
    /// and loaded), as the recording's were where its checkpoint was taken.
    /// </summary>
    public bool HoldsLevelStart(EngineContext engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return AwaitedPlayback is not null && !Settled(engine, StartQuietFrames);
    }

    /// <summary>An answer from outside runs now, on the main thread (not in a playback, which runs them as recorded).</summary>
    public void Answered(int key)
    {
        Recorder?.Answer(key);
        _lastAnswerFrame = EngineContext.CurrentOrNull?.Time.FrameCount ?? 0;
    }

    /// <summary>
    /// Raised where a level start re-seeds the game's generators (a checkpoint, in a recording and
    /// in every playback alike), with the seed: outside stand-ins that draw what decides the game's
    /// course (the test ad network's fills) re-seed theirs from it.
    /// </summary>
    public event Action<int>? Reseeded;

    internal void RaiseReseeded(int seed) => Reseeded?.Invoke(seed);

    /// <summary>Ends a frame of the game's way to an awaited checkpoint.</summary>
    internal void EndFrame() => AwaitedPlayback?.PreludeFrame();

    /// <summary>
    /// Names the code an answer runs: the method's metadata token mixed with its module's version
    /// id. It is the same on every run of one build (the only build a replay plays on).
    /// </summary>
    public static int KeyOf(MethodInfo method)
    {
        ArgumentNullException.ThrowIfNull(method);
        return Mix(method.MetadataToken, method.Module.ModuleVersionId);
    }

    /// <summary>Names a routine by its iterator's type (see <see cref="KeyOf(MethodInfo)"/>).</summary>
    public static int KeyOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return Mix(type.MetadataToken, type.Module.ModuleVersionId);
    }

    /// <summary>Real seconds a playback waits for outside work its recording found done in this frame.</summary>
    public const double PlaybackWaitSeconds = 20;

    /// <summary>
    /// Whether the game may take <paramref name="task"/> (outside work: a file read, a download) as
    /// done in this frame. A recorder notes each finding under <paramref name="site"/>; a playback
    /// says true exactly where its recording did, waiting (bounded) for the task to be done then.
    /// </summary>
    public static bool IsDone(Task task, string site)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(site);
        var hub = EngineContext.CurrentOrNull?.Replay;
        if (hub?.Playback is { Finished: false } playback)
        {
            int key = KeyOf(site);
            if (!playback.TakeReady(key))
            {
                return false;
            }

            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            while (!task.IsCompleted && System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds < PlaybackWaitSeconds)
            {
                Thread.Sleep(1);
            }

            if (!task.IsCompleted)
            {
                playback.AnswerMissing(key, site + " was not done within " + PlaybackWaitSeconds + " s");
            }

            return true;
        }

        bool done = task.IsCompleted;
        if (done)
        {
            hub?.Recorder?.Ready(KeyOf(site));
        }

        return done;
    }

    private readonly Dictionary<int, int> _requests = [];

    /// <summary>How many requests each site has made so far (site key, count), in key order.</summary>
    internal List<KeyValuePair<int, int>> RequestCounts()
    {
        lock (_requests)
        {
            return [.. _requests.OrderBy(r => r.Key)];
        }
    }

    /// <summary>Numbers the next requests of each site as a recording did at a checkpoint (sites it had not asked start again at 0).</summary>
    internal void SetRequestCounts(IReadOnlyList<KeyValuePair<int, int>> counts)
    {
        lock (_requests)
        {
            _requests.Clear();
            foreach (var (site, count) in counts)
            {
                _requests[site] = count;
            }
        }
    }

    /// <summary>
    /// Asks the outside for an answer that decides the game's course (a downloaded document, the
    /// server's clock), at <paramref name="site"/>; call it on the main thread, where the order of
    /// requests is the game's own. A recorder keeps what the answer carried
    /// (<paramref name="encode"/>, at most <see cref="ReplayFormat.MaxContentBytes"/>); a playback
    /// never asks: it answers from the recording (<paramref name="decode"/>, null for bytes it cannot
    /// read), and a request the recording got no answer to is never answered. Outside an engine the
    /// request is simply made. <paramref name="ask"/> gives a failure as an answer: a task that
    /// faults is not kept, and its playback is never answered.
    /// </summary>
    public static Task<T> Ask<T>(string site, Func<Task<T>> ask, Func<T, byte[]> encode, Func<byte[], T?> decode)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(site);
        ArgumentNullException.ThrowIfNull(ask);
        ArgumentNullException.ThrowIfNull(encode);
        ArgumentNullException.ThrowIfNull(decode);
        var hub = EngineContext.CurrentOrNull?.Replay;
        if (hub is null)
        {
            return ask();
        }

        int key = KeyOf(site);
        int request;
        lock (hub._requests)
        {
            request = hub._requests.GetValueOrDefault(key);
            hub._requests[key] = request + 1;
        }

        if (hub.Playback is { } playback)
        {
            return playback.Answer(key, request, site, decode);
        }

        if (hub.Recorder is not { } recorder)
        {
            return ask();
        }

        return ask().ContinueWith(
            asked =>
            {
                if (asked.IsCompletedSuccessfully)
                {
                    byte[]? bytes;
                    try
                    {
                        bytes = encode(asked.Result);
                    }
                    catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or IOException)
                    {
                        // noted as not kept: a playback that needs it says so
                        bytes = null;
                    }

                    recorder.Content(key, request, bytes);
                }

                return asked;
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default).Unwrap();
    }

    /// <summary>A stable key of a site's name (FNV-1a of its characters).</summary>
    public static int KeyOf(string site)
    {
        ArgumentNullException.ThrowIfNull(site);
        uint hash = 2166136261;
        foreach (char c in site)
        {
            hash = (hash ^ c) * 16777619;
        }

        return unchecked((int)hash);
    }

    /// <summary>
    /// The method or routine type behind <paramref name="key"/> among the loaded assemblies, for a
    /// divergence's message ("Type.Method"); the key in hex when none has it.
    /// </summary>
    public static string NameOf(int key)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || !(assembly.GetName().Name is { } name && (name.StartsWith("Starhive", StringComparison.Ordinal) || name.StartsWith("Quillon", StringComparison.Ordinal))))
            {
                continue;
            }

            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException ex)
            {
                types = [.. ex.Types.OfType<Type>()];
            }

            foreach (var type in types)
            {
                if (KeyOf(type) == key)
                {
                    return type.FullName ?? type.Name;
                }

                foreach (var method in type.GetMethods(all))
                {
                    if (KeyOf(method) == key)
                    {
                        return (type.FullName ?? type.Name) + "." + method.Name;
                    }
                }
            }
        }

        return key.ToString("X8", System.Globalization.CultureInfo.InvariantCulture);
    }

    private static int Mix(int token, Guid module) => unchecked((token * 31) + module.GetHashCode());
}
