/*
 * Reports a shown ad to the debug trace and to the Orvello back-end; no Firebase event is sent
 * from here.
 */
using Services.Analytics.Events;
using Services.Analytics.Models;

namespace Services.Analytics.Handlers;

public sealed class AdShownEventHandler : AnalyticsEventHandler<AdShownEvent>,
    IDebugEventHandler<AdShownEvent>, IOrvelloEventHandler<AdShownEvent>
{
    public void TrackDebugEvent(AdShownEvent e, AnalyticsContext analyticsContext) =>
        AnalyticsBackends.Trace("AdShownEvent AdType:" + e.AdvertisementType + " AdPlacement:" + e.PlacementId);

    /// <summary>"rew_shown" or "int_shown" with the placement, whether or not the show succeeded.</summary>
    public void TrackOrvelloEvent(AdShownEvent e, AnalyticsContext analyticsContext)
    {
        // Rewarded and interstitial ads each have their own event name; the switch has no default,
        // so another format, such as a banner, is traced but sends nothing.
        switch (e.AdvertisementType)
        {
            case AdType.Rewarded:
                AnalyticsBackends.Orvello.SendEvent("rew_shown", e.PlacementId);
                break;
            case AdType.Interstitial:
                AnalyticsBackends.Orvello.SendEvent("int_shown", e.PlacementId);
                break;
        }
    }
}
