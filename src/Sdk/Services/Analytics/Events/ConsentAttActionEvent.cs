namespace Services.Analytics.Events;

/// <summary>The tracking-permission prompt was answered (no sender on this platform).</summary>
public sealed class ConsentAttActionEvent(string consentType, string action, double duration) : LoadTimeInfoEvent
{
    public string ConsentType { get; } = consentType;

    public string Action { get; } = action;

    public double Duration { get; } = duration;
}
