namespace Services.Analytics.Events;

/// <summary>The consent form was answered: how, and how many seconds after it was shown.</summary>
public sealed class ConsentActionEvent(string consentType, string action, double duration) : LoadTimeInfoEvent
{
    public string ConsentType { get; } = consentType;

    public string Action { get; } = action;

    public double Duration { get; } = duration;
}
