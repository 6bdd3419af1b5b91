namespace Services.Analytics.Events;

/// <summary>The consent form is about to show.</summary>
public sealed class ConsentShowEvent(string consentType) : LoadTimeInfoEvent
{
    public string ConsentType { get; } = consentType;
}
