namespace Services.Analytics.Events;

/// <summary>A failure of the analytics platform, with its message.</summary>
public sealed class FirebaseExceptionEvent(string message) : LoadTimeInfoEvent
{
    public string Message { get; } = message;
}
