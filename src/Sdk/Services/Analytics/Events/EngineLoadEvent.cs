namespace Services.Analytics.Events;

/// <summary>One of the engine's start-up phases: its two recorded clocks and the real time of the report.</summary>
public sealed class EngineLoadEvent(string phase, double processTime, double activityTime, double engineTime) : LoadTimeInfoEvent(processTime, activityTime)
{
    public string Phase { get; } = phase;

    /// <summary>Real seconds since start-up when the phases were reported.</summary>
    public double EngineTime { get; } = engineTime;

    public override string ToString() => nameof(EngineLoadEvent) + " " + Phase;
}
