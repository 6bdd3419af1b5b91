using Engine;
using Engine.Objects;
using Services.Data;

namespace Services.SessionTracker;

/// <summary>
/// Notes when the game lost focus or was paused. On return it reads the time and the session
/// settings but starts no new session: the session of all analytics is one process run. While
/// enabled it hears the focus and the pauses its engine's screen reports.
/// </summary>
public sealed class QuillonSessionTracker : Behaviour
{
    private float _pausedOnTime;
    private IDataService? _dataService;
    private EngineContext? _engine;

    public float PausedOnTime => _pausedOnTime;

    public void Init(IDataService dataService) => _dataService = dataService;

    public void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus)
        {
            _pausedOnTime = Now();
            return;
        }

        if (Quillon.Initialized && _pausedOnTime > 0f && _dataService is not null)
        {
            _ = Now();
            _ = _dataService.SessionTracking;
        }

        _pausedOnTime = 0f;
    }

    public void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            _pausedOnTime = Now();
        }
    }

    protected override void OnEnable()
    {
        _engine = EngineContext.Current;
        _engine.Screen.FocusChanged += OnApplicationFocus;
        _engine.Screen.PauseChanged += OnApplicationPause;
    }

    protected override void OnDisable()
    {
        if (_engine is not null)
        {
            _engine.Screen.FocusChanged -= OnApplicationFocus;
            _engine.Screen.PauseChanged -= OnApplicationPause;
            _engine = null;
        }
    }

    // local wall-clock time in whole seconds since the year 1
    private static float Now() => DateTime.Now.Ticks / 10_000_000;
}
