namespace Services.Analytics;

/// <summary>The recorded start-up moments of one game (behind <see cref="SystemLoadTracking"/>), in double seconds; 0 until recorded.</summary>
public sealed class SystemLoadTimes
{
    public double SubsystemRegistration { get; set; }

    public double SubsystemRegistrationActivity { get; set; }

    public double AfterAssembliesLoaded { get; set; }

    public double AfterAssembliesLoadedActivity { get; set; }

    public double BeforeSplashScreen { get; set; }

    public double BeforeSplashScreenActivity { get; set; }

    public double RuntimeInitialized { get; set; }

    public double RuntimeInitializedActivity { get; set; }

    public double OrvelloInitStarted { get; set; }

    public double OrvelloInitialized { get; set; }

    public double OrvelloInitializedActivity { get; set; }

    public double ApplovinMaxInitStartTime { get; set; }

    /// <summary>The name of the first consent status reported, or null before one.</summary>
    public string? ConsentStatus { get; set; }
}
