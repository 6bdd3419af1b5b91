using System.Threading.Channels;
using Engine.Storage;

namespace Platform.Telemetry;

/// <summary>
/// Appends lines to files off the calling thread: <see cref="Append"/> only queues, a worker on
/// the thread pool writes. A write that fails is reported once per file on the engine console
/// (never through the SDK logger, whose outputs may write here again) and the lines are dropped.
/// </summary>
public sealed class BackgroundFileWriter : IDisposable
{
    private static readonly System.Text.UTF8Encoding Lenient = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Channel<(string Path, string Line)> _queue =
        Channel.CreateUnbounded<(string Path, string Line)>(new UnboundedChannelOptions { SingleReader = true });

    private readonly HashSet<string> _failedPaths = new(StringComparer.Ordinal);
    private readonly HashSet<string> _movedPaths = new(StringComparer.Ordinal);
    private readonly Task _worker;
    private long _queued;
    private long _written;

    // the writers that may still hold lines when the process exits, held weakly: a writer that was
    // never disposed (an engine of a simulated run, gone with its run) must not be kept, with its
    // channel and its waiting worker, by the process's exit event for the rest of the process
    private static readonly Lock LiveGate = new();
    private static readonly List<WeakReference<BackgroundFileWriter>> Live = [];

    static BackgroundFileWriter() => AppDomain.CurrentDomain.ProcessExit += static (_, _) => FlushAll(TimeSpan.FromSeconds(2));

    public BackgroundFileWriter()
    {
        _worker = Task.Run(WorkAsync);
        lock (LiveGate)
        {
            Live.RemoveAll(static w => !w.TryGetTarget(out _));
            Live.Add(new WeakReference<BackgroundFileWriter>(this));
        }
    }

    /// <summary>How many writers the process's exit would flush now (the ones not disposed and not yet collected).</summary>
    internal static int LiveCount
    {
        get
        {
            lock (LiveGate)
            {
                return Live.Count(static w => w.TryGetTarget(out _));
            }
        }
    }

    /// <summary>Lines handed in so far (written or dropped).</summary>
    public long Queued => Interlocked.Read(ref _queued);

    /// <summary>Queues one line for <paramref name="path"/>; returns at once, from any thread.</summary>
    public void Append(string path, string line)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(line);
        Interlocked.Increment(ref _queued);
        if (!_queue.Writer.TryWrite((path, line)))
        {
            Interlocked.Increment(ref _written);
        }
    }

    /// <summary>Waits until every line queued before the call is on disk (tests, shutdown); false on time-out.</summary>
    public bool Flush(TimeSpan timeout)
    {
        long target = Queued;
        var deadline = DateTime.UtcNow + timeout;
        while (Interlocked.Read(ref _written) < target)
        {
            if (DateTime.UtcNow > deadline || _worker.IsCompleted)
            {
                return Interlocked.Read(ref _written) >= target;
            }

            Thread.Sleep(1);
        }

        return true;
    }

    public void Dispose()
    {
        lock (LiveGate)
        {
            Live.RemoveAll(w => !w.TryGetTarget(out var writer) || ReferenceEquals(writer, this));
        }

        _queue.Writer.TryComplete();
        _worker.Wait(TimeSpan.FromSeconds(2));
    }

    /// <summary>Flushes every live writer (at the process's exit), each within <paramref name="timeout"/>.</summary>
    private static void FlushAll(TimeSpan timeout)
    {
        List<BackgroundFileWriter> writers;
        lock (LiveGate)
        {
            writers = [.. Live.Select(static w => w.TryGetTarget(out var writer) ? writer : null).OfType<BackgroundFileWriter>()];
        }

        foreach (var writer in writers)
        {
            writer.Flush(timeout);
        }
    }

    private async Task WorkAsync()
    {
        var reader = _queue.Reader;
        var batch = new List<(string Path, string Line)>();
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (reader.TryRead(out var item))
            {
                batch.Add(item);
            }

            foreach (var group in batch.GroupBy(item => item.Path, StringComparer.Ordinal))
            {
                Write(group.Key, group.Select(item => item.Line));
            }

            Interlocked.Add(ref _written, batch.Count);
        }
    }

    private void Write(string path, IEnumerable<string> lines)
    {
        try
        {
            if (Path.GetDirectoryName(path) is { Length: > 0 } folder)
            {
                Directory.CreateDirectory(folder);
            }

            using var stream = OpenLog(path);

            // a lone surrogate in a line (outside text) is written as U+FFFD, never thrown at
            using var writer = new StreamWriter(stream, Lenient);
            foreach (string line in lines)
            {
                writer.Write(line);
                writer.Write('\n');
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            if (_failedPaths.Add(path))
            {
                Engine.Platform.Log.Warning("Could not append to " + path + ": " + ex.Message + " (lines for it are dropped)");
            }
        }
    }

    /// <summary>
    /// The log opened for appending without waiting; a folder, pipe or device in its place is moved
    /// aside once, with one warning, and a new log is started.
    /// </summary>
    private FileStream OpenLog(string path)
    {
        try
        {
            return RegularFile.OpenAppend(path);
        }
        catch (InvalidDataException) when (_movedPaths.Add(path))
        {
            RegularFile.SetAside(path, RegularFile.NotRegularReason(path), "a new log is started.");
            return RegularFile.OpenAppend(path);
        }
    }
}
