namespace Services.Analytics.Events;

/// <summary>The first start of this install.</summary>
public sealed class FirstGameStartEvent : LoadTimeInfoEvent
{
    public override string ToString() => nameof(FirstGameStartEvent);
}
