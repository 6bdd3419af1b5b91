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

    public ReplayPlayback? Playback { get; set; }

    public IReplayStateSource? StateSource { get; set; }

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
