namespace Services.Analytics;

/// <summary>Moments of the start-up recorded before any analytics object exists (seconds; 0 until recorded).</summary>
public static class SystemLoadTracking
{
    private static SystemLoadTimes Times => QuillonState.Current.LoadTimes;

    public static float OrvelloInitStarted
    {
        get => Times.OrvelloInitStarted;
        set => Times.OrvelloInitStarted = value;
    }

    public static float OrvelloInitialized
    {
        get => Times.OrvelloInitialized;
        set => Times.OrvelloInitialized = value;
    }

    public static float OrvelloInitializedActivity
    {
        get => Times.OrvelloInitializedActivity;
        set => Times.OrvelloInitializedActivity = value;
    }
}
