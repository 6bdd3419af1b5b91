using System.Runtime.InteropServices;

namespace App.Tests;

/// <summary>Sends signals to child processes, as "kill -INT PID" does.</summary>
public static partial class Signals
{
    public const int Interrupt = 2;

    public const int Terminate = 15;

    /// <summary>
    /// A process started in the background by a non-interactive shell ignores SIGINT, and its children
    /// inherit that: the test host gives its children the default handling back, so they hear it.
    /// </summary>
    public static void LetChildrenHearInterrupts()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string? ignored = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        if (ignored is not null && (Convert.ToUInt64(ignored["SigIgn:".Length..].Trim(), 16) & (1UL << (Interrupt - 1))) != 0)
        {
            _ = SetSignal(Interrupt, 0);
        }
    }

    public static void Send(int pid, int signal)
    {
        if (Kill(pid, signal) != 0)
        {
            throw new InvalidOperationException($"kill({pid}, {signal}) failed: errno {Marshal.GetLastPInvokeError()}");
        }
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);

    // 0 is SIG_DFL
    [LibraryImport("libc", EntryPoint = "signal")]
    private static partial nint SetSignal(int signal, nint handler);
}
