using Services.Analytics.Handlers;

namespace Services.Analytics;

/// <summary>Marker of the analytics event records.</summary>
public interface IAnalyticsEvent
{
    /// <summary>Lets a caller add parameters to every Firebase event its event produces (no caller passes one yet).</summary>
    public interface IExtender
    {
        /// <summary>Adds to <paramref name="builder"/>; the caller goes on with the builder returned.</summary>
        FirebaseEventBuilder Extend(FirebaseEventBuilder builder);
    }
}
