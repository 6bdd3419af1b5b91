namespace Platform.Firebase;

/// <summary>The analytics and crash-report platform's start-up.</summary>
public interface IFirebasePlatform
{
    /// <summary>
    /// Checks the platform's dependencies. The answer is worked out on the platform's own thread
    /// and <paramref name="onAnswer"/> runs later on the main thread; a failed check runs
    /// <paramref name="onFailure"/> there instead.
    /// </summary>
    void CheckAndFixDependencies(Action<DependencyStatus> onAnswer, Action<Exception> onFailure);

    /// <summary>Makes the platform log verbosely (debug devices).</summary>
    void SetLogLevelDebug();
}
