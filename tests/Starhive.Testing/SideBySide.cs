using System.Diagnostics;
using Engine;
using Engine.Hosting;

namespace Starhive.Testing;

/// <summary>
/// Runs a table of whole-game cases side by side, each on a thread of its own (an engine belongs to
/// the thread that made it current), a few at a time. A case that throws fails with its message; a
/// case with a frame over the watchdog's bound fails at once with what that frame was running; a
/// case that does not end within its bound fails too, and its thread is left behind (a background
/// thread: .NET cannot stop it) so the rest of the table still runs.
/// </summary>
public static class SideBySide
{
    private static readonly Lazy<FrameWatchdog> Shared = new(() =>
        new FrameWatchdog(FrameWatchdog.Default.SlowFrame, TimeSpan.FromDays(1), static _ => { }));

    /// <summary>
    /// The tables' watchdog: the bound of <see cref="FrameWatchdog.Default"/>, but a frame that never
    /// ends fails its case here instead of ending the test process.
    /// </summary>
    public static FrameWatchdog Watchdog => Shared.Value;

    /// <summary>How many cases run at once: the cores, at most 8.</summary>
    public static int Width => Math.Clamp(Environment.ProcessorCount, 2, 8);

    /// <summary>Runs every case; returns one line per failed case, "name: reason".</summary>
    /// <param name="cases">The table.</param>
    /// <param name="name">A case's name, as the failures give it.</param>
    /// <param name="body">Runs one case on its thread; it tells <see cref="CaseRun"/> its engine once made.</param>
    /// <param name="bound">The wall time a case may take.</param>
    public static IReadOnlyList<string> Run<T>(IEnumerable<T> cases, Func<T, string> name, Action<T, CaseRun> body, TimeSpan bound)
    {
        ArgumentNullException.ThrowIfNull(cases);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(body);
        var pending = new Queue<T>(cases);
        var running = new List<CaseRun>();
        var failures = new List<string>();
        while (pending.Count > 0 || running.Count > 0)
        {
            while (running.Count < Width && pending.TryDequeue(out var next))
            {
                running.Add(Start(next, name(next), body));
            }

            Thread.Sleep(20);
            foreach (var run in running.ToList())
            {
                string? failure = null;
                bool over;
                if (run.Finished.IsSet)
                {
                    failure = run.Failure;
                    over = true;
                }
                else if (run.Engine is { } engine && Watchdog.TakeSlowFrame(engine) is { } slow)
                {
                    failure = slow;
                    over = true;
                }
                else if (run.Clock.Elapsed > bound)
                {
                    failure = $"did not end within {bound.TotalSeconds:0} s; now at {run.Engine?.Activity.Describe() ?? "no engine yet"}";
                    over = true;
                }
                else
                {
                    over = false;
                }

                if (over)
                {
                    running.Remove(run);
                    if (failure is not null)
                    {
                        failures.Add(run.Name + ": " + failure);
                    }
                }
            }
        }

        return failures;
    }

    private static CaseRun Start<T>(T item, string name, Action<T, CaseRun> body)
    {
        var run = new CaseRun(name);
        var thread = new Thread(() =>
        {
            try
            {
                body(item, run);
            }
            catch (Exception ex)
            {
                run.Failure = ex is TimeoutException or InvalidOperationException ? ex.Message : ex.ToString();
            }
            finally
            {
                run.Engine = null;
                run.Finished.Set();
            }
        })
        {
            IsBackground = true,
            Name = "case " + name,
        };
        thread.Start();
        return run;
    }

    /// <summary>One running case: its name, its engine once made, and how it ended.</summary>
    public sealed class CaseRun
    {
        private EngineContext? _engine;
        private string? _failure;

        internal CaseRun(string name) => Name = name;

        public string Name { get; }

        /// <summary>The case's engine; set by the case once made, so a hung frame can be named.</summary>
        public EngineContext? Engine
        {
            get => Volatile.Read(ref _engine);
            set => Volatile.Write(ref _engine, value);
        }

        internal string? Failure
        {
            get => Volatile.Read(ref _failure);
            set => Volatile.Write(ref _failure, value);
        }

        internal ManualResetEventSlim Finished { get; } = new();

        internal Stopwatch Clock { get; } = Stopwatch.StartNew();
    }
}
