/*
 * Runs BackgroundFileWriter against real files: writers dropped without disposal, lines from
 * several threads, text that has no valid encoding, paths that cannot be written and log names
 * already taken. Lines are queued with Append and written by a worker, so each test calls Flush
 * with a time limit before it reads a file. The test framework makes a new instance for each test,
 * so the constructor and Dispose give each one its own folder. Writers declared with using are
 * closed before that folder is deleted.
 */
using Engine.Platform;
using Platform.Telemetry;
using Starhive.Testing.Shared;

namespace Sdk.Tests.Platform.Telemetry;

public sealed class BackgroundFileWriterTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quillon-writer-" + Guid.NewGuid().ToString("N"));

    public BackgroundFileWriterTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void AWriterLeftUndisposedIsNotKeptAliveOnceItsOwnerIsGone()
    {
        // each simulated run's engine makes a writer and is dropped without disposing it: the
        // process's exit must not keep every one of them, with its queue and its waiting worker
        var gone = Abandon(20);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        // A single collection may come while something still refers to a writer, so collecting is
        // repeated until the last one is gone or 30 seconds have passed.
        while (gone.Any(w => w.IsAlive) && DateTime.UtcNow < deadline)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            Thread.Sleep(10);
        }

        Assert.Equal(0, gone.Count(w => w.IsAlive));
        Assert.All(Enumerable.Range(0, 20), i => Assert.Equal(["line " + i], File.ReadAllLines(Path.Combine(_dir, i + ".jsonl"))));
    }

    /// <summary>
    /// The strong references live only in this method's frame. If it were inlined, the caller's
    /// frame could keep a writer reachable and the test would fail for the wrong reason.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private List<WeakReference> Abandon(int count)
    {
        var weak = new List<WeakReference>();
        for (int i = 0; i < count; i++)
        {
            var writer = new BackgroundFileWriter();
            writer.Append(Path.Combine(_dir, i + ".jsonl"), "line " + i);
            // Only a weak reference leaves this method, so this is the last chance to wait for the
            // line to be written.
            Assert.True(writer.Flush(TimeSpan.FromSeconds(30)));
            weak.Add(new WeakReference(writer));
        }

        return weak;
    }

    [Fact]
    public void LinesFromManyThreadsAllArriveAndEachThreadKeepsItsOrder()
    {
        using var writer = new BackgroundFileWriter();
        // The "sub" folder does not exist yet, so the writer has to create it.
        string path = Path.Combine(_dir, "sub", "lines.jsonl");
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                writer.Append(path, t + ":" + i);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.True(writer.Flush(TimeSpan.FromSeconds(60)));
        var lines = File.ReadAllLines(path);
        Assert.Equal(2000, lines.Length);
        for (int t = 0; t < 4; t++)
        {
            // Threads may interleave in the file, so only the order within each is checked. The
            // part after the colon is the thread's own counter: "2:17" gives 17 for thread 2, and
            // each thread must show 0 to 499.
            var own = lines.Where(l => l.StartsWith(t + ":", StringComparison.Ordinal)).Select(l => int.Parse(l[(l.IndexOf(':', StringComparison.Ordinal) + 1)..], System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(Enumerable.Range(0, 500), own);
        }
    }

    [Fact]
    public void ALineWithHalfASurrogatePairIsWrittenWithAReplacementAndTheWriterGoesOn()
    {
        // outside text (a service's version, an ad network's name) may hold anything
        using var writer = new BackgroundFileWriter();
        string path = Path.Combine(_dir, "lines.jsonl");
        // A lone high surrogate has no UTF-8 form, and a strict encoder would throw on it. The
        // second line then shows that the worker survived the first.
        writer.Append(path, "before \ud800 after");
        Assert.True(writer.Flush(TimeSpan.FromSeconds(10)));
        writer.Append(path, "next");
        Assert.True(writer.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(["before \ufffd after", "next"], File.ReadAllLines(path));
    }

    [Fact]
    public void AFileThatCannotBeWrittenIsReportedOnceAndTheOthersStillAreWritten()
    {
        // the worker has no engine of its own: its warning reaches the process-wide listeners
        var warnings = new List<string>();
        // This listener hears warnings from the whole process, other tests' included, which is why
        // the check below filters on the path. It may be called on the worker's thread, hence the
        // lock.
        void Listener(string message, string stack, LogType type)
        {
            if (type == LogType.Warning)
            {
                lock (warnings)
                {
                    warnings.Add(message);
                }
            }
        }

        Log.MessageReceived += Listener;
        try
        {
            using var writer = new BackgroundFileWriter();
            // A file stands where the log's folder would have to be, so neither making the folder
            // nor opening the log can succeed.
            string blocked = Path.Combine(_dir, "a-file");
            File.WriteAllText(blocked, "not a folder");
            string bad = Path.Combine(blocked, "lines.jsonl");
            string good = Path.Combine(_dir, "good.jsonl");
            writer.Append(bad, "lost");
            Assert.True(writer.Flush(TimeSpan.FromSeconds(60)));
            // A second failure on the same path must add no second warning, and the good file
            // queued behind it must still be written.
            writer.Append(bad, "lost again");
            writer.Append(good, "kept");
            Assert.True(writer.Flush(TimeSpan.FromSeconds(60)));
            Assert.Equal(["kept"], File.ReadAllLines(good));
            lock (warnings)
            {
                Assert.Single(warnings, w => w.StartsWith("Could not append to " + bad, StringComparison.Ordinal));
            }
        }
        finally
        {
            // The event is process-wide, so a listener left on it would go on collecting from
            // later tests.
            Log.MessageReceived -= Listener;
        }
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("a named pipe")]
    public void WhatTakesALogsNameIsMovedAsideOnceAndANewLogIsWrittenWithoutWaiting(string kind)
    {
        string path = Path.Combine(_dir, "quillon.log");
        if (kind == "a folder")
        {
            // The inner folder makes this one non-empty, so a plain, non-recursive delete could
            // not clear the name.
            Directory.CreateDirectory(Path.Combine(path, "inside"));
        }
        else if (!TestSupport.NamedPipe.TryCreate(path))
        {
            // Where a named pipe cannot be made, this case has nothing to check and ends here.
            return;
        }

        using var log = new FolderLog(_dir);
        using var writer = new BackgroundFileWriter();
        writer.Append(path, "one");
        // Opening a pipe for writing can block until a reader comes, and none does here. The limit
        // turns such a wait into a failure.
        Assert.True(writer.Flush(TimeSpan.FromSeconds(30)), "the writer waited on the log");
        writer.Append(path, "two");
        Assert.True(writer.Flush(TimeSpan.FromSeconds(30)), "the writer waited on the log");

        Assert.Equal(["one", "two"], File.ReadAllLines(path));
        // Two lines were appended but only one entry may be moved aside, so the second append must
        // have used the new log.
        string aside = Assert.Single(Directory.GetFileSystemEntries(_dir, "quillon.log.corrupt-*"));
        Assert.Equal(
            (path + ": is not a regular file (" + (kind == "a folder" ? "a folder" : "a pipe, socket or device") + "); moved to \"" + aside + "\"; a new log is started.", LogType.Warning),
            Assert.Single(log.Entries));
    }
}
