namespace Services.Analytics.Events;

/// <summary>The tracking-permission prompt shows (no sender on this platform).</summary>
public sealed class ConsentAttShowEvent(string consentType) : LoadTimeInfoEvent
{
    public string ConsentType { get; } = consentType;
}
