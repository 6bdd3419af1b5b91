using Services.Analytics.Handlers;

namespace Services.Analytics.Events;

/// <summary>An event that adds its load-time parameters to a Firebase event.</summary>
public interface ILoadTimeInfoEvent
{
    FirebaseEventBuilder AddLoadTimeInfo(FirebaseEventBuilder builder);
}
