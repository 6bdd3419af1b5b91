namespace Engine.Timing;

/// <summary>The clocks of one engine instance.</summary>
public sealed class TimeState
{
    /// <summary>Length of one physics step in scaled seconds.</summary>
    public const float FixedStep = 0.02f;

    private float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (the fixed step inside FixedUpdate).</summary>
    public float DeltaTime => InFixedStep ? FixedStep : FrameDelta;

    /// <summary>Scaled seconds of the current frame, also inside FixedUpdate.</summary>
    public float FrameDelta { get; internal set; }

    /// <summary>Real seconds of the current frame, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Multiplier of game time; 0 pauses everything that runs on scaled time.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or positive.");
            }

            _timeScale = value;
        }
    }

    /// <summary>Scaled seconds since the engine started.</summary>
    public double Time { get; internal set; }

    /// <summary>Unscaled seconds since the engine started.</summary>
    public double UnscaledTime { get; internal set; }

    /// <summary>Real seconds since start-up; equal to <see cref="UnscaledTime"/> on the fixed clock.</summary>
    public double RealtimeSinceStartup => UnscaledTime;

    /// <summary>Scaled time at the last physics step.</summary>
    public double FixedTime { get; internal set; }

    /// <summary>Frames run so far; 0 before the first frame, 1 during the first.</summary>
    public int FrameCount { get; internal set; }

    /// <summary>True while FixedUpdate and the physics step run.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Scaled time not yet consumed by physics steps.</summary>
    internal float FixedAccumulator { get; set; }

    internal void BeginFrame(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        FrameDelta = unscaledDelta * _timeScale;
        Time += FrameDelta;
        UnscaledTime += unscaledDelta;
        FixedAccumulator += FrameDelta;
    }
}
