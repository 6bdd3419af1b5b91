/*
 * Static shortcuts to the TimeState of the current engine, looked up again on each access, so
 * values follow whichever engine is current.
 */
namespace Engine.Timing;

/// <summary>The clocks of the engine running on this thread.</summary>
public static class Time
{
    private static TimeState State => EngineContext.Current.Time;

    public static float DeltaTime => State.DeltaTime;

    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    /// <summary>
    /// A constant, readable without a running engine.
    /// </summary>
    public static float FixedDeltaTime => TimeState.FixedStep;

    public static float TimeScale
    {
        get => State.TimeScale;
        // Throws ArgumentOutOfRangeException for negative or NaN values.
        set => State.TimeScale = value;
    }

    /// <summary>Scaled seconds since start.</summary>
    public static float Now => (float)State.Time;

    /// <summary>
    /// Summed as double, narrowed to float only here.
    /// </summary>
    public static float UnscaledTime => (float)State.UnscaledTime;

    public static float RealtimeSinceStartup => (float)State.RealtimeSinceStartup;

    public static int FrameCount => State.FrameCount;
}
