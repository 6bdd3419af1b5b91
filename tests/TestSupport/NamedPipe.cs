using System.Diagnostics;

namespace TestSupport;

/// <summary>Named pipes (FIFOs) for tests of readers that must not wait for a writer.</summary>
public static class NamedPipe
{
    /// <summary>Makes a named pipe at <paramref name="path"/> with mkfifo; false where there is none (Windows).</summary>
    public static bool TryCreate(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return false;
        }

        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo") { ArgumentList = { path }, UseShellExecute = false })
            ?? throw new InvalidOperationException("mkfifo did not start");
        mkfifo.WaitForExit();
        return mkfifo.ExitCode == 0;
    }

    /// <summary>
    /// Runs <paramref name="work"/> on a worker and gives its result, or throws <see cref="TimeoutException"/>
    /// when it has not finished in <paramref name="limit"/> (a reader blocked on a pipe stays blocked;
    /// the test fails instead of hanging).
    /// </summary>
    public static T Within<T>(TimeSpan limit, Func<T> work)
    {
        var task = Task.Factory.StartNew(work, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        if (!task.Wait(limit))
        {
            throw new TimeoutException($"still blocked after {limit.TotalSeconds} s");
        }

        return task.Result;
    }
}
