using Services.Utils;

namespace Services.Analytics;

/// <summary>
/// Moments of the start-up recorded before any analytics object exists, in seconds on the process
/// clock and on the player clock; 0 until recorded. The host calls the four phase methods once each,
/// in order, while the engine starts; the analytics service reports them when it is made.
/// </summary>
public static class SystemLoadTracking
{
    private static SystemLoadTimes Times => QuillonState.Current.LoadTimes;

    public static double SubsystemRegistration => Times.SubsystemRegistration;

    public static double SubsystemRegistrationActivity => Times.SubsystemRegistrationActivity;

    public static double AfterAssembliesLoaded => Times.AfterAssembliesLoaded;

    public static double AfterAssembliesLoadedActivity => Times.AfterAssembliesLoadedActivity;

    public static double BeforeSplashScreen => Times.BeforeSplashScreen;

    public static double BeforeSplashScreenActivity => Times.BeforeSplashScreenActivity;

    public static double RuntimeInitialized => Times.RuntimeInitialized;

    public static double RuntimeInitializedActivity => Times.RuntimeInitializedActivity;

    public static double OrvelloInitStarted
    {
        get => Times.OrvelloInitStarted;
        set => Times.OrvelloInitStarted = value;
    }

    public static double OrvelloInitialized
    {
        get => Times.OrvelloInitialized;
        set => Times.OrvelloInitialized = value;
    }

    public static double OrvelloInitializedActivity
    {
        get => Times.OrvelloInitializedActivity;
        set => Times.OrvelloInitializedActivity = value;
    }

    public static double ApplovinMaxInitStartTime
    {
        get => Times.ApplovinMaxInitStartTime;
        set => Times.ApplovinMaxInitStartTime = value;
    }

    /// <summary>The first consent status reported (its name), or null before one.</summary>
    public static string? ConsentStatus => Times.ConsentStatus;

    public static void OnSubsystemRegistration() =>
        Record(static (times, process, activity) => (times.SubsystemRegistration, times.SubsystemRegistrationActivity) = (process, activity));

    public static void OnAfterAssembliesLoaded() =>
        Record(static (times, process, activity) => (times.AfterAssembliesLoaded, times.AfterAssembliesLoadedActivity) = (process, activity));

    public static void OnBeforeSplashScreen() =>
        Record(static (times, process, activity) => (times.BeforeSplashScreen, times.BeforeSplashScreenActivity) = (process, activity));

    public static void OnRuntimeInitialized() =>
        Record(static (times, process, activity) => (times.RuntimeInitialized, times.RuntimeInitializedActivity) = (process, activity));

    /// <summary>Keeps the first consent status reported; later ones change nothing.</summary>
    public static void HandleConsentStatusUpdate(string consentStatus)
    {
        ArgumentNullException.ThrowIfNull(consentStatus);
        Times.ConsentStatus ??= consentStatus;
    }

    /// <summary>Reads the process clock, then the player clock, and stores both.</summary>
    private static void Record(Action<SystemLoadTimes, double, double> store)
    {
        double process = TimeUtils.ProcessSeconds();
        double activity = TimeUtils.ActivitySeconds();
        store(Times, process, activity);
    }
}
