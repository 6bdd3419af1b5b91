namespace Services.Analytics;

/// <summary>The recorded start-up moments of one game (behind <see cref="SystemLoadTracking"/>).</summary>
public sealed class SystemLoadTimes
{
    public float OrvelloInitStarted { get; set; }

    public float OrvelloInitialized { get; set; }

    public float OrvelloInitializedActivity { get; set; }
}
