using System.Globalization;
using System.Runtime;

namespace App;

/// <summary>What the runtime did over a stretch of work: allocation, collections, JIT and lock contention.</summary>
public readonly record struct RuntimeStats(
    TimeSpan Wall,
    TimeSpan Cpu,
    long Allocated,
    int Gen0,
    int Gen1,
    int Gen2,
    TimeSpan GcPause,
    long JitMethods,
    TimeSpan JitTime,
    long LockContentions)
{
    public static RuntimeStats Now()
    {
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        return new RuntimeStats(
            TimeSpan.FromTicks(System.Diagnostics.Stopwatch.GetTimestamp() * TimeSpan.TicksPerSecond / System.Diagnostics.Stopwatch.Frequency),
            process.TotalProcessorTime,
            GC.GetTotalAllocatedBytes(precise: false),
            GC.CollectionCount(0),
            GC.CollectionCount(1),
            GC.CollectionCount(2),
            GC.GetTotalPauseDuration(),
            System.Runtime.JitInfo.GetCompiledMethodCount(),
            System.Runtime.JitInfo.GetCompilationTime(),
            Monitor.LockContentionCount);
    }

    /// <summary>Whether the server collector adapts its heap count to the load (read from the runtime's settings).</summary>
    private static string Adaptation() =>
        !GCSettings.IsServerGC ? string.Empty
        : GC.GetConfigurationVariables().TryGetValue("GCDynamicAdaptationMode", out object? mode) && Convert.ToInt64(mode, CultureInfo.InvariantCulture) == 0 ? " (fixed heap count)" + Heaps()
        : " (adapting heap count)";

    /// <summary>", N heaps" for the collector's heap count, where the runtime names it.</summary>
    private static string Heaps() =>
        GC.GetConfigurationVariables().TryGetValue("HeapCount", out object? count) && Convert.ToInt64(count, CultureInfo.InvariantCulture) is > 0 and long n
            ? string.Create(CultureInfo.InvariantCulture, $", {n} heap{(n == 1 ? string.Empty : "s")}")
            : string.Empty;

    /// <summary>One line comparing now with <paramref name="start"/>, per run where it says so.</summary>
    public string Since(RuntimeStats start, int runs)
    {
        double wall = (Wall - start.Wall).TotalSeconds;
        double cpu = (Cpu - start.Cpu).TotalSeconds;
        long allocated = Allocated - start.Allocated;
        return string.Create(CultureInfo.InvariantCulture, $"""
            runtime: {wall:0.00} s wall, {cpu:0.00} s CPU ({cpu / Math.Max(wall, 1e-9):0.0} cores busy); GC {(GCSettings.IsServerGC ? "server" : "workstation")}{Adaptation()}, {GCSettings.LatencyMode}
              allocated {allocated / 1048576.0:0.0} MB ({allocated / 1048576.0 / Math.Max(1, runs):0.00} MB a run); collections gen0 {Gen0 - start.Gen0}, gen1 {Gen1 - start.Gen1}, gen2 {Gen2 - start.Gen2}; paused {(GcPause - start.GcPause).TotalMilliseconds:0} ms
              JIT {JitMethods - start.JitMethods} methods in {(JitTime - start.JitTime).TotalMilliseconds:0} ms; lock contentions {LockContentions - start.LockContentions}
            """);
    }
}
