namespace Services.Analytics.Events;

/// <summary>The tracking-permission status (no sender on this platform).</summary>
public sealed class ConsentAttStatusEvent(string status) : LoadTimeInfoEvent
{
    public string Status { get; } = status;
}
