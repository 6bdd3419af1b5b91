using Platform.Adjust;
using Services.Analytics.Handlers;
using Services.Analytics.Models;

namespace Services.Analytics.Events;

/// <summary>A CPA milestone was reached: the Adjust event token to send.</summary>
public sealed class CpaAnalyticsEvent(string eventKey) : IAnalyticsEvent
{
    /// <summary>The one handler of these events.</summary>
    public static readonly EventHandler Handler = new();

    public string EventKey { get; } = eventKey;

    public override string ToString() => nameof(CpaAnalyticsEvent) + " " + EventKey;

    /// <summary>Sends one Adjust event with the token, no parameters and no revenue.</summary>
    public sealed class EventHandler : AnalyticsEventHandler<CpaAnalyticsEvent>, IAdjustEventHandler<CpaAnalyticsEvent>
    {
        public void TrackAdjustEvent(CpaAnalyticsEvent e, AnalyticsContext analyticsContext) =>
            AnalyticsBackends.Adjust.TrackEvent(new AdjustEvent(e.EventKey));
    }
}
