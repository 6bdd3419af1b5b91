namespace Services.Analytics;

/// <summary>Marker of the analytics event records.</summary>
public interface IAnalyticsEvent
{
    /// <summary>Lets a caller add parameters to the events its event produces (no caller passes one yet).</summary>
    public interface IExtender
    {
    }
}
