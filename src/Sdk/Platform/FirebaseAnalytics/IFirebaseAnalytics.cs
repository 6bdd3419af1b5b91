namespace Platform.FirebaseAnalytics;

/// <summary>The analytics platform as the event builder uses it: a call that logs an event, one that sets the consent.</summary>
public interface IFirebaseAnalytics
{
    /// <summary>Logs one event with its parameters in order; returns at once, from the main thread.</summary>
    void LogEvent(string name, Parameter[] parameters);

    /// <summary>Sets what the platform may store and use for ads (main thread).</summary>
    void SetConsent(ConsentFlags consent)
    {
    }
}
