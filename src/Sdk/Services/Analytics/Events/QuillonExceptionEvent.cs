namespace Services.Analytics.Events;

/// <summary>An error the SDK logged after start-up: its exception and its logged line, either may be absent.</summary>
public sealed class QuillonExceptionEvent(Exception? cause, string? message) : IAnalyticsEvent
{
    public Exception? Cause { get; } = cause;

    public string? Message { get; } = message;
}
