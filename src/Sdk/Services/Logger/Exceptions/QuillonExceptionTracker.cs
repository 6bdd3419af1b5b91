using Engine;
using Engine.Objects;
using Engine.Platform;

namespace Services.Logger.Exceptions;

/// <summary>
/// Watches the engine console and reports the messages of the tracked kinds, at most one per time
/// window. Messages that arrive while the SDK starts are held and handed on once it is initialised.
/// </summary>
public sealed class QuillonExceptionTracker : Behaviour
{
    private static readonly QuillonLogType[] DefaultTypes = [QuillonLogType.Error, QuillonLogType.Assert, QuillonLogType.Exception];

    /// <summary>Sums of frame times are not exact; a gap this close to the window counts as equal to it.</summary>
    private const double WindowRounding = 1e-6;

    private readonly ExceptionStorage _storage = new();
    private int _timeout;
    private double? _lastEventTimestamp;
    private IExceptionHandler? _exceptionHandler;
    private QuillonLogType[] _targetTypes = DefaultTypes;
    private EngineContext? _engine;
    private bool _handling;

    /// <summary>Makes the handler <see cref="Init"/> installs; the SDK sets it before calling Init.</summary>
    public Func<IExceptionHandler>? HandlerFactory { get; set; }

    public ExceptionStorage Storage => _storage;

    public IReadOnlyList<QuillonLogType> TargetTypes => _targetTypes;

    public int Timeout => _timeout;

    public bool IsInitialized => _exceptionHandler is not null;

    public void Init(int timeout, int[] targetTypes)
    {
        ArgumentNullException.ThrowIfNull(targetTypes);
        _timeout = timeout;
        _exceptionHandler = HandlerFactory?.Invoke() ?? throw new InvalidOperationException("The exception tracker has no handler factory.");
        _targetTypes = [.. targetTypes.Select(code => (QuillonLogType)code)];
        HandOnStored();
    }

    public void Disable()
    {
        Unregister();
        _storage.Clear();
        Destroy(this);
    }

    protected override void OnEnable()
    {
        _engine = EngineContext.Current;
        EngineLog.For(_engine).MessageReceived += OnMessage;
    }

    protected override void OnDisable() => Unregister();

    protected override void Update()
    {
        // what arrived during start-up goes out once the SDK is up, instead of waiting for ever
        if (_storage.Count > 0 && _exceptionHandler is not null && Quillon.Initialized)
        {
            HandOnStored();
        }
    }

    private void Unregister()
    {
        if (_engine is not null)
        {
            EngineLog.For(_engine).MessageReceived -= OnMessage;
        }
    }

    private void HandOnStored()
    {
        if (_storage.Count == 0 || _exceptionHandler is not { } handler)
        {
            return;
        }

        foreach (var type in _targetTypes)
        {
            foreach (var entry in _storage.Take(type))
            {
                Report(handler, entry.Condition, entry.Stacktrace, entry.Time);
            }
        }

        _storage.Clear();
    }

    private void OnMessage(string condition, string stackTrace, LogType engineType)
    {
        var type = QuillonLogTypes.FromEngine(engineType);
        if (Array.IndexOf(_targetTypes, type) < 0 || _handling)
        {
            return;
        }

        if (!Quillon.Initialized || _exceptionHandler is null)
        {
            _storage.Add(new ExceptionStorageEntry(condition, stackTrace, type, DateTime.UtcNow));
            return;
        }

        // the first report always goes out: the window starts with it, not with the process;
        // a gap equal to the window up to rounding of the frame times has not passed it
        double now = (_engine ?? EngineContext.Current).Time.UnscaledTime;
        if (_lastEventTimestamp is not double last || now - last > _timeout + WindowRounding)
        {
            // the window starts before the report goes out, so an error raised while reporting is dropped
            _lastEventTimestamp = now;
            Report(_exceptionHandler, condition, stackTrace, DateTime.UtcNow);
        }
    }

    private void Report(IExceptionHandler handler, string condition, string stackTrace, DateTime time)
    {
        _handling = true;
        try
        {
            handler.HandleError(condition, stackTrace, time);
        }
        finally
        {
            _handling = false;
        }
    }
}
