namespace Platform;

/// <summary>
/// The thread a desktop stand-in answers on: actions are queued with a delay on the game's clock
/// (its real time, read through <c>clock</c>) and run in order once due, on a thread of their own.
/// The thread starts with the first queued action and ends when nothing is left to run (or the
/// clock stopped), so a
/// fixed-clock run answers at the same game moment every time.
/// </summary>
public sealed class StandInThread(string name, Func<double> clock)
{
    /// <summary>Real milliseconds of a stopped clock after which the thread ends.</summary>
    public const int IdleMilliseconds = 3000;

    private readonly string _name = name ?? throw new ArgumentNullException(nameof(name));
    private readonly Func<double> _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    private readonly PriorityQueue<Action, (double Due, long Order)> _queue = new();
    private readonly Lock _gate = new();
    private long _order;
    private bool _running;

    /// <summary>Actions that threw (the stand-in keeps going, as a real service that logs them would).</summary>
    public event Action<Exception>? Failed;

    /// <summary>Whether actions are waiting.</summary>
    public bool Busy
    {
        get
        {
            lock (_gate)
            {
                return _queue.Count > 0;
            }
        }
    }

    /// <summary>Runs <paramref name="action"/> on the stand-in's thread once <paramref name="delay"/> seconds of game time have passed.</summary>
    public void Run(double delay, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        double now = _clock();
        lock (_gate)
        {
            _queue.Enqueue(action, (now + Math.Max(0, delay), _order++));
            if (!_running)
            {
                _running = true;
                new Thread(Work) { IsBackground = true, Name = _name }.Start();
            }
        }
    }

    private void Work()
    {
        double seen = double.NaN;
        long seenAt = Environment.TickCount64;
        while (true)
        {
            Action? next = null;
            double now = _clock();
            if (now != seen)
            {
                seen = now;
                seenAt = Environment.TickCount64;
            }

            lock (_gate)
            {
                // nothing to run, or a clock that stopped (the game ended): the next action starts a new thread
                if (_queue.Count == 0 || Environment.TickCount64 - seenAt > IdleMilliseconds)
                {
                    _running = false;
                    return;
                }

                if (_queue.TryPeek(out _, out var key) && key.Due <= now)
                {
                    next = _queue.Dequeue();
                }
            }

            if (next is null)
            {
                Thread.Sleep(1);
                continue;
            }

            try
            {
                next();
            }
            catch (Exception ex)
            {
                Failed?.Invoke(ex);
            }
        }
    }
}
