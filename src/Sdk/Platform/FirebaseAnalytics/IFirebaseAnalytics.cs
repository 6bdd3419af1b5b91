namespace Platform.FirebaseAnalytics;

/// <summary>The analytics platform as the event builder uses it: one call that logs an event.</summary>
public interface IFirebaseAnalytics
{
    /// <summary>Logs one event with its parameters in order; returns at once, from the main thread.</summary>
    void LogEvent(string name, Parameter[] parameters);
}
