using System.Runtime.InteropServices;

namespace App;

/// <summary>
/// Ctrl-C (SIGINT) and SIGTERM ask the game to close as its window's close button does: the handler
/// only raises a flag, which the frame loop reads between two frames, and the run then ends through
/// its <see cref="ClosePath"/>. A second signal while the close is under way ends the process at once,
/// the signal's own way; a close still unfinished <see cref="Bound"/> after the first signal is cut
/// short with a line and <see cref="ExitCodes.CloseTimedOut"/>.
/// </summary>
internal sealed class CloseSignals : IDisposable
{
    /// <summary>How long a signalled close may take before the process stops without it.</summary>
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    private readonly List<PosixSignalRegistration> _registrations = [];
    private readonly Lock _gate = new();
    private Timer? _watchdog;
    private volatile string? _signal;
    private bool _disposed;

    private CloseSignals()
    {
    }

    /// <summary>Whether a signal asked the game to close.</summary>
    public bool IsSet => _signal is not null;

    /// <summary>The signal that asked ("SIGINT", "SIGTERM"), or null.</summary>
    public string? Signal => _signal;

    /// <summary>Starts listening for SIGINT and SIGTERM (on Windows, Ctrl-C and the console's close).</summary>
    public static CloseSignals Listen()
    {
        var signals = new CloseSignals();
        foreach (var signal in (PosixSignal[])[PosixSignal.SIGINT, PosixSignal.SIGTERM])
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.On));
            }
            catch (Exception ex) when (ex is PlatformNotSupportedException or IOException)
            {
                // this system cannot hand that signal over: it keeps its own handling
            }
        }

        return signals;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _watchdog?.Dispose();
            _watchdog = null;
        }

        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }

    private void On(PosixSignalContext context)
    {
        lock (_gate)
        {
            if (_disposed || _signal is not null)
            {
                // the second one: the signal's own handling ends the process now
                return;
            }

            context.Cancel = true;
            _signal = context.Signal == PosixSignal.SIGTERM ? "SIGTERM" : "SIGINT";
            _watchdog = new Timer(static state => ((CloseSignals)state!).GiveUp(), this, Bound, Timeout.InfiniteTimeSpan);
        }
    }

    private void GiveUp()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }
        }

        Console.Error.WriteLine($"Starhive: {_signal}: the game did not close within {Bound.TotalSeconds:0} s; stopping without it.");
        Environment.Exit(ExitCodes.CloseTimedOut);
    }
}
