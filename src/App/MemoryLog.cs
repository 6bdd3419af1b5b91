using System.Globalization;

namespace App;

/// <summary>
/// Where the memory soak reads the managed heap: when <see cref="Variable"/> names a file, a
/// background thread appends one line every <see cref="IntervalSeconds"/> with the wall clock and
/// what the collector reports (the heap after the last collection, what it keeps committed, its
/// fragmentation, the bytes allocated so far and the collections of each generation). Costs nothing
/// when the variable is unset.
/// </summary>
internal static class MemoryLog
{
    /// <summary>The environment variable naming the file to append to.</summary>
    internal const string Variable = "STARHIVE_MEMORY_LOG";

    internal const string Header = "unix_ms,heap_mb,committed_mb,fragmented_mb,allocated_mb,gen0,gen1,gen2";

    private const int IntervalSeconds = 2;

    /// <summary>Starts the log when the environment asks for it; a file that cannot be opened is said once and left.</summary>
    internal static void StartIfAsked(Func<string, string?> environment)
    {
        if (environment(Variable) is not { Length: > 0 } path)
        {
            return;
        }

        StreamWriter writer;
        try
        {
            writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Starhive: {Variable}: cannot open \"{path}\": {ex.Message}");
            return;
        }

        var thread = new Thread(() => Write(writer)) { IsBackground = true, Name = "Memory log", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    /// <summary>One line of the log for now.</summary>
    internal static string Line(DateTimeOffset now)
    {
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        const double mb = 1024.0 * 1024.0;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"{now.ToUnixTimeMilliseconds()},{info.HeapSizeBytes / mb:0.00},{info.TotalCommittedBytes / mb:0.00},{info.FragmentedBytes / mb:0.00},{GC.GetTotalAllocatedBytes() / mb:0.0},{GC.CollectionCount(0)},{GC.CollectionCount(1)},{GC.CollectionCount(2)}");
    }

    private static void Write(StreamWriter writer)
    {
        try
        {
            if (writer.BaseStream.Length == 0)
            {
                writer.WriteLine(Header);
            }

            while (true)
            {
                writer.WriteLine(Line(DateTimeOffset.UtcNow));
                Thread.Sleep(TimeSpan.FromSeconds(IntervalSeconds));
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            Console.Error.WriteLine($"Starhive: {Variable}: {ex.Message}; the memory log stops");
        }
    }
}
