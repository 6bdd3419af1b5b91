using Engine;
using Engine.Objects;

namespace Platform;

/// <summary>
/// The thread a desktop stand-in answers on. Actions are queued with a delay on the game's clock
/// and run in order on the stand-in's own thread once due. The game publishes its clock every
/// frame (<see cref="StandInClock"/>) and lets the actions due by then finish first (for at most
/// <see cref="SyncMilliseconds"/>), so a fixed-clock run gets every answer in the same frame every
/// time. The thread starts with the first action and ends when the clock has stopped for
/// <see cref="IdleMilliseconds"/>; the next action starts it again.
/// </summary>
public sealed class StandInThread
{
    /// <summary>Real milliseconds of a stopped clock after which the thread ends.</summary>
    public const int IdleMilliseconds = 3000;

    /// <summary>Real milliseconds a frame waits at most for the actions due in it.</summary>
    public const int SyncMilliseconds = 100;

    private readonly string _name;
    private readonly PriorityQueue<Action, (double Due, long Order)> _queue = new();
    private readonly object _gate = new();
    private long _order;
    private double _now;
    private long _advancedAt = Environment.TickCount64;
    private bool _running;
    private bool _busy;

    public StandInThread(string name)
    {
        _name = name ?? throw new ArgumentNullException(nameof(name));
    }

    /// <summary>Actions that threw (the stand-in keeps going, as a real service that logs them would).</summary>
    public event Action<Exception>? Failed;

    /// <summary>A stand-in thread driven by the current engine's clock (main thread).</summary>
    public static StandInThread ForCurrentEngine(string name)
    {
        var thread = new StandInThread(name);
        StandInClock.Current.Add(thread);
        return thread;
    }

    /// <summary>Runs <paramref name="action"/> on the stand-in's thread once <paramref name="delay"/> seconds of game time have passed (any thread).</summary>
    public void Run(double delay, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate)
        {
            _queue.Enqueue(action, (_now + Math.Max(0, delay), _order++));
            if (!_running)
            {
                _running = true;
                new Thread(Work) { IsBackground = true, Name = _name }.Start();
            }

            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Publishes the game's clock and, with <paramref name="wait"/>, waits (bounded) until the actions
    /// due by then have run (main thread).
    /// </summary>
    public void Advance(double now, bool wait = true)
    {
        lock (_gate)
        {
            if (now > _now)
            {
                _now = now;
            }

            _advancedAt = Environment.TickCount64;
            if (!_running && DueLocked())
            {
                _running = true;
                new Thread(Work) { IsBackground = true, Name = _name }.Start();
            }

            Monitor.PulseAll(_gate);
            long deadline = Environment.TickCount64 + SyncMilliseconds;
            while (wait && (DueLocked() || _busy) && Environment.TickCount64 < deadline)
            {
                Monitor.Wait(_gate, 5);
            }
        }
    }

    /// <summary>Actions are queued or running (any thread).</summary>
    public bool HasWork
    {
        get
        {
            lock (_gate)
            {
                return _queue.Count > 0 || _busy;
            }
        }
    }

    private bool DueLocked() => _queue.TryPeek(out _, out var key) && key.Due <= _now;

    private void Work()
    {
        while (true)
        {
            Action next;
            lock (_gate)
            {
                while (!DueLocked())
                {
                    if (_queue.Count == 0 || Environment.TickCount64 - _advancedAt > IdleMilliseconds)
                    {
                        _running = false;
                        return;
                    }

                    Monitor.Wait(_gate, 50);
                }

                next = _queue.Dequeue();
                _busy = true;
            }

            try
            {
                next();
            }
            catch (Exception ex)
            {
                Failed?.Invoke(ex);
            }
            finally
            {
                lock (_gate)
                {
                    _busy = false;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    /// <summary>Publishes the engine's real time to the stand-in threads every frame; one per engine, kept across scene loads.</summary>
    public sealed class StandInClock : Behaviour
    {
        private readonly List<StandInThread> _threads = [];

        /// <summary>The clock of the current engine, made on first use (main thread).</summary>
        public static StandInClock Current =>
            EngineContext.Current.Services.Get<StandInClock>() ?? Create();

        /// <summary>Some stand-in has work queued or running.</summary>
        public bool HasWork()
        {
            foreach (var thread in _threads)
            {
                if (thread.HasWork)
                {
                    return true;
                }
            }

            return false;
        }

        public void Add(StandInThread thread)
        {
            ArgumentNullException.ThrowIfNull(thread);
            _threads.Add(thread);
            thread.Advance(EngineContext.Current.Time.RealtimeSinceStartup);
        }

        protected override void Update()
        {
            double now = EngineContext.Current.Time.RealtimeSinceStartup;
            bool wait = QuillonPlatform.Current.SyncStandInAnswers;
            foreach (var thread in _threads)
            {
                thread.Advance(now, wait);
            }
        }

        /// <summary>
        /// Lets the stand-ins' clock run <paramref name="lead"/> seconds ahead of the game's, and
        /// waits (bounded) for what falls due (a replay's playback, waiting for an answer its
        /// recording got in this frame: there, real time ran ahead of the game's while it came).
        /// </summary>
        public void RunAhead(double lead)
        {
            double now = EngineContext.Current.Time.RealtimeSinceStartup + lead;
            foreach (var thread in _threads)
            {
                thread.Advance(now);
            }
        }

        protected override void OnDestroy()
        {
            if (EngineContext.CurrentOrNull?.Services.Get<StandInClock>() == this)
            {
                EngineContext.Current.Services.Remove<StandInClock>();
            }
        }

        private static StandInClock Create()
        {
            var go = new GameObject("StandInClock");
            DontDestroyOnLoad(go);
            var clock = go.AddComponent<StandInClock>();
            EngineContext.Current.Services.Set(clock);

            // a replay's checkpoint is taken, and a playback starts at one, only while no stand-in has work
            EngineContext.Current.Replay.WatchOutsideWork(clock.HasWork);
            return clock;
        }
    }
}
