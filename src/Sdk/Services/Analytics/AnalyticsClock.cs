using Engine;

namespace Services.Analytics;

/// <summary>The real-time clock of the analytics events, in double seconds since the engine started.</summary>
public static class AnalyticsClock
{
    /// <summary>Real seconds since start-up; 0 when no engine runs on this thread.</summary>
    public static double RealTime => EngineContext.CurrentOrNull?.Time.RealtimeSinceStartup ?? 0d;
}
